using Engine;
using Engine.Platform;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The platform bridge without a native side: every device query logs that it is not available and answers
/// with a sample value, the kit's start is a warning, its tag is "InnerSDK", and a business event is a debug line.
/// A payment or an advertisement is answered in the next frame with a failure (<see cref="UnavailableCode"/>)
/// through the usual "SDKCall" message, so that a caller waiting for the answer is never left waiting.
/// </summary>
public class RuntimePlatformImpl
{
    /// <summary>"errorCode" of the answer to a payment or an advertisement that no kit can serve.</summary>
    public const int UnavailableCode = -1;

    internal const string AnswerMessage = "SDKCall";

    private string Who => GetType().Name;

    public virtual void Init() => ULogger.Warn(0, "平台接口:{0},初始化 接口未实现", Who);

    public virtual string GetSDKTag() => "InnerSDK";

    public virtual void Pay(string orderId, float money, string callbackObjectName) =>
        AnswerUnavailable(callbackObjectName, orderId, "payment");

    public virtual void PlayAdvertising(int adType, string adCfg, string callbackObjectName, string goodsId) =>
        AnswerUnavailable(callbackObjectName, goodsId, "advertising");

    public virtual void BusinessEvent(string current) => ULogger.Dbg(0, "游戏业务打点:{0}", current);

    public virtual string GetBrand() => Sample("平台接口:{0},获取设备品牌 接口未实现", "SampleBrand");

    public virtual string GetDeviceName() => Sample("平台接口:{0},获取设备名 接口未实现", "SampleMode");

    public virtual string GetIsp() => Sample("平台接口:{0},获取网络运营商名 接口未实现", "SampleIsp");

    public virtual string GetIMEI() => Sample("平台接口:{0},获取国际移动设备唯一识别码 接口未实现", "888888888888888");

    public virtual string GetIMSI() => Sample("平台接口:{0},获取国际移动用户唯一识别码 接口未实现", "888888888888888");

    public virtual string GetNetworkType() => Sample("平台接口:{0},获取网络类型 接口未实现", "LAN");

    public virtual uint GetRSSI() => Sample("平台接口:{0},获取当前数据网络的信号强度 接口未实现", 100u);

    public virtual uint GetBatteryLevel() => Sample("平台接口:{0},获取电池电量 接口未实现", 100u);

    public virtual string GetOperatingSystem() => Sample("平台接口:{0},获取操作系统 接口未实现", "SampleOS");

    public virtual uint GetOSVersion() => Sample("平台接口:{0},获取操作系统版本号 接口未实现", 1u);

    public virtual uint GetAppVersion() => Sample("平台接口:{0},获取应用程序自身版本号 接口未实现", 1u);

    public virtual string GetAppVersionName() => Sample("平台接口:{0},获取应用程序自身版本名称 接口未实现", "SampleAppName");

    public virtual string GetCpuType() => Sample("平台接口:{0},获取CPU型号 接口未实现", "SampleCpu");

    public virtual string GetMAC() => Sample("平台接口:{0},获取Mac地址 接口未实现", "00:00:00:00:00:00");

    public virtual uint[] GetScreenSize()
    {
        ULogger.Warn(0, "平台接口:{0},获取屏幕分辨率大小 接口未实现", Who);
        return [(uint)Application.ScreenWidth, (uint)Application.ScreenHeight];
    }

    public virtual ulong GetTotalMemory() => Sample("平台接口:{0},获取当前设备总内存大小 接口未实现", 8192ul);

    public virtual ulong GetGameProcessTotalMemory() => Sample("平台接口:{0},获取当前进程占用总内存大小 接口未实现", 2048ul);

    public virtual ulong GetAvailMemory() => Sample("平台接口:{0},获取当前可用内存大小 接口未实现", 2048ul);

    public virtual bool RestartGame() => Sample("平台接口:{0},重启游戏 接口未实现", false);

    public virtual uint GetScreenBrightness() => Sample("平台接口:{0},获取屏幕亮度 接口未实现", 1u);

    public virtual bool SetScreenBrightness(int value) => Sample("平台接口:{0},设置屏幕亮度 接口未实现", false);

    public virtual bool OpenUrl(string url) => Sample("平台接口:{0},打开URL 接口未实现", false);

    /// <summary>
    /// True when <paramref name="sender"/> is this implementation's own host: the only sender whose "SDKCall"
    /// answers are believed. Without a native side the implementation answers for itself.
    /// </summary>
    internal virtual bool IsOwnHost(object sender) => ReferenceEquals(sender, this);

    private T Sample<T>(string format, T value)
    {
        ULogger.Warn(0, format, Who);
        return value;
    }

    private void AnswerUnavailable(string callbackObjectName, string businessId, string what)
    {
        var answer = new RuntimeCallbackObject
        {
            errorCode = UnavailableCode,
            msg = what + " is not available without the platform kit",
            businessId = businessId,
            expandField = string.Empty,
        };
        NativeBridge.SendMessage(this, callbackObjectName, AnswerMessage, JsonConvert.SerializeObject(answer));
    }
}
