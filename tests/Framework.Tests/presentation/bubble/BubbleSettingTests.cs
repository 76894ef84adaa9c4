/*
 * Verifies how the floating-word settings get from a BSON document into one shared record and a
 * table of styles by kind. A WordWorld supplies the document, and the first access to
 * BubbleSetting.Instance reads it, keeps the record and fills configOfTypes. Missing keys keep
 * their defaults, while a value that cannot be read rejects the whole document and leaves the
 * table empty. The sample settings are also built and read back directly, to check that they are
 * complete.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;
using static Tessel.R9.Framework.Tests.presentation.WordStyles;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>The floating-word settings read from their BSON document in the bundles or the built-in resources.</summary>
[Collection("Static")]
public sealed class BubbleSettingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_document_fills_the_record_and_a_later_style_of_a_kind_wins(bool bundles)
    {
        var first = Complete(eBubbleType.HeroHeal);
        var later = Complete(eBubbleType.HeroHeal);
        // Two styles share one kind and differ only in this text, which tells them apart in the
        // table below.
        later.Content = "+{0}";
        var setting = Setting(first, Complete(eBubbleType.GetExp), later);
        setting.DrasticBattleScale = Line(1f, 2f, 0.4f);
        setting.DrasticBattleGradient = Line(1f, 0f, 1.2f);
        setting.DrasticBattlePosY = 80f;
        using var w = WordWorld.WithSetting(setting, bundles);

        var read = BubbleSetting.Instance!;
        Assert.Same(read, BubbleSetting.Instance);
        // The list keeps all three styles, duplicates included; only the table by kind reduces
        // them to the later one.
        Assert.Equal(3, read.ConfigList!.Count);
        Assert.Equal("+{0}", BubbleSetting.configOfTypes[(int)eBubbleType.HeroHeal]!.Content);
        Assert.NotNull(BubbleSetting.configOfTypes[(int)eBubbleType.GetExp]);
        // A kind without a style leaves a null slot, so users of the table have to expect null.
        Assert.Null(BubbleSetting.configOfTypes[(int)eBubbleType.HeroDamage]);
        Assert.Equal(15, BubbleSetting.configOfTypes.Length);
        Assert.Equal((80f, 0.5f, 0f), (read.DrasticBattlePosY, read.RedHpSpeed, read.GreenHpSpeed));
        // The result is the end of the longer curve: scale ends at 0.4 and gradient at 1.2.
        Assert.Equal(1.2f, read.DrasticBattleCurveTime());
    }

    public static TheoryData<string, string> Documents => new()
    {
        // what, the document as JSON
        { "no keys at all", "{}" },
        { "only the trail speed", """{"RedHpSpeed":0.25}""" },
        { "a style array cut short", """{"ConfigList":[[4,"+{0}"]],"RedHpSpeed":0.25}""" },
        { "unknown keys", """{"Name":"x","Speed":3,"RedHpSpeed":0.25}""" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Absent_keys_and_items_keep_their_defaults(string what, string json)
    {
        using var w = new WordWorld(Bson.From(json));
        var read = BubbleSetting.Instance;
        Assert.True(read is not null, what);
        // The expected speed is derived from the document's text: those that carry the key give it
        // as 0.25, and the empty one falls back to 0.
        Assert.Equal(json.Contains("RedHpSpeed") ? 0.25f : 0f, read!.RedHpSpeed);
        Assert.Null(read.DrasticBattleScale);
        Assert.Equal(0f, read.DrasticBattleCurveTime());
        // Only the cut-short array has this key. In the other documents the list stays null rather
        // than empty, or Single would fail.
        if (read.ConfigList is { } list)
        {
            var style = Assert.Single(list);
            Assert.Equal((eBubbleType.EnemyHeal, "+{0}", Color.White, 0), (style.BubbleType, style.Content, style.ContentColor, style.FontSize));
            Assert.Same(style, BubbleSetting.configOfTypes[4]);
        }
    }

    /// <summary>
    /// The bad value may be a plain field, a curve nested inside a style or a style's kind. Each is
    /// enough to reject the document.
    /// </summary>
    [Theory]
    [InlineData("""{"RedHpSpeed":"fast"}""")]
    [InlineData("""{"ConfigList":[[0,"x","[1,1,1,1]",true,30,false,null,null,false,null,null,"[0,0,5]"]]}""")]
    [InlineData("""{"ConfigList":[["zero"]]}""")]
    public void A_document_that_cannot_be_read_whole_gives_no_record_and_is_tried_again(string json)
    {
        using var w = new WordWorld(Bson.From(json));
        Assert.Null(BubbleSetting.Instance);
        // The second access must give null too, and the log must still hold one such error
        // afterwards.
        Assert.Null(BubbleSetting.Instance);
        // No style may be left in the table from a document that failed part way.
        Assert.All(BubbleSetting.configOfTypes, Assert.Null);
        Assert.Single(w.D.Errors, e => e.Contains("cannot be read"));
    }

    [Fact]
    public void A_truncated_document_gives_no_record()
    {
        // Half of the bytes end the document in the middle of its content, unlike the cases above,
        // which are complete but hold wrong values.
        var whole = BubbleSetting.Write(Setting(Complete(eBubbleType.HeroDamage)));
        using var w = new WordWorld(whole[..(whole.Length / 2)]);
        Assert.Null(BubbleSetting.Instance);
        Assert.NotEmpty(w.D.Errors);
    }

    [Fact]
    public void The_record_names_its_converters_in_order_and_fresh_each_time()
    {
        var record = new BubbleSetting();
        // Order counts because Json.NET uses the first converter in the list that accepts a type.
        Assert.Equal(
            ["AnimationCurveConverter", "PosCurveConverter", "BubbleConfigConverter", "ColorConverter", "VectorConverter", "KeyframeConverter"],
            record.GetJsonConverters().Select(c => c.GetType().Name));
        // Item 2 is the style converter; separate calls must not share an instance.
        Assert.NotSame(record.GetJsonConverters()[2], record.GetJsonConverters()[2]);
    }

    [Fact]
    public void The_sample_settings_give_every_kind_a_complete_style()
    {
        var read = BubbleSetting.Read(SampleBubbles.Build(SampleBubbles.Sample));
        var kinds = read.ConfigList!.Select(c => c.BubbleType).ToList();
        // Comparing the sorted kinds with all enum values catches both a missing kind and one that
        // appears twice.
        Assert.Equal(Enum.GetValues<eBubbleType>(), kinds.Order());
        Assert.All(read.ConfigList!, c =>
        {
            Assert.True(c.Scale!.Length > 0 && c.Gradient!.Length > 0, c.BubbleType.ToString());
            Assert.All(c.PathList!, p => Assert.True(p.RelativeX!.Length > 0 && p.RelativeY!.Length > 0));
            // The bounds keep each sample word moving for at least half a second and at most two.
            Assert.InRange(c.GetLongestTime(), 0.5f, 2f);
            Assert.True(c.FontSize > 0);
        });
        Assert.Equal(0.5f, read.RedHpSpeed);
        // An unknown sample name has to stop the build rather than yield an empty document.
        Assert.Throws<BuildException>(() => SampleBubbles.Build("other"));
        // The document's keys are the record's field names.
        var doc = JObject.Parse(Newtonsoft.Json.JsonConvert.SerializeObject(read, read.GetJsonConverters()));
        Assert.Contains("ConfigList", doc.Properties().Select(p => p.Name));
    }
}
