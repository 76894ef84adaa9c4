namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// The queue a request waits in within its channel; lower values are served first. Two pairs share a queue, so
    /// their requests are served in the order they arrived. The values are shared with the game logic.
    /// </summary>
    public enum Priority
    {
        CODE = 0,
        HIGHT_PRIORITY = 1,
        SCENE_DATA = 1,
        TABLE = 2,
        UI = 3,
        HERO = 4,
        MONSTER = 5,
        ENTITY = 6,
        LOW_PRIORITY = 7,
        MUSIC = 7,
        EFFECT = 8,

        /// <summary>The number of priorities, not a priority.</summary>
        PRIORITY_COUNT = 9,
    }
}
