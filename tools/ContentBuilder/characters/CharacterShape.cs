using System.Numerics;
using Engine;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The proportions of one sample character: every one has the same bones (see <see cref="CharacterSkeleton"/>), so one
/// set of clips and one state table serve them all; what differs is where the joints sit, how thick the blocks round
/// them are, a few extra blocks that give each its outline, and the one colour its body is drawn in. Lengths are in
/// units (a metre); the character stands on y = 0 and faces -Z.
/// </summary>
public sealed record CharacterShape
{
    /// <summary>The model's own name: the name of its file, and of the root an instance is made under.</summary>
    public required string Name { get; init; }

    /// <summary>The body's colour: muted and of neither team's hue, so teams can be tinted later.</summary>
    public required Color Color { get; init; }

    public float HipHeight { get; init; } = 0.95f;
    public float SpineLength { get; init; } = 0.14f;
    public float ChestLength { get; init; } = 0.2f;
    public float NeckLength { get; init; } = 0.28f;

    /// <summary>The head block: its size and where its centre lies above (and in front of, -Z) the neck's base.</summary>
    public Vector3 HeadSize { get; init; } = new(0.22f, 0.24f, 0.24f);
    public Vector3 HeadCentre { get; init; } = new(0f, 0.14f, 0f);

    /// <summary>Hips, belly and chest: (width, depth) at the bottom and at the top of each block.</summary>
    public Vector2 HipsBottom { get; init; } = new(0.32f, 0.2f);
    public Vector2 HipsTop { get; init; } = new(0.34f, 0.2f);
    public Vector2 SpineBottom { get; init; } = new(0.3f, 0.18f);
    public Vector2 SpineTop { get; init; } = new(0.34f, 0.2f);
    public Vector2 ChestBottom { get; init; } = new(0.36f, 0.22f);
    public Vector2 ChestTop { get; init; } = new(0.46f, 0.24f);

    /// <summary>How far out the shoulders and the hip joints sit, and how far below the chest's top the shoulders are.</summary>
    public float ShoulderHalfWidth { get; init; } = 0.28f;
    public float ShoulderDrop { get; init; } = 0.04f;
    public float HipHalfWidth { get; init; } = 0.1f;

    public float UpperArm { get; init; } = 0.28f;
    public float Forearm { get; init; } = 0.26f;
    public float ArmThickness { get; init; } = 0.11f;
    public Vector3 HandSize { get; init; } = new(0.09f, 0.12f, 0.1f);

    /// <summary>Height of the ankle joint: the foot block reaches from it down to the ground.</summary>
    public float AnkleHeight { get; init; } = 0.08f;
    public float LegThickness { get; init; } = 0.14f;
    public Vector2 FootSize { get; init; } = new(0.12f, 0.26f);

    /// <summary>Blocks that only give the outline (a crest, shoulder plates, horns), each on one bone.</summary>
    public IReadOnlyList<CharacterBlock> Extras { get; init; } = [];

    public float LegLength => HipHeight - CharacterSkeleton.HipJointDrop - AnkleHeight;

    /// <summary>The height of the hips when the character lies on its back: half its thickest trunk block, so it rests on the ground.</summary>
    public float LyingHipHeight => MathF.Max(MathF.Max(HipsTop.Y, SpineTop.Y), MathF.Max(ChestTop.Y, ChestBottom.Y)) * 0.5f + 0.01f;
}
