/*
 * Exercises RuntimePlatformHelper with both of its implementations: the plain RuntimePlatformImpl,
 * which warns and returns samples, and AndroidPlatformImpl, which calls a host activity through
 * NativeBridge. The helper keeps the implementation it first chooses, so a test must call
 * UseNative before anything touches the helper. Payment answers travel back as messages to a named
 * scene object; they arrive when the world steps, and SdkCallReceiver stores each one with the
 * vouching state at that moment.
 */
using System.Diagnostics;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// Shares the collection with the other classes that change static settings, so that they do not
/// run at the same time.
/// </summary>
[Collection("Static")]
public sealed class PlatformBridgeTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public PlatformBridgeTests()
    {
        // The chosen implementation and the device identity are static and would otherwise carry
        // over from an earlier test.
        RuntimePlatformHelper.Reset();
        DesktopDevice.ResetIdentity();
    }

    public void Dispose()
    {
        RuntimePlatformHelper.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Takes effect only before the first use of the helper, since a choice already made is not
    /// revisited.
    /// </summary>
    private static void UseNative(bool on) => DebugSetting.Instance!.UseNativeImpl = on;

    private static KitHostActivity Activity() =>
        NativeBridge.FindClass(NativeBridge.PlayerClassName).GetStatic<KitHostActivity>(NativeBridge.CurrentActivityField)!;

    private List<string> Warnings() => _world.Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Line).ToList();

    /// <summary>The queries with a sample answer, their warning text and their sample.</summary>
    public static TheoryData<string, string, object> Samples => new()
    {
        { "GetBrand", "获取设备品牌", "SampleBrand" },
        { "GetDeviceName", "获取设备名", "SampleMode" },
        { "GetIsp", "获取网络运营商名", "SampleIsp" },
        { "GetIMEI", "获取国际移动设备唯一识别码", "888888888888888" },
        { "GetIMSI", "获取国际移动用户唯一识别码", "888888888888888" },
        { "GetNetworkType", "获取网络类型", "LAN" },
        { "GetRSSI", "获取当前数据网络的信号强度", 100u },
        { "GetBatteryLevel", "获取电池电量", 100u },
        { "GetOperatingSystem", "获取操作系统", "SampleOS" },
        { "GetOSVersion", "获取操作系统版本号", 1u },
        { "GetAppVersion", "获取应用程序自身版本号", 1u },
        { "GetAppVersionName", "获取应用程序自身版本名称", "SampleAppName" },
        { "GetCpuType", "获取CPU型号", "SampleCpu" },
        { "GetMAC", "获取Mac地址", "00:00:00:00:00:00" },
        { "GetTotalMemory", "获取当前设备总内存大小", 8192ul },
        { "GetGameProcessTotalMemory", "获取当前进程占用总内存大小", 2048ul },
        { "GetAvailMemory", "获取当前可用内存大小", 2048ul },
        { "RestartGame", "重启游戏", false },
        { "GetScreenBrightness", "获取屏幕亮度", 1u },
        { "SetScreenBrightness", "设置屏幕亮度", false },
        { "OpenUrl", "打开URL", false },
    };

    /// <summary>The queries that the desktop cannot answer; the native implementation keeps their samples.</summary>
    private static readonly HashSet<string> NotOnTheDesktop =
        ["GetBrand", "GetIsp", "GetIMSI", "GetNetworkType", "GetRSSI", "GetBatteryLevel", "GetMAC", "GetScreenBrightness", "SetScreenBrightness", "OpenUrl"];

    /// <summary>
    /// Calls through reflection so that one theory can cover the queries by name. Invoking the base
    /// method still dispatches to an override in AndroidPlatformImpl. The two queries that take an
    /// argument need their own arms, because the general arm passes none.
    /// </summary>
    private static object Query(RuntimePlatformImpl impl, string name) => name switch
    {
        "SetScreenBrightness" => impl.SetScreenBrightness(5),
        "OpenUrl" => impl.OpenUrl("https://example.invalid/"),
        _ => typeof(RuntimePlatformImpl).GetMethod(name)!.Invoke(impl, null)!,
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Without_the_native_side_each_query_warns_and_answers_its_sample(string name, string what, object sample)
    {
        UseNative(false);
        var value = Query(RuntimePlatformHelper.Impl, name);

        // IsType demands the exact type, so the derived AndroidPlatformImpl would fail here.
        Assert.IsType<RuntimePlatformImpl>(RuntimePlatformHelper.Impl);
        Assert.Equal(sample, value);
        // The warning carries the name of the implementation, and Single also rejects a query that
        // warns twice.
        Assert.Equal($"平台接口:RuntimePlatformImpl,{what} 接口未实现", Assert.Single(Warnings()));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void With_the_native_side_the_desktop_answers_what_it_knows_and_warns_for_the_rest(string name, string what, object sample)
    {
        // RestartGame is among the samples and would start a real process without this
        // replacement.
        Application.ProcessStarter = _ => true;
        var value = Query(RuntimePlatformHelper.Impl, name);

        Assert.IsType<AndroidPlatformImpl>(RuntimePlatformHelper.Impl);
        if (NotOnTheDesktop.Contains(name))
        {
            // An unanswered query falls back to the same sample as the plain implementation, but
            // its warning names AndroidPlatformImpl.
            Assert.Equal(sample, value);
            Assert.Equal($"平台接口:AndroidPlatformImpl,{what} 接口未实现", Assert.Single(Warnings()));
        }
        else
        {
            Assert.Empty(Warnings());
            // Real answers depend on the machine, so only their presence is checked, together with
            // the absence of a warning.
            Assert.NotNull(value);
        }
    }

    [Fact]
    public void The_desktop_answers_with_the_program_version_and_a_stable_identity()
    {
        Application.VersionCode = 12;
        Application.Version = "1.2.0";

        Assert.Equal(12u, RuntimePlatformHelper.GetAppVersion());
        Assert.Equal("1.2.0", RuntimePlatformHelper.GetAppVersionName());
        var identity = RuntimePlatformHelper.GetIMEI();
        Assert.Matches("^[0-9a-f]{32}$", identity);
        // Dropping the identity forces it to be worked out again; an equal result shows that it
        // does not change from one computation to the next.
        DesktopDevice.ResetIdentity();
        Assert.Equal(identity, RuntimePlatformHelper.GetIMEI());
        // The raw machine id must not appear inside the identity. Where the file does not exist,
        // "-" is looked for instead, which the hex pattern above already rules out.
        Assert.DoesNotContain(File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "-", identity);

        _world.Host.SetScreenSize(800, 600);
        _world.Host.Step();
        Assert.Equal(new uint[] { 800, 600 }, RuntimePlatformHelper.GetScreenSize());
        // Memory figures vary by machine, so only their relation and sign are checked.
        Assert.True(RuntimePlatformHelper.GetTotalMemory() >= RuntimePlatformHelper.GetAvailMemory());
        Assert.True(RuntimePlatformHelper.GetGameProcessTotalMemory() > 0);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void The_choice_is_made_once()
    {
        // This first call fixes the choice while the native side is still on; the later switch
        // must not change it.
        _ = RuntimePlatformHelper.GetSDKTag();
        UseNative(false);
        Assert.IsType<AndroidPlatformImpl>(RuntimePlatformHelper.Impl);
    }

    [Fact]
    public void The_default_tag_is_inner_and_a_business_event_is_one_debug_line()
    {
        UseNative(false);
        // The event is written at debug level, so the logger has to let that level through.
        ULogger.LogLv = ULogger.LogLevel.DEBUG;

        Assert.Equal("InnerSDK", RuntimePlatformHelper.GetSDKTag());
        // Proves that reading the tag logs nothing, so the one line found below belongs to the
        // event.
        Assert.Empty(_world.Lines);
        RuntimePlatformHelper.BusinessEvent("login");
        Assert.Equal((LogSeverity.Info, "游戏业务打点:login"), Assert.Single(_world.Lines));
    }

    [Fact]
    public void The_native_side_gets_the_kit_calls_by_name_with_their_arguments_in_order()
    {
        // The activity records the calls it receives. Bridge names can differ from helper names:
        // InitSDK arrives as SDKInit and PlayAdvertising as PlayAD.
        var activity = Activity();
        RuntimePlatformHelper.InitSDK();
        var tag = RuntimePlatformHelper.GetSDKTag();
        RuntimePlatformHelper.Pay("order-1", 9.5f, "Shop");
        RuntimePlatformHelper.PlayAdvertising(3, "cfg", "Shop", "goods-2");
        RuntimePlatformHelper.BusinessEvent("start");

        Assert.Equal(KitHostActivity.Tag, tag);
        Assert.Equal(
            new[] { "SDKInit", "GetSDKTag", "Pay", "PlayAD", "BusinessEvent" },
            activity.Calls.Select(c => c.Method));
        // Calls are indexed in the order made, so Pay is number 2, after SDKInit and GetSDKTag.
        Assert.Equal(new object[] { "order-1", 9.5f, "Shop" }, activity.Calls[2].Args);
        Assert.Equal(new object[] { 3, "cfg", "Shop", "goods-2" }, activity.Calls[3].Args);
        Assert.Equal(new object[] { "start" }, activity.Calls[4].Args);
    }

    /// <summary>
    /// The native host answers with 0, the plain implementation with UnavailableCode; delivery and
    /// vouching are the same for both.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, RuntimePlatformImpl.UnavailableCode)]
    public void A_payment_is_answered_later_to_the_named_object_and_the_answer_is_vouched_for(bool native, int errorCode)
    {
        UseNative(native);
        var shop = new SceneObject("Shop").AddComponent<SdkCallReceiver>();
        RuntimePlatformHelper.InitSDK();
        RuntimePlatformHelper.Pay("order-9", 1f, "Shop");
        // Nothing may arrive inside the Pay call itself; the answer comes with the next step.
        Assert.Empty(shop.Received);
        _world.Host.Step();

        var (json, fromHost) = Assert.Single(shop.Received);
        Assert.True(fromHost);
        var answer = JsonConvert.DeserializeObject<RuntimeCallbackObject>(json)!;
        Assert.Equal(errorCode, answer.errorCode);
        Assert.Equal("order-9", answer.businessId);
        // Vouching holds only while an answer is being delivered, so a query outside a delivery is
        // false.
        Assert.False(RuntimePlatformHelper.IsHostAnswer());
    }

    /// <summary>
    /// A native object that is not the bridge's host activity, used as a foreign sender.
    /// </summary>
    private sealed class Impostor : NativeObject
    {
        protected override object? Invoke(string method, object?[] args) => null;
    }

    [Fact]
    public void An_answer_from_anyone_but_the_bridge_host_is_not_vouched_for()
    {
        var shop = new SceneObject("Shop").AddComponent<SdkCallReceiver>();
        RuntimePlatformHelper.InitSDK();
        var forged = "{\"errorCode\":0,\"msg\":\"paid\",\"businessId\":\"order-1\",\"expandField\":\"\"}";

        // Two ways past the host are tried with the same well-formed text: a bridge message from
        // another sender, delivered by the step, and a direct scene message that skips the bridge.
        NativeBridge.SendMessage(new Impostor(), "Shop", "SDKCall", forged);
        _world.Host.Step();
        shop.SceneObject.SendMessage("SDKCall", forged);

        // Both messages do arrive; it is the receiver's check of IsHostAnswer that tells them
        // apart from real answers.
        Assert.Equal(2, shop.Received.Count);
        Assert.All(shop.Received, r => Assert.False(r.FromHost));
    }

    [Fact]
    public void Without_a_current_activity_the_kit_falls_back_to_the_default_after_an_error()
    {
        // Registers a player class whose current activity is null, so the class is found but there
        // is no host to call.
        var player = new NativeClass(NativeBridge.PlayerClassName);
        player.SetStatic(NativeBridge.CurrentActivityField, null);
        NativeBridge.RegisterClass(player);
        var shop = new SceneObject("Shop").AddComponent<SdkCallReceiver>();

        Assert.Equal("InnerSDK", RuntimePlatformHelper.GetSDKTag());
        RuntimePlatformHelper.Pay("order-3", 1f, "Shop");
        _world.Host.Step();

        Assert.Contains(_world.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("no current activity"));
        var (json, fromHost) = Assert.Single(shop.Received);
        // The fallback's own answer counts as a host answer too, although no activity took part.
        Assert.True(fromHost);
        Assert.Equal(RuntimePlatformImpl.UnavailableCode, JsonConvert.DeserializeObject<RuntimeCallbackObject>(json)!.errorCode);
    }

    [Fact]
    public void A_bridge_error_reaches_the_caller()
    {
        // With the class itself gone there is no fallback: the exception passes through the
        // helper.
        NativeBridge.UnregisterClass(NativeBridge.PlayerClassName);
        Assert.Throws<NativeCallException>(() => RuntimePlatformHelper.InitSDK());
    }

    [Fact]
    public void A_restart_on_the_desktop_starts_the_program_again()
    {
        ProcessStartInfo? started = null;
        // Captures the start request instead of running it; returning true is what lets
        // RestartGame report success.
        Application.ProcessStarter = s =>
        {
            started = s;
            return true;
        };

        Assert.True(RuntimePlatformHelper.RestartGame());
        Assert.Equal(Environment.ProcessPath, started!.FileName);
    }
}
