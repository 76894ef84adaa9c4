using System.Globalization;
using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The attach-point tables of every skeleton model, read from one BSON file on first use while the engine is
/// playing, once per process: a missing or damaged file leaves every skeleton without attach points and is not read
/// again. Main thread only.
/// </summary>
public static class AppearenceMeta
{
    public const string AttachMetaPath = "Data/AttachMeta.bytes";

    private const string PointsKey = "Id2Skeletons";

    private static Dictionary<string, AttachMetaData>? s_metaDatas;
    private static bool s_read;

    /// <summary>Skeleton path to its table; none until read, and none for good when reading failed.</summary>
    public static Dictionary<string, AttachMetaData>? MetaDatas
    {
        get
        {
            if (!s_read && Application.IsPlaying)
            {
                s_read = true;
                s_metaDatas = Read();
            }
            return s_metaDatas;
        }
    }

    /// <summary>How many times the file was read (tests).</summary>
    internal static int ReadCount { get; private set; }

    /// <summary>The table of <paramref name="skeletonPath"/>, or none.</summary>
    public static AttachMetaData? Find(string? skeletonPath) =>
        skeletonPath is not null && MetaDatas is { } all && all.TryGetValue(skeletonPath, out var meta) ? meta : null;

    internal static void Reset()
    {
        s_metaDatas = null;
        s_read = false;
        ReadCount = 0;
    }

    private static Dictionary<string, AttachMetaData>? Read()
    {
        ReadCount++;
        var from = LoadingSetting.Instance?.GetLoadDatas ?? AssetFrom.Resource;
        var asset = LoaderMgr.LoadSync(AttachMetaPath, from);
        if (asset is null)
        {
            ULogger.Error(0, "AttachMeta.bytes load failed!");
            return null;
        }
        if (asset is not TextAsset { Bytes: { Length: > 0 } bytes })
        {
            ULogger.Error(0, "AttachMeta.bytes not a data!");
            return null;
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidCastException or FormatException or OverflowException)
        {
            ULogger.Error(0, "AttachMeta.bytes cannot be read: {0}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the tables in document order. An entry that is not a table, a point id that is not a decimal 32-bit
    /// number, a path that is not text, and a repeated id or path are logged and left out; the rest of the file
    /// still counts.
    /// </summary>
    internal static Dictionary<string, AttachMetaData> Parse(byte[] bytes)
    {
        BsonCheck.Validate(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BsonDataReader(stream) { MaxDepth = BsonCheck.MaxDepth };
        var root = JToken.ReadFrom(reader) as JObject ?? throw new InvalidDataException("the file holds no document");
        var result = new Dictionary<string, AttachMetaData>(StringComparer.Ordinal);
        foreach (var skeleton in root.Properties())
        {
            if (skeleton.Value is not JObject table)
            {
                ULogger.Error(0, "AttachMeta.bytes: the entry {0} is not a table", skeleton.Name);
                continue;
            }
            var meta = new AttachMetaData();
            if (table[PointsKey] is JObject points)
                ReadPoints(skeleton.Name, points, meta.Id2Skeletons);
            result[skeleton.Name] = meta;
        }
        return result;
    }

    private static void ReadPoints(string skeleton, JObject points, Dictionary<int, string> into)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var point in points.Properties())
        {
            if (!int.TryParse(point.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
                || point.Value.Type != JTokenType.String || point.Value.Value<string>() is not { } path)
            {
                ULogger.Error(0, "AttachMeta.bytes: {0} has an attach point {1} that is not an id with a bone path", skeleton, point.Name);
                continue;
            }
            if (into.ContainsKey(id) || !paths.Add(path))
            {
                // The controller keeps the table as a two-way map: the first pair stays.
                ULogger.Error(0, "AttachMeta.bytes: {0} names the attach point {1} or the bone {2} twice", skeleton, id, path);
                continue;
            }
            into.Add(id, path);
        }
    }
}
