using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Turns the engine's lifecycle callbacks of its scene object into events, so that code which is
/// not a component can hang per-frame, late-frame, pause and shutdown work on a scene object.
/// </summary>
/// <remarks>
/// The events are plain multicast delegates, which gives exactly the listener rules the system
/// relies on: listeners run in the order they were added, one added twice runs twice, remove
/// takes out the most recent occurrence and ignores an absent listener, and a change made while
/// an event is raised counts from the next raise (the raise walks the list it started with).
/// A listener that throws ends that raise; the engine logs the error.
/// </remarks>
public class LifecycleAdaptor : Behaviour
{
    public event Action<LifecycleAdaptor>? awake;
    public event Action<LifecycleAdaptor>? start;
    public event Action<LifecycleAdaptor>? update;
    public event Action<LifecycleAdaptor>? lateUpdate;
    public event Action<LifecycleAdaptor>? onEnable;
    public event Action<LifecycleAdaptor>? onDisable;
    public event Action<LifecycleAdaptor>? onDestroy;
    public event Action<bool>? onApplicationPause;

    // The creation moment belongs to OnCreated, so that subclasses cannot skip the awake event by
    // handling the engine's creation callback themselves.
    protected sealed override void Awake() => OnCreated();

    /// <summary>The creation hook; raises <see cref="awake"/>. Overrides call it first.</summary>
    protected virtual void OnCreated() => awake?.Invoke(this);

    protected override void Start() => start?.Invoke(this);

    protected override void OnEnable() => onEnable?.Invoke(this);

    protected override void OnDisable() => onDisable?.Invoke(this);

    protected override void Update() => update?.Invoke(this);

    protected override void LateUpdate() => lateUpdate?.Invoke(this);

    /// <summary>
    /// Raises <see cref="onDestroy"/>, then empties every list. The lists are emptied even when a
    /// listener throws, so that no listener outlives the component.
    /// </summary>
    protected override void OnDestroy()
    {
        try
        {
            onDestroy?.Invoke(this);
        }
        finally
        {
            ClearEvent();
        }
    }

    // Only a real pause or resume is reported. A focus change is not: the listeners read true as
    // the start of a pause, and the desktop loses focus without pausing the game.
    protected override void OnApplicationPause(bool paused) => onApplicationPause?.Invoke(paused);

    /// <summary>Empties all eight listener lists. Subclasses with events of their own empty theirs too.</summary>
    public virtual void ClearEvent()
    {
        awake = null;
        start = null;
        update = null;
        lateUpdate = null;
        onEnable = null;
        onDisable = null;
        onDestroy = null;
        onApplicationPause = null;
    }
}
