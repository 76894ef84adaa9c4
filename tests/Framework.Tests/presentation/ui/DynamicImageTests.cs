/*
 * Checks how DynamicRawImage and DynamicImage load pictures by path, and who owns the picture
 * shown. The constructor writes two small PNG files into the world's resource folder; tests then
 * request paths, step the world until the callbacks collected in _heard arrive, and compare path,
 * colour and LoaderMgr reference counts. Loading is asynchronous, so a result can be checked only
 * after stepping, except when the requested path is already shown.
 */
using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;
using Texture = Engine.Assets.Texture;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class DynamicImageTests : IDisposable
{
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 1f);
    private readonly UIWorld _w = new();
    /// <summary>
    /// Answers in arrival order as "name:code", so one list proves both the order and the result of
    /// the loads.
    /// </summary>
    private readonly List<string> _heard = new();

    public DynamicImageTests()
    {
        // Tests that need a failing load ask for names that get no file here, such as none or x.
        foreach (var name in new[] { "a", "b" })
        {
            var full = Path.Combine(_w.World.Resources, "UI", "Tex", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // 4 x 4 pixels at 4 bytes each make a 64-byte buffer; the size returns later as the
            // sprite's 4 x 4 rectangle.
            File.WriteAllBytes(full, PngEncoder.Encode(new DecodedImage(4, 4, new byte[4 * 4 * 4])));
        }
    }

    public void Dispose() => _w.Dispose();

    private DynamicRawImage Raw()
    {
        var raw = UIWorld.Add<DynamicRawImage>("raw", _w.Root, new Rect(0, 0, 64, 64)).GetComponent<DynamicRawImage>()!;
        raw.Color = Tint;
        return raw;
    }

    private DynamicImage Image()
    {
        var image = UIWorld.Add<DynamicImage>("image", _w.Root, new Rect(0, 0, 64, 64)).GetComponent<DynamicImage>()!;
        image.Color = Tint;
        return image;
    }

    private Action<int> Heard(string what) => code => _heard.Add(what + ":" + code);

    /// <summary>
    /// Negative counts are raised to 0, so tests need only tell held from not held.
    /// </summary>
    private static long Refs(string path) => Math.Max(0, LoaderMgr.ReferenceCount(path));

    [Fact]
    public void A_texture_loads_by_path_and_the_path_shown_answers_at_once_without_a_load()
    {
        var raw = Raw();
        raw.LoadTexture("UI/Tex/a", Heard("a"));
        Assert.True(raw.loadingFlag);
        // The image is transparent while it loads; its own tint must come back once the texture is
        // shown.
        Assert.Equal(0f, raw.Color.A);
        _w.World.StepUntil(() => _heard.Count == 1);

        Assert.Equal(["a:0"], _heard);
        Assert.IsType<Texture>(raw.Texture);
        Assert.Equal("UI/Tex/a", raw.path);
        Assert.Equal(Tint, raw.Color);
        Assert.Equal(1, Refs("UI/Tex/a"));

        // No stepping follows: the callback has to run inside this call, and the count stays 1
        // because no second reference is kept.
        raw.LoadTexture("UI/Tex/a", Heard("again"));
        Assert.Equal(["a:0", "again:0"], _heard);
        Assert.Equal(1, Refs("UI/Tex/a"));
    }

    [Fact]
    public void A_second_request_waits_for_the_first_and_the_first_picture_is_given_back()
    {
        var raw = Raw();
        raw.LoadTexture("UI/Tex/a", Heard("a"));
        // Issued while a is still loading, so it waits instead of cancelling it: both callbacks
        // report 0, and a's reference is gone once b is shown.
        raw.LoadTexture("UI/Tex/b", Heard("b"));
        _w.World.StepUntil(() => _heard.Count == 2);

        Assert.Equal(["a:0", "b:0"], _heard);
        Assert.Equal("UI/Tex/b", raw.path);
        Assert.Equal(0, Refs("UI/Tex/a"));
        Assert.Equal(1, Refs("UI/Tex/b"));

        EngineObject.Destroy(raw.SceneObject);
        // A frame passes before the count is read, which gives the destroyed image's clean-up time
        // to run.
        _w.Host.Step(1, 0.01f);
        Assert.Equal(0, Refs("UI/Tex/b"));
    }

    [Fact]
    public void A_picture_asked_for_as_a_sprite_shows_the_whole_texture_and_is_given_back_when_replaced()
    {
        var image = Image();
        image.LoadTexture("UI/Tex/a", Heard("a"));
        Assert.Equal(0f, image.Color.A);
        _w.World.StepUntil(() => _heard.Count == 1);

        Assert.Equal(["a:0"], _heard);
        var sprite = Assert.IsType<Sprite>(image.Sprite);
        Assert.Equal(new Rect(0, 0, 4, 4), sprite.Rect);
        Assert.Equal(Tint, image.Color);
        Assert.Equal(1, Refs("UI/Tex/a"));

        image.LoadTexture("UI/Tex/b", Heard("b"));
        _w.World.StepUntil(() => _heard.Count == 2);
        Assert.Equal(0, Refs("UI/Tex/a"));
        Assert.Equal("UI/Tex/b", image.path);
        // Clearing the sprite drops the reference and the path within the assignment; no frame is
        // stepped in between.
        image.Sprite = null;
        Assert.Equal(0, Refs("UI/Tex/b"));
        Assert.Null(image.path);
    }

    [Fact]
    public void A_failed_load_is_logged_turns_the_image_magenta_and_reports_its_code()
    {
        var image = Image();
        image.LoadTexture("UI/Tex/none", Heard("none"));
        _w.World.StepUntil(() => _heard.Count == 1);

        // The exact failure code is left open; only success is ruled out.
        Assert.NotEqual("none:0", _heard[0]);
        Assert.Equal(new Color(1, 0, 1, 1), image.Color);
        Assert.Null(image.Sprite);
        Assert.Null(image.path);
        Assert.False(image.loadingFlag);
        Assert.Contains(_w.World.Errors, e => e.StartsWith("Load UI Texture[UI/Tex/none] failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_made_while_one_loads_are_served_in_order_after_it()
    {
        // None of x, y and z has a file, so this also shows that a failed load lets the next
        // request start. Only the first letter of each answer is compared, which leaves the codes
        // out.
        var image = Image();
        image.LoadTexture("UI/Tex/x", Heard("x"));
        image.LoadTexture("UI/Tex/y", Heard("y"));
        image.LoadTexture("UI/Tex/z", Heard("z"));
        _w.World.StepUntil(() => _heard.Count == 3);

        Assert.Equal(["x", "y", "z"], _heard.Select(h => h[..1]));
    }

    [Fact]
    public void An_image_gone_while_its_texture_loads_gives_the_texture_back_and_hears_cancelled()
    {
        var raw = Raw();
        raw.LoadTexture("UI/Tex/a", Heard("a"));
        // Destroyed before the world is stepped: the callback still runs, with CANCELED, and no
        // reference to the texture remains.
        EngineObject.Destroy(raw.SceneObject);
        _w.World.StepUntil(() => _heard.Count == 1);

        Assert.Equal(["a:" + (int)LocalCode.CANCELED], _heard);
        Assert.Equal(0, Refs("UI/Tex/a"));
    }

    [Fact]
    public void A_picture_handed_in_belongs_to_the_image_but_an_atlas_sprite_and_its_texture_are_shared()
    {
        var image = Image();
        var own = new Texture("own", 4, 4);
        var handed = new Sprite("handed", own, new Rect(0, 0, 4, 4), new Vector2(0.5f), 100f);
        image.Sprite = handed;
        // Assigning the sprite already shown must not count as replacing it, or the image would
        // destroy the picture it still displays.
        image.Sprite = handed;
        Assert.False(handed.IsDestroyed);

        var atlas = new SpriteAtlas("Common", new Texture("atlas", 8, 8), [("hp", new Rect(0, 0, 4, 4), new Vector2(0.5f))]);
        var packed = atlas.GetSprite("hp")!;
        image.Sprite = packed;
        // Destruction is checked after a frame: the handed sprite goes together with its texture,
        // while the atlas sprite survives its own replacement below.
        _w.Host.Step(1, 0.01f);
        Assert.True(handed.IsDestroyed);
        Assert.True(own.IsDestroyed);

        image.Sprite = null;
        _w.Host.Step(1, 0.01f);
        Assert.False(packed.IsDestroyed);
        Assert.False(atlas.Texture.IsDestroyed);

        var raw = Raw();
        var target = RenderTexture.GetTemporary(16, 16);
        raw.Texture = target;
        var plain = new Texture("plain", 2, 2);
        raw.Texture = plain;
        // GetTemporary reuses released textures of the same size, so getting target back proves
        // that replacing it returned it to the pool.
        Assert.Same(target, RenderTexture.GetTemporary(16, 16));
        raw.Texture = null;
        _w.Host.Step(1, 0.01f);
        Assert.True(plain.IsDestroyed);
    }
}
