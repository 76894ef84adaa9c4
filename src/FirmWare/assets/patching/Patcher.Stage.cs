namespace Tessel.R9.FirmWare;

public static partial class Patcher
{
    /// <summary>The stage of the start-up update, shown by the patch screen.</summary>
    public enum Stage
    {
        None = 0,
        CheckUpdate = 1,
        UpdateSource = 2,
        UpdateCompleted = 3,
    }
}
