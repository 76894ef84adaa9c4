using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class AnimationSequence
{
    /// <summary>
    /// One run of a sequence, taken from its pool per <see cref="PlaySequence"/> and given back when it ends. Its
    /// steps run as a waterfall without frame pacing: each next state is asked for inside the previous state's begin
    /// callback.
    /// </summary>
    internal sealed class Sequence
    {
        private readonly Action<int> _final;
        private readonly Action<Action<int>> _doOneAnimate;
        private Action<int>? _onFinished;
        private int _idx;
        private string[]? _sequence;
        private AnimatorController? _controller;

        public Sequence()
        {
            _final = Final;
            _doOneAnimate = DoOneAnimate;
        }

        internal void Play(AnimatorController? controller, string[] sequence, Action<int>? onFinished)
        {
            _controller = controller;
            _sequence = sequence;
            _onFinished = onFinished;
            _idx = 0;
            var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(sequence.Length);
            for (var i = 0; i < sequence.Length; i++)
                tasks.Add(_doOneAnimate);
            AsyncHelper.Waterfall(tasks, _final, false);
        }

        private void DoOneAnimate(Action<int> cb)
        {
            if (_controller is { } controller && _sequence is { } sequence)
            {
                var name = sequence[_idx];
                _idx++;
                if (controller.IsDisposed)
                    cb((int)LocalCode.CANCELED);
                else
                    Request(controller, name, cb);
            }
            else
            {
                cb((int)LocalCode.FAILED);
            }

            // A begin callback that came at once has run the rest of the list (and perhaps a new run of this record)
            // by now: only the step that asked for the last state lets go of the controller and the list.
            if (_sequence is null || _idx == _sequence.Length)
            {
                _controller = null;
                _sequence = null;
            }
        }

        // A controller that throws ends the run with a failure, so the caller is always told.
        private static void Request(AnimatorController controller, string name, Action<int> cb)
        {
            try
            {
                controller.PlayAnimation(name, 1f, cb);
            }
            catch (Exception e)
            {
                ULogger.Error(0, "AnimationSequence: state {0} could not be played\n{1}", name, e);
                cb((int)LocalCode.FAILED);
            }
        }

        private void Final(int code)
        {
            var onFinished = _onFinished;
            _onFinished = null;
            _controller = null;
            _sequence = null;
            ObjectPool<Sequence>.Free(this);
            if (onFinished is null)
                return;
            try
            {
                onFinished(code);
            }
            catch (Exception e)
            {
                ULogger.Error(0, "AnimationSequence: finish callback failed\n{0}", e);
            }
        }
    }
}
