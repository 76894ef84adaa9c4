using System.Numerics;
using Engine;
using SharpGLTF.Schema2;
using static Tessel.Tools.ContentBuilder.CharacterSkeleton;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample characters, made in code: "hero" (Hero01, an even build with a crest), "hero2" (Hero02, broad, with
/// shoulder plates and a flat helmet) and "monster" (Monster01, a small hunched lane monster with horns and long
/// arms). Each is written as binary glTF whose top nodes are "SkeletonRoot" (the bones) and "Body" (the skinned mesh),
/// so an instance has both as direct children, with its clips (see <see cref="CharacterClips"/>).
/// </summary>
public static class SampleCharacters
{
    public static readonly IReadOnlyList<string> Names = ["hero", "hero2", "monster"];

    public static readonly CharacterShape Hero01 = new()
    {
        Name = "Hero01",
        Color = new Color(0.84f, 0.77f, 0.6f, 1f),
        Extras =
        [
            // A crest from the brow to the back of the head, and a nose that shows which way the face looks.
            new CharacterBlock(Head, new(0f, 0.24f, 0f), new(0f, 0.3f, 0.02f), new(0.05f, 0.22f), new(0.03f, 0.14f)),
            CharacterBlock.Straight(Head, 0.08f, 0.15f, new(0.05f, 0.08f), 0f, -0.13f),
        ],
    };

    public static readonly CharacterShape Hero02 = new()
    {
        Name = "Hero02",
        Color = new Color(0.46f, 0.56f, 0.5f, 1f),
        HipHeight = 0.9f,
        SpineLength = 0.16f,
        ChestLength = 0.22f,
        NeckLength = 0.32f,
        HeadSize = new(0.26f, 0.24f, 0.26f),
        HipsBottom = new(0.38f, 0.24f),
        HipsTop = new(0.4f, 0.26f),
        SpineBottom = new(0.4f, 0.26f),
        SpineTop = new(0.46f, 0.28f),
        ChestBottom = new(0.48f, 0.3f),
        ChestTop = new(0.62f, 0.32f),
        ShoulderHalfWidth = 0.38f,
        HipHalfWidth = 0.12f,
        UpperArm = 0.3f,
        Forearm = 0.26f,
        ArmThickness = 0.16f,
        HandSize = new(0.13f, 0.14f, 0.13f),
        LegThickness = 0.18f,
        FootSize = new(0.16f, 0.3f),
        Extras =
        [
            // Shoulder plates, wider than the arms, a flat-topped helmet brim and a jaw guard in front.
            new CharacterBlock(Chest, new(-0.38f, 0.24f, 0f), new(-0.38f, 0.34f, 0f), new(0.28f, 0.3f), new(0.2f, 0.24f)),
            new CharacterBlock(Chest, new(0.38f, 0.24f, 0f), new(0.38f, 0.34f, 0f), new(0.28f, 0.3f), new(0.2f, 0.24f)),
            CharacterBlock.Straight(Head, 0.2f, 0.26f, new(0.36f, 0.36f)),
            CharacterBlock.Straight(Head, 0.03f, 0.11f, new(0.2f, 0.08f), 0f, -0.14f),
        ],
    };

    public static readonly CharacterShape Monster01 = new()
    {
        Name = "Monster01",
        Color = new Color(0.56f, 0.37f, 0.22f, 1f),
        HipHeight = 0.42f,
        SpineLength = 0.1f,
        ChestLength = 0.14f,
        NeckLength = 0.18f,
        HeadSize = new(0.34f, 0.28f, 0.32f),
        // The big head hangs forward of the shoulders.
        HeadCentre = new(0f, 0.1f, -0.12f),
        HipsBottom = new(0.36f, 0.28f),
        HipsTop = new(0.42f, 0.32f),
        SpineBottom = new(0.42f, 0.32f),
        SpineTop = new(0.44f, 0.32f),
        ChestBottom = new(0.44f, 0.3f),
        ChestTop = new(0.4f, 0.26f),
        ShoulderHalfWidth = 0.26f,
        ShoulderDrop = 0.06f,
        HipHalfWidth = 0.12f,
        UpperArm = 0.2f,
        Forearm = 0.18f,
        ArmThickness = 0.1f,
        HandSize = new(0.12f, 0.1f, 0.12f),
        AnkleHeight = 0.06f,
        LegThickness = 0.13f,
        FootSize = new(0.14f, 0.22f),
        Extras =
        [
            // Two horns leaning out from the top of the head, and a snout.
            CharacterBlock.Straight(Head, -0.02f, 0.09f, new(0.2f, 0.12f), 0f, -0.31f),
            new CharacterBlock(Head, new(-0.12f, 0.22f, -0.12f), new(-0.2f, 0.36f, -0.1f), new(0.07f, 0.07f), new(0.02f, 0.02f)),
            new CharacterBlock(Head, new(0.12f, 0.22f, -0.12f), new(0.2f, 0.36f, -0.1f), new(0.07f, 0.07f), new(0.02f, 0.02f)),
        ],
    };

    /// <summary>The shape behind a sample name.</summary>
    public static CharacterShape Shape(string name) => name switch
    {
        "hero" => Hero01,
        "hero2" => Hero02,
        "monster" => Monster01,
        _ => throw new BuildException($"unknown sample character '{name}'; known: {string.Join(", ", Names)}"),
    };

    public static byte[] Build(string name)
    {
        var shape = Shape(name);
        return Write(shape, CharacterClips.For(shape, twoAttacks: shape != Monster01));
    }

    private static byte[] Write(CharacterShape shape, IReadOnlyList<CharacterClip> clips)
    {
        var writer = new GltfWriter();
        var local = LocalPositions(shape);
        var bones = new Node[Bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var (name, parent) = Bones[i];
            bones[i] = writer.Node(name, parent < 0 ? null : bones[parent], local[i]);
        }

        var world = WorldPositions(shape);
        var body = writer.Node(BodyName);
        writer.Mesh(body, CharacterMesh.Build(BodyName, Blocks(shape), world), shape.Color, bones);

        writer.Node(AttackAnchor, bones[HandR], new Vector3(0f, -shape.HandSize.Y, 0f));
        writer.Node(ForwardAnchor, body, new Vector3(0f, world[Chest].Y, -0.5f));
        var physics = writer.Node(PhysicsRoot, bones[Hips]);
        Colliders(shape, world, writer.Node(MeshColliders, physics), writer.Node(BoxColliders, physics), writer);
        var chest = writer.Node(ChestStable, null, new Vector3(0f, world[Chest].Y, 0f));
        GltfWriter.Components(writer.Node(SmoothPointName, chest), (SmoothPointType, null));

        foreach (var clip in clips)
        {
            var times = CharacterClips.FrameTimes(clip.Length);
            var turns = clip.Turns.Select(c => (bones[c.Bone], Keys(times, t => CharacterClips.Turn(c.Degrees(t))))).ToList();
            var places = clip.Places.Select(c => (bones[c.Bone], Keys(times, c.Position))).ToList();
            writer.Clip(clip.Name, turns, places, clip.Loop);
        }
        return writer.ToBytes();
    }

    // One box from the ground to the top of the head, and one convex mesh collider placed where the body is, so that
    // the character's own mesh (its collider mesh when none is named) lines up with it.
    private static void Colliders(CharacterShape shape, Vector3[] world, Node meshSet, Node boxSet, GltfWriter writer)
    {
        var top = world[Head].Y + shape.HeadCentre.Y + shape.HeadSize.Y * 0.5f;
        var hips = world[Hips].Y;
        var width = 2f * shape.ShoulderHalfWidth + 2f * shape.ArmThickness;
        var depth = MathF.Max(shape.ChestTop.Y, shape.HeadSize.Z) * 1.5f;
        GltfWriter.Components(boxSet, (BoxColliderType, new System.Text.Json.Nodes.JsonObject
        {
            ["Center"] = new System.Text.Json.Nodes.JsonArray(0f, top * 0.5f - hips, 0f),
            ["Size"] = new System.Text.Json.Nodes.JsonArray(width, top, depth),
        }));
        var body = writer.Node(BodyColliderName, meshSet, new Vector3(0f, -hips, 0f));
        GltfWriter.Components(body, (MeshColliderType, new System.Text.Json.Nodes.JsonObject { ["Convex"] = true }));
    }

    private static SortedDictionary<float, T> Keys<T>(float[] times, Func<float, T> value)
    {
        var keys = new SortedDictionary<float, T>();
        foreach (var t in times)
            keys[t] = value(t);
        return keys;
    }
}
