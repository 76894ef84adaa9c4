using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The language table: text ids to the words fixed UI texts show, loaded on first use and kept. The table of the
/// base language is "Data/tLanguage_bson.bytes"; after <see cref="SwitchLanguage"/> the table of that language
/// ("Data/tLanguage_{language}_bson.bytes") is loaded on the next use instead, and every live label with an id
/// takes its words (and the language's font, when one was given) again. Main thread only.
/// </summary>
public static partial class LanguageData
{
    public const string TablePath = "Data/tLanguage_bson.bytes";

    internal const string MissingTableError = "语言表路径：Assets/WorkDir/Resources/Data/tLanguage_bson.bytes， 请检查";

    // A language name becomes part of an asset path, so it is held to the form of a language tag.
    private static readonly Regex LanguageName = new("^[a-z]{2,8}(-[A-Za-z0-9]{1,8}){0,3}$", RegexOptions.CultureInvariant);

    private static Dictionary<uint, tLanguage>? s_table;
    private static string? s_language;

    // The frame of the last load that found no table: a view of many labels then tries once in that frame, not
    // once for each label, while a table that arrives later (a patch) is still found in a later frame.
    private static int s_failedFrame = -1;

    /// <summary>The language of the table in use; none for the base language's table.</summary>
    public static string? Language => s_language;

    /// <summary>The font the labels of the current language draw with; none keeps each label's own font.</summary>
    public static Font? LanguageFont { get; private set; }

    /// <summary>Raised after <see cref="SwitchLanguage"/> changed the language or its font.</summary>
    public static event Action? onLanguageChanged;

    /// <summary>Loads of the table tried so far (tests).</summary>
    internal static int LoadCount { get; private set; }

    /// <summary>The table, loaded on first use; none while it cannot be had.</summary>
    internal static Dictionary<uint, tLanguage>? lanTable
    {
        get
        {
            if (s_table is null && !(Application.IsPlaying && s_failedFrame == Time.FrameCount))
            {
                s_table = Load(TablePathOf(s_language));
                if (s_table is null)
                    s_failedFrame = Time.FrameCount;
            }

            return s_table;
        }
    }

    /// <summary>The entry of <paramref name="itemId"/>, or none (also, with an error line, when there is no table).</summary>
    public static tLanguage? FindItemByID(uint itemId)
    {
        var table = lanTable;
        if (table is null)
        {
            ULogger.Error(0, MissingTableError);
            return null;
        }

        return table.GetValueOrDefault(itemId);
    }

    /// <summary>The asset path of a language's table; none or empty names the base language's.</summary>
    public static string TablePathOf(string? language)
    {
        if (string.IsNullOrEmpty(language))
            return TablePath;
        CheckName(language);
        return "Data/tLanguage_" + language + "_bson.bytes";
    }

    /// <summary>
    /// Uses the table of <paramref name="language"/> (none: the base language's) from the next look-up on and has
    /// every live label with an id show its words again, drawn with <paramref name="font"/> when one is given. A
    /// language whose table is missing shows empty texts, as a missing table does. A name that is not a language
    /// tag (lower-case letters, then parts after '-') is an argument error.
    /// </summary>
    public static void SwitchLanguage(string? language, Font? font = null)
    {
        if (!string.IsNullOrEmpty(language))
            CheckName(language);
        else
            language = null;
        if (language == s_language && ReferenceEquals(font, LanguageFont))
            return;
        if (language != s_language)
        {
            s_language = language;
            s_table = null;
            s_failedFrame = -1;
        }

        LanguageFont = font;
        var listeners = onLanguageChanged;
        if (listeners is null)
            return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                ULogger.Error(0, e);
            }
        }
    }

    /// <summary>Forgets the table, the language and the listeners (tests).</summary>
    internal static void Reset()
    {
        s_table = null;
        s_language = null;
        s_failedFrame = -1;
        LanguageFont = null;
        onLanguageChanged = null;
        LoadCount = 0;
    }

    private static void CheckName(string language)
    {
        if (!LanguageName.IsMatch(language))
            throw new ArgumentException($"'{language}' is not a language name (lower-case letters, then parts after '-')", nameof(language));
    }

    private static Dictionary<uint, tLanguage>? Load(string path)
    {
        LoadCount++;
        byte[]? bytes;
        if (Application.IsPlaying)
        {
            var from = LoadingSetting.Instance?.GetLoadDatas ?? AssetFrom.Resource;
            bytes = (LoaderMgr.LoadSync(path, from, typeof(TextAsset)) as TextAsset)?.Bytes;
        }
        else
        {
            // While editing, the built-in resources folder itself holds the table.
            var file = Path.Combine(Application.ResourcesPath, path);
            bytes = File.Exists(file) ? File.ReadAllBytes(file) : null;
        }

        if (bytes is null)
            return null;
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidCastException or FormatException or OverflowException)
        {
            // A damaged table is a missing one for its users: labels show the empty text instead of failing to be made.
            ULogger.Error(0, "The language table {0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    internal static Dictionary<uint, tLanguage> Parse(byte[] bytes)
    {
        BsonCheck.Validate(bytes);
        var serializer = JsonSerializer.CreateDefault();
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BsonDataReader(stream) { MaxDepth = BsonCheck.MaxDepth };
        return serializer.Deserialize<Dictionary<uint, tLanguage>>(reader)
            ?? throw new InvalidDataException("the table holds no entries");
    }
}
