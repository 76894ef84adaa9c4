/*
 * Checks UIJoystick through simulated presses, moves and releases on a touch area, a ring and a
 * knob. The constructor lays these out, sets the stick's references while the knob is inactive and
 * wires its callbacks to _heard. A press on the area moves the ring under the finger, a drag moves
 * the knob within the ring and reports a direction, and a release or ResetMiddle puts both back.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class UIJoystickTests : IDisposable
{
    /// <summary>
    /// Inside the area but off the resting ring, which covers 100 to 200 on both axes.
    /// </summary>
    private static readonly Vector2 Press = new(300, 300);
    private readonly UIWorld _w = new();
    private readonly List<string> _heard = new();
    private readonly UIJoystick _stick;
    private readonly RectTransform _base;

    public UIJoystickTests()
    {
        // The left half of the screen catches touches; the ring (100 wide, radius 50) rests at (150, 150) pixels.
        var area = UIWorld.Add<Image>("area", _w.Root, new Rect(0, 0, 640, 720));
        // Fully transparent, yet the area still has to receive presses.
        area.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        var ring = UIWorld.Add<Image>("ring", area, new Rect(100, 100, 100, 100));
        _base = (RectTransform)ring.Transform;
        _base.Pivot = new Vector2(0.5f, 0.5f);
        _base.AnchoredPosition = new Vector2(150, 150);
        var knob = UIWorld.Add<Image>("knob", ring, new Rect(130, 130, 40, 40), active: false);
        var kt = (RectTransform)knob.Transform;
        // Centred anchors and pivot make a zero local position mean the middle of the ring.
        kt.AnchorMin = kt.AnchorMax = kt.Pivot = new Vector2(0.5f, 0.5f);
        kt.AnchoredPosition = Vector2.Zero;
        _stick = knob.AddComponent<UIJoystick>();
        _stick.dragBackground = ring.GetComponent<Image>();
        _stick.responeArea = (RectTransform)area.Transform;
        knob.SetActive(true);
        _stick.onResponeAreaPointerDown = _ => _heard.Add("down");
        _stick.onResponeAreaPointerUp = _ => _heard.Add("up");
        _stick.onResponeAreaEndDrag = _ => _heard.Add("end");
        // Invariant formatting keeps the decimal point, so 0.6 does not turn into 0,6 under
        // another culture.
        _stick.onResponeAreaDrag = (_, d) => _heard.Add(FormattableString.Invariant($"drag {d.X:0.##},{d.Y:0.##}"));
        _stick.onMiddlePointerDown = _ => _heard.Add("knob down");
        _stick.onMiddlePointerUp = _ => _heard.Add("knob up");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The direction is the offset divided by its length, and the knob stops at radius 50. For
    /// (-300, 400) the length is 500, so the direction is (-0.6, 0.8) and the knob rests at 50
    /// times that, (-30, 40). (30, 40) is exactly 50 long and is kept.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Drags => new()
    {
        // offset from the press -> knob position, direction
        { 10, 0, 10, 0, 1, 0 },
        { 200, 0, 50, 0, 1, 0 },
        { 0, -30, 0, -30, 0, -1 },
        { 30, 40, 30, 40, 0.6f, 0.8f },
        { -300, 400, -30, 40, -0.6f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_ring_comes_under_the_finger_and_the_knob_follows_the_drag_inside_the_ring(float dx, float dy, float kx, float ky, float ux, float uy)
    {
        Assert.Equal(50f, _stick.curRadius);
        _w.Press(Press);
        Assert.True(_stick.isDragBackgroundDown);
        Assert.Equal(Press, _base.WorldRect.Center);

        _w.MoveTo(Press + new Vector2(dx, dy));

        var knob = _stick.Transform.LocalPosition;
        Assert.Equal(kx, knob.X, 3);
        Assert.Equal(ky, knob.Y, 3);
        Assert.Equal(ux, _stick.curDragDirection.X, 3);
        Assert.Equal(uy, _stick.curDragDirection.Y, 3);

        _w.Release();
        Assert.Equal(Vector3.Zero, _stick.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, _stick.curDragDirection);
        Assert.False(_stick.isDragBackgroundDown);
        Assert.Equal(new Vector2(150, 150), _base.AnchoredPosition);
        // Release reports up before end, and the single move gives one drag that carries the
        // direction, not the distance.
        Assert.Equal(["down", FormattableString.Invariant($"drag {ux:0.##},{uy:0.##}"), "up", "end"], _heard);
    }

    [Fact]
    public void A_drag_that_starts_on_the_knob_reaches_the_game_as_a_drag_of_the_area()
    {
        var knobCentre = _stick.RectTransform.WorldRect.Center;
        Assert.Equal(new Vector2(150, 150), knobCentre);
        // The press lands on the knob, so knob down and knob up are heard in place of the area's
        // down and up, while the drags still arrive through the area's callback.
        _w.Press(knobCentre);
        _w.MoveTo(knobCentre + new Vector2(0, 20));
        // 80 goes beyond the radius, but the reported direction is (0, 1), the same as at 20.
        _w.MoveTo(knobCentre + new Vector2(0, 80));
        _w.Release();

        Assert.Equal(["knob down", "drag 0,1", "drag 0,1", "knob up", "end"], _heard);
        Assert.Equal(Vector3.Zero, _stick.Transform.LocalPosition);
    }

    [Fact]
    public void Reset_puts_everything_back_without_telling_anyone()
    {
        _w.Press(Press);
        _w.MoveTo(Press + new Vector2(20, 0));
        // Drops the down and drag entries, so that anything heard afterwards would come from
        // ResetMiddle, which is called with the finger still held.
        _heard.Clear();

        _stick.ResetMiddle();

        Assert.Empty(_heard);
        Assert.False(_stick.isDragBackgroundDown);
        Assert.Equal(Vector2.Zero, _stick.curDragDirection);
        Assert.Equal(Vector3.Zero, _stick.Transform.LocalPosition);
        Assert.Equal(new Vector2(150, 150), _base.AnchoredPosition);
    }
}
