/*
 * Checks how a window size and safe area in pixels become logical units based on a 1280 by 720
 * design. The Screen helper sets the host's size, steps a frame and then sets the safe area, after
 * which the tests read the static ScreenExtensions values. Those values must follow each new size,
 * so some tests change the screen or the reference resolution midway and read again. The canvas
 * scaler on the world's UI root matters too: one test removes it to see the fallback.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.core.engine;

[Collection("Static")]
public sealed class ScreenExtensionsTests : IDisposable
{
    private readonly EngineWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The safe area is set on every call, null included, so one given earlier in a test does not
    /// carry over to the next size.
    /// </summary>
    private void Screen(int width, int height, Rect? safe = null)
    {
        _w.Host.SetScreenSize(width, height);
        _w.Host.Step();
        Application.SetSafeArea(safe);
    }

    /// <summary>Screens (and safe areas) with the logical screen, safe area, cut-out sizes and the differences from the design.</summary>
    public static TheoryData<string, int, int, Rect?, Vector2, Vector2, bool, Vector2, bool, Vector2> Screens => new()
    {
        { "16:9", 1920, 1080, null, new(1280, 720), new(1280, 720), false, Vector2.Zero, false, Vector2.Zero },
        { "the design size", 1280, 720, null, new(1280, 720), new(1280, 720), false, Vector2.Zero, false, Vector2.Zero },
        { "the smallest window", 640, 360, null, new(1280, 720), new(1280, 720), false, Vector2.Zero, false, Vector2.Zero },
        { "wide", 2400, 1080, null, new(1600, 720), new(1600, 720), false, Vector2.Zero, true, new(320, 0) },
        { "tall", 2048, 1536, null, new(1280, 960), new(1280, 960), false, Vector2.Zero, true, new(0, 240) },
        { "a notch on the side", 2400, 1080, new Rect(40, 0, 2320, 1080), new(1600, 720), new(2320 / 1.5f, 720), true, new(80 / 1.5f, 0), true, new(320, 0) },
        // A notch that shortens the height makes the safe area lower, never wider than the screen.
        { "a notch on top", 2400, 1080, new Rect(0, 0, 2400, 1000), new(1600, 720), new(1600, 1000 / 1.5f), true, new(0, 80 / 1.5f), true, new(320, 0) },
        { "within one unit is no cut-out", 2400, 1080, new Rect(0, 0, 2399, 1080), new(1600, 720), new(2399 / 1.5f, 720), false, Vector2.Zero, true, new(320, 0) },
    };

    /// <summary>
    /// Pixels are divided by the smaller of width/1280 and height/720. For 2400 by 1080 that is
    /// 1.5, giving 1600 by 720 and a horizontal difference of 320; for 2048 by 1536 it is 1.6,
    /// giving 1280 by 960 and a vertical difference of 240. A safe width of 2320 leaves a cut-out
    /// of 80 / 1.5, about 53 units, whereas 2399 leaves about 0.67, which is under one unit and
    /// counts as none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_in_logical_units(string screenCase, int width, int height, Rect? safe, Vector2 area, Vector2 safeArea, bool strange, Vector2 cutOut, bool adapt, Vector2 diff)
    {
        _ = screenCase;
        Screen(width, height, safe);

        Assert.Equal(area, ScreenExtensions.ScreenArea);
        Assert.True(Vector2.Distance(safeArea, ScreenExtensions.SafeArea) < 1e-3f, $"safe area {ScreenExtensions.SafeArea}");
        Assert.Equal(strange, ScreenExtensions.IsStrangeScreen);
        Assert.True(Vector2.Distance(cutOut, new Vector2(ScreenExtensions.StrangeWidth, ScreenExtensions.StrangeHeight)) < 1e-3f);
        Assert.Equal(adapt, ScreenExtensions.ToAdaptor);
        Assert.Equal(diff, new Vector2(ScreenExtensions.HorizontalDiff, ScreenExtensions.VerticalDiff));
    }

    /// <summary>
    /// Both limits belong to the range: 1.7 and 1.8 need no adaptation, while 1.699 and 1.801 do.
    /// </summary>
    [Theory]
    [InlineData(1700, 1000, false)]
    [InlineData(1800, 1000, false)]
    [InlineData(1699, 1000, true)]
    [InlineData(1801, 1000, true)]
    public void Ratios_from_1_7_to_1_8_need_no_adaptation(int width, int height, bool adapt)
    {
        Screen(width, height);
        Assert.Equal(adapt, ScreenExtensions.ToAdaptor);
    }

    [Fact]
    public void Positions_for_the_reference_resolution_scale_to_the_logical_screen()
    {
        Screen(2400, 1080);
        Assert.Equal(new Vector2(1280, 720), ScreenExtensions.StandResolution);
        // The logical screen is 1600 by 720 against a reference of 1280 by 720, so x becomes 100 *
        // 1600 / 1280 = 125 and y stays 100. Once the reference is 1600 wide as well, both factors
        // are 1.
        Assert.Equal(new Vector2(125, 100), ScreenExtensions.AdjustScreenPos(new Vector2(100, 100)));
        ScreenExtensions.StandResolution = new Vector2(1600, 720);
        Assert.Equal(new Vector2(100, 100), ScreenExtensions.AdjustScreenPos(new Vector2(100, 100)));
    }

    [Fact]
    public void A_resized_window_brings_the_values_in_step_and_logs_them()
    {
        // The level is set before the first size is read, so that the report for each of the two
        // sizes reaches the captured log.
        Tessel.R9.FirmWare.ULogger.LogLv = Tessel.R9.FirmWare.ULogger.LogLevel.DEBUG;
        Screen(1280, 720);
        Assert.Equal(new Vector2(1280, 720), ScreenExtensions.ScreenArea);
        Screen(2400, 1080);
        Assert.Equal(new Vector2(1600, 720), ScreenExtensions.ScreenArea);
        var reports = _w.Lines(Engine.Diagnostics.LogSeverity.Info).Where(l => l.Contains("屏幕区域:")).ToList();
        Assert.Equal(2, reports.Count);
        // The second report belongs to the 2400 by 1080 screen. It has no safe area set, so it is
        // wide but does not count as having a cut-out.
        Assert.Contains("是否异形屏:False", reports[1]);
    }

    [Fact]
    public void Without_a_canvas_scaler_the_design_size_serves_and_the_lack_is_reported()
    {
        // The component has to be gone by the next line, and no frame is stepped here, so a
        // deferred destroy would come too late.
        EngineObject.DestroyImmediate(_w.UiRoot.GetComponent<CanvasScaler>());
        Assert.Equal(new Vector2(1280, 720), ScreenExtensions.StandResolution);
        Assert.Contains(_w.Errors, e => e.Contains("canvas scaler"));
    }

    [Fact]
    public void ConvertLogic_covers_the_design_box_and_keeps_the_aspect()
    {
        foreach (var (w, h) in new[] { (640, 360), (1000, 1000), (3000, 1000), (1080, 2400), (333, 777) })
        {
            var v = ScreenExtensions.ConvertLogic(w, h);
            // One side meets the design exactly and, by the next check, neither falls below it, so
            // the larger of the two scale factors is used. 1000 by 1000 becomes 1280 by 1280, and
            // 3000 by 1000 becomes 2160 by 720.
            Assert.True(MathF.Abs(v.X - 1280) < 1e-3f || MathF.Abs(v.Y - 720) < 1e-3f);
            Assert.True(v.X >= 1280 - 1e-3f && v.Y >= 720 - 1e-3f);
            Assert.Equal((float)w / h, v.X / v.Y, 3);
        }
    }
}
