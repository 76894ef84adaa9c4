/*
 * Checks what the content builder bakes: the animation data and bone texture of a character, and
 * the stored hue table. The character test bakes in memory, reads the metadata back, uses its
 * frame ranges to work out the texture size, and then decodes single bones from the pixels to see
 * that they move or stay still. Texel does that decoding and must match the layout
 * BoneTextureWriter writes.
 */
using System.Numerics;
using Engine.Imaging;
using Tessel.R9.Framework;
using Tessel.TestSupport;

namespace Tessel.Tools.ContentBuilder.Tests;

public sealed class BakedCharacterTests
{
    /// <summary>The skinning rotation and translation of one bone in one frame, read back from the bone texture.</summary>
    private static (Quaternion Rotation, Vector3 Translation) Texel(DecodedImage image, int frame, int bone, int bones)
    {
        // A linear texel index: the bones of a frame lie side by side and frames follow one
        // another. It needs no row arithmetic because an image row holds a whole number of frames.
        var at = (frame * bones * BoneTextureWriter.TexelsPerBone) + (bone * BoneTextureWriter.TexelsPerBone);
        float Number(int texel, int channel, float range)
        {
            // Each number is split over two neighbouring texels, high byte first, in the same
            // channel. The 16-bit value maps 0 to -range and 65535 to +range, so the rotation
            // takes texels 0 and 1 with range 1, and the translation texels 2 and 3 with range 4.
            var hi = image.Rgba[((at + texel) * 4) + channel];
            var lo = image.Rgba[((at + texel + 1) * 4) + channel];
            return ((((hi << 8) | lo) / 65535f * 2f) - 1f) * range;
        }

        return (new Quaternion(Number(0, 0, 1f), Number(0, 1, 1f), Number(0, 2, 1f), Number(0, 3, 1f)),
            new Vector3(Number(2, 0, 4f), Number(2, 1, 4f), Number(2, 2, 4f)));
    }

    [Theory]
    [InlineData("hero", 6)]
    [InlineData("monster", 5)]
    public void A_baked_character_plays_every_clip_from_its_own_frames_of_the_bone_texture(string name, int clips)
    {
        var (bytes, image) = CharacterBaker.Bake(name, "Baked/X_bones.png");
        var file = BakedKinetData.Read(bytes);
        var meta = file.meta!;
        var bones = CharacterSkeleton.Bones.Count;

        Assert.Equal("Baked/X_bones.png", file.animSetPath);
        Assert.Equal(CharacterBaker.BoneKeys(), meta.bone2Index!.OrderBy(p => p.Value).Select(p => p.Key));
        Assert.Equal(clips, meta.anim2Frame.Count);
        var ranges = meta.anim2Frame.Values.OrderBy(r => r.Item1).ToList();
        // Back to back, both ends baked, the last one filling the texture's last row at most.
        for (var i = 1; i < ranges.Count; i++)
            Assert.Equal(ranges[i - 1].Item2 + 1, ranges[i].Item1);
        // Item2 is the last frame itself, not one past it, so the count is one more.
        var frames = ranges[^1].Item2 + 1;
        Assert.Equal(bones * BoneTextureWriter.TexelsPerBone * CharacterBaker.FramesPerRow, image.Width);
        // Division rounded up: if a row held 8 frames, 17 frames would need (17 + 7) / 8 = 3 rows.
        Assert.Equal((frames + CharacterBaker.FramesPerRow - 1) / CharacterBaker.FramesPerRow, image.Height);
        var run = meta.anim2Frame[BakedKinetData.StringHash(CharacterClips.Run)];
        Assert.Equal((24, true), (run.Item2 - run.Item1, run.Item3));
        Assert.Equal(BakedKinetData.StringHash(CharacterClips.Idle), file.machine!.defaultState);
        Assert.Equal(clips, file.machine.stateTransitions[BakedKinetData.StateMachine.anyStateHash].Count);

        // The root never moves; the left shin swings with the stride, so its skinning differs between run frames.
        var (rootTurn, rootMove) = Texel(image, run.Item1, CharacterSkeleton.Root, bones);
        Assert.True(Quaternion.Dot(rootTurn, Quaternion.Identity) > 0.9999f && rootMove.Length() < 1e-3f, $"{rootTurn} {rootMove}");
        var (start, _) = Texel(image, run.Item1, CharacterSkeleton.ShinL, bones);
        var (half, _) = Texel(image, run.Item1 + 12, CharacterSkeleton.ShinL, bones);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // below 0.95 means the two poses, half a run cycle apart, differ by more than about 36
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(start, half)) < 0.95f, $"{start} {half}");
    }

    [Fact]
    public void The_hue_table_among_the_sample_resources_is_the_one_the_builder_writes()
    {
        var stored = File.ReadAllBytes(Path.Combine(Repository.Root, "samples", "content", "resources", "Data", "HueTable.tga"));

        Assert.Equal(HueTableWriter.Write(), stored);
        var image = ImageDecoder.Decode(stored);
        Assert.Equal((HueTableWriter.Width, HueTableWriter.Height), (image.Width, image.Height));
        Assert.Equal([255, 0, 0, 255], image.Rgba[..4]);
    }
}
