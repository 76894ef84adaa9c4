using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// One block of a character's body: a box, narrower or wider at its top, standing upright in the space of its bone
/// (which has no turn at rest). <see cref="Bottom"/> and <see cref="Top"/> are its two ends (their X and Z its centre
/// there, Y its height); <see cref="BottomSize"/> and <see cref="TopSize"/> are (width, depth) there. Its vertices
/// follow its bone; those of the end named by <see cref="BlendAtTop"/> follow <see cref="BlendBone"/> by
/// <see cref="BlendWeight"/> as well, so a joint bends instead of breaking.
/// </summary>
public sealed record CharacterBlock(int Bone, Vector3 Bottom, Vector3 Top, Vector2 BottomSize, Vector2 TopSize)
{
    public int BlendBone { get; init; } = -1;
    public float BlendWeight { get; init; }
    public bool BlendAtTop { get; init; }

    /// <summary>A block of one width and depth from <paramref name="y0"/> to <paramref name="y1"/> above the bone, centred on x, z.</summary>
    public static CharacterBlock Straight(int bone, float y0, float y1, Vector2 size, float x = 0f, float z = 0f) =>
        new(bone, new Vector3(x, y0, z), new Vector3(x, y1, z), size, size);
}
