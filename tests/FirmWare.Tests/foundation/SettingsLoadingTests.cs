/*
 * Checks how settings records are found and read under SettingSource.LoadingRule, in bundle mode,
 * in resource mode and without loading settings. Build writes content whose LoadingSetting names
 * the mode and, for bundles, packs BSON documents under the paths the rule looks up. A test then
 * reads a record through its static Instance, which loads on first use and caches the result. The
 * first read also sets up the scheduler, which itself reads DebugSetting, so a missing or broken
 * boot document can influence tests about other records.
 */
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;
using Tessel.R9.FirmWare.Tests.assets;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>The settings loading rule: BSON documents from the bundles, or built-in assets.</summary>
[Collection("Static")]
public sealed class SettingsLoadingTests : IDisposable
{
    private readonly LoaderWorld _l = new();

    public SettingsLoadingTests()
    {
        // Installs the real rule in place of the null loader used by other tests. The cached
        // records are dropped as well, because a cached record would be returned without
        // consulting the rule.
        SettingSource.Loader = SettingSource.LoadingRule;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
        ProbeSetting.ResetInstance();
    }

    public void Dispose()
    {
        // The loader goes back to null before the world is disposed, so no later read can reach
        // into content that is gone.
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
        ProbeSetting.ResetInstance();
        _l.Dispose();
    }

    public static TheoryData<string, string> BsonDocuments => new()
    {
        // the document (JSON written as BSON), the fields expected to differ from the defaults
        { """{"LogLevel":4}""", """{"LogLevel":4}""" },
        { "{}", "{}" },
        { """{"LogLevl":4}""", "{}" }, // a misspelt key names no field
        { """{"Name":"Other","IsDestroyed":true,"frameTimeout":0.5}""", """{"frameTimeout":0.5}""" }, // properties are no keys
        { """{"EntryClass":"Game.Main","UseGuide":false,"MainThreadID":12}""", """{"EntryClass":"Game.Main","UseGuide":false,"MainThreadID":12}""" },
    };

    [Theory]
    [MemberData(nameof(BsonDocuments))]
    public void In_bundle_mode_a_record_is_read_from_its_document_and_keeps_the_defaults_of_absent_keys(string document, string changed)
    {
        Build(loadSetting: "Bundle", files: new() { ["Setting/DebugSetting_bson.bytes"] = Bson(document) });
        var record = DebugSetting.Instance!;
        // Expected values start from a fresh record and only the listed keys are replaced, so an
        // unintended change in any other public field also fails the test.
        var expected = Fields(new DebugSetting());
        // Converting to the field's own type matters because boxed values are compared: the number
        // 4 must become LogLevel.DEBUG to equal the field.
        foreach (var (key, value) in JObject.Parse(changed))
            expected[key] = value!.ToObject(typeof(DebugSetting).GetField(key)!.FieldType);
        Assert.Equal(expected, Fields(record));
        Assert.Same(record, DebugSetting.Instance);
    }

    [Fact]
    public void A_value_of_the_wrong_type_raises_and_leaves_the_record_read_so_far_cached()
    {
        // The bad value stands in the middle on purpose: LogLevel before it is applied, while
        // frameTimeout itself and EntryClass after it keep their defaults.
        Build(loadSetting: "Bundle", files: new() { ["Setting/DebugSetting_bson.bytes"] = Bson("""{"LogLevel":4,"frameTimeout":"x","EntryClass":"Game.Main"}""") });
        Assert.ThrowsAny<JsonException>(() => DebugSetting.Instance);
        // The second read does not raise, since the partly filled record was already cached when
        // the first one failed.
        var cached = DebugSetting.Instance!;
        Assert.Equal(ULogger.LogLevel.DEBUG, cached.LogLevel);
        Assert.Equal(0.015f, cached.frameTimeout);
        Assert.Equal("Tessel.R9.Game.Entry", cached.EntryClass);
    }

    public static TheoryData<string, byte[]> HostileDocuments => HostileBson.Documents;

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void A_damaged_document_raises_the_readers_error_without_allocating_what_it_claims(string why, byte[] document)
    {
        // Only the connection document is packed, so the DebugSetting read below must fail; it
        // still gets the one-time set-up done before memory is measured.
        Build(loadSetting: "Bundle", files: new() { ["Setting/ConnectionSetting_bson.bytes"] = document });
        _ = Assert.ThrowsAny<Exception>(() => DebugSetting.Instance); // the scheduler's set-up, outside the measure
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The exception is recorded rather than asserted here, so that the allocation count is
        // taken directly after the read.
        var e = Record.Exception(() => ConnectionSetting.Instance);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e is JsonException, $"{why}: {e?.GetType().Name} {e?.Message}");
        // The limit is 1 MiB, 1,048,576 bytes: a reader that trusted a huge length in a small
        // document would exceed it.
        Assert.True(allocated < 1024 * 1024, $"{why}: {allocated} bytes allocated");
    }

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void A_damaged_bundle_table_is_none_with_one_line(string why, byte[] document)
    {
        // The same damaged inputs go to the bundle table reader, which answers null and logs one
        // error where a settings record raises.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(LoaderMgr.ABundleLoader.ReadMap(document));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, why);
        Assert.Single(_l.Errors, l => l.StartsWith("A bundle table is not a readable BSON map", StringComparison.Ordinal));
    }

    [Fact]
    public void In_bundle_mode_a_missing_document_raises_caches_nothing_and_is_read_again_once_it_exists()
    {
        Build(loadSetting: "Bundle", files: new() { ["Setting/DebugSetting_bson.bytes"] = Bson("{}") });
        var e = Assert.Throws<InvalidOperationException>(() => ConnectionSetting.Instance);
        Assert.Contains("Setting/ConnectionSetting_bson.bytes", e.Message, StringComparison.Ordinal);
        // A second failure shows that the first one left nothing in the cache.
        Assert.Throws<InvalidOperationException>(() => ConnectionSetting.Instance);

        // The rebuild adds the missing document. No reset of ConnectionSetting is needed, and
        // onlineMaxParlDown, absent from the document, keeps its default of 5.
        Build(loadSetting: "Bundle", files: new()
        {
            ["Setting/DebugSetting_bson.bytes"] = Bson("{}"),
            ["Setting/ConnectionSetting_bson.bytes"] = Bson("""{"patcherParl":2,"OnlineAssetTimeout":0.5}"""),
        });
        var record = ConnectionSetting.Instance!;
        Assert.Equal(2, record.patcherParl);
        Assert.Equal(0.5f, record.OnlineAssetTimeout);
        Assert.Equal(5, record.onlineMaxParlDown);
    }

    [Fact]
    public void A_missing_boot_settings_document_raises_to_its_own_readers_only()
    {
        // The boot document is left out, yet connection settings, logging and asset loads must go
        // on working; only a direct read of DebugSetting raises.
        Build(loadSetting: "Bundle", files: new() { ["Setting/ConnectionSetting_bson.bytes"] = Bson("""{"patcherParl":4}""") });
        Assert.Equal(4, ConnectionSetting.Instance!.patcherParl); // the scheduler's set-up could not read the boot settings
        ULogger.Error(0, "a line does not read the settings");
        Assert.Contains("a line does not read the settings", _l.Errors);
        Assert.Throws<InvalidOperationException>(() => DebugSetting.Instance);
        var load = _l.Load("Data/A.txt");
        _l.StepUntil(() => load.Done);
        Assert.Equal("alpha", load.Text);
    }

    [Fact]
    public void A_record_with_converters_of_its_own_is_read_with_them()
    {
        // "3,4" can be read only through the converter that ProbeSetting supplies; Count is absent
        // and stays 7.
        Build(loadSetting: "Bundle", files: new() { ["Setting/ProbeSetting_bson.bytes"] = Bson("""{"Where":"3,4"}""") });
        var probe = ProbeSetting.Instance!;
        Assert.Equal(new ProbePoint(3, 4), probe.Where);
        Assert.Equal(7, probe.Count);
    }

    [Fact]
    public void A_converter_of_the_process_wide_defaults_applies_and_the_records_own_converter_goes_first()
    {
        // DefaultSettings is static for the whole process, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var before = JsonConvert.DefaultSettings;
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings { Converters = { new TaggedIntConverter() } };
        try
        {
            // Each value needs a different converter: "#12" the process-wide one, "3,4" the
            // record's own.
            Build(loadSetting: "Bundle", files: new() { ["Setting/ProbeSetting_bson.bytes"] = Bson("""{"Where":"3,4","Count":"#12"}""") });
            var probe = ProbeSetting.Instance!;
            Assert.Equal(12, probe.Count);
            Assert.Equal(new ProbePoint(3, 4), probe.Where);
        }
        finally
        {
            JsonConvert.DefaultSettings = before;
        }
    }

    [Fact]
    public void The_first_read_sets_up_the_scheduler_which_reads_the_boot_settings_again_on_the_same_thread()
    {
        // 0.25 differs from the default of 0.015, so finding it in FrameTimeLimit proves that the
        // set-up saw the document's value.
        Build(loadSetting: "Bundle", files: new() { ["Setting/DebugSetting_bson.bytes"] = Bson("""{"frameTimeout":0.25}""") });
        var record = DebugSetting.Instance!;
        Assert.Equal(0.25f, record.frameTimeout);
        Assert.Equal(0.25f, LoaderMgr.FrameTimeLimit); // taken from the record the re-entered read loaded
        // The outer and the re-entered read must end up with one shared record, not one each.
        Assert.Same(record, DebugSetting.Instance);
    }

    [Fact]
    public void In_resource_mode_a_missing_asset_gives_none_on_every_read_until_it_exists()
    {
        // In this mode an absent asset is an ordinary null instead of an exception, and the null
        // is not cached, so files written later are picked up.
        Build(loadSetting: "Resource");
        Assert.Null(DebugSetting.Instance);
        Assert.Null(DebugSetting.Instance);
        Assert.Null(ConnectionSetting.Instance);

        WriteResource("Setting/Debugsetting.setting", """{"type":"Tessel.R9.FirmWare.DebugSetting","fields":{"ModulePath":"Script/Other"}}""");
        WriteResource("Setting/ConnectionSetting.txt", "not a record");
        Assert.Equal("Script/Other", DebugSetting.Instance!.ModulePath);
        Assert.Null(ConnectionSetting.Instance); // an asset of another type
    }

    [Fact]
    public void Without_loading_settings_records_come_from_the_built_in_resources()
    {
        // This content has no LoadingSetting asset, so its Instance is null and the rule turns to
        // the built-in resources.
        _l.Built();
        WriteResource("Setting/ConnectionSetting.setting", """{"type":"Tessel.R9.FirmWare.ConnectionSetting","fields":{"patcherParl":3}}""");
        Assert.Null(LoadingSetting.Instance);
        Assert.Equal(3, ConnectionSetting.Instance!.patcherParl);
    }

    [Fact]
    public void A_destroyed_record_is_read_again()
    {
        Build(loadSetting: "Bundle", files: new() { ["Setting/DebugSetting_bson.bytes"] = Bson("""{"LogLevel":2}""") });
        var first = DebugSetting.Instance!;
        // The static cache still refers to the destroyed record; the next access must notice that
        // and read the unchanged document again.
        Engine.EngineObject.DestroyImmediate(first);
        var second = DebugSetting.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(ULogger.LogLevel.WARN, second.LogLevel);
    }

    /// <summary>
    /// Builds content for one loading mode. Without files no settings bundle is made. The mode is
    /// put into a raw string with three-brace holes, so the JSON braces stay literal.
    /// </summary>
    private void Build(string loadSetting, Dictionary<string, byte[]>? files = null)
    {
        var description = _l.Content();
        _l.W.Source("loading.setting", $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadSetting":"{{{loadSetting}}}"}}""");
        description.Resources["Setting/LoadingSetting.setting"] = "loading.setting";
        if (files is not null)
        {
            var bundle = new BundleDescription();
            // The record is found by its asset path; the source file only needs a flat name, so
            // "Setting/A.bytes" becomes "Setting_A.bytes".
            foreach (var (path, bytes) in files)
                bundle.Assets[path] = _l.W.Source(path.Replace('/', '_'), bytes);
            description.Bundles["setting/all"] = bundle;
        }

        _l.W.Build(description);
        // Done after the build, so the next read takes the mode from the new content. The other
        // records are not reset here.
        LoadingSetting.ResetInstance();
    }

    /// <summary>
    /// Places a file straight into the resources folder after a build, which lets a test make an
    /// asset appear between two reads.
    /// </summary>
    private void WriteResource(string rel, string text)
    {
        var full = Path.Combine(Engine.Application.ResourcesPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static byte[] Bson(string json)
    {
        using var stream = new MemoryStream();
        // The writer must be closed before the bytes are taken, because BSON is written out once
        // the document is complete. ToArray still works on the closed stream.
        using (var writer = new BsonDataWriter(stream))
            JObject.Parse(json).WriteTo(writer);
        return stream.ToArray();
    }

    /// <summary>
    /// Collects public instance fields only; properties such as Name are left out, matching the
    /// rule that they are no document keys.
    /// </summary>
    private static Dictionary<string, object?> Fields(SettingRecord record) =>
        record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, f => f.GetValue(record));
}
