using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class Appearence
{
    /// <summary>The done-callback of one running step: the first report counts, later ones are ignored.</summary>
    private sealed class StepTicket(Appearence owner, int generation, Action<int> done)
    {
        private bool _reported;

        public void Report(int code)
        {
            if (_reported)
                return;
            _reported = true;
            if (ReferenceEquals(owner._pending, this))
                owner._pending = null;
            if (generation != owner._generation || owner.IsDestroyed)
                code = (int)LocalCode.CANCELED;
            done(code);
        }
    }
}
