/*
 * Checks a floating-word style both as data and as behaviour. Styles are written and read through
 * one shared converter, then flattened to plain values so that two of them can be compared item by
 * item. Short, null-filled and malformed arrays show which gaps fall back to defaults and which
 * stop the read. The last tests cover the longest curve time, which is stored on first use, and
 * the random choice of a flight path, which depends on a static random source.
 */
using System.Numerics;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Tessel.R9.Framework.Tests.presentation.WordStyles;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Floating-word styles: their array form, their longest curve time and the pick of a flight path.</summary>
[Collection("Static")]
public sealed class BubbleConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the static state, such as the random
    /// source replaced in the path test, is reset before and after every one.
    /// </summary>
    public BubbleConfigTests() => BubbleConfig.ResetForTests();

    public void Dispose() => BubbleConfig.ResetForTests();

    private static readonly BubbleConfigConverter Converter = new();

    private static string Write(BubbleConfig? c) => JsonConvert.SerializeObject(c, Converter);

    private static BubbleConfig? Read(string json) => JsonConvert.DeserializeObject<BubbleConfig>(json, Converter);

    /// <summary>
    /// The order follows the written array. The theory below relies on it: Take(5) covers type to
    /// font size, and Skip(5) covers the rest.
    /// </summary>
    private static object?[] Fields(BubbleConfig c) =>
    [
        c.BubbleType, c.Content, c.ContentColor, c.HaveValue, c.FontSize, c.HaveStroke, c.StrokeColor, c.StrokePixel, c.HaveGradient,
        c.GradientTop, c.GradientBottom, Keys(c.Scale), Keys(c.Gradient),
        c.PathList is null ? null : string.Join("|", c.PathList.Select(p => Keys(p.RelativeX) + "/" + Keys(p.RelativeY))),
    ];

    /// <summary>
    /// An absent curve gives null while a curve without keys gives an empty string, so the
    /// comparison can tell the two apart.
    /// </summary>
    private static string? Keys(AnimationCurve? curve) =>
        curve is null ? null : string.Join(";", curve.Keys.Select(k => $"{k.Time},{k.Value},{k.InTangent},{k.OutTangent}"));

    [Fact]
    public void A_style_goes_through_its_array_of_fourteen_items_and_back_unchanged()
    {
        var style = Complete(eBubbleType.EnemyDamageCri);
        style.HaveGradient = true;
        style.GradientTop = new Color(1f, 0.5f, 0f, 1f);
        style.GradientBottom = new Color(0f, 0.25f, 1f, 0.5f);
        // A second path makes the list longer than one, so lost or reordered paths would show in
        // the joined text.
        style.PathList!.Add(Path(Line(0f, -40f, 0.75f), Line(0f, 10f, 0.75f)));

        var json = Write(style);
        var array = JArray.Parse(json);
        Assert.Equal(BubbleConfigConverter.ItemCount, array.Count);
        Assert.Equal(2, (int)array[0]);
        // Colours, the offset and the curves are strings of their own indented JSON.
        Assert.Equal(JTokenType.String, array[2].Type);
        Assert.Equal([1f, 0f, 0f, 1f], JArray.Parse((string)array[2]!).Select(t => (float)t));
        // The line break inside the string is what shows that the nested curve was written
        // indented.
        Assert.Contains("\n", (string)array[11]!);
        Assert.Equal([2f, -2f], JArray.Parse((string)array[7]!).Select(t => (float)t));

        Assert.Equal(Fields(style), Fields(Read(json)!));
    }

    public static TheoryData<string, string, object?[]> HalfFilled => new()
    {
        // what, the array, the fields read (type, content, content colour, has value, font size)
        { "null token: the defaults, white text", "null", [eBubbleType.HeroDamage, null, Color.White, false, 0] },
        { "empty array", "[]", [eBubbleType.HeroDamage, null, Color.White, false, 0] },
        { "stops after the content", "[3,\"+{0}\"]", [eBubbleType.HeroHeal, "+{0}", Color.White, false, 0] },
        { "nulls keep the defaults", "[5,null,null,true,null]", [eBubbleType.HeroDodge, null, Color.White, true, 0] },
        { "items past the fourteenth are left alone", "[7,\"x\",\"[0,1,0,1]\",false,20,false,null,null,false,null,null,null,null,null,\"extra\"]", [eBubbleType.GetExp, "x", Color.Green, false, 20] },
    };

    [Theory]
    [MemberData(nameof(HalfFilled))]
    public void A_short_or_null_filled_style_keeps_the_defaults_for_what_it_lacks(string what, string json, object?[] head)
    {
        var c = Read(json)!;
        Assert.True(c is not null, what);
        Assert.Equal(head, Fields(c).Take(5).ToArray());
        // The remaining items are compared with a newly made style, so this test follows the
        // defaults if they change.
        var defaults = Fields(new BubbleConfig()).Skip(5).ToArray();
        Assert.Equal(defaults, Fields(c).Skip(5).ToArray());
    }

    /// <summary>
    /// Items are counted from 0, so "item 2" is the content colour. It fails both as a colour of
    /// two numbers and as text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("[\"zero\"]", "an integer")]
    [InlineData("[0,\"x\",\"[1,0]\"]", "item 2")]
    [InlineData("[0,\"x\",\"[1,1,1,1]\",\"yes\"]", "true or false")]
    [InlineData("[0,\"x\",\"not json\"]", "item 2")]
    [InlineData("{\"BubbleType\":0}", "expected an array")]
    public void An_item_of_the_wrong_kind_is_an_error_that_names_it(string json, string named)
    {
        // ThrowsAny also accepts exceptions derived from JsonException; only the message has to
        // point to the bad item.
        var e = Assert.ThrowsAny<JsonException>(() => Read(json));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_converter_takes_only_styles_and_answers_nothing_for_another_requested_type()
    {
        Assert.True(Converter.CanConvert(typeof(BubbleConfig)));
        Assert.False(Converter.CanConvert(typeof(PosCurve)));
        Assert.True(Converter.CanRead);
        using var reader = new JsonTextReader(new StringReader("[0]"));
        // Moves the reader onto the opening bracket, where a converter expects it. The null answer
        // then comes from the requested type, not from an unstarted reader.
        reader.Read();
        Assert.Null(Converter.ReadJson(reader, typeof(string), null, JsonSerializer.CreateDefault()));
        Assert.Equal("null", Write(null));
    }

    [Fact]
    public void The_longest_time_is_that_of_the_longest_curve_and_is_kept_once_worked_out()
    {
        var style = Complete(eBubbleType.HeroDamage, 0.8f);
        // The new path's X curve ends at 1.5, beyond the 0.8 given to the style, and its missing Y
        // curve must not disturb the search.
        style.PathList!.Add(Path(Line(0f, 1f, 1.5f), null));
        Assert.Equal(1.5f, style.GetLongestTime());
        style.PathList.Clear();
        style.Scale = Line(0f, 1f, 3f);
        // The path is gone and a curve of 3 seconds was set, yet 1.5 stays: curves changed after
        // the first call no longer count.
        Assert.Equal(1.5f, style.GetLongestTime());
        // Absent curves end at 0.
        Assert.Equal(0f, new BubbleConfig().GetLongestTime());
    }

    [Fact]
    public void One_path_is_always_taken_and_several_are_picked_by_a_random_step_from_the_last()
    {
        var single = Complete(eBubbleType.HeroDamage);
        for (var i = 0; i < 5; i++)
            Assert.Same(single.PathList![0], single.GetRandPath());

        var three = Complete(eBubbleType.HeroDamage);
        three.PathList!.Add(Path(Line(0f, 1f, 1f), Line(0f, 1f, 1f)));
        three.PathList.Add(Path(Line(0f, 2f, 1f), Line(0f, 2f, 1f)));
        // Two generators with the same seed give the same numbers, so the test can predict each
        // pick. This holds only while GetRandPath draws once per call with the same bounds.
        BubbleConfig.Random = new Random(7);
        var steps = new Random(7);
        var last = 0;
        var picked = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            // The index starts at 0 and wraps around: from 2, a step of 2 gives 4 % 3 = 1, and a
            // step of 0 repeats the path.
            last = (last + steps.Next(0, 3)) % 3;
            Assert.Same(three.PathList[last], three.GetRandPath());
            picked.Add(last);
        }

        // Every path comes up, and the same one may come twice in a row.
        Assert.Equal([0, 1, 2], picked.Distinct().Order());
        Assert.Contains(picked.Zip(picked.Skip(1)), p => p.First == p.Second);

        // A missing list and an empty one fail alike, so callers need at least one path.
        Assert.Throws<ArgumentException>(() => new BubbleConfig().GetRandPath());
        Assert.Throws<ArgumentException>(() => new BubbleConfig { PathList = [] }.GetRandPath());
    }
}
