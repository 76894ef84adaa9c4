/*
 * Checks that StandardDisplayAdapter, when it wakes, shifts the left, centre and right panels for
 * the screen's shape and cut-out, and derives each panel's interval as a fraction of the screen
 * width. A row of Screens gives the screen size and cut-out; the panels are assigned while the
 * object is inactive, and activating it triggers the layout.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class StandardDisplayAdapterTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose()
    {
        // The safe area is static and would outlive this test's world.
        Application.SetSafeArea(null);
        _w.Dispose();
    }

    /// <summary>
    /// At 720 units high, 2160 x 1080 is 1440 wide. With the cut-out of 60 the left panel goes to
    /// 10 + 80 - 30 = 60 and its interval starts at that shift, 50 / 1440. The next bounds add the
    /// panel widths 300 and 400, giving 350 and 750.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float, float> Screens => new()
    {
        // pixels w x h, cut-out -> left x, centre x, right x, left interval start and end, centre interval end
        { 1280, 720, 0, 10, 300, 900, 0f, 300 / 1280f, 700 / 1280f },
        { 1920, 1080, 0, 10, 300, 900, 0f, 300 / 1280f, 700 / 1280f },
        // 2:1 is 1440 logical units wide: the left panel moves by half the 160 extra.
        { 2160, 1080, 0, 90, 300, 900, 80 / 1440f, 380 / 1440f, 780 / 1440f },
        // and with a 60 wide cut-out the left moves 30 less, the others by the cut-out.
        { 2160, 1080, 60, 60, 240, 840, 50 / 1440f, 350 / 1440f, 750 / 1440f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Panels_move_for_wide_screens_and_cut_outs_and_the_intervals_follow(int w, int h, float cut, float lx, float cx, float rx, float left0, float left1, float centre1)
    {
        _w.Host.SetScreenSize(w, h);
        StandardDisplayAdapter.RealStrangeWidth = cut;
        var screen = new SceneObject("screen", typeof(RectTransform));
        screen.SetActive(false);
        var left = Panel(screen, "left", 10, 300);
        var centre = Panel(screen, "centre", 300, 400);
        var right = Panel(screen, "right", 900, 300);
        var adapter = screen.AddComponent<StandardDisplayAdapter>();
        adapter.leftPanel = left;
        adapter.centerPanel = centre;
        adapter.rightPanel = right;
        var awakeHeard = 0;
        // Subscribed before activation, since the event is raised during waking.
        adapter.awake += _ => awakeHeard++;
        screen.SetActive(true);

        Assert.Equal(1, awakeHeard);
        Assert.True(adapter.IsAwake);
        // The panels start at y 25, so these checks also show that y is set to 0.
        Assert.Equal(new Vector2(lx, 0), left.AnchoredPosition);
        Assert.Equal(new Vector2(cx, 0), centre.AnchoredPosition);
        Assert.Equal(new Vector2(rx, 0), right.AnchoredPosition);
        Assert.Equal(left0, adapter.Interval4LeftLandscape[0], 4);
        Assert.Equal(left1, adapter.Interval4LeftLandscape[1], 4);
        Assert.Equal(left1, adapter.Interval4CenterLandscape[0], 4);
        Assert.Equal(centre1, adapter.Interval4CenterLandscape[1], 4);
        Assert.Equal(centre1, adapter.Interval4RightLandscape[0], 4);
        // The right interval adds the 300 wide panel: 700 / 1280 + 300 / 1280 is about 0.78.
        Assert.Equal(Math.Min(1f, centre1 + 300f / ScreenExtensions.ScreenArea.X), adapter.Interval4RightLandscape[1], 4);
    }

    private static RectTransform Panel(SceneObject parent, string name, float x, float width)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent.Transform, false);
        t.AnchoredPosition = new Vector2(x, 25);
        t.SizeDelta = new Vector2(width, 720);
        return t;
    }
}
