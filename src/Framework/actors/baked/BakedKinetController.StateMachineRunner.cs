using Engine;
using Tessel.R9.FirmWare;
using TransitionInfo = Tessel.R9.Framework.BakedKinetData.StateMachine.TransitionInfo;

namespace Tessel.R9.Framework;

public sealed partial class BakedKinetController
{
    /// <summary>
    /// The baked state machine of one character. A request picks the file's transition from the current state to the
    /// target (else from "Any State"); the target waits for the transition's exit point, measured on the clock within
    /// the running cycle, then becomes current while the state it replaced fades out for the transition's duration.
    /// Looping motions wrap, others hold just before their end frame; events are raised as their frames are passed.
    /// Main thread only; every time is passed in (seconds of the real clock), so it runs on any clock.
    /// </summary>
    public sealed class StateMachineRunner
    {
        private bool _pause;
        private Action<int>? _realBeginCallBack;

        public StateMachineRunner(int initState)
        {
            this.initState = initState;
        }

        /// <summary>Animation time the current state was paused at.</summary>
        public float PauseTime { get; private set; }

        /// <summary>Frame of the bone texture shown for the current state.</summary>
        public float CurFrameIndex { get; private set; }

        /// <summary>Frame of the state being faded out; 0 when there is no fade.</summary>
        public float PreAnimFrameIndex { get; private set; }

        /// <summary>Weight of the current state; 1 when there is no fade.</summary>
        public float AnimBlending { get; private set; } = 1f;

        public StateInfo CurrentStateInfo;
        public StateInfo PreStateInfo;
        public StateInfo NextStateInfo;

        /// <summary>Key of the state played first; 0 plays the file's default state.</summary>
        public readonly int initState;

        /// <summary>The transition of the last request taken.</summary>
        public TransitionInfo? Transition { get; private set; }

        /// <summary>The begin callback waiting for its state; a new one tells the one it replaces <see cref="LocalCode.CANCELED"/>.</summary>
        public Action<int>? BeginCallback
        {
            get => _realBeginCallBack;
            set
            {
                var pending = _realBeginCallBack;
                _realBeginCallBack = null;
                if (pending is not null)
                {
                    pending((int)LocalCode.CANCELED);
                    // The cancelled caller asked again from inside its callback: that request is the newer one.
                    if (_realBeginCallBack is not null)
                    {
                        value?.Invoke((int)LocalCode.CANCELED);
                        return;
                    }
                }

                _realBeginCallBack = value;
            }
        }

        public bool Pause => _pause;

        /// <summary>
        /// Pauses or resumes at clock <paramref name="now"/>. A pause holds the animation time of that moment; a pause
        /// while paused keeps the first one's. Resuming goes on from the time elapsed since the state began, as if no
        /// pause had happened.
        /// </summary>
        public void SetPause(bool value, float now)
        {
            if (value && !_pause)
                PauseTime = (now - CurrentStateInfo.beginTime) * CurrentStateInfo.speed;
            _pause = value;
        }

        /// <summary>Starts the current state over at clock <paramref name="now"/>: its first frame, its first event.</summary>
        public void Reset(float now)
        {
            CurrentStateInfo.beginTime = now;
            CurrentStateInfo.eventCursor = 0;
            if (_pause)
                PauseTime = 0f;
        }

        /// <summary>Tells a begin callback still waiting <see cref="LocalCode.CANCELED"/>, so its caller is never left waiting.</summary>
        public void CancelPending() => BeginCallback = null;

        /// <summary>
        /// Asks for <paramref name="targetState"/> at <paramref name="speed"/> at clock <paramref name="time"/>;
        /// <paramref name="onBeginCallback"/> hears 0 when it begins, <see cref="LocalCode.INVALID_TRANSITION"/> when no
        /// transition leads there, or <see cref="LocalCode.CANCELED"/> when a later request replaces it.
        /// </summary>
        public void PlayAnimation(BakedKinetData data, int targetState, float time, float speed, Action<int>? onBeginCallback)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (CurrentStateInfo.state == 0 && !StartInitial(data, time))
            {
                onBeginCallback?.Invoke((int)LocalCode.INVALID_TRANSITION);
                return;
            }

            var transition = FindTransition(data.stateMachine!, CurrentStateInfo.state, targetState);
            if (transition is null || !TryMotion(data, targetState, out _))
            {
                if (transition is not null)
                    ULogger.Error(0, "baked state {0} has a transition but no motion", targetState);
                onBeginCallback?.Invoke((int)LocalCode.INVALID_TRANSITION);
                return;
            }

            TryMotion(data, CurrentStateInfo.state, out var current);
            if (targetState != CurrentStateInfo.state || transition.exitPropValid)
            {
                Transition = transition;
                NextStateInfo = new StateInfo(targetState, 0f, 0f, speed);
                // The exit point counts within the cycle that is running. Cycles are counted in animation time, so
                // a state at another speed than 1 keeps its phase.
                var (len, rate) = (CurrentStateInfo.len, CurrentStateInfo.speed);
                if (current.Loops && len > 0f && rate > 0f)
                    CurrentStateInfo.beginTime += MathF.Floor((time - CurrentStateInfo.beginTime) * rate / len) * len / rate;
            }
            else if (current.Loops)
            {
                Transition = null;
                NextStateInfo = default;
                CurrentStateInfo.speed = speed;
            }
            else
            {
                // The same motion that does not loop starts over at the next update.
                NextStateInfo = new StateInfo(targetState, 0f, 0f, speed);
                Transition = transition;
            }

            BeginCallback = onBeginCallback;
        }

        /// <summary>One frame at clock <paramref name="now"/>; the events passed go to <paramref name="listener"/>'s pose controller.</summary>
        public void Update(BakedKinetData data, float now, Appearence? listener)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (CurrentStateInfo.state == 0 && !StartInitial(data, now))
                return;
            if (NextStateInfo.state != 0)
            {
                var exit = Transition is not { exitPropValid: true }
                    || (now - CurrentStateInfo.beginTime) * CurrentStateInfo.speed >= CurrentStateInfo.len * Transition.exitProp;
                if (exit)
                    SetCurrentState(data, NextStateInfo.state, now, NextStateInfo.speed);
            }

            var t = _pause ? PauseTime : (now - CurrentStateInfo.beginTime) * CurrentStateInfo.speed;
            var oldIndex = CurFrameIndex;
            var oldPreIndex = PreAnimFrameIndex;
            CurFrameIndex = UpdateFrameIndex(data, t, CurrentStateInfo.state);
            // A transition without a fade (a duration of 0) cuts at once instead of weighing 0/0.
            if (Transition is { duration: > 0f } fade && t <= fade.duration && PreStateInfo.state != 0)
            {
                PreAnimFrameIndex = UpdateFrameIndex(data, PreStateInfo.speed * (now - PreStateInfo.beginTime), PreStateInfo.state);
                AnimBlending = Math.Max(0f, t / fade.duration);
            }
            else
            {
                PreAnimFrameIndex = 0f;
                AnimBlending = 1f;
            }

            if (!EngineObject.IsAlive(listener))
                return;
            var pose = listener!.PoseCtl as PoseController;
            AnimEvents(data, pose, ref CurrentStateInfo, oldIndex, CurFrameIndex);
            if (AnimBlending < 1f)
                AnimEvents(data, pose, ref PreStateInfo, oldPreIndex, PreAnimFrameIndex);
        }

        /// <summary>Makes <paramref name="state"/> current from clock <paramref name="now"/>, and tells the waiting begin callback 0.</summary>
        public void SetCurrentState(BakedKinetData data, int state, float now, float speed)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (!TryMotion(data, state, out var motion))
                throw new ArgumentException($"baked state {state} has no motion", nameof(state));
            var currentKey = CurrentStateInfo.state == 0 ? 0 : MotionKey(data, CurrentStateInfo.state);
            // Two states of one motion keep the fade source of the first.
            if (motion.Key != currentKey)
            {
                PreStateInfo = CurrentStateInfo;
                PreAnimFrameIndex = CurFrameIndex;
            }

            CurrentStateInfo = new StateInfo(state, now, Length(data, motion), speed);
            NextStateInfo = default;
            CurFrameIndex = motion.First;
            BeginCallBack((int)LocalCode.SUCCESS);
        }

        /// <summary>
        /// The frame of the bone texture <paramref name="t"/> seconds into <paramref name="state"/>'s motion: a looping
        /// motion wraps, another holds just before its end frame (and at its first frame before it starts).
        /// </summary>
        public static float UpdateFrameIndex(BakedKinetData data, float t, int state)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (!TryMotion(data, state, out var motion))
                return 0f;
            var a = data.meta!.fps * t;
            var length = (float)(motion.End - motion.First);
            // A motion of no frames, or no frame rate, shows its first frame rather than NaN.
            if (length <= 0f || !float.IsFinite(a))
                return motion.First;
            if (motion.Loops)
            {
                if (a >= length || a < 0f)
                    a -= MathF.Floor(a / length) * length;
            }
            else if (a + 0.01f >= length)
            {
                a = length - 0.001f;
            }
            else if (a < 0f)
            {
                a = 0f;
            }

            return motion.First + a;
        }

        /// <summary>
        /// Raises the events of <paramref name="info"/>'s motion passed from frame <paramref name="oldIdx"/> to
        /// <paramref name="idx"/>, each once, in order; when the motion wrapped round, those to the end and then those
        /// from the start.
        /// </summary>
        public static void AnimEvents(BakedKinetData data, PoseController? character, ref StateInfo info, float oldIdx, float idx)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.stateMachine is null || data.meta is null
                || !data.stateMachine.motionMapping.TryGetValue(info.state, out var key)
                || !data.meta.animEvents.TryGetValue(key, out var events) || events is null || events.Count == 0)
                return;
            var count = events.Count;
            if ((uint)info.eventCursor >= (uint)count)
                info.eventCursor = 0;
            var start = info.eventCursor;
            var wrapped = idx < oldIdx;
            while (true)
            {
                var ev = events[info.eventCursor];
                var time = ev?.Time ?? float.NaN;
                var passed = wrapped ? time >= oldIdx || time < idx : oldIdx <= time && time < idx;
                if (!passed)
                    return;
                info.eventCursor = info.eventCursor + 1 == count ? 0 : info.eventCursor + 1;
                if (ev is not null)
                    character?.OnAnimationEvent(ev);
                if (info.eventCursor == start)
                    return;
            }
        }

        private void BeginCallBack(int code)
        {
            var callback = _realBeginCallBack;
            _realBeginCallBack = null;
            callback?.Invoke(code);
        }

        /// <summary>Starts the initial state (the default one when none or an unknown one was given); false when the file has neither.</summary>
        private bool StartInitial(BakedKinetData data, float now)
        {
            var state = InitialState(data);
            if (state == 0)
                return false;
            SetCurrentState(data, state, now, 1f);
            return true;
        }

        /// <summary>The state played first: the given one when the file knows it, else the file's default; 0 when neither is known.</summary>
        internal int InitialState(BakedKinetData data)
        {
            if (initState != 0 && TryMotion(data, initState, out _))
                return initState;
            var fallback = data.stateMachine?.defaultState ?? 0;
            return fallback != 0 && TryMotion(data, fallback, out _) ? fallback : 0;
        }

        private static TransitionInfo? FindTransition(BakedKinetData.StateMachine machine, int from, int to)
        {
            if (machine.stateTransitions.TryGetValue(from, out var own) && own is not null && own.TryGetValue(to, out var direct) && direct is not null)
                return direct;
            return machine.stateTransitions.TryGetValue(BakedKinetData.StateMachine.anyStateHash, out var any) && any is not null
                && any.TryGetValue(to, out var anywhere) ? anywhere : null;
        }

        private static int MotionKey(BakedKinetData data, int state) =>
            data.stateMachine!.motionMapping.TryGetValue(state, out var key) ? key : 0;

        private static float Length(BakedKinetData data, Motion motion)
        {
            var fps = data.meta!.fps;
            return fps == 0 || motion.End <= motion.First ? 0f : (motion.End - motion.First) / (float)fps;
        }

        internal static bool TryMotion(BakedKinetData data, int state, out Motion motion)
        {
            motion = default;
            if (state == 0 || data.stateMachine is null || data.meta is null
                || !data.stateMachine.motionMapping.TryGetValue(state, out var key)
                || !data.meta.anim2Frame.TryGetValue(key, out var frames))
                return false;
            motion = new Motion(key, frames.Item1, frames.Item2, frames.Item3);
            return true;
        }

        internal readonly record struct Motion(int Key, int First, int End, bool Loops);
    }
}
