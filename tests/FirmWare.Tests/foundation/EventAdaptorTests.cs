/*
 * Feeds pointer presses and releases straight into an EventAdaptor and reads from a shared string
 * log which click, double click and long press events come out, in what order and when. Time moves
 * through Wait, which steps the headless host in fixed frames, so each delay is exact. The later
 * tests cover what ClearEvent removes, scroll cell messages sent by name, and platform answers
 * that must come through RuntimePlatformHelper. Listeners have to be added before the press or
 * release under test, since the adaptor behaves differently depending on which events are heard.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.UI;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class EventAdaptorTests : IDisposable
{
    /// <summary>A frame of 1/16 s: sums of it are exact, so interval edges fall where the table says.</summary>
    private const float Dt = 0.0625f;

    private readonly EngineWorld _world = new();
    private readonly List<string> _log = new();
    private readonly EventAdaptor _adaptor;

    public EventAdaptorTests()
    {
        // The helper's state is static, and one test here initialises the SDK, so it is reset both
        // before and after each test.
        RuntimePlatformHelper.Reset();
        _adaptor = new SceneObject("button").AddComponent<EventAdaptor>();
        Wait(Dt); // real time 0 would read as "no earlier release"
    }

    public void Dispose()
    {
        RuntimePlatformHelper.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.4375 becomes 7 frames and 1 becomes 16. A time that is
    /// no multiple of Dt would be rounded to a frame count without notice.
    /// </summary>
    private void Wait(float seconds) => _world.Host.Step((int)MathF.Round(seconds / Dt), Dt);

    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    /// <summary>
    /// The press is fixed at (100, 100), so the arguments less 100 give the distance moved on each
    /// axis.
    /// </summary>
    private void Tap(float x = 100, float y = 100)
    {
        _adaptor.OnPointerDown(At(100, 100));
        _adaptor.OnPointerUp(At(x, y));
    }

    /// <summary>
    /// Which kinds are heard is part of each case: a click alone is raised at once, a click beside
    /// a double click is held back, and a click beside a long press brings a warning.
    /// </summary>
    private void Listen(bool click = false, bool dbl = false, bool longPress = false)
    {
        if (click)
            _adaptor.onPointerClick += (_, _) => _log.Add("click");
        if (dbl)
            _adaptor.onDoubleClick += (_, _) => _log.Add("double");
        if (longPress)
            _adaptor.onLongPressClick += (_, _) => _log.Add($"long@{Time.RealtimeSinceStartup:F2}");
    }

    /// <summary>
    /// The limit is inclusive and applies to each axis apart: 140 is 40 away and counts, 141 does
    /// not. The release at (60, 140) is about 57 pixels away in a straight line and still counts,
    /// because neither axis exceeds 40.
    /// </summary>
    [Theory]
    [InlineData(130f, 100f, 1)]
    [InlineData(140f, 100f, 1)]
    [InlineData(141f, 100f, 0)]
    [InlineData(100f, 59f, 0)]
    [InlineData(60f, 140f, 1)]
    public void A_release_within_forty_pixels_on_each_axis_is_a_click_at_once(float x, float y, int clicks)
    {
        Listen(click: true);
        Tap(x, y);
        Assert.Equal(clicks, _log.Count);
    }

    /// <summary>Seconds between two releases (or -1 for one release) and what is heard within a second after.</summary>
    [Theory]
    [InlineData(-1f, "click")]
    [InlineData(0.0625f, "click click")]
    [InlineData(0.25f, "double")]
    [InlineData(0.375f, "double")]
    [InlineData(0.4375f, "click click")]
    public void With_double_clicks_heard_releases_make_a_double_click_or_late_single_clicks(float gap, string heard)
    {
        Listen(click: true, dbl: true);
        Tap();
        if (gap >= 0)
        {
            Wait(gap);
            Tap();
        }

        // Outlasts the double click interval, so single clicks still held back reach the log
        // before it is compared.
        Wait(1f);
        Assert.Equal(heard, string.Join(' ', _log));
    }

    [Fact]
    public void A_single_click_waits_the_double_click_interval()
    {
        Listen(click: true, dbl: true);
        Tap();
        // Six frames leave the click pending and the seventh releases it, which agrees with the
        // rows above where 0.375 still pairs two releases and 0.4375 does not.
        Wait(0.375f);
        Assert.Empty(_log);
        Wait(0.0625f);
        Assert.Equal(["click"], _log);
    }

    [Fact]
    public void With_only_double_clicks_heard_a_single_release_raises_nothing()
    {
        Listen(dbl: true);
        Tap();
        Wait(1f);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_held_press_raises_the_long_press_once_at_the_hold_time()
    {
        Listen(longPress: true);
        _adaptor.OnPointerDown(At(100, 100));
        // Holding half a second past the limit, then waiting again after the release, shows that
        // neither the timer nor the release raises a second event.
        Wait(2.5f);
        _adaptor.OnPointerUp(At(100, 100));
        Wait(1f);
        Assert.Equal(["long@2.06"], _log); // pressed at 0.0625, served in the frame that reaches 2 s of hold
    }

    [Fact]
    public void A_release_before_the_hold_time_raises_no_long_press()
    {
        Listen(longPress: true);
        _adaptor.OnPointerDown(At(100, 100));
        Wait(1f);
        _adaptor.OnPointerUp(At(100, 100));
        Wait(3f);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_release_after_the_hold_time_but_before_the_timer_ran_raises_the_long_press_on_release_once()
    {
        Listen(longPress: true);
        _adaptor.OnPointerDown(At(100, 100));
        // Moves the clock without running a frame, so the release finds two full seconds of hold
        // while the timer has not been served. The wait afterwards would expose a timer that fires
        // as well.
        _world.Host.Clock.Advance(2.0);
        _adaptor.OnPointerUp(At(100, 100));
        Wait(1f);
        Assert.Single(_log);
    }

    [Fact]
    public void A_long_press_with_clicks_heard_warns_at_the_press_and_clicks_on_release()
    {
        Listen(click: true, longPress: true);
        _adaptor.OnPointerDown(At(100, 100));
        // Checked before any frame runs, so the warning has to come from the press itself.
        Assert.Contains(_world.Lines, l => l.Severity == LogSeverity.Warning && l.Line.Contains("在长按事件中有点击或者双击事件，请注意是否需要button"));
        Wait(2.5f);
        _adaptor.OnPointerUp(At(100, 100));
        // The long press does not swallow the click: the first comes during the hold, the second
        // with the release.
        Assert.Equal(2, _log.Count);
        Assert.StartsWith("long@", _log[0]);
        Assert.Equal("click", _log[1]);
    }

    [Fact]
    public void A_second_press_restarts_the_long_press_so_no_earlier_timer_fires_after_the_release()
    {
        Listen(longPress: true);
        _adaptor.OnPointerDown(At(100, 100));
        Wait(1f);
        // The first press would be due at 2 s and the release comes at 1.5 s, so a timer surviving
        // from the first press would fire during the last wait.
        _adaptor.OnPointerDown(At(100, 100));
        Wait(0.5f);
        _adaptor.OnPointerUp(At(100, 100));
        Wait(3f);
        Assert.Empty(_log);
    }

    [Fact]
    public void Clearing_the_events_cancels_a_pending_click_so_new_listeners_never_hear_it()
    {
        Listen(click: true, dbl: true);
        Tap();
        Wait(0.0625f);
        // A gap of one frame is too short for a double click, as the 0.0625 row above shows, so
        // both clicks stay pending and both must be cancelled.
        Tap(); // two pending single clicks
        _adaptor.ClearEvent();
        // Without fresh listeners the log would stay empty even if an old timer still fired.
        Listen(click: true, dbl: true);
        Wait(1f);
        Assert.Empty(_log);
    }

    [Fact]
    public void Clearing_the_events_cancels_a_pending_long_press()
    {
        Listen(longPress: true);
        _adaptor.OnPointerDown(At(100, 100));
        _adaptor.ClearEvent();
        Listen(longPress: true);
        Wait(3f);
        Assert.Empty(_log);
    }

    [Fact]
    public void Delayed_clicks_and_long_presses_arrive_while_the_game_is_paused()
    {
        Listen(click: true, dbl: true);
        Time.TimeScale = 0f;
        Tap();
        Wait(1f);
        // Splits the log, so the click is proved to have arrived in the first part, before the
        // long press began.
        _log.Add("|");
        _adaptor.onLongPressClick += (_, _) => _log.Add("long");
        _adaptor.OnPointerDown(At(100, 100));
        Wait(2.5f);
        Assert.Equal(["click", "|", "long"], _log);
    }

    /// <summary>
    /// Backing field names of the events that ClearEvent must leave null. The scroll cell index and
    /// content events are absent because they have to survive.
    /// </summary>
    private static readonly string[] Cleared =
    [
        "onPointerClick", "onDoubleClick", "onLongPressClick", "onPointerEnter", "onPointerExit", "onPointerDown", "onPointerUp",
        "onDrag", "onInitializePotentialDrag", "onBeginDrag", "onEndDrag", "onScroll", "onScrollCellReturn", "onSdkCall",
    ];

    [Fact]
    public void Clear_event_empties_its_events_and_leaves_the_scroll_cell_index_and_content()
    {
        // Every public event, inherited ones included, gets a listener through reflection, so a
        // null field afterwards means it was cleared and not that it was never filled.
        foreach (var e in typeof(EventAdaptor).GetEvents())
        {
            var args = e.EventHandlerType!.GetGenericArguments();
            // Picks the Ignore overload with as many type parameters as the event's delegate.
            // Single throws for an event whose count is not 1, 2 or 3, so such an event needs
            // another overload.
            var ignore = typeof(EventAdaptorTests).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
                .Single(m => m.Name == nameof(Ignore) && m.GetGenericArguments().Length == args.Length);
            var handler = Delegate.CreateDelegate(e.EventHandlerType, ignore.MakeGenericMethod(args));
            e.AddEventHandler(_adaptor, handler);
        }

        _adaptor.ClearEvent();

        foreach (var name in Cleared)
            Assert.Null(Field(name));
        Assert.NotNull(Field("onScrollCellIndex"));
        Assert.NotNull(Field("onScrollCellContent"));
        // Private fields of a base class are not found through the derived type, hence the lookup
        // on LifecycleAdaptor.
        Assert.Null(typeof(LifecycleAdaptor).GetField("update", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_adaptor));
    }

    /// <summary>
    /// A field-like event keeps its delegate in a private field of the same name. For an unknown
    /// name GetField returns null and the call throws, so a renamed event fails loudly.
    /// </summary>
    private object? Field(string name) => typeof(EventAdaptor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_adaptor);

    private static void Ignore<T1>(T1 a)
    {
    }

    private static void Ignore<T1, T2>(T1 a, T2 b)
    {
    }

    private static void Ignore<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
    }

    [Fact]
    public void Scroll_cell_messages_by_name_raise_their_events()
    {
        _adaptor.onScrollCellIndex += (_, i) => _log.Add($"index {i}");
        _adaptor.onScrollCellContent += (_, o) => _log.Add($"content {o}");
        _adaptor.onScrollCellReturn += _ => _log.Add("return");
        // The receiving methods are found by these strings, so renaming one compiles but breaks
        // the dispatch.
        _adaptor.SceneObject.SendMessage("ScrollCellIndex", (object)7);
        _adaptor.SceneObject.SendMessage("ScrollCellContent", (object)"row");
        _adaptor.SceneObject.SendMessage("ScrollCellReturn");
        Assert.Equal(["index 7", "content row", "return"], _log);
    }

    [Fact]
    public void A_platform_answer_is_heard_only_from_the_bridge()
    {
        var shop = new SceneObject("Shop").AddComponent<EventAdaptor>();
        var world = shop.SceneObject.AddComponent<WorldEventAdaptor>();
        shop.onSdkCall += (_, json) => _log.Add("ui " + json.Length);
        world.onSdkCall += (_, json) => _log.Add("world " + json.Length);
        shop.SceneObject.SendMessage("SDKCall", "{\"errorCode\":0}");
        Assert.Empty(_log);
        // Both components sit on the same object and both get the message, so each refuses it with
        // one warning.
        Assert.Equal(2, _world.Lines.Count(l => l.Severity == LogSeverity.Warning && l.Line.Contains("unknown sender")));

        RuntimePlatformHelper.InitSDK();
        // "Shop" is the scene object's name, which is how the answer finds its receivers. After
        // one frame each of the two adaptors has logged it once.
        RuntimePlatformHelper.Pay("order-1", 1f, "Shop");
        _world.Host.Step();
        Assert.Equal(2, _log.Count);
    }
}
