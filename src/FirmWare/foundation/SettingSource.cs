using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// How a settings record is obtained on the first read of its accessor: the settings loading rule. By the loading
/// settings' source for settings, a record is read either from the bundles, as the BSON document
/// "Setting/NAME_bson.bytes" whose keys are the record's public field names, or from the built-in asset
/// "Setting/NAME" (NAME being the record's type name; the boot settings' asset is spelled "Setting/Debugsetting").
/// </summary>
/// <remarks>
/// The rule's first load sets up the load scheduler, which reads the boot settings itself: the accessor of the boot
/// settings is then entered again while its first load is under way. That inner read loads and caches a record of
/// its own; the outer one then caches the record it loads, with the same values. Everything here runs on the thread
/// of the first read, without a lock, so the re-entry cannot deadlock.
/// </remarks>
public static class SettingSource
{
    /// <summary>Built-in asset of the boot settings; note the lower-case "s" of its second word.</summary>
    public const string DebugSettingAsset = "Setting/Debugsetting";

    // A read entered again while its record is being loaded loads once more (the scheduler's set-up does this). A
    // third level is a read from inside that second load (a log line wants the boot settings): it gets what is
    // cached so far instead of loading again, so a load that logs can never recurse without end.
    private const int MaxLoadDepth = 2;

    private static readonly Func<Type, SettingRecord?> Rule = type =>
    {
        SettingRecord? record = null;
        Load(type, ref record);
        return record;
    };

    private static Func<Type, SettingRecord?>? s_loader = Rule;

    /// <summary>The settings loading rule, the loader in place from the start.</summary>
    public static Func<Type, SettingRecord?> LoadingRule => Rule;

    /// <summary>
    /// The loader of the records: <see cref="LoadingRule"/> unless replaced. Another loader is given a record type
    /// and returns the loaded record or none; none as the loader means "a fresh record with its defaults" (tests).
    /// </summary>
    internal static Func<Type, SettingRecord?>? Loader
    {
        get => s_loader;
        set => s_loader = value;
    }

    /// <summary>
    /// The record cached in <paramref name="slot"/>; obtained (again) when there is none or it was destroyed.
    /// Every record type keeps its one instance this way. The rule may raise an error (a missing or malformed
    /// settings file in the bundles); see <see cref="LoadingRule"/>.
    /// </summary>
    public static T? Cached<T>(ref T? slot) where T : SettingRecord, new()
    {
        var current = slot;
        if (current is not null && !current.IsDestroyed)
            return current;
        var loader = s_loader;
        if (loader is null)
            return slot = new T();
        if (!ReferenceEquals(loader, Rule))
            return slot = loader(typeof(T)) as T;
        if (Depth<T>.Value >= MaxLoadDepth)
            return current is { IsDestroyed: false } ? current : null;
        Depth<T>.Value++;
        SettingRecord? loaded = current;
        try
        {
            Load(typeof(T), ref loaded);
        }
        finally
        {
            Depth<T>.Value--;
            // Stored also when the read failed half-way; left alone when nothing was loaded, so that a record the
            // re-entered read cached is not overwritten with none.
            if (!ReferenceEquals(loaded, current))
                slot = loaded as T;
        }

        return slot is { IsDestroyed: false } ? slot : null;
    }

    /// <summary>A record obtained by the current loader, not cached anywhere.</summary>
    public static T? Obtain<T>() where T : SettingRecord, new()
    {
        T? slot = null;
        return Cached(ref slot);
    }

    /// <summary>
    /// The rule for one record type. In bundle mode a missing document or one that is not a text asset raises an
    /// error and caches nothing; a malformed document or a value of the wrong type for its field raises the reader's
    /// error (a <see cref="JsonException"/>; the document's structure is checked before the reader allocates what its
    /// lengths claim), and the record made for it stays cached with its defaults and the fields read before the error. In
    /// resource mode a missing asset (or one of another type) caches none, and the next read tries again.
    /// </summary>
    private static void Load(Type type, ref SettingRecord? slot)
    {
        var name = type.Name;
        // Without loading settings in the package every family comes from the built-in resources, as their
        // defaults say.
        var source = LoadingSetting.Instance?.GetLoadSetting ?? AssetFrom.Resource;
        switch (source)
        {
            case AssetFrom.Bundle:
                {
                    LoaderMgr.EnsureSetUp();
                    var path = "Setting/" + name + "_bson.bytes";
                    if (LoaderMgr.LoadSync(path, AssetFrom.Bundle) is not TextAsset text)
                        throw new InvalidOperationException($"The settings file {path} is missing from the bundles or is not a text asset.");
                    using var stream = new MemoryStream(text.Bytes, writable: false);
                    using var reader = new BsonDataReader(stream);
                    var record = (SettingRecord)Activator.CreateInstance(type)!;
                    // Cached before it is filled: a read that fails half-way leaves this record, not none.
                    slot = record;
                    var serializer = NewSerializer(record);

                    try
                    {
                        BsonCheck.Validate(text.Bytes);
                        serializer.Populate(reader, record);
                    }
                    catch (Exception e) when (BsonCheck.IsReaderFault(e))
                    {
                        throw BsonCheck.AsReaderError(e);
                    }

                    break;
                }

            case AssetFrom.Resource:
                {
                    LoaderMgr.EnsureSetUp();
                    var path = type == typeof(DebugSetting) ? DebugSettingAsset : "Setting/" + name;
                    var asset = LoaderMgr.LoadSync(path, AssetFrom.Resource);
                    slot = type.IsInstanceOfType(asset) ? (SettingRecord)asset! : null;
                    break;
                }

            default:
                slot = null;
                break;
        }
    }

    /// <summary>
    /// The reader of a settings document: made from the process-wide defaults, so the converters registered there
    /// apply to settings records too, with the record's own converters ahead of them (the first converter that takes
    /// a type wins) and the field-only contract resolver in place of whatever resolver the defaults carry.
    /// </summary>
    private static JsonSerializer NewSerializer(SettingRecord record)
    {
        var serializer = JsonSerializer.CreateDefault(new JsonSerializerSettings { ContractResolver = SettingFieldResolver.Instance });
        if (record is INeedJConverters needs)
        {
            var own = needs.GetJsonConverters();
            for (var i = 0; i < own.Length; i++)
                serializer.Converters.Insert(i, own[i]);
        }

        return serializer;
    }

    private static class Depth<T>
    {
        [ThreadStatic]
        public static int Value;
    }
}
