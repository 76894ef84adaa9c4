namespace Tessel.R9.FirmWare;

internal sealed partial class AsyncTaskHolder
{
    /// <summary>Ties one done-callback to one hand-out of its holder.</summary>
    private sealed class Ticket(AsyncTaskHolder holder, int generation)
    {
        public void Done(int code) => holder.Report(generation, code);
    }
}
