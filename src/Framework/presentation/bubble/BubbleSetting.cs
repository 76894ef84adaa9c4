using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The settings of floating words (one style per kind) and of the head titles' HP bars, read once: in bundle mode
/// from the BSON document "Setting/BubbleSetting_bson.bytes", whose keys are the public field names (absent keys keep
/// the defaults), in resource mode from the built-in asset "Setting/BubbleSetting". Public fields keep the spelling of
/// the document's keys.
/// </summary>
/// <remarks>
/// A record is published only once it is read whole: a document that breaks off or holds a value of the wrong kind
/// makes <see cref="Instance"/> answer none (the error is logged) and the next read tries again, rather than leaving
/// a half-read record in use. The built-in asset may be the record itself or a text asset holding the same BSON
/// document.
/// </remarks>
public sealed class BubbleSetting : SettingRecord, INeedJConverters
{
    public const string BundleDocument = "Setting/BubbleSetting_bson.bytes";
    public const string ResourceAsset = "Setting/BubbleSetting";

    private static BubbleSetting? s_instance;
    private static BubbleConfig?[] s_configOfTypes = new BubbleConfig?[KindCount];

    // Set once a failed read is logged: the HP bars ask for the settings in every frame, and one line is enough
    // until a read succeeds.
    private static bool s_failureLogged;

    public List<BubbleConfig>? ConfigList;

    /// <summary>Read by the game logic.</summary>
    public AnimationCurve? DrasticBattleGradient;

    /// <summary>Read by the game logic.</summary>
    public float DrasticBattlePosX;

    /// <summary>Read by the game logic.</summary>
    public float DrasticBattlePosY;

    /// <summary>Read by the game logic.</summary>
    public AnimationCurve? DrasticBattleScale;

    /// <summary>Read by the game logic.</summary>
    public float GreenHpSpeed;

    /// <summary>Seconds that an HP bar's fade trail takes to catch up.</summary>
    public float RedHpSpeed;

    /// <summary>The number of kinds of floating word, one style slot each.</summary>
    public static int KindCount => 15;

    /// <summary>The style of each kind, indexed by the kind (a later style of a kind in <see cref="ConfigList"/> wins).</summary>
    public static BubbleConfig?[] configOfTypes => s_configOfTypes;

    /// <summary>The settings, loaded on the first read; none while they cannot be loaded (tried again next time).</summary>
    public static BubbleSetting? Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false })
                return s_instance;
            var loaded = Load();
            if (loaded is null)
                return null;
            s_configOfTypes = ConfigsOf(loaded);
            s_instance = loaded;
            s_failureLogged = false;
            return loaded;
        }
    }

    /// <summary>The larger of the end times of <see cref="DrasticBattleScale"/> and <see cref="DrasticBattleGradient"/>.</summary>
    public float DrasticBattleCurveTime() => MathF.Max(DrasticBattleScale.Time(), DrasticBattleGradient.Time());

    public JsonConverter[] GetJsonConverters() =>
    [
        new AnimationCurveConverter(),
        new PosCurveConverter(),
        new BubbleConfigConverter(),
        new ColorConverter(),
        new VectorConverter(),
        new KeyframeConverter(),
    ];

    /// <summary>The BSON settings document of <paramref name="record"/>, as <see cref="Read"/> reads it back.</summary>
    public static byte[] Write(BubbleSetting record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
            NewSerializer(record).Serialize(writer, record);
        return stream.ToArray();
    }

    /// <summary>Fills a new record from a BSON settings document with the record's own converters.</summary>
    public static BubbleSetting Read(byte[] document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var record = new BubbleSetting();
        var serializer = NewSerializer(record);
        try
        {
            BsonCheck.Validate(document);
            using var stream = new MemoryStream(document, writable: false);
            using var reader = new BsonDataReader(stream);
            serializer.Populate(reader, record);
        }
        catch (Exception e) when (BsonCheck.IsReaderFault(e))
        {
            throw BsonCheck.AsReaderError(e);
        }

        return record;
    }

    // A serializer of its own, not the process-wide defaults: the record's converters and its public fields only.
    private static JsonSerializer NewSerializer(BubbleSetting record)
    {
        var serializer = JsonSerializer.Create(new JsonSerializerSettings { ContractResolver = SettingFieldResolver.Instance, MaxDepth = BsonCheck.MaxDepth });
        foreach (var converter in record.GetJsonConverters())
            serializer.Converters.Add(converter);
        return serializer;
    }

    private static BubbleSetting? Load()
    {
        var source = LoadingSetting.Instance?.GetLoadSetting ?? AssetFrom.Resource;
        var path = source == AssetFrom.Bundle ? BundleDocument : ResourceAsset;
        try
        {
            return LoaderMgr.LoadSync(path, source) switch
            {
                BubbleSetting record => record,
                TextAsset text => Read(text.Bytes),
                _ => Missing(path),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            LogFailure("The floating-word settings {0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    private static BubbleSetting? Missing(string path)
    {
        LogFailure("The floating-word settings {0} are missing", path, string.Empty);
        return null;
    }

    private static void LogFailure(string format, string path, string reason)
    {
        if (s_failureLogged)
            return;
        s_failureLogged = true;
        ULogger.Error(0, format, path, reason);
    }

    private static BubbleConfig?[] ConfigsOf(BubbleSetting record)
    {
        var slots = new BubbleConfig?[KindCount];
        if (record.ConfigList is null)
            return slots;
        foreach (var config in record.ConfigList)
        {
            if (config is not null && (uint)config.BubbleType < (uint)KindCount)
                slots[(int)config.BubbleType] = config;
        }

        return slots;
    }

    internal static void ResetInstance()
    {
        s_instance = null;
        s_failureLogged = false;
        s_configOfTypes = new BubbleConfig?[KindCount];
    }
}
