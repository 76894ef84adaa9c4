using System.Collections;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// Base of the bundle load routines: a resumable routine for the routine host that reports exactly once. Its
        /// steps are one flat walk (the phases are driven from inside it), so an error anywhere in them is met here:
        /// the routine then reports <see cref="LocalCode.FAILED"/> and gives back its references instead of leaving
        /// its caller, and the caller's channel slot, waiting for ever. An error thrown by the caller's own callback
        /// is not caught here: it goes on to the routine host once the references are back.
        /// </summary>
        private abstract class BundleRoutine : IEnumerator
        {
            private IEnumerator? _steps;
            private bool _reported;

            public object? Current => _steps?.Current;

            public bool MoveNext()
            {
                _steps ??= Steps();
                try
                {
                    return _steps.MoveNext();
                }
                catch (Exception e) when (!_reported)
                {
                    ULogger.Error(0, e);
                    Fail();
                    Finish();
                    return false;
                }
            }

            public void Reset() => throw new NotSupportedException("A load routine cannot be restarted.");

            protected abstract IEnumerator Steps();

            /// <summary>Calls the caller's callback with the routine's code and result.</summary>
            protected abstract void Report();

            /// <summary>Gives back every reference the routine holds; a second call gives back nothing.</summary>
            protected abstract void ReleaseAll();

            /// <summary>Turns the routine's outcome into <see cref="LocalCode.FAILED"/> without a result.</summary>
            protected abstract void Fail();

            /// <summary>
            /// The end of every routine: the callback, then the references go back, also when the callback throws;
            /// its error is passed on afterwards.
            /// </summary>
            protected void Finish()
            {
                _reported = true;
                try
                {
                    Report();
                }
                finally
                {
                    ReleaseAll();
                }
            }
        }
    }
}
