/*
 * Checks that WorldEventAdaptor turns engine callbacks on its scene object into events that other
 * code can subscribe to. Tests put the adaptor on an object, let physics steps, animation events
 * or direct calls reach it, and compare what the listeners wrote to _log or what the engine logged
 * as errors. The ClearEvent test works by reflection instead: it attaches a handler to each public
 * event and then looks at the private fields behind them. Cleared and Kept must therefore match
 * the event names exactly.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Physics;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class WorldEventAdaptorTests : IDisposable
{
    private readonly EngineWorld _world = new();
    private readonly List<string> _log = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Trigger_contacts_of_the_physics_steps_reach_the_adaptor_with_the_other_collider()
    {
        // Both objects stay at their starting position, so the colliders overlap from the first
        // step.
        var body = new SceneObject("body");
        var hitBox = body.AddComponent<CapsuleCollider>();
        hitBox.IsTrigger = true;
        var adaptor = body.AddComponent<WorldEventAdaptor>();
        adaptor.onTriggerEnter += (_, c) => _log.Add("enter " + c.SceneObject.Name);
        adaptor.onTriggerStay += (_, c) => _log.Add("stay " + c.SceneObject.Name);
        adaptor.onTriggerExit += (_, c) => _log.Add("exit " + c.SceneObject.Name);
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        // Each frame lasts one fixed physics step: the first gives the enter and the second the
        // stay. Moving the wall 5 units away ends the overlap, so the third step gives the exit.
        _world.Host.Step(2, PhysicsWorld.FixedDeltaTime);
        wall.Transform.LocalPosition = new Vector3(5, 0, 0);
        _world.Host.Step(1, PhysicsWorld.FixedDeltaTime);
        Assert.Equal(["enter wall", "stay wall", "exit wall"], _log);
    }

    /// <summary>
    /// The event's FunctionName picks the adaptor method to call. "OnAnimationEvent" reaches the
    /// listener with its parameters intact, while "Other" adds nothing to the log.
    /// </summary>
    [Fact]
    public void Animation_events_named_on_animation_event_are_raised()
    {
        var adaptor = new SceneObject("body").AddComponent<WorldEventAdaptor>();
        adaptor.onAnimationEvent += (_, e) => _log.Add($"{e.StringParameter} {e.FloatParameter}");
        AnimationEvents.Fire(adaptor.SceneObject, new AnimationEvent { FunctionName = "OnAnimationEvent", StringParameter = "hit", FloatParameter = 0.5f });
        AnimationEvents.Fire(adaptor.SceneObject, new AnimationEvent { FunctionName = "Other" });
        Assert.Equal(["hit 0.5"], _log);
    }

    /// <summary>Particles entering and leaving, and the events heard.</summary>
    [Theory]
    [InlineData(2, 0, "enter 2")]
    [InlineData(0, 1, "exit 1")]
    [InlineData(1, 3, "enter 1 exit 3")]
    [InlineData(0, 0, "")]
    public void The_particle_trigger_callback_raises_enter_and_exit_only_for_lists_that_are_not_empty(int entered, int left, string heard)
    {
        var fx = new SceneObject("fx");
        var system = fx.AddComponent<FakeParticleTriggers>();
        system.Entered.AddRange(Enumerable.Repeat(new TriggerParticle(Vector3.Zero, Vector3.UnitY, 1f), entered));
        system.Left.AddRange(Enumerable.Repeat(new TriggerParticle(Vector3.One, Vector3.UnitY, 1f), left));
        var adaptor = fx.AddComponent<WorldEventAdaptor>();
        List<TriggerParticle>? kept = null;
        adaptor.onParticleTriggerEnter += (_, list) =>
        {
            kept = list;
            _log.Add($"enter {list.Count}");
        };
        adaptor.onParticleTriggerExit += (_, list) => _log.Add($"exit {list.Count}");
        // Called twice to show that one callback leaves nothing behind for the next. With 1
        // entered and 3 left, the log holds "enter 1", "exit 3", "enter 1", "exit 3", which PairUp
        // folds into two equal entries.
        adaptor.OnParticleTrigger();
        adaptor.OnParticleTrigger();
        Assert.Equal(heard.Length == 0 ? [] : new[] { heard, heard }, PairUp(_log));
        if (entered > 0)
            Assert.Equal(entered, kept!.Count); // a fresh list each callback, safe to keep
    }

    /// <summary>
    /// Relies on both callbacks having logged the same number of events, so the middle of the log
    /// is the border between them: four entries split into two and two. An empty log gives an empty
    /// list, not two empty strings.
    /// </summary>
    private static List<string> PairUp(List<string> log)
    {
        // Each callback's events joined into one entry.
        var half = log.Count / 2;
        return log.Count == 0 ? [] : [string.Join(' ', log.Take(half)), string.Join(' ', log.Skip(half))];
    }

    [Fact]
    public void Setting_a_particle_trigger_collider_without_a_particle_system_logs_an_error_per_call()
    {
        var adaptor = new SceneObject("plain").AddComponent<WorldEventAdaptor>();
        var box = new SceneObject("zone").AddComponent<BoxCollider>();
        adaptor.SetParticleTriggerCollider(0, box);
        adaptor.SetParticleTriggerCollider(1, box);
        Assert.Equal(2, _world.Errors.Count(e => e.Contains("no particle system")));

        // The particle system is added only after the failed calls, so the adaptor must look for
        // it anew on each call. The collider then lands in the slot given by the index, and the
        // error count stays at 2.
        var system = adaptor.SceneObject.AddComponent<FakeParticleTriggers>();
        adaptor.SetParticleTriggerCollider(1, box);
        Assert.Same(box, system.Colliders[1]);
        Assert.Equal(2, _world.Errors.Count);
    }

    /// <summary>
    /// Names of the events that ClearEvent must empty. They double as field names for Field, so
    /// renaming an event means changing it here too.
    /// </summary>
    private static readonly string[] Cleared =
    [
        "onSdkCall", "onCollisionEnter", "onCollisionExit", "onCollisionStay", "onMouseDown", "onMouseDrag", "onMouseUp",
        "onMouseEnter", "onMouseOver", "onMouseExit",
    ];

    private static readonly string[] Kept =
        ["onTriggerEnter", "onTriggerExit", "onTriggerStay", "onAnimationEvent", "onParticleTriggerEnter", "onParticleTriggerExit"];

    [Fact]
    public void Clear_event_empties_the_ten_events_and_keeps_the_trigger_animation_and_particle_events()
    {
        var adaptor = new SceneObject("body").AddComponent<WorldEventAdaptor>();
        // A handler goes on each event first, since a field that was null from the start would
        // prove nothing about ClearEvent.
        foreach (var e in typeof(WorldEventAdaptor).GetEvents())
        {
            var args = e.EventHandlerType!.GetGenericArguments();
            // The handler type's number of generic arguments selects the matching Ignore overload,
            // which is then closed over the same types. Single throws if no overload or more than
            // one fits, so an event with three arguments would need a further Ignore.
            var ignore = typeof(WorldEventAdaptorTests).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
                .Single(m => m.Name == nameof(Ignore) && m.GetGenericArguments().Length == args.Length);
            e.AddEventHandler(adaptor, Delegate.CreateDelegate(e.EventHandlerType, ignore.MakeGenericMethod(args)));
        }

        adaptor.ClearEvent();
        foreach (var name in Cleared)
            Assert.Null(Field(adaptor, name));
        foreach (var name in Kept)
            Assert.NotNull(Field(adaptor, name));
    }

    /// <summary>
    /// Calls the callbacks directly with no subscriber attached. The object has no particle system
    /// either, and OnParticleTrigger must pass over that without logging an error, unlike
    /// SetParticleTriggerCollider.
    /// </summary>
    [Fact]
    public void Events_without_listeners_are_skipped_without_error()
    {
        var adaptor = new SceneObject("body").AddComponent<WorldEventAdaptor>();
        var other = new SceneObject("o").AddComponent<SphereCollider>();
        adaptor.OnTriggerEnter(other);
        adaptor.OnMouseDown();
        adaptor.OnCollisionEnter(new Collision(other, Vector3.Zero, Vector3.UnitY));
        adaptor.OnAnimationEvent(new AnimationEvent());
        adaptor.OnParticleTrigger();
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// A field-like event keeps its handlers in a private field of the same name, which is null
    /// when there are none. A name without such a field makes the lookup fail with a null
    /// reference.
    /// </summary>
    private static object? Field(WorldEventAdaptor a, string name) =>
        typeof(WorldEventAdaptor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(a);

    /// <summary>
    /// Found by name through reflection in the ClearEvent test, so it has no direct caller. Each
    /// overload must keep a different number of type parameters.
    /// </summary>
    private static void Ignore<T1>(T1 a)
    {
    }

    private static void Ignore<T1, T2>(T1 a, T2 b)
    {
    }
}
