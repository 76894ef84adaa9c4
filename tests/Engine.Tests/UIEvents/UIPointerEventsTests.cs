/*
 * Drives the event system with scripted pointer input and checks which events reach which object,
 * and in what order. The constructor builds an event system and a canvas holding a panel with an
 * item on it, whose recorders share one log. Run turns a script into input on Host, stepping a
 * frame after each part, and the tests then compare the log, the click counts or the raycast hits.
 * Input stays set between steps, so a script continues from where the last one left the pointer.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UIEvents;

public sealed class UIPointerEventsTests : EngineTest
{
    private readonly SceneObject _canvas;
    private readonly List<string> _log = new();
    private readonly PointerRecorder _item;

    public UIPointerEventsTests()
    {
        // At 400 by 400, the point (300, 300) used in the scripts is on the screen but off the
        // panel.
        Host.SetScreenSize(400, 400);
        new SceneObject("events", typeof(EventSystem));
        _canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var panel = AddGraphic("panel", _canvas, new Rect(0, 0, 200, 200));
        // Both recorders get the same list, otherwise the order between panel and item events
        // would be lost.
        panel.AddComponent<HoverScrollRecorder>().Log = _log;
        _item = AddGraphic("item", panel, new Rect(10, 10, 50, 50)).AddComponent<PointerRecorder>();
        _item.Log = _log;
    }

    /// <summary>
    /// One frame per step: "+x,y" press there, "-x,y" release there, "~x,y" move there, "^" one wheel notch up.
    /// The item (10..60) lies on the panel (0..200); the panel hears only enter, exit and scroll.
    /// </summary>
    public static TheoryData<string, string> Sequences => new()
    {
        { "+20,20|-20,20", "panel:enter item:enter item:down item:potential item:up item:click" },
        { "+20,20|~25,25|-25,25", "panel:enter item:enter item:down item:potential item:up item:click" },
        { "+20,20|~29,20|-29,20", "panel:enter item:enter item:down item:potential item:up item:click" },
        { "+20,20|~30,20|-30,20", "panel:enter item:enter item:down item:potential item:begin item:drag item:up item:end" },
        { "+20,20|~40,20|~45,20|~45,20|-45,20", "panel:enter item:enter item:down item:potential item:begin item:drag item:drag item:up item:end" },
        { "+20,20|-150,150", "panel:enter item:enter item:down item:potential item:exit item:begin item:drag item:up item:end" },
        { "+20,20|~150,150|~20,20|-20,20", "panel:enter item:enter item:down item:potential item:exit item:begin item:drag item:enter item:drag item:up item:end" },
        { "+300,300|-20,20", "panel:enter item:enter" },
        { "+150,150|-150,150", "panel:enter" },
        { "~20,20|~150,150|~300,300", "panel:enter item:enter item:exit panel:exit" },
        { "~20,20|^", "panel:enter item:enter item:scroll" },
        { "~150,150|^", "panel:enter panel:scroll" },
        { "~300,300|^", "" },
        { "-20,20", "panel:enter item:enter" },
    };

    /// <summary>
    /// A press at (20, 20) moved to (29, 20) is 9 pixels and still clicks, while (30, 20) is 10
    /// pixels and starts a drag, which takes the place of the click. A drag event needs movement:
    /// the repeated "~45,20" adds none. Releasing on the item after pressing elsewhere gives no up
    /// or click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences_raise_their_events_in_order(string script, string expected)
    {
        Run(script);
        Assert.Equal(expected, string.Join(' ', _log));
    }

    /// <summary>
    /// A pause of 0.1 between two clicks gives counts 1 and 2, and one of 0.5 starts again at 1, so
    /// the limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 1, 2 })]
    [InlineData(0.5f, new[] { 1, 1 })]
    public void Quick_presses_on_the_same_object_count_up_the_click_count(float gap, int[] counts)
    {
        Run("+20,20|-20,20");
        Host.Step(1, gap);
        Run("+20,20|-20,20");
        Assert.Equal(counts, _item.ClickCounts);
    }

    [Fact]
    public void Raycast_lists_targets_topmost_first_across_canvases_and_skips_non_targets()
    {
        var top = new SceneObject("top", typeof(RectTransform), typeof(Canvas));
        // Puts this canvas over the one from the constructor, so "cover" must come before "item"
        // and "panel" at (20, 20).
        top.GetComponent<Canvas>()!.SortOrder = 3;
        AddGraphic("cover", top, new Rect(0, 0, 100, 100));
        var glass = AddGraphic("glass", top, new Rect(0, 0, 100, 100));
        // The glass is a later sibling with the same rectangle as the cover, so it would show up
        // in the hits if it were still a target.
        glass.GetComponent<Image>()!.RaycastTarget = false;
        var hits = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new PointerEventData { Position = new Vector2(20, 20) }, hits);

        Assert.Equal(["cover", "item", "panel"], hits.Select(h => h.SceneObject!.Name));
        // Index numbers the hits as listed, with no gap for the skipped glass.
        Assert.Equal([0, 1, 2], hits.Select(h => h.Index));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_on_the_object_still_hear()
    {
        // The thrower sits between the two recorders, so whichever way the components are walked,
        // one recorder comes after the exception. Two "item:click" entries show that it was still
        // reached.
        _item.SceneObject.AddComponent<Thrower>();
        var second = _item.SceneObject.AddComponent<PointerRecorder>();
        second.Log = _log;
        Run("+20,20|-20,20");
        Assert.Equal(2, _log.Count(l => l == "item:click"));
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Without_an_event_system_nothing_is_dispatched()
    {
        // The object must be gone before Run steps its first frame, hence the immediate form.
        EngineObject.DestroyImmediate(SceneObject.Find("events")!);
        Run("+20,20|-20,20");
        Assert.Empty(_log);
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Parts are played in order, one frame apiece. Position and button are both set before the
    /// step, so "-150,150" moves and releases within a single frame.
    /// </summary>
    private void Run(string script)
    {
        foreach (var step in script.Split('|'))
        {
            if (step == "^")
            {
                // The wheel turns at the pointer position left by an earlier part, so a script
                // moves the pointer before "^".
                Host.Input.AddScroll(new Vector2(0, 1));
                Host.Step();
                continue;
            }

            var xy = step[1..].Split(',');
            Host.Input.PointerPosition = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            // A "~" part leaves the button as it was: after "+" it is a drag, otherwise a hover.
            if (step[0] != '~')
                Host.Input.SetPointerButton(0, step[0] == '+');
            Host.Step();
        }
    }

    private static SceneObject AddGraphic(string name, SceneObject parent, Rect rect) => UIElements.AddGraphic<Image>(name, parent, rect);
}
