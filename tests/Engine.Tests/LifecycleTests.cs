/*
 * Pins down when and in which order behaviours receive their callbacks, and what destroying,
 * disabling and adding do to that order. Tests build scene objects, advance time with Host.Step
 * and compare the lines that Probe components leave in the shared Journal. Journal.Take empties
 * the list, so each comparison covers only what happened since the previous Take or Clear. The
 * small behaviours at the end provoke special cases, such as throwing, spawning or destroying from
 * inside a callback.
 */
using Engine.Diagnostics;

namespace Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Callbacks_follow_add_frames_disable_enable_and_deferred_destroy()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal.Take());

        Host.Step(2);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], Journal.Take());

        probe.Enabled = false;
        Host.Step();
        Assert.Equal(["a.OnDisable"], Journal.Take());

        probe.Enabled = true;
        Host.Step();
        // Enabling again repeats OnEnable but neither Awake nor Start.
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], Journal.Take());

        // Destroy only queues the object: it stays alive and silent until the next step, whose
        // Update and LateUpdate still run before OnDisable and OnDestroy.
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.IsAlive(obj));
        Assert.Empty(Journal.Take());
        Host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Journal.Take());
        Assert.True(obj.IsAbsent());
        Assert.True(probe.IsAbsent());

        Host.Step();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void DestroyImmediate_runs_the_callbacks_at_once()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        Host.Step();
        Journal.Clear();

        EngineObject.DestroyImmediate(probe);

        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Journal.Take());
        Assert.True(probe.IsDestroyed);
        // Only the component goes; its object lives on and no longer lists it.
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_of_an_inactive_object()
    {
        var obj = new SceneObject("a");
        // The object must be inactive before the component is added, otherwise Awake would run
        // within AddComponent.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        Host.Step();
        Assert.Empty(Journal.Take());

        obj.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal.Take());
        Host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void A_disabled_behaviour_wakes_with_its_object_but_starts_only_once_enabled()
    {
        var obj = new SceneObject("a");
        // Inactive first, then disabled, then active: this way the behaviour is already disabled
        // when its object first becomes active, and only Awake may run.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Enabled = false;
        obj.SetActive(true);
        Host.Step();
        Assert.Equal(["a.Awake"], Journal.Take());

        probe.Enabled = true;
        Host.Step(2);
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_in_the_next_frame()
    {
        new SceneObject("s").AddComponent<Spawner>();
        Host.Step();
        // The child is woken inside the spawner's Update but gets no Start, Update or LateUpdate
        // in that same frame. Spawner itself writes no lines.
        Assert.Equal(["child.Awake", "child.OnEnable"], Journal.Take());

        Host.Step();
        Assert.Equal(["child.Start", "child.Update", "child.LateUpdate"], Journal.Take());
        Assert.Single(SceneManager.ActiveScene.RootObjects, o => o.Name == "child");
    }

    [Fact]
    public void Update_runs_in_creation_order_across_objects()
    {
        var b = new SceneObject("b");
        var a = new SceneObject("a");
        // Object b is older than a, but a gets its component first. The expected order a, b, c
        // therefore shows that the age of the component decides, not that of the object or its
        // place in the hierarchy.
        a.AddComponent<Probe>();
        b.AddComponent<Probe>();
        var c = new SceneObject("c");
        c.Transform.SetParent(b.Transform);
        c.AddComponent<Probe>();
        Host.Step();
        Journal.Clear();

        Host.Step();

        // LateUpdate begins only after the last Update of the frame.
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_next_behaviour_still_runs()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();

        Host.Step();

        Assert.Equal(["good.Awake", "good.OnEnable", "good.Start", "good.Update", "good.LateUpdate"], Journal.Take());
        // One error each from Awake, Start and Update: a failed Awake does not keep the later
        // callbacks from being called.
        Assert.Equal(3, Errors.Count(e => e.Contains("thrown from", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_a_tree_disables_everything_parent_first_then_destroys_parent_first()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        // Adding the probe enables it and this line disables it again, so its OnDisable is already
        // past when the tree goes; it adds only the second "child.OnDestroy".
        child.AddComponent<Probe>().Enabled = false;
        var grandchild = new SceneObject("grand");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.AddComponent<Probe>();
        var sleeper = new SceneObject("sleeper");
        // Made inactive before its probe is added, so that probe never wakes. It gets no
        // OnDisable, yet OnDestroy still reaches it.
        sleeper.SetActive(false);
        sleeper.Transform.SetParent(child.Transform);
        sleeper.AddComponent<Probe>();
        Journal.Clear();

        EngineObject.DestroyImmediate(root);

        // Three OnDisable lines for the enabled probes come before the first of five OnDestroy
        // lines, so the tree is walked twice, not object by object.
        Assert.Equal(
            [
                "root.OnDisable", "child.OnDisable", "grand.OnDisable",
                "root.OnDestroy", "child.OnDestroy", "child.OnDestroy", "grand.OnDestroy", "sleeper.OnDestroy",
            ],
            Journal.Take());
        Assert.All(new[] { root, child, grandchild, sleeper }, o => Assert.True(o.IsAbsent()));
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void OnDestroy_still_sees_the_parent_and_children_it_tears_down()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var watcher = child.AddComponent<ParentWatcher>();

        EngineObject.DestroyImmediate(root);

        // The watcher noted these values inside its own OnDestroy, when the parent link still had
        // to be intact even though the root was the one being destroyed.
        Assert.Equal("root", watcher.ParentSeen);
        Assert.False(watcher.ParentWasDestroyed);
    }

    [Fact]
    public void A_behaviour_destroyed_at_once_during_Update_gets_no_more_callbacks_that_frame()
    {
        // The killer is created before the victim's probe, so its Update comes first. Both have
        // started by then, hence "victim.Start" without a "victim.Update".
        var killer = new SceneObject("killer").AddComponent<Killer>();
        var victim = new SceneObject("victim");
        victim.AddComponent<Probe>();
        killer.Victim = victim;
        Host.Step();

        Assert.Equal(["victim.Awake", "victim.OnEnable", "victim.Start", "victim.OnDisable", "victim.OnDestroy"], Journal.Take());
        // The killer runs again and passes an object that is already destroyed, which must bring
        // no further callbacks.
        Host.Step();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Components_cannot_be_made_with_new()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new Probe());
        Assert.Contains("AddComponent", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(RectTransform))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(string))]
    public void AddComponent_refuses_types_that_are_not_addable(Type type)
    {
        var obj = new SceneObject("a");
        Assert.Throws<ArgumentException>(() => obj.AddComponent(type));
        // The one component left is the object's transform, so a refused type leaves nothing
        // behind.
        Assert.Single(obj.GetComponents<Component>());
    }

    [Fact]
    public void Graphics_need_a_rectangle_transform()
    {
        var plain = new SceneObject("plain");
        Assert.Throws<InvalidOperationException>(() => plain.AddComponent<UI.Image>());
        // Naming RectTransform in the constructor gives the object that transform instead of the
        // plain one, which Image requires.
        var rect = new SceneObject("rect", typeof(RectTransform), typeof(UI.Image));
        Assert.NotNull(rect.GetComponent<UI.Image>());
        Assert.IsType<RectTransform>(rect.Transform);
    }

    [Fact]
    public void A_component_constructor_failure_reaches_the_caller_unwrapped()
    {
        var obj = new SceneObject("a");
        // Assert.Throws wants the exact type, so a reflection wrapper such as
        // TargetInvocationException would fail here.
        Assert.Throws<FormatException>(() => obj.AddComponent<BrokenConstructor>());
        Assert.Single(obj.GetComponents<Component>());
    }

    [Fact]
    public void Destroy_requested_during_OnDestroy_waits_for_the_next_frame()
    {
        var other = new SceneObject("other");
        other.AddComponent<Probe>();
        var first = new SceneObject("first").AddComponent<DestroyOnDestroy>();
        first.Target = other;
        // The step handles this request and thereby runs OnDestroy, which queues the other object.
        // That new request must not join the round in progress, so the other object survives until
        // the second step.
        EngineObject.Destroy(first.SceneObject);
        Host.Step();
        Assert.True(first.IsAbsent());
        Assert.True(EngineObject.IsAlive(other));

        Host.Step();
        Assert.True(other.IsAbsent());
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        var obj = new SceneObject("a");
        EngineObject.DestroyImmediate(obj.Transform);
        EngineObject.Destroy(obj.Transform);
        Host.Step();
        Assert.True(EngineObject.IsAlive(obj.Transform));
        // Both calls are refused with a logged error each instead of an exception.
        Assert.Equal(2, LogLines.Lines.Count(l => l.Severity == LogSeverity.Error));
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Update runs every frame; without this flag each step would add another child.
        /// </summary>
        private bool _spawned;

        protected override void Update()
        {
            if (_spawned)
                return;
            _spawned = true;
            new SceneObject("child").AddComponent<Probe>();
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("thrown from Awake");

        protected override void Start() => throw new InvalidOperationException("thrown from Start");

        protected override void Update() => throw new InvalidOperationException("thrown from Update");
    }

    private sealed class ParentWatcher : Behaviour
    {
        public string? ParentSeen { get; private set; }

        public bool ParentWasDestroyed { get; private set; }

        protected override void OnDestroy()
        {
            ParentSeen = Transform.Parent?.Name;
            // A missing parent counts as destroyed, so the test cannot pass merely because the
            // link was already cut.
            ParentWasDestroyed = Transform.Parent?.IsDestroyed ?? true;
        }
    }

    private sealed class BrokenConstructor : Behaviour
    {
        public BrokenConstructor() => throw new FormatException("bad");
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Victim { get; set; }

        protected override void Update() => DestroyImmediate(Victim);
    }

    private sealed class DestroyOnDestroy : Behaviour
    {
        public SceneObject? Target { get; set; }

        protected override void OnDestroy() => Destroy(Target);
    }
}
