/*
 * Checks where SystemSetting.Instance gets its record: from a BSON document in a bundle, or from a
 * JSON asset under the resources folder, as chosen by a number in the loading setting. Each test
 * describes a build with Description, builds it in its own DataWorld and only then reads Instance.
 * The loader and the settings instances are static, so the constructor installs the loading rule,
 * Dispose clears it again, and the class sits in a collection whose tests xUnit does not run in
 * parallel with each other.
 */
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>The system settings by the settings loading rule: a BSON document from the bundles, or the built-in asset.</summary>
[Collection("Static")]
public sealed class SystemSettingTests : IDisposable
{
    private readonly DataWorld _w = new();

    public SystemSettingTests() => SettingSource.Loader = SettingSource.LoadingRule;

    public void Dispose()
    {
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        _w.Dispose();
    }

    /// <summary>
    /// The source goes into the JSON unquoted, so it must be a valid JSON literal: "1" gives
    /// "_loadSetting":1. A null document leaves the system document out of the bundle, while the
    /// debug document is put in either way.
    /// </summary>
    internal static BuildDescription Description(DataWorld w, string source, byte[]? document)
    {
        var description = new BuildDescription();
        // With three dollar signs only a triple brace opens or closes a hole, so of the five
        // closing braces the last two are plain JSON.
        w.Source("loading.setting", $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadSetting":{{{source}}}}}""");
        description.Resources["Setting/LoadingSetting.setting"] = "loading.setting";
        var bundle = new BundleDescription { Assets = { ["Setting/DebugSetting_bson.bytes"] = w.Source("debug.bytes", Bson.From("{}")) } };
        if (document is not null)
            bundle.Assets[SystemSetting.BundleDocument] = w.Source("system.bytes", document);
        description.Bundles["setting/all"] = bundle;
        return description;
    }

    /// <summary>
    /// Reflection picks up a field added to the record later, so the comparison covers it without a
    /// change here.
    /// </summary>
    private static Dictionary<string, object?> Fields(SystemSetting record) =>
        typeof(SystemSetting).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, f => f.GetValue(record));

    /// <summary>
    /// A third vector number is dropped, and a key that matches no field, such as cameraDistance,
    /// changes nothing. 10000000000 does not fit in 32 bits, so that row also needs a 64-bit read.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        // the document, the fields expected to differ from the defaults
        { """{"camDistance":20}""", """{"camDistance":20}""" },
        { """{"camRotationOffset":[1,2]}""", """{"camRotationOffset":[1,2]}""" },
        { """{"camRotationOffset":{"x":1,"y":2}}""", """{"camRotationOffset":[1,2]}""" },
        { """{"camRotationThreshold":[3,4,5]}""", """{"camRotationThreshold":[3,4]}""" },
        { """{"cameraDistance":20,"Name":"x"}""", "{}" },
        { """{"FreeMemoryThreshold":10000000000,"camReverse":true,"MaxDistance":12.5}""", """{"FreeMemoryThreshold":10000000000,"camReverse":true,"MaxDistance":12.5}""" },
        { "{}", "{}" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_bundle_document_sets_its_keys_and_the_other_fields_keep_their_defaults(string document, string changed)
    {
        _w.Build(Description(_w, "1", Bson.From(document)));
        var record = SystemSetting.Instance!;
        var expected = Fields(new SystemSetting());
        // Starting from all defaults makes the test fail as well when a document changes a field
        // it does not name.
        foreach (var (key, value) in JObject.Parse(changed))
        {
            var type = typeof(SystemSetting).GetField(key)!.FieldType;
            // Boxed values are equal only if their types match, so the JSON number 20 must become
            // the float 20 for camDistance.
            expected[key] = type == typeof(Vector2) ? new Vector2((float)value![0]!, (float)value[1]!) : value!.ToObject(type);
        }

        Assert.Equal(expected, Fields(record));
        Assert.Same(record, SystemSetting.Instance);
    }

    [Fact]
    public void The_defaults_are_those_of_the_record()
    {
        var d = new SystemSetting();
        Assert.Equal(
            (true, false, 65f, 17f, Vector2.Zero, new Vector2(5, 5), 1f, 0.5f, 25f, 1f, false, false, 400UL, 2048UL, 400, 1f, 3f, 10f),
            (d.isOnlineGame, d.AutoRefreshSet, d.camFieldOfView, d.camDistance, d.camRotationOffset, d.camRotationThreshold, d.camRotationProp, d.camZoomDelta,
                d.camMaxDist, d.camMinDist, d.camReverse, d.camForceDrag, d.FreeMemoryThreshold, d.UsedMemoryThreshold, d.GCThreadhold, d.SpatialBlend, d.MinDistance, d.MaxDistance));
        Assert.Equal(["VectorConverter", "AutoUseSkillInfoConverter"], d.GetJsonConverters().Select(c => c.GetType().Name));
        Assert.NotSame(d.GetJsonConverters()[0], d.GetJsonConverters()[0]);
    }

    [Theory]
    [InlineData("""{"camDistance":"far"}""")]
    [InlineData("""{"camRotationOffset":[1]}""")]
    [InlineData("""{"FreeMemoryThreshold":-1}""")]
    public void A_document_that_does_not_fit_raises_an_error_naming_it(string document)
    {
        _w.Build(Description(_w, "1", Bson.From(document)));
        // The build itself succeeds; the error comes from reading Instance.
        var e = Assert.Throws<InvalidDataException>(() => SystemSetting.Instance);
        Assert.Contains(SystemSetting.BundleDocument, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_an_unknown_settings_source_there_is_no_record_on_any_read()
    {
        // The document is valid, so the null result can only come from the source number.
        _w.Build(Description(_w, "7", Bson.From("""{"camDistance":20}""")));
        Assert.Null(SystemSetting.Instance);
        Assert.Null(SystemSetting.Instance);
    }

    [Fact]
    public void In_resource_mode_the_built_in_asset_serves_and_a_missing_one_gives_none_until_it_exists()
    {
        _w.Build(Description(_w, "0", null));
        // This null must not be remembered, because the asset is written afterwards and the next
        // read has to find it.
        Assert.Null(SystemSetting.Instance);

        var path = Path.Combine(Engine.Application.ResourcesPath, "Setting", "SystemSetting.setting");
        File.WriteAllText(path, """{"type":"Tessel.R9.Framework.SystemSetting","fields":{"camDistance":30,"camRotationOffset":[0.5,1.5],"UsedMemoryThreshold":4096}}""");
        var record = SystemSetting.Instance!;
        Assert.Equal(30f, record.camDistance);
        Assert.Equal(new Vector2(0.5f, 1.5f), record.camRotationOffset);
        Assert.Equal(4096UL, record.UsedMemoryThreshold);
        Assert.Equal(65f, record.camFieldOfView);
    }
}
