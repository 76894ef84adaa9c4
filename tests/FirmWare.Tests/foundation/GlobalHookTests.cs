/*
 * Covers the process-wide hooks: the shared LifecycleAdaptor behind GlobalAdaptor, the singletons
 * created on demand under SingletonRoot, and the escape and quit signals. The tests destroy pieces
 * of this static state and read the same accessors again, expecting a live replacement and not the
 * dead object. Each test starts from a new EngineWorld, which resets that state.
 */
using Engine;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class GlobalHookTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Probe : SingletonBehaviour<Probe>;

    [Fact]
    public void Shared_adaptor_is_one_until_destroyed_then_a_new_empty_one()
    {
        var first = GlobalAdaptor.lifecycleAdaptor;
        Assert.Same(first, GlobalAdaptor.lifecycleAdaptor);
        Assert.Same(GlobalAdaptor.Instance.SceneObject, first.SceneObject);

        var calls = 0;
        // Left subscribed on purpose: the count staying at 1 after the replacement shows that
        // listeners are not carried over to the new adaptor.
        first.update += _ => calls++;
        _world.Host.Step();
        Assert.Equal(1, calls);

        EngineObject.DestroyImmediate(first);
        var second = GlobalAdaptor.lifecycleAdaptor;
        Assert.NotSame(first, second);
        _world.Host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Singletons_live_under_the_root_named_after_their_type()
    {
        var probe = Probe.Instance;
        Assert.Equal("Probe", probe.SceneObject.Name);
        Assert.Same(SingletonRoot.Root.Transform, probe.Transform.Parent);
        Assert.Equal("#SingletonRoot", SingletonRoot.Root.Name);
        Assert.Null(SingletonRoot.Root.Transform.Parent);
        Assert.Same(probe, Probe.Instance);
    }

    [Fact]
    public void An_existing_component_under_the_root_is_taken_instead_of_a_new_one()
    {
        // The component sits two levels below the root on an object not named after its type, so
        // the search has to go by component and through all depths.
        var deep = new SceneObject("somewhere");
        deep.Transform.SetParent(SingletonRoot.Root.Transform, false);
        var nested = new SceneObject("deeper");
        nested.Transform.SetParent(deep.Transform, false);
        var existing = nested.AddComponent<Probe>();

        Assert.Same(existing, Probe.Instance);
        // A lookup that had also created its own object would have left one under this path.
        Assert.Null(SceneObject.Find("#SingletonRoot/Probe"));
    }

    [Fact]
    public void A_destroyed_root_gives_a_new_root_and_a_new_instance()
    {
        var oldRoot = SingletonRoot.Root;
        var oldProbe = Probe.Instance;
        EngineObject.DestroyImmediate(oldRoot);

        var newProbe = Probe.Instance;
        Assert.NotSame(oldProbe, newProbe);
        Assert.NotSame(oldRoot, SingletonRoot.Root);
        Assert.True(EngineObject.IsAlive(SingletonRoot.Root));
        Assert.Same(SingletonRoot.Root.Transform, newProbe.Transform.Parent);
    }

    [Fact]
    public void Escape_is_reported_in_the_frame_it_goes_down_only()
    {
        var count = 0;
        GlobalAdaptor.onEscape += () => count++;
        // Reading Instance brings the component into being before the key moves.
        _ = GlobalAdaptor.Instance;
        _world.Host.Step();
        _world.Host.Input.SetKey(Key.Escape, true);
        _world.Host.Step();
        // The key stays down for three more frames, which must not count as new presses.
        _world.Host.Step(3);
        Assert.Equal(1, count);
        _world.Host.Input.SetKey(Key.Escape, false);
        // A frame has to see the key up, or the next press would be no change.
        _world.Host.Step();
        _world.Host.Input.SetKey(Key.Escape, true);
        _world.Host.Step();
        Assert.Equal(2, count);
    }

    [Fact]
    public void Quit_raises_the_shared_on_destroy_once()
    {
        var destroyed = 0;
        GlobalAdaptor.lifecycleAdaptor.onDestroy += _ => destroyed++;
        _world.Host.Step();
        _world.Host.Quit();
        Assert.Equal(1, destroyed);
    }
}
