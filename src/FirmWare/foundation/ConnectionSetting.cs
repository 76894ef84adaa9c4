namespace Tessel.R9.FirmWare;

/// <summary>
/// Settings of the game-server connection, reconnect counts and download limits. Public fields
/// are the keys of the settings file and keep their spelling.
/// </summary>
public sealed class ConnectionSetting : SettingRecord
{
    private static ConnectionSetting? s_instance;

    public uint commandMiniRoundTripTime;
    public uint commandMaxRoundTripTime;
    public uint commandMaxInitRoundTripTime;
    public float commandRoundTripTimeInc;
    public uint cpuSaveThreshold;
    public uint commandSendOnCpuSaveMode;
    public int ENetPeerRunTimeOut = 30000;
    public int ENetPeerPingInterval = 1000;
    public int DISCONNECT_DATA = 123456;
    public int CANTCONNECT_DATA = 654321;
    public int ENetPeerConnectTimeOut = 5000;
    public float ReconnectInterval = 5f;
    public uint ReconnectCountToMessageBox = 10;
    public uint ReturnLoginToMessageBox = 15;
    public float OnlineAssetTimeout = 10f;
    public int onlineMaxParlDown = 5;
    public int onlineParlDownThreshold = 4096;
    public int patcherParl = 5;

    /// <summary>The one cached record, obtained on the first read like <see cref="DebugSetting.Instance"/>.</summary>
    public static ConnectionSetting? Instance => SettingSource.Cached(ref s_instance);

    internal static void ResetInstance() => s_instance = null;
}
