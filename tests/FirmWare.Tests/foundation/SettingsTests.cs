/*
 * Pins the default values of DebugSetting and ConnectionSetting and the caching done by their
 * Instance accessors. Two tests create records directly; the others go through SettingSource,
 * either with no loader, where a default record is handed out, or with a counting loader. Loader
 * and cached records are static, so the constructor and Dispose both clear them.
 */
namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// Runs in the same collection as the other users of these static records, never beside them.
/// </summary>
[Collection("Static")]
public sealed class SettingsTests : IDisposable
{
    public SettingsTests()
    {
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
    }

    public void Dispose()
    {
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
    }

    [Fact]
    public void Fresh_debug_setting_has_its_defaults()
    {
        var s = new DebugSetting();
        Assert.Equal(-1, s.MainThreadID);
        Assert.Equal(ULogger.LogLevel.LOG, s.LogLevel);
        Assert.Equal(0.015f, s.frameTimeout);
        Assert.Equal(0.5f, s.moveTimeSpanMax);
        Assert.Equal("Script/Game", s.ModulePath);
        Assert.Equal("Script/Game_mdb", s.MDBPath);
        Assert.Equal("Script/Game_pdb", s.PDBPath);
        Assert.Equal("Tessel.R9.Game.Entry", s.EntryClass);
        Assert.Equal("Start", s.Entry);
        Assert.True(s.UseNativeImpl);
        Assert.True(s.RedpointProcessInSubThread);
        Assert.True(s.UseGuide);
        // The flags are joined with "or", so a single one that is true fails the check.
        Assert.False(s.Prof || s.ShowNetMsgLog || s.EnableGM || s.AutoReconnect);
        Assert.All(new[] { s.EventLimit, s.ReactorPerEvent, s.EventCallLayer, s.EventCallCount, s.UIEventPenetrateLayerMax, s.RebuildThreshold, s.RedpointEventRefreshCountLimit },
            v => Assert.Equal(int.MaxValue, v));
        Assert.Equal(string.Empty, s.demoIP + s.demoPort + s.demoID);
    }

    [Fact]
    public void Fresh_connection_setting_has_its_defaults()
    {
        var s = new ConnectionSetting();
        Assert.Equal(30000, s.ENetPeerRunTimeOut);
        Assert.Equal(1000, s.ENetPeerPingInterval);
        Assert.Equal(123456, s.DISCONNECT_DATA);
        Assert.Equal(654321, s.CANTCONNECT_DATA);
        Assert.Equal(5000, s.ENetPeerConnectTimeOut);
        Assert.Equal(5f, s.ReconnectInterval);
        Assert.Equal(10u, s.ReconnectCountToMessageBox);
        Assert.Equal(15u, s.ReturnLoginToMessageBox);
        Assert.Equal(10f, s.OnlineAssetTimeout);
        Assert.Equal(5, s.onlineMaxParlDown);
        Assert.Equal(4096, s.onlineParlDownThreshold);
        Assert.Equal(5, s.patcherParl);
        // Unsigned terms cannot be negative, so one changed default is enough to make the sum
        // non-zero.
        Assert.Equal(0u, s.commandMiniRoundTripTime + s.commandMaxRoundTripTime + s.commandMaxInitRoundTripTime + s.cpuSaveThreshold + s.commandSendOnCpuSaveMode);
        Assert.Equal(0f, s.commandRoundTripTimeInc);
    }

    [Fact]
    public void Accessors_hand_out_one_shared_record()
    {
        var first = ConnectionSetting.Instance!;
        // The change is made through one reference and read back through the accessor, which shows
        // that it hands out the record itself and not a copy.
        first.patcherParl = 9;
        Assert.Same(first, ConnectionSetting.Instance);
        Assert.Equal(9, ConnectionSetting.Instance!.patcherParl);
        Assert.Same(DebugSetting.Instance, DebugSetting.Instance);
    }

    [Fact]
    public void Records_come_from_the_loading_rule_once_and_again_after_destruction()
    {
        var loads = 0;
        SettingSource.Loader = t =>
        {
            // Counted before the answer is chosen, so requests that end in null are included.
            loads++;
            return t == typeof(DebugSetting) ? new DebugSetting { ModulePath = "Script/Other" } : null;
        };
        Assert.Equal("Script/Other", DebugSetting.Instance!.ModulePath);
        _ = DebugSetting.Instance;
        Assert.Equal(1, loads);

        // Destroying the record makes the cached one unusable: the next access calls the loader
        // again and the count goes from 1 to 2.
        Engine.EngineObject.DestroyImmediate(DebugSetting.Instance);
        Assert.NotNull(DebugSetting.Instance);
        Assert.Equal(2, loads);

        // No record at all: the accessor returns none, every read tries again.
        Assert.Null(ConnectionSetting.Instance);
        // A null answer is not remembered, so these two reads add two calls, 2 + 2 = 4.
        Assert.Null(ConnectionSetting.Instance);
        Assert.Equal(4, loads);
    }
}
