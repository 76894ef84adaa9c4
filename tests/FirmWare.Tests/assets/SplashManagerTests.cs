/*
 * Drives SplashManager against a real package built in a temporary assets world, from reading the
 * pictures to fading out the splash layer. A test first builds the start scene, then writes a
 * package with Package, then loads it through LoadAll, and may go on to StartGameStartSplash and
 * step the host by hand. SplashManager, PackageSetting and the logger hold static state, so the
 * constructor and Dispose both reset the manager, and Package resets the settings instance after
 * its build.
 */
using Engine;
using Engine.UI;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters here
/// because the state under test is static.
/// </summary>
[Collection("Static")]
public sealed class SplashManagerTests : IDisposable
{
    private readonly AssetsWorld _w = new();

    public SplashManagerTests()
    {
        SplashManager.Reset();
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
    }

    public void Dispose()
    {
        SplashManager.Reset();
        _w.Dispose();
    }

    /// <summary>Builds a package with the named splash files (each a PNG of its own width) and the package settings.</summary>
    private void Package(bool doSplash, params string[] files)
    {
        var d = new BuildDescription();
        // The width goes up by one per file, so a sprite's width tells which entry of the list it
        // came from: the first file is 10 wide, the fourth 13.
        var width = 10;
        foreach (var f in files)
            d.Files["Packge/Splash/" + f] = _w.Source("splash/" + f, AssetsWorld.Png(width++, 4));
        d.Resources["Setting/PackageSetting.setting"] = _w.Source("PackageSetting.setting",
            $$$"""{"type":"Tessel.R9.FirmWare.PackageSetting","fields":{"DoSplash":{{{(doSplash ? "true" : "false")}}}}}""");
        _w.Build(d);
        // Comes after the build so that the DoSplash value just written is the one read, not that
        // of a package from an earlier test.
        PackageSetting.ResetInstance();
    }

    private void StepUntil(Func<bool> done)
    {
        // The limit is wall-clock time, not host time, so a load that never calls back fails the
        // test after 20 seconds instead of looping forever.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out");
            _w.Host.Step();
            Thread.Sleep(1);
        }
    }

    private int LoadAll()
    {
        var calls = 0;
        SplashManager.LoadSplash(() => calls++);
        StepUntil(() => calls > 0);
        // The extra steps give a wrong second callback the chance to arrive and be counted, so a
        // result of 1 really means once.
        _w.Host.Step(5);
        return calls;
    }

    /// <summary>
    /// There is no gameStart/2.jpg on purpose. Numbering has to stop after 1, so 3.jpg, which gets
    /// width 12, must not be loaded.
    /// </summary>
    private static readonly string[] Full =
        ["gameStart/0.jpg", "gameStart/1.jpg", "gameStart/3.jpg", "loading/loading.jpg", "login/loginBg.jpg", "login/loginBgLogo.png"];

    [Fact]
    public void The_numbering_stops_at_the_first_gap_and_every_group_is_read_once()
    {
        StartSceneFixture.Build();
        Package(true, Full);
        Assert.Equal(1, LoadAll());
        Assert.Equal(2, SplashManager.GameStartSplash.Count);
        Assert.Equal(new[] { 10f, 11f }, SplashManager.GameStartSplash.Select(s => s.Width).Order());
        Assert.Equal((13f, 14f, 15f), (SplashManager.LoadingSprite!.Width, SplashManager.LoginBackgroundSprite!.Width, SplashManager.LoginLogoSprite!.Width));
        var s = SplashManager.LoadingSprite;
        Assert.Equal((new Rect(0, 0, 13, 4), new System.Numerics.Vector2(0.5f, 0.5f), 100f), (s.Rect, s.Pivot, s.PixelsPerUnit));
        Assert.Contains(_w.Lines, l => l.Line == "Loading资源加载完成");
        Assert.Contains(_w.Lines, l => l.Line == "Login资源加载完成");
    }

    [Fact]
    public void Without_the_splash_switch_no_game_start_picture_is_read_but_loading_and_login_are()
    {
        StartSceneFixture.Build();
        Package(false, Full);
        LoadAll();
        Assert.Empty(SplashManager.GameStartSplash);
        Assert.NotNull(SplashManager.LoadingSprite);
        Assert.NotNull(SplashManager.LoginLogoSprite);
    }

    [Fact]
    public void Missing_and_unreadable_pictures_are_logged_and_the_callback_still_comes_once()
    {
        StartSceneFixture.Build();
        Package(true, "gameStart/0.jpg", "login/loginBg.jpg");
        // Written after the build, so the package has to be indexed again before the bad file can
        // be found.
        File.WriteAllText(Path.Combine(_w.Package, "Packge/Splash/gameStart/1.jpg"), "not a picture");
        _w.Reindex();
        Assert.Equal(1, LoadAll());
        Assert.Single(SplashManager.GameStartSplash);
        Assert.Null(SplashManager.LoadingSprite);
        Assert.Null(SplashManager.LoginLogoSprite);
        Assert.NotNull(SplashManager.LoginBackgroundSprite);
        Assert.Contains("Loading图无法找到,可能影响程序运行", _w.Warnings);
        // One line each: the file reader's, not a second one from the splash.
        Assert.Single(_w.Errors, e => e.EndsWith("gameStart/1.jpg读取失败", StringComparison.Ordinal));
        Assert.Single(_w.Errors, e => e.EndsWith("login/loginBgLogo.png读取失败", StringComparison.Ordinal));
    }

    [Fact]
    public void No_game_start_picture_gives_the_warning_and_a_patched_copy_wins_over_the_package()
    {
        StartSceneFixture.Build();
        Package(true, "loading/loading.jpg");
        // The package copy is 10 wide and the patched one 99, so the width shows which was read.
        _w.Patch("Packge/Splash/loading/loading.jpg", AssetsWorld.Png(99, 3));
        LoadAll();
        Assert.Contains("闪屏资源路径数量为0,不播放闪屏", _w.Warnings);
        Assert.Equal(99f, SplashManager.LoadingSprite!.Width);
    }

    [Fact]
    public void Each_picture_shows_one_second_and_the_fade_waits_for_the_last_second_and_the_patch_view()
    {
        var (_, splash) = StartSceneFixture.Build();
        Package(true, Full);
        LoadAll();
        var shown = SplashManager.GameStartSplash.ToArray();
        SplashManager.CanDestroySplash = true; // the view is up before the pictures have run
        SplashManager.StartGameStartSplash();
        Assert.Same(shown[0], splash.Sprite);
        // Counted in frames of 1/60 second: after 59 the first picture is still up, after 61 the
        // second has replaced it, and after 119 the layer is still opaque. Frame 122 is past two
        // seconds, so the fade has begun, and 15 more frames finish it.
        _w.Host.Step(59, 1f / 60f);
        Assert.Same(shown[0], splash.Sprite);
        _w.Host.Step(2, 1f / 60f);
        Assert.Same(shown[1], splash.Sprite);
        _w.Host.Step(58, 1f / 60f);
        Assert.Equal(1f, splash.Color.A);

        _w.Host.Step(3, 1f / 60f); // the second picture's second is over: the fade starts
        Assert.InRange(splash.Color.A, 0.01f, 0.99f);
        var layer = SplashManager.LayerSplash!;
        _w.Host.Step(15, 1f / 60f);
        Assert.True(layer.IsDestroyed);
        Assert.Null(SplashManager.LayerSplash);
        Assert.Null(SplashManager.SplashComponent);
        // Only the game start textures go with the layer; the loading picture must survive because
        // the patch view shows it afterwards.
        Assert.All(shown, s => Assert.True(s.Texture!.IsDestroyed));
        Assert.False(SplashManager.LoadingSprite!.Texture!.IsDestroyed);
        Assert.Contains("闪屏层已销毁", _w.Lines.Select(l => l.Line));
    }

    [Fact]
    public void Without_pictures_the_layer_waits_for_the_patch_view_then_fades_and_without_a_layer_nothing_breaks()
    {
        var (_, splash) = StartSceneFixture.Build();
        Package(false, "loading/loading.jpg");
        LoadAll();
        SplashManager.StartGameStartSplash();
        // With DoSplash off there is nothing to play, so only the unset CanDestroySplash keeps the
        // layer opaque through these steps.
        _w.Host.Step(120);
        Assert.Equal(1f, splash.Color.A);
        SplashManager.CanDestroySplash = true;
        _w.Host.Step(20);
        Assert.True(splash.IsDestroyed);
    }

    [Fact]
    public void A_start_scene_without_the_splash_layer_gives_a_warning_and_the_sequence_still_ends()
    {
        StartSceneFixture.Build(withSplashLayer: false);
        Package(true, Full);
        Assert.Equal(1, LoadAll());
        SplashManager.CanDestroySplash = true;
        SplashManager.StartGameStartSplash();
        _w.Host.Step(150);
        Assert.Contains(_w.Warnings, w => w.Contains("#Layer-Splash", StringComparison.Ordinal));
        Assert.Contains("闪屏层已销毁", _w.Lines.Select(l => l.Line));
    }
}
