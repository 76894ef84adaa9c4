namespace Tessel.R9.FirmWare;

/// <summary>
/// Boot settings: diagnostics, the game-logic module and its entry, frame-cost limits and
/// feature switches. Every public field is a key of the settings file, so the names (odd
/// spellings included) must stay exactly as they are. Fields without a reader in the system
/// are carried for the game logic.
/// </summary>
public sealed class DebugSetting : SettingRecord
{
    private static DebugSetting? s_instance;

    public int MainThreadID = -1;
    public ULogger.LogLevel LogLevel = ULogger.LogLevel.LOG;
    public bool CheckObjectPool;
    public bool CheckReactor;
    public int EventLimit = int.MaxValue;
    public int ReactorPerEvent = int.MaxValue;
    public int EventCallLayer = int.MaxValue;
    public int EventCallCount = int.MaxValue;
    public int UIEventPenetrateLayerMax = int.MaxValue;
    public int RebuildThreshold = int.MaxValue;
    public bool Prof;
    public string ModulePath = "Script/Game";
    public string MDBPath = "Script/Game_mdb";
    public string PDBPath = "Script/Game_pdb";
    public string EntryClass = "Tessel.R9.Game.Entry";
    public string Entry = "Start";
    public bool ShowNetMsgLog;
    public bool AutoReconnect;
    public bool RedpointProcessInSubThread = true;
    public int RedpointEventRefreshCountLimit = int.MaxValue;
    public float frameTimeout = 0.015f;
    public bool frameTimeoutMonitor;
    public float moveTimeSpanMax = 0.5f;
    public bool EnableGM;
    public bool PrintTableObsolateFileds;
    public bool UseAI;
    public bool UseGuide = true;
    public bool UseNativeImpl = true;
    public string demoIP = string.Empty;
    public string demoPort = string.Empty;
    public string demoID = string.Empty;

    /// <summary>Whether an interpreted game logic loaded with symbols opens the script debugger (on the loopback address only).</summary>
    public bool ScriptDebugService;

    /// <summary>
    /// The one cached record. The first read obtains it through the settings loading rule; a
    /// destroyed record is obtained again. Can be none when no record can be had at all.
    /// </summary>
    public static DebugSetting? Instance => SettingSource.Cached(ref s_instance);

    /// <summary>
    /// The record as far as it has been read, without reading it: none before the first read and after a failed
    /// one. For readers that must never start a load themselves, like the logger on every line.
    /// </summary>
    internal static DebugSetting? Loaded => s_instance is { IsDestroyed: false } loaded ? loaded : null;

    /// <summary>Forgets the cached record so that the next read obtains it again (tests).</summary>
    internal static void ResetInstance() => s_instance = null;
}
