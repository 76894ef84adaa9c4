namespace Tessel.R9.FirmWare;

public static partial class Patcher
{
    /// <summary>What a patch run's result code leads to.</summary>
    internal enum Outcome
    {
        Completed,
        OutOfDate,
        NeedRestart,
        Failed,
    }
}
