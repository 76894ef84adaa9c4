using Engine.Assets;
using Newtonsoft.Json;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The texts and switches of the start-up screens and dialogs. One configuration comes with the package
/// ("Data/PackageWebConfig.json"); the update server can send a replacement with its reply, which wins from then
/// on. Field names are the configuration's JSON keys and keep their spelling.
/// </summary>
public sealed class PackageWebConfig
{
    internal const string LocalPath = "Data/PackageWebConfig.json";
    private const string InvalidLocalText = "@Fenn  【Data/PackageWebConfig.json】 not valid json file!";

    private static PackageWebConfig? s_localData;
    private static PackageWebConfig? s_remoteData;
    private static bool s_localLoaded;

    public string? changeBasePacketDialogTitle;
    public string? changeBasePacketDialogTips;
    public string? changeBasePacketDialogConfirmText;
    public string? changeBasePacketDumpUrl;
    public string? onNetStateBrokenDialogTittle;
    public string? onNetStateBrokenDialogTips;
    public string? onNetStateBrokenDialogConfirmText;
    public string? UpdateDialogTitleText;
    public string? onForceUpdateDialogTipsText;
    public string[]? onForceUpdateDialogButtonText;
    public string? onOptionalUpdateDialogTipsText;
    public string[]? onOptionUpdateDialogButtonText;
    public string? onNetStateCut2CarrierDialogTipsText;
    public string[]? onNetStateCut2CarrierDialogButtonText;
    public string? onUpdateFinshNeed2RebootDIalogTipsText;
    public string? onUpdateFinshNeed2RebootDialogButtonText;
    public string? onCheckUpdateTips;
    public string? onUpdatingTips;
    public string? loadingDefaultTips;
    public bool showRate;
    public bool showCircle;
    public string? loginPageQualificationString;
    public string? serviceAgentString;
    public int packetDownloadSwitch;
    public int isShowProcessSlider;

    /// <summary>The configuration from the update server when one was installed, else the package's own.</summary>
    public static PackageWebConfig? Data
    {
        get
        {
            if (s_remoteData is not null)
                return s_remoteData;
            if (!s_localLoaded)
            {
                s_localLoaded = true;
                s_localData = LoadLocal();
            }

            return s_localData;
        }
    }

    /// <summary>Installs the configuration of the update server's reply; none goes back to the package's own.</summary>
    internal static void SetData(PackageWebConfig? data) => s_remoteData = data;

    /// <summary>
    /// The reader of configurations, from fixed settings: the process-wide defaults must not change how the
    /// package's or the server's text is read, and the serialiser's reference and type keys are plain unknown keys
    /// here (never followed).
    /// </summary>
    private static readonly JsonSerializer Reader = JsonSerializer.Create(new JsonSerializerSettings
    {
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 16,
    });

    /// <summary>
    /// Reads a configuration from its JSON text: none for an empty text, and none with <paramref name="error"/> set
    /// when the text is not a configuration object. Nothing else escapes.
    /// </summary>
    internal static PackageWebConfig? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text));
            var config = Reader.Deserialize<PackageWebConfig>(reader);
            if (config is null)
                error = "the text holds no configuration";
            else if (reader.Read())
                (config, error) = (null, "the configuration is followed by more text");
            return config;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static PackageWebConfig? LoadLocal()
    {
        var from = LoadingSetting.Instance?.GetLoadDatas ?? AssetFrom.Resource;
        var text = (LoaderMgr.LoadSync(LocalPath, from, typeof(TextAsset)) as TextAsset)?.Text;
        var config = Parse(text, out _);
        // A missing, empty or malformed package file all leave the package without a configuration.
        if (config is null)
            ULogger.Error(0, InvalidLocalText);
        return config;
    }

    internal static void Reset()
    {
        s_localData = null;
        s_remoteData = null;
        s_localLoaded = false;
    }
}
