using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The update server's answer to the version check, read and checked key by key. The server's own error code is
/// never passed on as one of the system's result codes: any non-zero "errcode" is a plain failure of the check, so
/// that no reply can steer the start-up into its restart, out-of-date or completion paths. The text is read token
/// by token and only the top-level values are kept (nested values are skipped), so a reply costs little more
/// memory than its own text; a reply longer than <see cref="MaxChars"/> is refused unread.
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

    /// <summary>Longest reply read: a real one is a few hundred characters, its web configuration a few thousand.</summary>
    public const int MaxChars = 1 << 20;

    /// <summary>
    /// Reads the reply text. Installs the web configuration of "exten" as soon as it has been read (also when the
    /// package turns out to be too old). Returns 0 with the reply, or the code the check ends with.
    /// </summary>
    public static int Read(string? text, uint pkgVersionCode, out UpdateReply? reply)
    {
        reply = null;
        if (text is not null && text.Length > MaxChars)
        {
            ULogger.Error(0, "update reply: {0} characters, more than a reply may have ({1}); refused unread", text.Length, MaxChars);
            return (int)LocalCode.INVALID_JSON;
        }

        var keys = TopLevel(text, out var isObject);
        if (keys is null)
        {
            ULogger.Error(0, "PHP检查更新时返回数据非有效的JSON文件:\n{0}", text);
            return (int)LocalCode.INVALID_JSON;
        }

        if (!isObject || !TryInt(keys, "errcode", out var errcode))
        {
            ULogger.Error(0, "PHP检查更新时返回JSON非法,不含错误码errcode:\n{0}", text);
            return (int)LocalCode.INVALID_JSON;
        }

        if (errcode != 0)
        {
            ULogger.Error(0, "检查更新失败,PHP返回错误码:{0},内容:{1}", errcode, text);
            return (int)LocalCode.FAILED;
        }

        var exten = keys.GetValueOrDefault("exten");
        if (exten.Token is not (JsonToken.None or JsonToken.String or JsonToken.Null))
            return Invalid("exten", "text", text);
        var expandField = exten.Token == JsonToken.String ? (string)exten.Value! : string.Empty;
        var config = PackageWebConfig.Parse(expandField, out var configError);
        if (configError is not null)
            ULogger.Error(0, "update reply: \"exten\" is not a web configuration ({0}); the package's own stays in use", configError);
        PackageWebConfig.SetData(config);
        ULogger.Dbg(0, "检查更新返回数据拓展字符数据:{0}", expandField);

        if (!TryInt(keys, "patchFrom", out var patchFrom))
            return Invalid("patchFrom", "32-bit integer", text);
        ULogger.Error(0, "最低要求底包版本{0},当前底包版本:{1}", patchFrom, pkgVersionCode);
        if ((long)pkgVersionCode < patchFrom)
        {
            ULogger.Error(0, "底包已过时,需要更换整包");
            return (int)LocalCode.PKG_OUT_OF_DATE;
        }

        if (Text(keys, "downloadRoot") is not { } root
            || !Uri.TryCreate(root, UriKind.Absolute, out var rootUri)
            || (rootUri.Scheme != Uri.UriSchemeHttp && rootUri.Scheme != Uri.UriSchemeHttps))
            return Invalid("downloadRoot", "http or https address", text);
        if (!TryLong(keys, "latest", out var latest) || latest is < 0 or > uint.MaxValue)
            return Invalid("latest", "unsigned 32-bit integer", text);
        if (keys.GetValueOrDefault("force") is not { Token: JsonToken.Boolean } force)
            return Invalid("force", "bool", text);
        if (Text(keys, "currentName") is not { } currentName)
            return Invalid("currentName", "text", text);
        if (Text(keys, "latestName") is not { } latestName)
            return Invalid("latestName", "text", text);

        reply = new UpdateReply(expandField, patchFrom, root, (uint)latest, (bool)force.Value!, currentName, latestName);
        return (int)LocalCode.SUCCESS;
    }

    /// <summary>
    /// The top-level keys of the reply with their values (nested objects and arrays as their start token, without a
    /// value); the last of two equal keys wins. None when the text is not one JSON value; <paramref name="isObject"/>
    /// tells whether that value is an object.
    /// </summary>
    private static Dictionary<string, (JsonToken Token, object? Value)>? TopLevel(string? text, out bool isObject)
    {
        isObject = false;
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var keys = new Dictionary<string, (JsonToken, object?)>(StringComparer.Ordinal);
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                MaxDepth = 64,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            if (!Next(reader) || reader.TokenType is JsonToken.Null or JsonToken.Undefined)
                return null;
            isObject = reader.TokenType == JsonToken.StartObject;
            if (!isObject)
            {
                SkipValue(reader);
            }
            else
            {
                while (Next(reader) && reader.TokenType == JsonToken.PropertyName)
                {
                    var key = (string)reader.Value!;
                    if (!Next(reader))
                        return null;
                    keys[key] = (reader.TokenType, reader.Value);
                    SkipValue(reader);
                }

                if (reader.TokenType != JsonToken.EndObject)
                    return null;
            }

            // One value and nothing after it.
            return Next(reader) ? null : keys;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Reads past the value whose first token is current, without recursion.</summary>
    private static void SkipValue(JsonTextReader reader)
    {
        if (reader.TokenType is not (JsonToken.StartObject or JsonToken.StartArray))
            return;
        var depth = reader.Depth;
        while (Next(reader) && reader.Depth > depth)
        {
        }

        if (reader.TokenType is not (JsonToken.EndObject or JsonToken.EndArray) || reader.Depth != depth)
            throw new JsonReaderException("the text ends inside a value");
    }

    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                return true;
        }

        return false;
    }

    private static int Invalid(string key, string kind, string? text)
    {
        ULogger.Error(0, "update reply: \"{0}\" is missing or not a {1}:\n{2}", key, kind, text);
        return (int)LocalCode.INVALID_JSON;
    }

    private static string? Text(Dictionary<string, (JsonToken Token, object? Value)> keys, string key) =>
        keys.TryGetValue(key, out var v) && v.Token == JsonToken.String ? (string)v.Value! : null;

    private static bool TryLong(Dictionary<string, (JsonToken Token, object? Value)> keys, string key, out long value)
    {
        value = 0;
        // An integer beyond 64 bits comes as a big integer and is refused with the rest.
        if (!keys.TryGetValue(key, out var v) || v.Token != JsonToken.Integer || v.Value is not long n)
            return false;
        value = n;
        return true;
    }

    private static bool TryInt(Dictionary<string, (JsonToken Token, object? Value)> keys, string key, out int value)
    {
        value = 0;
        if (!TryLong(keys, key, out var n) || n is < int.MinValue or > int.MaxValue)
            return false;
        value = (int)n;
        return true;
    }
}
