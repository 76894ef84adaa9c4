using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The update server's answer to the version check, read and checked key by key. The server's own error code is
/// never passed on as one of the system's result codes: any non-zero "errcode" is a plain failure of the check, so
/// that no reply can steer the start-up into its restart, out-of-date or completion paths.
/// </summary>
internal sealed class UpdateReply
{
    private UpdateReply(string expandField, int patchFrom, string downloadRoot, uint latest, bool force, string currentName, string latestName)
    {
        ExpandField = expandField;
        PatchFrom = patchFrom;
        DownloadRoot = downloadRoot;
        Latest = latest;
        Force = force;
        CurrentName = currentName;
        LatestName = latestName;
    }

    public string ExpandField { get; }

    public int PatchFrom { get; }

    public string DownloadRoot { get; }

    public uint Latest { get; }

    public bool Force { get; }

    public string CurrentName { get; }

    public string LatestName { get; }

    /// <summary>
    /// Reads the reply text. Installs the web configuration of "exten" as soon as it has been read (also when the
    /// package turns out to be too old). Returns 0 with the reply, or the code the check ends with.
    /// </summary>
    public static int Read(string? text, uint pkgVersionCode, out UpdateReply? reply)
    {
        reply = null;
        JToken? token;
        try
        {
            token = string.IsNullOrWhiteSpace(text) ? null : JToken.Parse(text);
        }
        catch (JsonException)
        {
            token = null;
        }

        if (token is null || token.Type is JTokenType.Null or JTokenType.Undefined)
        {
            ULogger.Error(0, "PHP检查更新时返回数据非有效的JSON文件:\n{0}", text);
            return (int)LocalCode.INVALID_JSON;
        }

        if (token is not JObject obj || !TryInt(obj["errcode"], out var errcode))
        {
            ULogger.Error(0, "PHP检查更新时返回JSON非法,不含错误码errcode:\n{0}", text);
            return (int)LocalCode.INVALID_JSON;
        }

        if (errcode != 0)
        {
            ULogger.Error(0, "检查更新失败,PHP返回错误码:{0},内容:{1}", errcode, text);
            return (int)LocalCode.FAILED;
        }

        var exten = obj["exten"];
        if (exten is not null && exten.Type is not (JTokenType.String or JTokenType.Null))
            return Invalid("exten", "text", text);
        var expandField = exten?.Type == JTokenType.String ? (string)exten! : string.Empty;
        var config = PackageWebConfig.Parse(expandField, out var configError);
        if (configError is not null)
            ULogger.Error(0, "update reply: \"exten\" is not a web configuration ({0}); the package's own stays in use", configError);
        PackageWebConfig.SetData(config);
        ULogger.Dbg(0, "检查更新返回数据拓展字符数据:{0}", expandField);

        if (!TryInt(obj["patchFrom"], out var patchFrom))
            return Invalid("patchFrom", "32-bit integer", text);
        ULogger.Error(0, "最低要求底包版本{0},当前底包版本:{1}", patchFrom, pkgVersionCode);
        if ((long)pkgVersionCode < patchFrom)
        {
            ULogger.Error(0, "底包已过时,需要更换整包");
            return (int)LocalCode.PKG_OUT_OF_DATE;
        }

        if (obj["downloadRoot"] is not JValue { Type: JTokenType.String } rootToken
            || !Uri.TryCreate((string)rootToken!, UriKind.Absolute, out var rootUri)
            || (rootUri.Scheme != Uri.UriSchemeHttp && rootUri.Scheme != Uri.UriSchemeHttps))
            return Invalid("downloadRoot", "http or https address", text);
        if (obj["latest"] is not JValue { Type: JTokenType.Integer } latestToken || !TryUInt(latestToken, out var latest))
            return Invalid("latest", "unsigned 32-bit integer", text);
        if (obj["force"] is not JValue { Type: JTokenType.Boolean } forceToken)
            return Invalid("force", "bool", text);
        if (obj["currentName"] is not JValue { Type: JTokenType.String } currentName)
            return Invalid("currentName", "text", text);
        if (obj["latestName"] is not JValue { Type: JTokenType.String } latestName)
            return Invalid("latestName", "text", text);

        reply = new UpdateReply(expandField, patchFrom, (string)rootToken!, latest, (bool)forceToken, (string)currentName!, (string)latestName!);
        return (int)LocalCode.SUCCESS;
    }

    private static int Invalid(string key, string kind, string? text)
    {
        ULogger.Error(0, "update reply: \"{0}\" is missing or not a {1}:\n{2}", key, kind, text);
        return (int)LocalCode.INVALID_JSON;
    }

    private static bool TryInt(JToken? token, out int value)
    {
        value = 0;
        if (token is not JValue { Type: JTokenType.Integer } v)
            return false;
        try
        {
            value = checked((int)(long)v);
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }

    private static bool TryUInt(JValue token, out uint value)
    {
        value = 0;
        try
        {
            value = checked((uint)(long)token);
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }
}
