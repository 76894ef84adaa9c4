/*
 * Advances an animator's layers and poses its bones. Step first moves the layers through
 * StepLayer, which handles a pending play request, clip time, events, fades and transitions, and
 * only then calls Sample to blend the resulting states onto the bones. Behaviour callbacks and
 * animation events run in the middle of this and may disable the animator or swap its controller,
 * so the methods that raise them return false to abandon the step. The layer run records carry
 * state, time and fade progress from one step to the next.
 */
using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Longest run of clip loops whose events one step raises: a huge step does not fire thousands of them.</summary>
    private const int MaxEventLoops = 4;

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (scaled by <see cref="Speed"/>) and samples its
    /// pose. The engine calls it once a frame in the animation phase for every animator that is on.
    /// </summary>
    public void Step(float deltaTime)
    {
        // Held for the whole step, so that after each callback a reference comparison reveals a
        // swapped controller, whose layers and state indices need not match those in use here.
        var c = _controller;
        if (c is null || !IsActiveAndEnabled)
            return;
        var dt = Math.Max(0f, deltaTime) * Speed;
        for (var l = 0; l < _layers.Length; l++)
        {
            if (!StepLayer(c, l, dt))
                return; // a callback switched the animator off, destroyed it or changed its controller
        }

        // Posing waits until the callbacks of all layers are over; an abandoned step therefore
        // writes no bones. Layers are sampled in index order, so a later one blends over what
        // earlier ones wrote.
        for (var l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            Sample(l, run.State, run.Time, 1f);
            // The current state goes on at full weight and the incoming one over it by the fade's
            // progress: 0.1 s into a 0.4 s fade gives weight 0.25.
            if (run.Next >= 0)
                Sample(l, run.Next, run.NextTime, run.FadeDuration > 0f ? Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f) : 1f);
        }
    }

    private bool StepLayer(AnimatorControllerAsset c, int l, float dt)
    {
        var run = _layers[l];
        var layer = c.Layers[l];
        if (run.PendingPlay >= 0)
        {
            var target = run.PendingPlay;
            var from = run.PendingTime;
            // Cleared before any callback runs, so the request is not carried out again next step
            // if a callback ends this one early.
            run.PendingPlay = -1;
            // Negative infinity means no start time was given. Such a request for the state
            // already playing, with no fade under way, lets it run on; an explicit time restarts
            // it.
            var keep = float.IsNegativeInfinity(from) && target == run.State && run.Entered && run.Next < 0;
            if (!keep)
            {
                if (run.Entered && !Exit(c, l, run.State, run.Time))
                    return false;
                if (run.Next >= 0 && !Exit(c, l, run.Next, run.NextTime))
                    return false;
                run.Next = -1;
                run.State = target;
                // The requested start is a fraction of the state's length, so 0.5 in a 2 second
                // clip starts at 1 second; negative fractions start at 0.
                run.Time = float.IsNegativeInfinity(from) ? 0f : Math.Max(0f, from) * Length(l, target);
                run.Entered = false;
            }
        }

        // Remembered because Entered is set just below; it makes the first event window include
        // its start, so an event at the exact start time is raised.
        var fresh = !run.Entered;
        if (fresh)
        {
            run.Entered = true;
            if (!Enter(c, l, run.State, run.Time))
                return false;
        }

        var speed = dt * layer.States[run.State].Speed;
        var before = run.Time;
        run.Time += speed;
        if (!FireEvents(l, run.State, before, run.Time, fresh))
            return false;
        // A running fade is carried to its end before transitions are considered again. Both
        // states' clocks advance meanwhile, each at its own state's speed, while the fade itself
        // runs on the animator's scaled time.
        if (run.Next >= 0)
        {
            var nextBefore = run.NextTime;
            run.NextTime += dt * layer.States[run.Next].Speed;
            if (!FireEvents(l, run.Next, nextBefore, run.NextTime, nextBefore == 0f))
                return false;
            run.FadeElapsed += dt;
            if (run.FadeElapsed >= run.FadeDuration)
            {
                // The incoming state takes over, with its time, before the exit callback, so the
                // layer is already consistent if that callback ends the step.
                var left = run.State;
                var leftTime = run.Time;
                run.State = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
                if (!Exit(c, l, left, leftTime))
                    return false;
            }
        }
        else if (Choose(l, layer, run) is { } t)
        {
            ConsumeTriggers(t);
            if (t.Duration <= 0f)
            {
                var left = run.State;
                var leftTime = run.Time;
                run.State = t.DestinationIndex;
                run.Time = 0f;
                if (!Exit(c, l, left, leftTime) || !Enter(c, l, run.State, 0f))
                    return false;
            }
            else
            {
                run.Next = t.DestinationIndex;
                run.NextTime = 0f;
                run.FadeElapsed = 0f;
                run.FadeDuration = t.Duration;
                if (!Enter(c, l, run.Next, 0f))
                    return false;
            }
        }

        if (!Notify(c, l, run.State, run.Time, Callback.Update))
            return false;
        return run.Next < 0 || Notify(c, l, run.Next, run.NextTime, Callback.Update);
    }

    /// <summary>
    /// Picks the first transition that holds: those from any state come before the current state's
    /// own, each in list order, so order in the asset is priority.
    /// </summary>
    private AnimatorTransition? Choose(int l, AnimatorLayer layer, AnimatorLayerState run)
    {
        foreach (var t in layer.AnyStateTransitions)
        {
            if ((t.DestinationIndex != run.State || t.CanTransitionToSelf) && Holds(t))
                return t;
        }

        var state = layer.States[run.State];
        var length = Length(l, run.State);
        // Not wrapped at the loop: 3 seconds into a 2 second clip is 1.5, so an exit time of 0.75
        // stays satisfied in later loops. A zero-length clip stays at 0 and cannot reach a
        // positive exit time.
        var normalized = length > 0f ? run.Time / length : 0f;
        foreach (var t in state.Transitions)
        {
            if (t.ExitTime is { } exit && normalized < exit)
                continue;
            if (Holds(t))
                return t;
        }
        return null;
    }

    /// <summary>Seconds of one pass through the state: its clip's length, or one second for a state without a clip.</summary>
    private float Length(int layer, int state)
    {
        var clip = (uint)layer < (uint)_stateClips.Length ? _stateClips[layer][state] : null;
        return clip is null ? 1f : clip.Length;
    }

    /// <summary>
    /// The state's own setting wins over its clip's; with neither, the state does not loop.
    /// </summary>
    private bool Looping(int layer, int state) =>
        _controller!.Layers[layer].States[state].Loop ?? _stateClips[layer][state]?.Loop ?? false;

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = _controller!.Layers[layer].States[state];
        var length = Length(layer, state);
        return new AnimatorStateInfo(s.NameHash, s.FullPathHash, length, length > 0f ? time / length : 0f, s.Speed * Speed, Looping(layer, state));
    }

    private enum Callback
    {
        Enter,
        Update,
        Exit,
    }

    private bool Enter(AnimatorControllerAsset c, int layer, int state, float time) => Notify(c, layer, state, time, Callback.Enter);

    private bool Exit(AnimatorControllerAsset c, int layer, int state, float time) => Notify(c, layer, state, time, Callback.Exit);

    /// <summary>Tells the state's behaviours; false when one of them left the animator unable to go on this step.</summary>
    private bool Notify(AnimatorControllerAsset c, int layer, int state, float time, Callback what)
    {
        var behaviours = _behaviours[layer][state];
        if (behaviours.Length == 0)
            return true;
        var info = Info(layer, state, time);
        foreach (var b in behaviours)
        {
            try
            {
                switch (what)
                {
                    case Callback.Enter:
                        b.OnStateEnter(this, info, layer);
                        break;
                    case Callback.Update:
                        b.OnStateUpdate(this, info, layer);
                        break;
                    default:
                        b.OnStateExit(this, info, layer);
                        break;
                }
            }
            catch (Exception e)
            {
                // A throwing behaviour is logged and the remaining ones are still told; the check
                // below runs in either case, since it may have changed the animator before
                // throwing.
                Log.Exception(e);
            }
            if (!ReferenceEquals(_controller, c) || !IsActiveAndEnabled)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Raises the events whose clip time the state passed in (<paramref name="from"/>, <paramref name="to"/>]
    /// (from <paramref name="from"/> itself on entry), wrapping with the loop.
    /// </summary>
    private bool FireEvents(int layer, int state, float from, float to, bool inclusive)
    {
        var c = _controller!;
        var events = c.Layers[layer].States[state].Events;
        // Time that ran backwards raises no events.
        if (events.Count == 0 || to < from)
            return true;
        var length = Length(layer, state);
        if (!Looping(layer, state) || length <= 0f)
            return FireWindow(c, events, from, to, inclusive);
        var firstLoop = (int)MathF.Floor(from / length);
        var lastLoop = (int)MathF.Floor(to / length);
        // Keeps only the latest loops: going from 0.5 to 10.5 in a 1 second clip spans loops 0 to
        // 10, and only 7 to 10 are raised.
        if (lastLoop - firstLoop >= MaxEventLoops)
            firstLoop = lastLoop - MaxEventLoops + 1;
        for (var k = firstLoop; k <= lastLoop; k++)
        {
            var start = k * length;
            var lo = Math.Max(from, start) - start;
            var hi = Math.Min(to, start + length) - start;
            // Cuts the span into clip-time windows: from 1.5 to 2.5 in a 2 second clip gives (1.5,
            // 2] and then [0, 0.5]. Loops after the starting one include their start, or an event
            // at time 0 would be lost on each wrap.
            if (!FireWindow(c, events, lo, hi, inclusive || k != (int)MathF.Floor(from / length)))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Raises matching events in list order, not sorted by time, and stops as soon as a receiver
    /// disables the animator or changes its controller.
    /// </summary>
    private bool FireWindow(AnimatorControllerAsset c, IReadOnlyList<AnimationEvent> events, float lo, float hi, bool inclusive)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var after = inclusive ? ev.Time >= lo : ev.Time > lo;
            if (!after || ev.Time > hi)
                continue;
            AnimationEvents.Fire(SceneObject, ev);
            if (!ReferenceEquals(_controller, c) || !IsActiveAndEnabled)
                return false;
        }
        return true;
    }

    private void Sample(int layer, int state, float time, float weight)
    {
        var clip = _stateClips[layer][state];
        if (clip is null || weight <= 0f)
            return;
        // Only looping states wrap; for others the time goes to the tracks as it is, even past the
        // clip's end.
        var t = time;
        if (Looping(layer, state) && clip.Length > 0f)
            t %= clip.Length;
        var bones = Bind(clip);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var bone = bones[i];
            if (bone is not null && !bone.IsDestroyed)
                tracks[i].Blend(bone, t, weight);
        }
    }

    /// <summary>The bone of each of the clip's tracks, found by name below this object once and kept.</summary>
    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var bones))
            return bones;
        // Entries line up with the clip's tracks by index. A bone that was not found is kept as
        // null and skipped when sampling, so one added later is not picked up while this entry
        // stays cached.
        bones = new Transform?[clip.Tracks.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var name = clip.Tracks[i].Bone;
            bones[i] = name.Length == 0 ? Transform : AnimationClip.FindBone(Transform, name);
        }
        _bindings[clip] = bones;
        return bones;
    }
}
