using Engine.Platform;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The one way into the host platform: the publisher's kit (start, payment, advertising, business events, kit tag)
/// and the device queries. Every call goes to one implementation, chosen on first use by
/// <see cref="DebugSetting.UseNativeImpl"/> (read only then) and kept for the life of the process. Main thread only.
/// </summary>
public static class RuntimePlatformHelper
{
    private static RuntimePlatformImpl? s_impl;

    /// <summary>The implementation: <see cref="AndroidPlatformImpl"/> when the native side is in use, else the default.</summary>
    public static RuntimePlatformImpl Impl =>
        s_impl ??= DebugSetting.Instance?.UseNativeImpl ?? true ? new AndroidPlatformImpl() : new RuntimePlatformImpl();

    public static void InitSDK() => Impl.Init();

    /// <summary>Asks the kit for a payment; the answer arrives later as "SDKCall" to <paramref name="callbackObjectName"/>.</summary>
    public static void Pay(string orderId, float money, string callbackObjectName) => Impl.Pay(orderId, money, callbackObjectName);

    /// <summary>Asks the kit to show an advertisement; the answer arrives later as "SDKCall" to <paramref name="callbackObjectName"/>.</summary>
    public static void PlayAdvertising(int adType, string adCfg, string callbackObjectName, string goodsId) =>
        Impl.PlayAdvertising(adType, adCfg, callbackObjectName, goodsId);

    public static void BusinessEvent(string current) => Impl.BusinessEvent(current);

    public static string GetSDKTag() => Impl.GetSDKTag();

    public static string GetBrand() => Impl.GetBrand();

    public static string GetDeviceName() => Impl.GetDeviceName();

    public static string GetIsp() => Impl.GetIsp();

    public static string GetIMEI() => Impl.GetIMEI();

    public static string GetIMSI() => Impl.GetIMSI();

    public static string GetNetworkType() => Impl.GetNetworkType();

    public static uint GetRSSI() => Impl.GetRSSI();

    public static uint GetBatteryLevel() => Impl.GetBatteryLevel();

    public static string GetOperatingSystem() => Impl.GetOperatingSystem();

    public static uint GetOSVersion() => Impl.GetOSVersion();

    public static uint GetAppVersion() => Impl.GetAppVersion();

    public static string GetAppVersionName() => Impl.GetAppVersionName();

    public static string GetCpuType() => Impl.GetCpuType();

    public static string GetMAC() => Impl.GetMAC();

    public static uint[] GetScreenSize() => Impl.GetScreenSize();

    public static ulong GetTotalMemory() => Impl.GetTotalMemory();

    public static ulong GetGameProcessTotalMemory() => Impl.GetGameProcessTotalMemory();

    public static ulong GetAvailMemory() => Impl.GetAvailMemory();

    /// <summary>True when a restart of the program was started.</summary>
    public static bool RestartGame() => Impl.RestartGame();

    public static uint GetScreenBrightness() => Impl.GetScreenBrightness();

    public static void SetScreenBrightness(int value) => Impl.SetScreenBrightness(value);

    public static void OpenUrl(string url) => Impl.OpenUrl(url);

    /// <summary>
    /// True while the "SDKCall" message being received now was sent by the bridge's own host: the host activity of
    /// the native side, or the default implementation answering for itself. A handler of "SDKCall" believes a
    /// payment or advertisement answer only then; a message sent by anyone else (another native object, or code
    /// of the program that sends the message itself) reads false.
    /// </summary>
    public static bool IsHostAnswer() => NativeBridge.MessageSender is { } sender && Impl.IsOwnHost(sender);

    /// <summary>Forgets the implementation and the cached activity (tests start from the first use).</summary>
    internal static void Reset()
    {
        s_impl = null;
        AndroidPlatformImpl.ResetActivity();
    }
}
