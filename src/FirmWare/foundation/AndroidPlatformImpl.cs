using Engine;
using Engine.Platform;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The platform bridge with a native side. The five kit operations go to the host activity by method name;
/// answers of payments and advertisements come back later as the "SDKCall" message to the named scene object, and
/// only answers sent by this host activity are believed (<see cref="RuntimePlatformHelper.IsHostAnswer"/>).
/// <para>
/// On the desktop the device queries that the machine can answer come from the machine: the program's version
/// code and name, a stable identity of this desktop, its name, operating system and processor, the memory figures
/// (in MiB), the screen size, and a real restart of the program. The others keep the default's warning and sample.
/// </para>
/// An error of the bridge to the native side reaches the caller unchanged. Without a host activity the kit
/// operations behave as the default implementation's, after an error line.
/// </summary>
public class AndroidPlatformImpl : RuntimePlatformImpl
{
    public const string Method_SDKInit = "SDKInit";
    public const string Method_SDKTag = "GetSDKTag";
    public const string Method_Pay = "Pay";
    public const string Method_PlayAD = "PlayAD";
    public const string Method_BusinessEvent = "BusinessEvent";

    /// <summary>The native class of the engine's player, whose static field holds the current activity.</summary>
    public const string PlayerClassName = NativeBridge.PlayerClassName;

    private static NativeObject? s_currentActivity;

    /// <summary>
    /// The activity the program runs in, read from the player class on first use and kept. None when the native
    /// side has none yet; it is then looked for again on the next use.
    /// </summary>
    public static NativeObject? CurrentActivity =>
        s_currentActivity ??= NativeBridge.FindClass(PlayerClassName).GetStatic<NativeObject>(NativeBridge.CurrentActivityField);

    public override void Init()
    {
        if (Host() is { } host)
            host.Call(Method_SDKInit);
        else
            base.Init();
    }

    public override string GetSDKTag() => Host() is { } host ? host.Call<string>(Method_SDKTag) ?? string.Empty : base.GetSDKTag();

    public override void Pay(string orderId, float money, string callbackObjectName)
    {
        if (Host() is { } host)
            host.Call(Method_Pay, orderId, money, callbackObjectName);
        else
            base.Pay(orderId, money, callbackObjectName);
    }

    public override void PlayAdvertising(int adType, string adCfg, string callbackObjectName, string goodsId)
    {
        if (Host() is { } host)
            host.Call(Method_PlayAD, adType, adCfg, callbackObjectName, goodsId);
        else
            base.PlayAdvertising(adType, adCfg, callbackObjectName, goodsId);
    }

    public override void BusinessEvent(string current)
    {
        if (Host() is { } host)
            host.Call(Method_BusinessEvent, current);
        else
            base.BusinessEvent(current);
    }

    public override string GetDeviceName() => Environment.MachineName;

    public override string GetIMEI() => DesktopDevice.Identity ?? base.GetIMEI();

    public override string GetOperatingSystem() => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public override uint GetOSVersion() => (uint)Math.Max(0, Environment.OSVersion.Version.Major);

    public override uint GetAppVersion() => Application.VersionCode;

    public override string GetAppVersionName() => Application.Version;

    public override string GetCpuType() => DesktopDevice.CpuType;

    public override uint[] GetScreenSize() => [(uint)Application.ScreenWidth, (uint)Application.ScreenHeight];

    public override ulong GetTotalMemory() => DesktopDevice.MemoryInfo("MemTotal") ?? base.GetTotalMemory();

    public override ulong GetGameProcessTotalMemory() => (ulong)(Environment.WorkingSet / (1024 * 1024));

    public override ulong GetAvailMemory() => DesktopDevice.MemoryInfo("MemAvailable") ?? base.GetAvailMemory();

    public override bool RestartGame() => Application.Restart();

    // Without an activity the kit operations fall back to the default, which answers for itself.
    internal override bool IsOwnHost(object sender) =>
        (s_currentActivity is { } activity && ReferenceEquals(sender, activity)) || base.IsOwnHost(sender);

    /// <summary>Forgets the activity, so that the next use reads it from the native side again (tests).</summary>
    internal static void ResetActivity() => s_currentActivity = null;

    private static NativeObject? Host()
    {
        var host = CurrentActivity;
        if (host is null)
            ULogger.Error(0, "The platform kit cannot be reached: the native side has no current activity.");
        return host;
    }
}
