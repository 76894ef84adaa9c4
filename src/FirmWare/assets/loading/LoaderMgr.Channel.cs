namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// A lane of loads with its own limit of loads running at once; lower channels are served first. The values are
    /// shared with the game logic.
    /// </summary>
    public enum Channel
    {
        Generic = 0,
        Scene = 1,
        Data = 2,
        Effect = 3,
        Appearence = 4,
        UI = 5,
        Sound = 6,

        /// <summary>The number of channels, not a channel.</summary>
        channelCount = 7,
    }
}
