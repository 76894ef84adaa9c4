using System.Collections;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// A component with an enabled flag, lifecycle callbacks and routines.
/// <para>
/// Lifecycle: <see cref="Awake"/> runs inside <see cref="SceneObject.AddComponent{T}"/>, before anything else; when
/// the scene object is inactive at that moment, Awake waits until the object first becomes active in the hierarchy.
/// <see cref="OnEnable"/> and <see cref="OnDisable"/> follow every change of "enabled and active in the hierarchy".
/// <see cref="Start"/> runs once, at the beginning of the next Update phase in which the behaviour is active and
/// enabled, so a behaviour added during Update starts in the next frame. <see cref="Update"/> and
/// <see cref="LateUpdate"/> run every frame for started, active and enabled behaviours, in creation order.
/// <see cref="FixedUpdate"/> runs for the same behaviours once per fixed physics step, before the step finds its
/// trigger contacts (so zero or more times a frame, ahead of that frame's Start and Update pass); the step's length
/// is <see cref="Physics.PhysicsWorld.FixedDeltaTime"/>.
/// <see cref="OnDestroy"/> runs for every behaviour that is destroyed, whether it ever woke or not.
/// </para>
/// <para>An exception thrown by a callback is logged and the engine goes on with the next behaviour.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _isOn;
    private bool _started;
    private bool _pendingStart;
    private bool _destroying;

    /// <summary>
    /// Whether the behaviour takes part in the frame. Turning it off calls OnDisable (when it was on) but does not
    /// stop its routines; only an inactive scene object or a destroy ends them.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled, on a scene object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroying && !IsDestroyed && SceneObject.IsLiveAndActive;

    internal bool IsStarted => _started;

    internal int RoutineCount { get; set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>
    /// Starts a routine on this behaviour. Its first step runs at once, inside this call; later steps run in the
    /// routine phase of the frame. Yield null (or any plain value) to go on next frame, an <see cref="IWaitObject"/>
    /// to wait until it stops asking, another enumerator to run it nested, or a <see cref="Routine"/> to wait for it.
    /// On a destroyed behaviour or an inactive scene object nothing runs: the error is logged and the returned
    /// routine is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || _destroying)
        {
            Log.Error($"Routine not started: the behaviour {GetType().Name} on '{Name}' has been destroyed.");
            return Routine.Done(this);
        }

        if (!SceneObject.IsLiveAndActive)
        {
            Log.Error($"Routine not started: the scene object '{Name}' is inactive.");
            return Routine.Done(this);
        }

        var handle = new Routine(this, routine);
        World.Routines.Add(handle);
        RoutineCount++;
        handle.Advance();
        return handle;
    }

    /// <summary>Ends one of this behaviour's routines; works from inside that routine too. A finished routine or one of another behaviour is ignored.</summary>
    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (ReferenceEquals(routine.Owner, this))
            routine.End();
    }

    public void StopAllRoutines()
    {
        if (RoutineCount == 0)
            return;
        var routines = World.Routines;
        for (var i = 0; i < routines.Count && RoutineCount > 0; i++)
        {
            var r = routines[i];
            if (ReferenceEquals(r.Owner, this))
                r.End();
        }
    }

    internal override void Attached()
    {
        World.Behaviours.Add(this);
        Refresh();
    }

    /// <summary>
    /// Brings the callbacks in line with the current state: Awake when the object is active for the first time, then
    /// OnEnable or OnDisable when "on" changed. It reads the state again after each callback, so a callback that
    /// changes the state (or calls back into here) leaves the behaviour consistent.
    /// </summary>
    internal void Refresh()
    {
        if (_destroying || IsDestroyed)
            return;
        var active = SceneObject.IsLiveAndActive;
        if (!active && RoutineCount > 0)
            StopAllRoutines();
        if (active && !_awoken)
        {
            _awoken = true;
            Invoke(LifecycleCallback.Awake);
            if (_destroying || IsDestroyed)
                return;
        }

        var on = _awoken && _enabled && SceneObject.IsLiveAndActive;
        if (on == _isOn)
            return;
        _isOn = on;
        if (on)
        {
            if (!_started && !_pendingStart)
            {
                _pendingStart = true;
                World.PendingStart.Add(this);
            }

            EngineEnabled();
            Invoke(LifecycleCallback.OnEnable);
        }
        else
        {
            EngineDisabled();
            Invoke(LifecycleCallback.OnDisable);
        }
    }

    /// <summary>First half of a destroy: OnDisable (when on) and the end of every routine.</summary>
    internal void BeginDestroy()
    {
        if (_destroying || IsDestroyed)
            return;
        _destroying = true;
        if (_isOn)
        {
            _isOn = false;
            EngineDisabled();
            Invoke(LifecycleCallback.OnDisable);
        }

        StopAllRoutines();
    }

    /// <summary>Second half of a destroy: OnDestroy. The caller marks the behaviour destroyed afterwards.</summary>
    internal void FinishDestroy()
    {
        if (IsDestroyed)
            return;
        Invoke(LifecycleCallback.OnDestroy);
        StopAllRoutines(); // OnDestroy may have tried to start one
        World.BehavioursDirty = true;
    }

    internal override void DestroyNow()
    {
        if (_destroying || IsDestroyed)
            return;
        BeginDestroy();
        FinishDestroy();
        SceneObject.RemoveComponent(this);
        MarkDestroyed();
    }

    /// <summary>Start, when the behaviour is on; returns false when it is not and must wait for its next enable.</summary>
    internal bool TryStart()
    {
        _pendingStart = false;
        if (_started || IsDestroyed || _destroying)
            return true;
        if (!_isOn)
            return false;
        _started = true;
        Invoke(LifecycleCallback.Start);
        return true;
    }

    internal void RunFixedUpdate()
    {
        if (_started && _isOn && !IsDestroyed)
            Invoke(LifecycleCallback.FixedUpdate);
    }

    internal void RunUpdate()
    {
        if (_started && _isOn && !IsDestroyed)
            Invoke(LifecycleCallback.Update);
    }

    internal void RunLateUpdate()
    {
        if (_started && _isOn && !IsDestroyed)
            Invoke(LifecycleCallback.LateUpdate);
    }

    internal void DeliverPause(bool paused)
    {
        if (!_isOn || IsDestroyed)
            return;
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void DeliverFocus(bool focused)
    {
        if (!_isOn || IsDestroyed)
            return;
        try
        {
            OnApplicationFocus(focused);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Engine bookkeeping when the behaviour turns on, before its OnEnable; subclasses cannot skip it by overriding OnEnable.</summary>
    internal virtual void EngineEnabled()
    {
    }

    /// <summary>Engine bookkeeping when the behaviour turns off, before its OnDisable.</summary>
    internal virtual void EngineDisabled()
    {
    }

    /// <summary>
    /// One call site for every callback, so that each is guarded the same way and no delegate is made per call
    /// (the Update pass must not allocate).
    /// </summary>
    private void Invoke(LifecycleCallback which)
    {
        try
        {
            switch (which)
            {
                case LifecycleCallback.Awake:
                    Awake();
                    break;
                case LifecycleCallback.OnEnable:
                    OnEnable();
                    break;
                case LifecycleCallback.Start:
                    Start();
                    break;
                case LifecycleCallback.FixedUpdate:
                    FixedUpdate();
                    break;
                case LifecycleCallback.Update:
                    Update();
                    break;
                case LifecycleCallback.LateUpdate:
                    LateUpdate();
                    break;
                case LifecycleCallback.OnDisable:
                    OnDisable();
                    break;
                case LifecycleCallback.OnDestroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
