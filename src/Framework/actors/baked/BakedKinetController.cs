using Engine;
using Engine.Assets;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Plays the animation of a character whose skeleton is baked into a bone texture: its own small state machine
/// (<see cref="StateMachineRunner"/>) instead of the engine's animator, stepped by the character's per-frame event on
/// the real clock. Each frame leaves <see cref="ToCommit"/>: the frame to show, the frame faded out of and the fade
/// weight; <see cref="Commit"/> turns them into a render wrapper's per-instance values. Whoever draws the character
/// calls <see cref="Commit"/> after the frame's updates. Main thread only.
/// </summary>
public sealed partial class BakedKinetController : AnimatorController
{
    private readonly Action _onUpdate;
    private readonly Action _onDestroyed;
    private int _lockedFrame = -1;

    /// <summary>Makes a controller over loaded data; the first controller of a file asks for its bone texture.</summary>
    public BakedKinetController(Appearence appearence, BakedKinetData bakedData, string? initState)
    {
        ArgumentNullException.ThrowIfNull(appearence);
        ArgumentNullException.ThrowIfNull(bakedData);
        if (!bakedData.DataLoaded || bakedData.meta is null || bakedData.stateMachine is null)
            throw new ArgumentException("the baked data is not loaded, or has no meta or state machine", nameof(bakedData));
        Appearence = appearence;
        BakedData = bakedData;
        Runner = new StateMachineRunner(string.IsNullOrEmpty(initState) ? 0 : BakedKinetData.StringHash(initState));
        var first = Runner.InitialState(bakedData);
        if (first == 0)
            throw new ArgumentException("the baked data's default state has no motion", nameof(bakedData));
        if (Runner.initState != 0 && first != Runner.initState)
            ULogger.Error(0, "baked state {0} is not in {1}: its default state plays", initState, bakedData.animSetPath);
        StateMachineRunner.TryMotion(bakedData, first, out var motion);
        ToCommit = new InstanceParam(motion.First, 0f, 1f);
        bakedData.Reference++;
        _onUpdate = OnUpdate;
        _onDestroyed = OnAppearenceDestroyed;
        appearence.UpdateEvent += _onUpdate;
        appearence.DestroyEvent += _onDestroyed;
    }

    /// <summary>Parsed files by asset path, shared by every controller; a file that failed to parse is read again next time.</summary>
    internal static Dictionary<string, BakedKinetData> DataCache { get; } = new(StringComparer.Ordinal);

    public BakedKinetData BakedData { get; }

    /// <summary>The instance values of the latest update.</summary>
    public InstanceParam ToCommit { get; private set; }

    public Appearence Appearence { get; }

    public StateMachineRunner Runner { get; }

    /// <summary>The frame shown instead of the state machine's; -1 when none is.</summary>
    public int LockedFrame => _lockedFrame;

    /// <summary>Seconds of the engine's unscaled real clock.</summary>
    private static float Clock => (float)Time.RealtimeSinceStartup;

    public override bool pause
    {
        get => Runner.Pause;
        set => Runner.SetPause(value, Clock);
    }

    /// <summary>Starts the current state over from its first frame.</summary>
    public override void ResetAnimator() => Runner.Reset(Clock);

    /// <summary>Shows frame <paramref name="frameIndex"/> of the bone texture every frame, with no state change and no event; a negative one resumes.</summary>
    public override void LockFrame(int frameIndex) => _lockedFrame = frameIndex;

    /// <summary>
    /// Asks the state machine for <paramref name="stateName"/>; <paramref name="onBeginCallback"/> hears 0 when it
    /// begins, <see cref="LocalCode.INVALID_TRANSITION"/> for a state no transition leads to, and
    /// <see cref="LocalCode.CANCELED"/> when the character is gone or a later request replaces this one.
    /// </summary>
    public override void PlayAnimation(string stateName, float speed, Action<int>? onBeginCallback)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (disposedValue || !EngineObject.IsAlive(Appearence))
        {
            onBeginCallback?.Invoke((int)LocalCode.CANCELED);
            return;
        }

        Runner.PlayAnimation(BakedData, BakedKinetData.StringHash(stateName), Clock, speed, onBeginCallback);
    }

    /// <summary>One frame: the state machine's step, or the locked frame. A failing step is logged and the last values stay.</summary>
    internal void OnUpdate()
    {
        if (_lockedFrame >= 0)
        {
            ToCommit = new InstanceParam(_lockedFrame, _lockedFrame, 1f);
            return;
        }

        try
        {
            Runner.Update(BakedData, Clock, Appearence);
            ToCommit = new InstanceParam(Runner.CurFrameIndex, Runner.PreAnimFrameIndex, Runner.AnimBlending);
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
        }
    }

    /// <summary>The character went: a begin callback still waiting would never hear otherwise.</summary>
    private void OnAppearenceDestroyed() => Runner.CancelPending();

    /// <summary>Gives back the reference on the data (the last one releases the bone texture) and leaves the character's frame.</summary>
    protected override void Dispose(bool disposing)
    {
        BakedData.Reference--;
        if (EngineObject.IsAlive(Appearence))
        {
            Appearence.UpdateEvent -= _onUpdate;
            Appearence.DestroyEvent -= _onDestroyed;
        }

        Runner.CancelPending();
    }

    /// <summary>Forgets every parsed file (tests).</summary>
    internal static void Reset() => DataCache.Clear();
}
