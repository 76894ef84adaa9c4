/*
 * Checks that a pointer event taken by an EventAdaptor also reaches the object assigned to it,
 * provided that object lies under the pointer. Each test lays out elements on a 400 by 400 screen,
 * assigns the targets and then runs Gesture. The listeners attached by Element append to the
 * shared _log, so its joined text shows the order of events across elements as well as which ones
 * fired.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the engine
/// world is reached through static state.
/// </summary>
[Collection("Static")]
public sealed class PassThroughTests : IDisposable
{
    private readonly EngineWorld _world = new();
    private readonly List<string> _log = new();
    private readonly SceneObject _canvas;

    public PassThroughTests()
    {
        _world.Host.SetScreenSize(400, 400);
        new SceneObject("events", typeof(EventSystem));
        _canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
    }

    public void Dispose() => _world.Dispose();

    private EventAdaptor Element(string name, Rect rect, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Image));
        var t = (RectTransform)obj.Transform;
        t.SetParent((parent ?? _canvas).Transform, false);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        // The rect is in world coordinates, so the parent's corner is subtracted. This needs the
        // parent set first, and zero anchors and pivot make the result a plain corner offset.
        t.AnchoredPosition = rect.Min - ((RectTransform)t.Parent!).WorldRect.Min;
        t.SizeDelta = rect.Size;
        var a = obj.AddComponent<EventAdaptor>();
        a.onPointerDown += (_, _) => _log.Add($"{name}:down");
        a.onPointerUp += (_, _) => _log.Add($"{name}:up");
        a.onDrag += (_, _) => _log.Add($"{name}:drag");
        a.onScroll += (_, _) => _log.Add($"{name}:scroll");
        return a;
    }

    private void Gesture()
    {
        var input = _world.Host.Input;
        // Each Step plays one frame: press at x 20, drag to 45, release, scroll. Both points lie
        // inside the 100 wide elements and outside "away", which starts at 200.
        input.PointerPosition = new Vector2(20, 20);
        input.SetPointerButton(0, true);
        _world.Host.Step();
        input.PointerPosition = new Vector2(45, 20);
        _world.Host.Step();
        input.SetPointerButton(0, false);
        _world.Host.Step();
        input.AddScroll(new Vector2(0, 1));
        _world.Host.Step();
    }

    [Theory]
    [InlineData("none", "overlay:down overlay:drag overlay:up overlay:scroll")]
    [InlineData("under", "overlay:down under:down overlay:drag under:drag overlay:up under:up overlay:scroll under:scroll")]
    [InlineData("away", "overlay:down overlay:drag overlay:up overlay:scroll")]
    [InlineData("underShownByChild", "overlay:down overlay:drag overlay:up overlay:scroll")]
    public void Events_pass_on_only_to_the_assigned_object_under_the_pointer_after_the_own_listeners(string assigned, string expected)
    {
        var under = Element("under", new Rect(0, 0, 100, 100));
        Element("underChild", new Rect(0, 0, 100, 100), under.SceneObject);
        // Only the child is hit: the assigned object itself must lie under the pointer.
        if (assigned == "underShownByChild")
            under.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var away = Element("away", new Rect(200, 200, 50, 50));
        // Created last, so it lies above its siblings and is hit first in each case.
        var overlay = Element("overlay", new Rect(0, 0, 100, 100));
        overlay.AssginPentrateSceneObject = assigned switch
        {
            "under" => under.SceneObject,
            "away" => away.SceneObject,
            "underShownByChild" => under.SceneObject,
            _ => null,
        };
        Gesture();
        Assert.Equal(expected, string.Join(' ', _log));
    }

    [Fact]
    public void Two_adaptors_assigned_to_each_other_pass_once_each_and_stop()
    {
        var a = Element("a", new Rect(0, 0, 100, 100));
        var b = Element("b", new Rect(0, 0, 100, 100));
        a.AssginPentrateSceneObject = b.SceneObject;
        b.AssginPentrateSceneObject = a.SceneObject;
        Gesture();
        // b was created later and takes the hit; it passes the event to a, whose assignment back
        // to b adds no second entry.
        Assert.Equal("b:down a:down b:drag a:drag b:up a:up b:scroll a:scroll", string.Join(' ', _log));
        Assert.Empty(_world.Errors);
    }
}
