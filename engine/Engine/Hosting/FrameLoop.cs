using Engine.Diagnostics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine one frame at a time, in one fixed order that every host shares:
/// <list type="number">
/// <item><description><see cref="FramePhase.BeginFrame"/>: time advances from the host's clock
/// (<see cref="Time"/>); pause and focus changes reported since the last frame reach every behaviour that is on
/// (OnApplicationPause first, then OnApplicationFocus).</description></item>
/// <item><description><see cref="FramePhase.Input"/>: the host's <see cref="Engine.InputState"/> is latched into
/// <see cref="Engine.Input"/>.</description></item>
/// <item><description><see cref="FramePhase.Physics"/>: the physics stand-in's fixed steps, each running FixedUpdate
/// of the started behaviours that are on (in creation order) and then finding its trigger contacts.</description></item>
/// <item><description><see cref="FramePhase.UIPointer"/>: UI pointer dispatch: the primary pointer button and
/// the keys press buttons (<see cref="Button"/>).</description></item>
/// <item><description><see cref="FramePhase.Update"/>: Start for the behaviours that are on and not yet started
/// (those that became due before this pass; a behaviour added during Start or Update starts next frame), then
/// Update of the started behaviours that are on, in creation order.</description></item>
/// <item><description><see cref="FramePhase.Routines"/>: scene unloads and loads take their step
/// (<see cref="Assets.SceneLoader"/>), then the routines that are due take their next step, in start
/// order.</description></item>
/// <item><description><see cref="FramePhase.Animation"/>: animation and its events (handlers only).</description></item>
/// <item><description><see cref="FramePhase.LateUpdate"/>: LateUpdate of the started behaviours that are on, in
/// creation order, then the camera rig's brains (<see cref="CameraRig.RigBrain"/>).</description></item>
/// <item><description><see cref="FramePhase.Tweens"/>: every tween made before the phase takes a step
/// (<see cref="Tweener"/>).</description></item>
/// <item><description><see cref="FramePhase.Render"/>: drawing, 3D cameras then UI (handlers only; a headless
/// host adds none).</description></item>
/// <item><description><see cref="FramePhase.EndOfFrame"/>: the destroys requested with
/// <see cref="EngineObject.Destroy"/> before this phase run.</description></item>
/// </list>
/// Handlers added with <see cref="AddPhaseHandler"/> run after the engine's own work of their phase, in the order
/// they were added. An exception from a handler or a callback is logged and the frame goes on. A steady frame
/// allocates nothing here: the passes walk reused snapshots by index, and the handler lists are copied only when
/// they change.
/// </summary>
public sealed class FrameLoop
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private double _waited;

    private readonly Action[][] _handlers = new Action[PhaseCount][];
    private Behaviour[] _snapshot = new Behaviour[256];
    private bool _inFrame;
    private bool _paused;
    private bool _focused;
    private readonly Action _fixedPass;

    /// <summary>Makes this loop the one that drives the current engine world, with time taken from <paramref name="clock"/>.</summary>
    public FrameLoop(IClock clock, InputState input)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(input);
        Clock = clock;
        InputState = input;
        _fixedPass = FixedPass;
        for (var i = 0; i < PhaseCount; i++)
            _handlers[i] = Array.Empty<Action>();
        _paused = Application.IsPaused;
        _focused = Application.IsFocused;
        World.Clock = clock;
        World.Loop = this;
        Time.StartClock(clock.Now);
        Application.MainThreadId = Environment.CurrentManagedThreadId;
        Application.IsPlaying = true;
    }

    public IClock Clock { get; }

    public InputState InputState { get; }

    /// <summary>True once <see cref="Application.Quit"/> was called; the host stops after the frame.</summary>
    public bool QuitRequested => Application.QuitRequested;

    /// <summary>True after <see cref="Shutdown"/>; no frame runs any more.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>
    /// Adds a handler to a phase. A handler added twice runs twice. Adding or removing during a frame takes effect
    /// from the next time the phase runs.
    /// </summary>
    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = _handlers[PhaseIndex(phase)];
        var grown = new Action[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        _handlers[(int)phase] = grown;
    }

    /// <summary>Removes the most recently added occurrence of the handler; false when it was not there.</summary>
    public bool RemovePhaseHandler(FramePhase phase, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = _handlers[PhaseIndex(phase)];
        var at = Array.LastIndexOf(list, handler);
        if (at < 0)
            return false;
        var shrunk = new Action[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        _handlers[(int)phase] = shrunk;
        return true;
    }

    /// <summary>Reports that the application was paused or resumed; behaviours hear of it at the start of the next frame.</summary>
    public void SetPaused(bool paused) => _paused = paused;

    /// <summary>Reports that the application gained or lost focus; behaviours hear of it at the start of the next frame.</summary>
    public void SetFocused(bool focused) => _focused = focused;

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
    }

    /// <summary>
    /// Ends the run: every scene object of every loaded scene is destroyed at once, so that every OnDestroy runs,
    /// and <see cref="Application.IsPlaying"/> turns false. A second call does nothing, and neither does a call on
    /// a loop that no longer drives the world.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown)
            return;
        IsShutDown = true;
        if (!ReferenceEquals(World.Loop, this))
            return;
        Assets.SceneLoader.AbandonAll();
        foreach (var scene in SceneManager.Loaded.ToArray())
            SceneManager.DestroyRoots(scene);
        Application.IsPlaying = false;
    }

    /// <summary>Runs one frame, all phases in order.</summary>
    public void RunFrame()
    {
        if (!ReferenceEquals(World.Loop, this))
            throw new InvalidOperationException("This frame loop no longer drives the engine world: the world was reset or another loop took over.");
        if (IsShutDown)
            throw new InvalidOperationException("This frame loop has been shut down.");
        if (_inFrame)
            throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        _inFrame = true;
        var frameStart = Clock.Now;
        _waited = 0.0;
        try
        {
            Time.BeginFrame(frameStart);
            DeliverPauseAndFocus();
            RunHandlers(FramePhase.BeginFrame);

            Input.Latch(InputState);
            RunHandlers(FramePhase.Input);

            Physics.PhysicsWorld.Simulate(Time.DeltaTime, _fixedPass);
            RunHandlers(FramePhase.Physics);
            UIPointerDispatch.Run();
            UIPointerEvents.Run();
            Physics.ColliderPointerDispatch.Run();
            RunHandlers(FramePhase.UIPointer);

            StartPass();
            UpdatePass(late: false);
            RunHandlers(FramePhase.Update);

            Assets.SceneLoader.Step();
            Routine.RunScheduled();
            RunHandlers(FramePhase.Routines);

            RunHandlers(FramePhase.Animation);

            UpdatePass(late: true);
            CameraRig.RigBrain.StepLate();
            RunHandlers(FramePhase.LateUpdate);

            Tweener.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            RunHandlers(FramePhase.Tweens);
            RunHandlers(FramePhase.Render);

            DeferredDestroys();
            RunHandlers(FramePhase.EndOfFrame);
        }
        finally
        {
            _inFrame = false;
            Time.EndFrame(Clock.Now - frameStart - _waited, _waited);
        }
    }

    /// <summary>Tells the loop that the current frame waited this long (for the display); it does not count as the frame's work.</summary>
    public void ReportWait(double seconds)
    {
        if (seconds > 0.0 && double.IsFinite(seconds))
            _waited += seconds;
    }

    private static int PhaseIndex(FramePhase phase)
    {
        if ((uint)phase >= (uint)PhaseCount)
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase.");
        return (int)phase;
    }

    private static void DeferredDestroys()
    {
        var timed = World.TimedDestroys;
        for (var i = timed.Count - 1; i >= 0; i--)
        {
            if (timed[i].Due <= Time.TimeSinceStartExact)
            {
                EngineObject.Destroy(timed[i].Target);
                timed.RemoveAt(i);
            }
        }

        var queue = World.DestroyQueue;
        // Destroys requested by OnDestroy callbacks of this pass wait for the next frame, so a pass always ends.
        var count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            var obj = queue[i];
            obj.DestroyQueued = false;
            if (!obj.IsDestroyed)
                obj.DestroyNow();
        }

        queue.RemoveRange(0, count);
        if (World.BehavioursDirty)
        {
            World.Behaviours.RemoveAll(static b => b.IsDestroyed);
            World.BehavioursDirty = false;
        }
    }

    private void RunHandlers(FramePhase phase)
    {
        var handlers = _handlers[(int)phase];
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void DeliverPauseAndFocus()
    {
        var pauseChanged = _paused != Application.IsPaused;
        var focusChanged = _focused != Application.IsFocused;
        if (!pauseChanged && !focusChanged)
            return;
        Application.IsPaused = _paused;
        Application.IsFocused = _focused;
        var count = TakeSnapshot(World.Behaviours);
        if (pauseChanged)
        {
            for (var i = 0; i < count; i++)
                _snapshot[i].DeliverPause(_paused);
        }

        if (focusChanged)
        {
            for (var i = 0; i < count; i++)
                _snapshot[i].DeliverFocus(_focused);
        }

        Array.Clear(_snapshot, 0, count);
    }

    private void StartPass()
    {
        var pending = World.PendingStart;
        if (pending.Count == 0)
            return;
        var count = TakeSnapshot(pending);
        pending.RemoveRange(0, count);
        for (var i = 0; i < count; i++)
            _snapshot[i].TryStart();
        Array.Clear(_snapshot, 0, count);
    }

    private void FixedPass()
    {
        var count = TakeSnapshot(World.Behaviours);
        for (var i = 0; i < count; i++)
            _snapshot[i].RunFixedUpdate();
        Array.Clear(_snapshot, 0, count);
    }

    private void UpdatePass(bool late)
    {
        var count = TakeSnapshot(World.Behaviours);
        for (var i = 0; i < count; i++)
        {
            if (late)
                _snapshot[i].RunLateUpdate();
            else
                _snapshot[i].RunUpdate();
        }

        // Let go of the references, so that destroyed behaviours are not kept alive by the snapshot.
        Array.Clear(_snapshot, 0, count);
    }

    private int TakeSnapshot(List<Behaviour> list)
    {
        var count = list.Count;
        if (_snapshot.Length < count)
            _snapshot = new Behaviour[Math.Max(count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return count;
    }
}
