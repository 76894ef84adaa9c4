using System.Collections;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The routine host. Code that is not a component starts and stops its engine routines on
/// <see cref="SingletonBehaviour{T}.Instance"/>. Besides, plain enumerators registered with
/// <see cref="StartNewCoroutine"/> are stepped by the host's own main routine: one step of one routine per frame, in
/// turn, holding back one frame when the previous frame was over the frame budget.
/// </summary>
/// <remarks>
/// Main thread only: registration, stopping and stepping; the tables are not locked. They are built with the class,
/// so routines can be registered before the component exists; they are stepped once it has woken up.
/// </remarks>
public sealed class CoroutineManager : SingletonBehaviour<CoroutineManager>
{
    private const float DefaultFrameTimeout = 0.015f;

    private static List<IEnumerator> s_running = new(32);
    private static Dictionary<IEnumerator, ulong> s_withIds = new(32, ReferenceEqualityComparer.Instance);
    private static Dictionary<ulong, IEnumerator> s_idWith = new(32);
    private static Dictionary<string, List<ulong>> s_labelWithIds = new(8);
    private static Dictionary<ulong, string> s_idWithLabel = new(32);
    private static Dictionary<ulong, Action<object?>> s_stepCallbacks = new(32);

    // Set once reading the boot settings for the frame budget has failed: the host then keeps the default budget
    // and looks only at a record someone else has read, instead of failing (and logging) on every pass.
    private static bool s_budgetUnreadable;

    /// <summary>The registered routines in registration order.</summary>
    public static List<IEnumerator> RunningCoroutines
    {
        get => s_running;
        set => s_running = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Dictionary<IEnumerator, ulong> CoroutineWithIds
    {
        get => s_withIds;
        set => s_withIds = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Dictionary<ulong, IEnumerator> IdWithCoroutines
    {
        get => s_idWith;
        set => s_idWith = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Label to the ids registered under it; a label's list stays, possibly empty, after its routines are gone.</summary>
    public static Dictionary<string, List<ulong>> CoroutineLabelWithIds
    {
        get => s_labelWithIds;
        set => s_labelWithIds = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Dictionary<ulong, string> CoroutineIdWithLabel
    {
        get => s_idWithLabel;
        set => s_idWithLabel = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Step callbacks of the routines that have one.</summary>
    public static Dictionary<ulong, Action<object?>> CoroutineSetpCallbacks
    {
        get => s_stepCallbacks;
        set => s_stepCallbacks = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Registers <paramref name="ienumer"/> under a new id and <paramref name="label"/>; <paramref name="onSetp"/>, when
    /// set, receives the routine's current value after each step that goes on. An enumerator can be registered only
    /// once at a time.
    /// </summary>
    public static ulong StartNewCoroutine(IEnumerator ienumer, Action<object?>? onSetp, string label)
    {
        ArgumentNullException.ThrowIfNull(ienumer);
        ArgumentNullException.ThrowIfNull(label);
        if (s_withIds.ContainsKey(ienumer))
            throw new ArgumentException("The routine is already registered.", nameof(ienumer));
        var id = UUID.newID;
        s_withIds.Add(ienumer, id);
        s_idWith.Add(id, ienumer);
        if (!s_labelWithIds.TryGetValue(label, out var ids))
        {
            ids = new List<ulong>();
            s_labelWithIds.Add(label, ids);
        }

        ids.Add(id);
        s_idWithLabel.Add(id, label);
        if (onSetp is not null)
            s_stepCallbacks.Add(id, onSetp);
        s_running.Add(ienumer);
        return id;
    }

    /// <summary>Unregisters a routine; it is not advanced again and not disposed. An unknown id is ignored.</summary>
    public static void StopOneCoroutine(ulong uid)
    {
        if (!s_idWith.TryGetValue(uid, out var routine) || !s_idWithLabel.TryGetValue(uid, out var label))
            return;
        s_idWith.Remove(uid);
        s_withIds.Remove(routine);
        s_idWithLabel.Remove(uid);
        if (s_labelWithIds.TryGetValue(label, out var ids))
            ids.Remove(uid);
        s_stepCallbacks.Remove(uid);
        s_running.Remove(routine);
    }

    /// <summary>Stops every routine registered under the label; an unknown label is ignored.</summary>
    public static void StopAssignLabelCoroutine(string label)
    {
        if (label is null || !s_labelWithIds.TryGetValue(label, out var ids))
            return;
        // Walk from the end: each stop takes its id out of this very list.
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            if (i < ids.Count)
                StopOneCoroutine(ids[i]);
        }
    }

    /// <summary>Empties every table (tests).</summary>
    internal static void ResetTables()
    {
        s_running = new List<IEnumerator>(32);
        s_withIds = new Dictionary<IEnumerator, ulong>(32, ReferenceEqualityComparer.Instance);
        s_idWith = new Dictionary<ulong, IEnumerator>(32);
        s_labelWithIds = new Dictionary<string, List<ulong>>(8);
        s_idWithLabel = new Dictionary<ulong, string>(32);
        s_stepCallbacks = new Dictionary<ulong, Action<object?>>(32);
        s_budgetUnreadable = false;
    }

    protected override void Awake() => StartRoutine(MainCoroutine());

    /// <summary>
    /// Works in passes over the routines registered when the pass begins. A routine that goes on costs one frame; a
    /// finished or failed one is removed and the next is stepped at once. After an over-budget frame the pass first
    /// waits one frame. A routine registered during a pass waits for the next pass.
    /// </summary>
    private static IEnumerator MainCoroutine()
    {
        var pass = new List<(IEnumerator Routine, ulong Id)>(32);
        while (true)
        {
            pass.Clear();
            foreach (var routine in s_running)
            {
                if (s_withIds.TryGetValue(routine, out var id))
                    pass.Add((routine, id));
            }

            if (pass.Count == 0)
            {
                yield return null;
                continue;
            }

            if (TimerMgr.PreFrameCoast >= FrameBudget())
                yield return null;

            for (var i = 0; i < pass.Count; i++)
            {
                var (routine, id) = pass[i];
                // Left out when stopped since the pass began (or stopped and registered again under a new id).
                if (!s_idWith.TryGetValue(id, out var registered) || !ReferenceEquals(registered, routine))
                    continue;
                if (Advance(routine, id))
                    yield return null;
            }

            pass.Clear();
        }
    }

    /// <summary>
    /// The frame budget of the boot settings. A read that fails (a missing or damaged settings file) is logged once;
    /// from then on the default serves, or a record that has been read meanwhile, and the routines go on.
    /// </summary>
    private static float FrameBudget()
    {
        if (s_budgetUnreadable)
            return DebugSetting.Loaded?.frameTimeout ?? DefaultFrameTimeout;
        try
        {
            return DebugSetting.Instance?.frameTimeout ?? DefaultFrameTimeout;
        }
        catch (Exception e)
        {
            s_budgetUnreadable = true;
            ULogger.Error(0, "The routine host cannot read the boot settings; it keeps the default frame budget: {0}", e.Message);
            return DefaultFrameTimeout;
        }
    }

    /// <summary>
    /// One step of one routine, then its step callback. True when the routine goes on. A routine that finishes is
    /// unregistered; so is one whose step or step callback throws, after a log line, so that one failing routine
    /// never ends the host's main routine and with it every other registered routine.
    /// </summary>
    private static bool Advance(IEnumerator routine, ulong id)
    {
        object? current;
        try
        {
            if (!routine.MoveNext())
            {
                StopOneCoroutine(id);
                return false;
            }

            current = routine.Current;
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
            StopOneCoroutine(id);
            return false;
        }

        // Looked up after the step: a routine that stopped itself has no callback any more.
        if (s_stepCallbacks.TryGetValue(id, out var onStep))
        {
            try
            {
                onStep(current);
            }
            catch (Exception e)
            {
                ULogger.Error(0, e);
                StopOneCoroutine(id);
            }
        }

        return true;
    }
}
