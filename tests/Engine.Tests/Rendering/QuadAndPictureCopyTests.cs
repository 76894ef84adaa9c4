/*
 * Checks that Graphics.DrawQuad and Graphics.BlitTexture pass their arguments on to the device,
 * and that arguments out of range throw. The tests draw through the null device that
 * RenderScene.Device returns, then read the lists in which it recorded quads and texture copies.
 * They expect one entry or none in a list, so they rely on a device that has recorded nothing when
 * the test begins.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Imaging;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class QuadAndPictureCopyTests : EngineTest
{
    /// <summary>
    /// The last number runs 3, 2, 1, 0, so no two corners are equal and a swapped corner would fail
    /// the comparison.
    /// </summary>
    private static readonly QuadVertex[] Corners =
    [
        new(new Vector2(0, 0), new Vector3(0, 0, 3)),
        new(new Vector2(1, 0), new Vector3(1, 0, 2)),
        new(new Vector2(1, 1), new Vector3(1, 1, 1)),
        new(new Vector2(0, 1), new Vector3(0, 1, 0)),
    ];

    /// <summary>
    /// Two by two pixels at four bytes each make the 16 bytes.
    /// </summary>
    private static Texture Picture() => new("pic", new DecodedImage(2, 2, new byte[16]));

    [Fact]
    public void A_quad_reaches_the_device_with_its_corners_target_pass_and_main_texture()
    {
        var material = new Material(Shader.Find(Shader.UnlitTexture)!);
        var source = new RenderTexture(8, 8);
        material.MainTexture = source;
        var target = new RenderTexture(8, 8);

        Graphics.DrawQuad(target, material, 0, Corners);

        var quad = Assert.Single(RenderScene.Device.Quads);
        Assert.Equal((target, material, 0, (EngineObject?)source), (quad.Destination, quad.Material, quad.Pass, quad.MainTexture));
        Assert.Equal(Corners, quad.Vertices);
        // Nothing in the test asks for the target to be created, so it must be by the time the
        // draw returns.
        Assert.True(target.IsCreated);
    }

    /// <summary>
    /// Each row has one thing wrong. Pass 0 is valid and pass 1 is not, so the shader has one pass;
    /// -1 is refused for a quad, though a texture copy takes it.
    /// </summary>
    public static TheoryData<string, int, int, Type> BadQuads => new()
    {
        { "three corners", 3, 0, typeof(ArgumentException) },
        { "five corners", 5, 0, typeof(ArgumentException) },
        { "every pass", 4, -1, typeof(ArgumentOutOfRangeException) },
        { "a pass the shader lacks", 4, 1, typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadQuads))]
    public void A_quad_with_the_wrong_corners_or_pass_is_refused_and_nothing_is_drawn(string name, int corners, int pass, Type error)
    {
        _ = name;
        var material = new Material(Shader.Find(Shader.UnlitTexture)!);
        var vertices = new QuadVertex[corners];
        Assert.Throws(error, () => Graphics.DrawQuad(null, material, pass, vertices));
        Assert.Empty(RenderScene.Device.Quads);
    }

    [Fact]
    public void A_picture_is_copied_through_a_material_into_a_render_texture()
    {
        var picture = Picture();
        var material = new Material(Shader.Find(Shader.BlitCopy)!);
        var target = new RenderTexture(4, 4);

        Graphics.BlitTexture(picture, target, material);

        var copy = Assert.Single(RenderScene.Device.TextureBlits);
        // A copy called without a pass is recorded with pass -1.
        Assert.Equal((picture, target, (Material?)material, -1), (copy.Source, copy.Destination, copy.Material, copy.Pass));
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.BlitTexture(picture, target, material, 2));
        Assert.Throws<ArgumentNullException>(() => Graphics.BlitTexture(null!, target));
    }
}
