/*
 * Builds the sample content for each test into a DataWorld's output and reads it back through the
 * loader, table parser, word filter and settings classes. The constructor must build first, then
 * reset the cached indexes and install the setting rule; Table then loads one asset and steps
 * frames until its callback fires. Dispose clears the static settings before the world goes.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;
using Tessel.TestSupport;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>The sample content's tables, word list and system settings, built from samples/content and read as the game would.</summary>
[Collection("Static")]
public sealed class SampleContentTests : IDisposable
{
    private readonly DataWorld _w = new();

    public SampleContentTests()
    {
        using (var key = RecordSigner.NewKey())
            Builder.BuildFromFile(Repository.SampleContentDescription, _w.Output, key);
        // DataWorld.Build does these resets itself, but BuildFromFile is called directly here, so
        // they are repeated.
        LoadingSetting.ResetInstance();
        ABundlePath.Reset();
        LoaderMgr.Reset();
        SettingSource.Loader = SettingSource.LoadingRule;
    }

    public void Dispose()
    {
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        _w.Dispose();
    }

    private List<T> Table<T>(string path)
    {
        var asset = Assert.IsType<TextAsset>(LoaderMgr.LoadSync(path, LoadingSetting.Instance!.GetLoadTable));
        object? table = null;
        // -1 stands for no callback yet; a negative code from the parser would therefore end in
        // the time-out.
        var code = -1;
        TableParser.ParseTable(typeof(T), asset, typeof(List<T>), (c, t) => (code, table) = (c, t));
        _w.StepUntil(() => code >= 0);
        Assert.Equal(0, code);
        return Assert.IsType<List<T>>(table);
    }

    [Fact]
    public void The_sample_tables_parse_and_refer_to_each_other()
    {
        var heroes = Table<HeroRow>("Data/Table/HeroTable.bytes");
        // ToDictionary throws on a repeated id or key, so uniqueness is checked too.
        var skills = Table<SkillRow>("Data/Table/SkillTable.bytes").ToDictionary(s => s.id);
        var texts = Table<TextRow>("Data/Table/TextTable.bytes").ToDictionary(t => t.key!, t => t.text);

        Assert.Equal(4, heroes.Count);
        Assert.All(heroes, h =>
        {
            Assert.All(h.skills!, s => Assert.True(skills.ContainsKey(s), $"hero {h.id} names the missing skill {s}"));
            // A hero's name is a key into the text table, and a missing key throws here.
            Assert.False(string.IsNullOrEmpty(texts[h.name!]));
            Assert.Equal(1f, h.tint.A);
            Assert.NotNull(h.autoSkill);
        });
        Assert.All(skills.Values, s => Assert.False(string.IsNullOrEmpty(texts[s.name!])));
        Assert.Equal(new Vector3(0, 1, 1), skills[2009].castOffset);
        // The table stores speed as a whole number; SPEED_SCALE turns it into the 3.6 expected
        // here, compared to four decimals.
        Assert.Equal(3.6f, heroes[0].moveSpeed * UnitScale.SPEED_SCALE, 4);
    }

    [Fact]
    public void The_sample_word_list_and_system_settings_load()
    {
        var codes = new List<int>();
        FilterExtensions.Initial(codes.Add);
        _w.StepUntil(() => codes.Count > 0);
        Assert.Equal([0], codes);
        Assert.Equal("you *, *? call ******", FilterExtensions.FilterHandle("you noob, 傻瓜? call 13800138000", null));
        Assert.True(FilterExtensions.IsStFilter("this is a scam link"));

        var settings = SystemSetting.Instance!;
        Assert.Equal(17f, settings.camDistance);
        Assert.Equal(new Vector2(5, 5), settings.camRotationThreshold);
        Assert.Equal(AssetFrom.Resource, LoadingSetting.Instance!.GetLoadSetting);
    }
}
