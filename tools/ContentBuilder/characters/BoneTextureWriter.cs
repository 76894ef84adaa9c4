using System.Numerics;
using Engine.Imaging;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The bone texture of a baked character. Each bone of each frame takes four texels, frame n starting at texel
/// n x 4 x bones, row after row: the skinning transform (bone pose times inverse bind pose) as a rotation and a
/// translation, every number split over two 8-bit texels (high byte, then low byte) for 16 bits: texel 0 and 1 the
/// rotation (x, y, z, w) over -1..1, texel 2 and 3 the translation (x, y, z) over -<see cref="TranslationRange"/>..
/// +<see cref="TranslationRange"/>. The width holds whole frames, so a frame never wraps to the next row.
/// </summary>
public static class BoneTextureWriter
{
    public const float TranslationRange = 4f;
    public const int TexelsPerBone = 4;

    /// <summary>Frames of model-space skinning transforms (rotation, translation) per bone.</summary>
    public static DecodedImage Write(IReadOnlyList<(Quaternion Rotation, Vector3 Translation)[]> frames, int framesPerRow)
    {
        var bones = frames[0].Length;
        var perFrame = bones * TexelsPerBone;
        var width = perFrame * framesPerRow;
        var height = (frames.Count + framesPerRow - 1) / framesPerRow;
        var rgba = new byte[width * height * 4];
        for (var f = 0; f < frames.Count; f++)
        {
            for (var b = 0; b < bones; b++)
            {
                var (r, t) = frames[f][b];
                var at = ((f * perFrame) + (b * TexelsPerBone)) * 4;
                Split(rgba, at, [r.X, r.Y, r.Z, r.W], 1f);
                Split(rgba, at + 8, [t.X, t.Y, t.Z, 0f], TranslationRange);
            }
        }

        return new DecodedImage(width, height, rgba);
    }

    private static void Split(byte[] rgba, int at, ReadOnlySpan<float> values, float range)
    {
        for (var i = 0; i < 4; i++)
        {
            var unit = Math.Clamp(((values[i] / range) + 1f) * 0.5f, 0f, 1f);
            var v = (int)MathF.Round(unit * 65535f);
            rgba[at + i] = (byte)(v >> 8);
            rgba[at + 4 + i] = (byte)(v & 0xFF);
        }
    }
}
