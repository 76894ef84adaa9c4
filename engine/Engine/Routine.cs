using System.Collections;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// Handle of a routine started with <see cref="Behaviour.StartRoutine"/>. A routine ends when its enumerator
/// finishes, when it is stopped, when it throws (the exception is logged), when its behaviour is destroyed or when
/// its scene object becomes inactive. Yielding a routine waits until it is done (read once per frame, like any
/// wait object). Enumerators are not disposed when a routine ends early.
/// </summary>
public sealed class Routine : IWaitObject
{
    private IEnumerator? _current;
    private Stack<IEnumerator>? _parents;
    private RoutineWait _wait;
    private IWaitObject? _waitObject;
    private double _until;
    private int _yieldFrame;

    internal Routine(Behaviour owner, IEnumerator? body)
    {
        Owner = owner;
        _current = body;
        IsDone = body is null;
    }

    public bool IsDone { get; private set; }

    bool IWaitObject.KeepWaiting => !IsDone;

    internal Behaviour Owner { get; }

    /// <summary>A handle for a routine that never ran.</summary>
    internal static Routine Done(Behaviour owner) => new(owner, null);

    /// <summary>The routine phase of one frame: every routine that is due takes its step, in start order.</summary>
    internal static void RunScheduled()
    {
        var routines = World.Routines;
        var frame = Time.FrameCount;
        // Routines started during this pass have already taken their first step; they wait for the next frame.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
            routines[i].Tick(frame);
        routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// Runs the routine until it yields something to wait for. A nested enumerator takes its first step at once,
    /// and a finished nested enumerator hands back to its parent within the same step.
    /// </summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = _current!;
            object? yielded;
            try
            {
                if (!top.MoveNext())
                {
                    if (IsDone)
                        return;
                    if (_parents is not { Count: > 0 })
                    {
                        End();
                        return;
                    }

                    _current = _parents.Pop();
                    continue;
                }

                yielded = top.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                End();
                return;
            }

            if (IsDone)
                return; // stopped from inside its own step
            _yieldFrame = Time.FrameCount;
            switch (yielded)
            {
                case null:
                    _wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds seconds:
                    _wait = RoutineWait.GameTime;
                    _until = Time.TimeSinceStartExact + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime seconds:
                    _wait = RoutineWait.RealTime;
                    _until = Time.RealtimeSinceStartup + seconds.Seconds;
                    return;
                case Routine other when ReferenceEquals(other, this):
                    Log.Error($"A routine of {Owner.GetType().Name} on '{Owner.Name}' waited for itself and was ended.");
                    End();
                    return;
                case IWaitObject waitObject:
                    _wait = RoutineWait.WaitObject;
                    _waitObject = waitObject;
                    return;
                case IEnumerator nested:
                    (_parents ??= new Stack<IEnumerator>()).Push(top);
                    _current = nested;
                    continue;
                default:
                    _wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    internal void End()
    {
        if (IsDone)
            return;
        IsDone = true;
        Owner.RoutineCount--;
        Release();
    }

    /// <summary>Ends the routine without touching its owner, whose world is being reset.</summary>
    internal void EndSilently()
    {
        IsDone = true;
        Release();
    }

    private void Tick(int frame)
    {
        if (IsDone || frame <= _yieldFrame)
            return;
        switch (_wait)
        {
            case RoutineWait.GameTime when Time.TimeSinceStartExact < _until:
            case RoutineWait.RealTime when Time.RealtimeSinceStartup < _until:
                return;
            case RoutineWait.WaitObject:
                bool keepWaiting;
                try
                {
                    keepWaiting = _waitObject!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    End();
                    return;
                }

                if (keepWaiting)
                    return;
                _waitObject = null;
                break;
        }

        Advance();
    }

    private void Release()
    {
        _current = null;
        _parents = null;
        _waitObject = null;
    }
}
