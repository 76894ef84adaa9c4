/*
 * Checks how LifecycleAdaptor turns engine callbacks into events: their order, what a raise does
 * when listeners change the list or throw, and that destruction empties every list. Most tests put
 * an adaptor on a new scene object, subscribe to it and step the host, one step giving one update.
 * Listener lists are private, so ListenerCount reads them by reflection, and errors thrown by
 * listeners are looked up in the log that EngineWorld captures.
 */
using System.Reflection;
using Engine;
using Engine.Diagnostics;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class LifecycleAdaptorTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Records the creation hook, which fires inside AddComponent before any listener can be added.</summary>
    private sealed class RecordingAdaptor : LifecycleAdaptor
    {
        /// <summary>
        /// Static because AddComponent creates the instance and fires the hook before the caller
        /// holds a reference to hand a list to. The test sets it beforehand and clears it
        /// afterwards, so it does not leak into others.
        /// </summary>
        public static List<string>? Record;

        protected override void OnCreated()
        {
            base.OnCreated();
            Record?.Add("awake");
        }
    }

    /// <summary>
    /// Used as field names by ListenerCount, so they must match the events exactly.
    /// </summary>
    private static readonly string[] EventNames = ["awake", "start", "update", "lateUpdate", "onEnable", "onDisable", "onDestroy", "onApplicationPause"];

    /// <summary>
    /// An event without listeners holds null, which counts as 0. The field is looked up on
    /// LifecycleAdaptor itself, since a lookup through a subclass would not find the base's private
    /// fields.
    /// </summary>
    private static int ListenerCount(LifecycleAdaptor adaptor, string name)
    {
        var field = typeof(LifecycleAdaptor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (field.GetValue(adaptor) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    /// <summary>
    /// Leaves out awake, which has already fired by the time AddComponent returns.
    /// </summary>
    private static void Subscribe(LifecycleAdaptor a, List<string> record)
    {
        a.start += _ => record.Add("start");
        a.onEnable += _ => record.Add("onEnable");
        a.update += _ => record.Add("update");
        a.lateUpdate += _ => record.Add("lateUpdate");
        a.onDisable += _ => record.Add("onDisable");
        a.onDestroy += _ => record.Add("onDestroy");
        a.onApplicationPause += p => record.Add("pause " + p);
    }

    [Fact]
    public void Engine_callbacks_become_events_in_engine_order()
    {
        var record = new List<string>();
        RecordingAdaptor.Record = record;
        var obj = new SceneObject("holder");
        // On an inactive object creation still runs, but onEnable and start wait for activation,
        // which leaves time to subscribe to them.
        obj.SetActive(false);
        var adaptor = obj.AddComponent<RecordingAdaptor>();
        Subscribe(adaptor, record);
        obj.SetActive(true);
        _world.Host.Step();
        _world.Host.SetPaused(true);
        _world.Host.SetFocused(false);
        _world.Host.Step();
        // No "pause False" is expected: the object is switched off before another frame runs, so
        // the end of the pause is not reported to it.
        _world.Host.SetPaused(false);
        obj.SetActive(false);
        EngineObject.Destroy(obj);
        // Destroy takes effect during this step, not in the call. onDisable was already raised by
        // SetActive(false) and is not raised again.
        _world.Host.Step();
        RecordingAdaptor.Record = null;

        Assert.Equal(
            new[]
            {
                "awake", "onEnable", "start", "update", "lateUpdate",
                "pause True", "update", "lateUpdate", "onDisable", "onDestroy",
            },
            record);
    }

    [Fact]
    public void A_focus_change_is_not_reported_as_a_pause()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var reports = new List<bool>();
        adaptor.onApplicationPause += reports.Add;
        _world.Host.SetFocused(false);
        _world.Host.Step();
        _world.Host.SetFocused(true);
        _world.Host.Step();
        Assert.Empty(reports);
    }

    [Fact]
    public void Destroy_calls_on_destroy_once_and_empties_every_list()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var destroyed = 0;
        // Subscribe adds no awake listener, so one is added here; all eight lists must start
        // filled for the emptying to prove anything.
        adaptor.awake += _ => { };
        Subscribe(adaptor, new List<string>());
        adaptor.onDestroy += _ => destroyed++;
        Assert.All(EventNames, n => Assert.True(ListenerCount(adaptor, n) > 0, n));

        EngineObject.DestroyImmediate(adaptor.SceneObject);

        Assert.Equal(1, destroyed);
        Assert.All(EventNames, n => Assert.Equal(0, ListenerCount(adaptor, n)));
    }

    [Fact]
    public void Lists_are_emptied_even_when_an_on_destroy_listener_throws()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var later = 0;
        adaptor.update += _ => { };
        adaptor.onDestroy += _ => throw new InvalidOperationException("listener failed");
        adaptor.onDestroy += _ => later++;

        EngineObject.DestroyImmediate(adaptor.SceneObject);

        // The exception ends the onDestroy raise before this listener's turn, yet the lists are
        // emptied and the error reaches the log instead of the caller of DestroyImmediate.
        Assert.Equal(0, later);
        Assert.All(EventNames, n => Assert.Equal(0, ListenerCount(adaptor, n)));
        Assert.Contains(_world.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("listener failed"));
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_remove_takes_one_out()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var calls = 0;
        // Held in a variable because -= removes by delegate equality, and a second lambda with the
        // same text need not be equal to the first.
        Action<LifecycleAdaptor> listener = _ => calls++;
        adaptor.update += listener;
        adaptor.update += listener;
        _world.Host.Step();
        Assert.Equal(2, calls);

        // The first frame adds 2 calls and this one adds 1, giving 3; once the second copy is gone
        // the total stays there.
        adaptor.update -= listener;
        _world.Host.Step();
        Assert.Equal(3, calls);

        adaptor.update -= listener;
        adaptor.update -= listener; // absent: ignored
        _world.Host.Step();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Remove_takes_out_the_most_recent_occurrence()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var order = new List<string>();
        Action<LifecycleAdaptor> a = _ => order.Add("a");
        Action<LifecycleAdaptor> b = _ => order.Add("b");
        adaptor.update += a;
        adaptor.update += b;
        adaptor.update += a;
        // From a, b, a the last a goes, leaving a, b. Removing the first one instead would give b,
        // a.
        adaptor.update -= a;
        _world.Host.Step();
        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Fact]
    public void Changes_during_a_raise_count_from_the_next_raise()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var order = new List<string>();
        Action<LifecycleAdaptor> late = _ => order.Add("late");
        Action<LifecycleAdaptor> added = _ => order.Add("added");
        adaptor.update += _ =>
        {
            order.Add("first");
            // Delegates are immutable, so the raise in progress keeps the list it started with:
            // "late" still runs in this frame and "added" does not.
            adaptor.update -= late;
            adaptor.update += added;
        };
        adaptor.update += late;

        _world.Host.Step();
        Assert.Equal(new[] { "first", "late" }, order);

        order.Clear();
        _world.Host.Step();
        // In this frame the first listener adds "added" a second time, but that copy too waits for
        // the next raise, so it is heard once.
        Assert.Equal(new[] { "first", "added" }, order);
    }

    [Fact]
    public void A_throwing_listener_stops_only_the_later_listeners_of_that_raise()
    {
        var adaptor = new SceneObject("holder").AddComponent<LifecycleAdaptor>();
        var before = 0;
        var after = 0;
        var throwNow = true;
        adaptor.update += _ => before++;
        adaptor.update += _ =>
        {
            if (throwNow) throw new InvalidOperationException("boom");
        };
        adaptor.update += _ => after++;

        _world.Host.Step();
        // The listener before the throwing one has run and the one after it has not. The next
        // frame brings (2, 1), so a throw does not unsubscribe anything.
        Assert.Equal((1, 0), (before, after));

        throwNow = false;
        _world.Host.Step();
        Assert.Equal((2, 1), (before, after));
        Assert.Contains(_world.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("boom"));
    }
}
