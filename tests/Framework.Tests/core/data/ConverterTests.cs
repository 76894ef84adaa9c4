/*
 * Pins down how the JSON converters write, read and refuse values. Tables of rows drive the main
 * theories: round trips in JSON and BSON, reading of given text, written forms and error messages.
 * Values are mostly compared through Shapes.Of, which gives both sides a comparable form. Later
 * tests cover sets, sequences of vectors, the types a converter accepts and the comparison of
 * converters. The constructor registers the converters first, since the Json helpers depend on
 * process-wide defaults.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>The converters' array forms, through serializers made from the process-wide defaults.</summary>
[Collection("Static")]
public sealed class ConverterTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one and has to
    /// bear repetition.
    /// </summary>
    public ConverterTests() => Entry.RegisterJsonConverter();

    private static AnimationCurve Curve(WrapMode pre, WrapMode post, params Keyframe[] keys) =>
        new(keys) { PreWrapMode = pre, PostWrapMode = post };

    /// <summary>
    /// Its time, 0.25, lies between 0 and 1, the times of its neighbours in the "curve" row, so
    /// that row lists its keys in time order.
    /// </summary>
    private static readonly Keyframe Weighted = new(0.25f, -3.5f, 1.5f, -2f, 0.1f, 0.9f) { WeightedMode = WeightedMode.Both };

    /// <summary>
    /// Colours with alpha 0 are here because a missing alpha reads as opaque: leaving out the zero
    /// when writing would change the value. The position curve sets both of its curves, since a
    /// null one is written as the text "null" and reads back as an empty curve, not as null.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "2D vector", new Vector2(1.5f, -2f) },
        { "3D vector", new Vector3(1, 2, 3) },
        { "4D vector, extremes", new Vector4(float.MaxValue, float.Epsilon, -0f, 1e-30f) },
        { "3D vector, non-finite", new Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity) },
        { "colour", new Color(0.1f, 0.2f, 0.3f, 0.4f) },
        { "transparent colour", new Color(1f, 1f, 1f, 0f) },
        { "8-bit colour", new Color32(255, 0, 128, 77) },
        { "transparent 8-bit colour", new Color32(10, 20, 30, 0) },
        { "rotation", new Quaternion(0.1f, 0.2f, 0.3f, 0.9f) },
        { "rectangle", new Rect(1, 2, 3.5f, 4) },
        { "matrix", new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16.5f) },
        { "curve key", Weighted },
        { "empty curve", Curve(WrapMode.Loop, WrapMode.PingPong) },
        { "curve", Curve(WrapMode.ClampForever, WrapMode.Loop, new Keyframe(0, 0), Weighted, new Keyframe(1, 2, 0.5f, 0.5f)) },
        { "position curve", new PosCurve { RelativeX = Curve(WrapMode.Once, WrapMode.Once, new Keyframe(0, 1)), RelativeY = Curve(WrapMode.Loop, WrapMode.Loop) } },
        {
            "noise profile", new NoiseSettings("Handheld")
            {
                PositionNoise =
                [
                    new(new(0.1f, 2f, false), new(0.2f, 3f, true), new(0.3f, 4f, false)),
                    new(new(1f, 0.5f, true), new(0f, 0f, false), new(-1f, 9f, true)),
                ],
                OrientationNoise = [new(new(5f, 0.25f, false), new(6f, 0.5f, false), new(7f, 0.75f, true))],
            }
        },
        { "empty noise profile", new NoiseSettings("Still") },
        { "automatic skill use", new AutoUseSkillInfo { IsAuto = true, type = 3 } },
        { "set of ints", new HashSet<int> { 3, 1, 2 } },
        { "set of texts", new HashSet<string> { "b", "a" } },
    };

    /// <summary>
    /// The runtime type is passed for writing and reading alike, as the rows are typed as object.
    /// JSON and BSON are checked separately because they use different readers and writers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_as_written_in_json_and_in_bson(string what, object value)
    {
        var type = value.GetType();
        var json = Json.Write(value, type);
        Assert.Equal(Shapes.Of(value), Shapes.Of(Json.Read(json, type)));
        Assert.Equal(Shapes.Of(value), Shapes.Of(Json.ReadBson(Json.WriteBson(value, type), type)));
        // Uses the label, which otherwise only names the row in the test output.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Array items and object members beyond those needed are ignored, and a missing alpha becomes
    /// 1 or 255. A rotation's array starts with the constructor's last argument: [0.9, 0.1, 0.2,
    /// 0.3] gives (0.1, 0.2, 0.3, 0.9). What null gives depends on the type: a zero value for
    /// vectors, colours, the matrix and the key, an empty object for curves, and null for the last
    /// two types. In the key row, the 7 at index 5 has no counterpart in the expected key.
    /// </summary>
    public static TheoryData<string, Type, object?> Reads => new()
    {
        // the text read, the target type, what it reads as
        { "[1, 2, 3]", typeof(Vector2), new Vector2(1, 2) },
        { """{"x": 1, "y": 2, "z": 3}""", typeof(Vector3), new Vector3(1, 2, 3) },
        { """{"x": 1, "y": 2, "w": 9}""", typeof(Vector2), new Vector2(1, 2) },
        { "null", typeof(Vector3), Vector3.Zero },
        { "[1, 2, 3, 4, 5]", typeof(Vector4), new Vector4(1, 2, 3, 4) },
        { "[0.5, 0.5, 0.5]", typeof(Color), new Color(0.5f, 0.5f, 0.5f, 1f) },
        { "[0.5, 0.5, 0.5, 0.25, 9]", typeof(Color), new Color(0.5f, 0.5f, 0.5f, 0.25f) },
        { "null", typeof(Color), new Color(0, 0, 0, 0) },
        { "[10, 20, 30]", typeof(Color32), new Color32(10, 20, 30, 255) },
        { "[10, 20, 30, 40]", typeof(Color32), new Color32(10, 20, 30, 40) },
        { "null", typeof(Color32), new Color32(0, 0, 0, 0) },
        { "[0.9, 0.1, 0.2, 0.3]", typeof(Quaternion), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f) },
        { "null", typeof(Matrix4x4), default(Matrix4x4) },
        { "[2, 0.5, 0.1, -1, 0.2, 7, 3, 1]", typeof(Keyframe), new Keyframe(3, 2, 0.5f, -1, 0.1f, 0.2f) { WeightedMode = WeightedMode.In } },
        { "null", typeof(Keyframe), default(Keyframe) },
        { "null", typeof(AnimationCurve), new AnimationCurve() },
        { """["null", "null"]""", typeof(PosCurve), new PosCurve { RelativeX = new AnimationCurve(), RelativeY = new AnimationCurve() } },
        { "null", typeof(PosCurve), new PosCurve() },
        { "null", typeof(AutoUseSkillInfo), null },
        { "null", typeof(NoiseSettings), null },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Text_reads_as_expected(string json, Type type, object? expected) =>
        Assert.Equal(Shapes.Of(expected), Shapes.Of(Json.Read(json, type)));

    /// <summary>
    /// A curve is its two wrap modes, the number of keys and then the keys, so Loop and PingPong
    /// without keys give [2, 4, 0]. A key is not written in constructor order: its first argument,
    /// 3, lands at index 6, and index 5 holds 0 even though TangentMode was set to 5.
    /// </summary>
    public static TheoryData<object, string> Writes => new()
    {
        // the value, its written form (numbers compared as parsed)
        { new Vector3(1, 2, 3), "[1, 2, 3]" },
        { new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), "[0.9, 0.1, 0.2, 0.3]" },
        { new Color32(1, 2, 3, 4), "[1, 2, 3, 4]" },
        { new Keyframe(3, 2, 0.5f, -1, 0.1f, 0.2f) { TangentMode = 5, WeightedMode = WeightedMode.Out }, "[2, 0.5, 0.1, -1, 0.2, 0, 3, 2]" },
        { Curve(WrapMode.Loop, WrapMode.PingPong), "[2, 4, 0]" },
        { new PosCurve(), """["null", "null"]""" },
        { new AutoUseSkillInfo { IsAuto = false, type = 7 }, "[false, 7]" },
    };

    /// <summary>
    /// DeepEquals also compares token types, so both sides pass through Numbers first. The written
    /// text doubles as the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_value_is_written_in_its_array_form(object value, string expected) =>
        Assert.True(JToken.DeepEquals(Numbers(JToken.Parse(expected)), Numbers(JToken.Parse(Json.Write(value, value.GetType())))), Json.Write(value, value.GetType()));

    [Fact]
    public void A_curve_holds_each_key_as_indented_text_and_a_position_curve_its_curves_unindented()
    {
        var curve = Curve(WrapMode.Once, WrapMode.Loop, new Keyframe(0, 1), new Keyframe(2, 3));
        var written = JArray.Parse(Json.Write(curve, typeof(AnimationCurve)));
        // Two wrap modes, the key count and two keys make five items.
        Assert.Equal(5, written.Count);
        Assert.Equal(2, (int)written[2]);
        // Each key is a string that holds JSON of its own, so it has to be parsed a second time,
        // as the next assertion does.
        Assert.Contains('\n', (string)written[3]!);
        Assert.Equal(Shapes.Of(new Keyframe(2, 3)), Shapes.Of(Json.Read((string)written[4]!, typeof(Keyframe))));

        var path = JArray.Parse(Json.Write(new PosCurve { RelativeX = curve }, typeof(PosCurve)));
        // Line breaks inside the key texts are escaped at this level, so a real one could come
        // only from indenting the curve itself.
        Assert.DoesNotContain('\n', (string)path[0]!);
        // RelativeY was left null and is written as the four-letter text, not as a JSON null.
        Assert.Equal("null", (string)path[1]!);
    }

    /// <summary>
    /// A curve's count has to equal the number of keys after it: 2 with one key fails, and so does
    /// -1. A noise entry is nine values, three groups of two floats and a bool, so "[1,2,true]" is
    /// too short. Of the two large integers, 99999999999 exceeds int and the longer one exceeds
    /// long as well; both must be reported as out of range. Null is refused for rotations and
    /// rectangles, unlike for vectors.
    /// </summary>
    public static TheoryData<string, Type, string> Refusals => new()
    {
        // the text read, the target type, a part of the error's message
        { "[1]", typeof(Vector2), "item 1 is missing" },
        { """[1, "a", 3]""", typeof(Vector3), "expected a number" },
        { """{"x": 1}""", typeof(Vector2), "\"y\" is missing" },
        { "[300, 0, 0]", typeof(Color32), "outside 0 to 255" },
        { "[-1, 0, 0, 0]", typeof(Color32), "outside 0 to 255" },
        { "[1.5, 0, 0]", typeof(Color32), "expected an integer" },
        { "[0.5, 0.5]", typeof(Color), "item 3 is missing" },
        { "null", typeof(Quaternion), "expected an array" },
        { "null", typeof(Rect), "expected an array" },
        { "[1, 2, 3]", typeof(Matrix4x4), "item 3 is missing" },
        { "[0, 0, 2, \"[0,0,0,0,0,0,0,0]\"]", typeof(AnimationCurve), "does not match" },
        { "[0, 0, -1]", typeof(AnimationCurve), "does not match" },
        { "[0, 0, 1, \"[0,0,0,0,0,0,0,0] [1]\"]", typeof(AnimationCurve), "Additional text" },
        { "[0, 0, 1, 5]", typeof(AnimationCurve), "expected a string" },
        { "[\"n\", 1000000000]", typeof(NoiseSettings), "more than" },
        { "[\"n\", 1, \"[1,2,true]\", 0]", typeof(NoiseSettings), "instead of 9" },
        { "[\"n\", 0, 0, 7]", typeof(NoiseSettings), "follow" },
        { "[true, 99999999999]", typeof(AutoUseSkillInfo), "out of range" },
        { "[true, 99999999999999999999999]", typeof(AutoUseSkillInfo), "out of range" },
        { "[1, 2]", typeof(AutoUseSkillInfo), "expected true or false" },
        { "{\"a\": 1}", typeof(HashSet<int>), "expected an array" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Damaged_text_is_refused_with_a_message_saying_what_is_wrong(string json, Type type, string reason)
    {
        // ThrowsAny accepts types derived from JsonException, but an OverflowException or
        // InvalidCastException that escaped from a converter would fail the test.
        var e = Assert.ThrowsAny<JsonException>(() => Json.Read(json, type));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    public sealed class SetHolder
    {
        /// <summary>
        /// Starts with 9, so the result shows whether the reader kept this set or put another in
        /// its place.
        /// </summary>
        public HashSet<int>? Set = [9];
    }

    /// <summary>
    /// With Auto the existing set is kept: null leaves {9}, and [1, 2] is added to give {1, 2, 9}.
    /// With Replace the 9 is gone: null gives null, and the repeated 2 in [1, 2, 2] is stored once.
    /// </summary>
    [Theory]
    [InlineData(ObjectCreationHandling.Replace, """{"Set": null}""", null)]
    [InlineData(ObjectCreationHandling.Auto, """{"Set": null}""", new[] { 9 })]
    [InlineData(ObjectCreationHandling.Replace, """{"Set": [1, 2, 2]}""", new[] { 1, 2 })]
    [InlineData(ObjectCreationHandling.Auto, """{"Set": [1, 2]}""", new[] { 1, 2, 9 })]
    public void A_set_is_replaced_or_added_to_by_the_creation_mode(ObjectCreationHandling mode, string json, int[]? expected)
    {
        var holder = JsonConvert.DeserializeObject<SetHolder>(json, new JsonSerializerSettings { ObjectCreationHandling = mode, Converters = { new HashSetConverter() } })!;
        // A HashSet promises no order, so both sides are sorted; a null on either side stays null.
        Assert.Equal(expected?.Order(), holder.Set?.Order());
    }

    /// <summary>
    /// The attribute puts the same converter on an array and on a list, so it has to build
    /// whichever collection the field declares.
    /// </summary>
    public sealed class Track
    {
        [JsonConverter(typeof(EnumerableVectorConverter<Vector3>))]
        public Vector3[]? Points;

        [JsonConverter(typeof(EnumerableVectorConverter<Vector3>))]
        public List<Vector3>? Path;
    }

    [Fact]
    public void A_sequence_of_vectors_reads_into_an_array_field_and_into_a_list_field()
    {
        // The first sequence mixes the array and the object form, as each element is read on its
        // own.
        var track = JsonConvert.DeserializeObject<Track>("""{"Points": [[1, 2, 3], {"x": 4, "y": 5, "z": 6}], "Path": [[7, 8, 9]]}""")!;
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], track.Points!);
        Assert.Equal([new Vector3(7, 8, 9)], track.Path);
        var again = JsonConvert.DeserializeObject<Track>(JsonConvert.SerializeObject(track))!;
        Assert.Equal(track.Points, again.Points!);
        Assert.Null(JsonConvert.DeserializeObject<Track>("""{"Points": null}""")!.Points);
    }

    /// <summary>
    /// Each switch governs one type, in the order Vector2, Vector3, Vector4, and turning one off
    /// leaves the others accepted.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, new[] { true, true, true })]
    [InlineData(false, true, true, new[] { false, true, true })]
    [InlineData(true, false, false, new[] { true, false, false })]
    public void The_vector_switches_choose_the_types_taken(bool v2, bool v3, bool v4, bool[] takes)
    {
        var converter = new VectorConverter(v2, v3, v4);
        Assert.Equal(takes, new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4) }.Select(converter.CanConvert));
        // The nullable form is not accepted, even when the switch for Vector2 is on.
        Assert.False(converter.CanConvert(typeof(Vector2?)));
    }

    [Fact]
    public void The_hash_set_converter_takes_every_hash_set_and_leaves_writing_to_the_serializer()
    {
        var converter = new HashSetConverter();
        Assert.True(converter.CanConvert(typeof(HashSet<string>)));
        // Lists and sorted sets are turned down, so the match is on HashSet itself and not on
        // collections or sets in general.
        Assert.False(converter.CanConvert(typeof(List<int>)));
        Assert.False(converter.CanConvert(typeof(SortedSet<int>)));
        // With CanWrite false, Json.NET skips this converter when writing and uses its own array
        // form.
        Assert.False(converter.CanWrite);
    }

    /// <summary>
    /// The comparer ignores the constructor switches, so a collection that uses it treats two
    /// VectorConverters as duplicates even if they accept different types. The hash codes have to
    /// agree for the same reason: equal items with different hashes would be missed in a lookup.
    /// </summary>
    [Fact]
    public void Converters_are_equal_by_type_alone()
    {
        var all = new VectorConverter();
        Assert.True(JConverterEquality.Default.Equals(all, new VectorConverter(false, true, true)));
        Assert.False(JConverterEquality.Default.Equals(all, new ColorConverter()));
        Assert.Equal(JConverterEquality.Default.GetHashCode(all), JConverterEquality.Default.GetHashCode(new VectorConverter(false, false, false)));
    }

    /// <summary>Numbers as doubles, so that 1 and 1.0 compare equal.</summary>
    private static JToken Numbers(JToken token)
    {
        // Rounding to five decimals removes the tail of a float widened to double: 0.1f is
        // 0.10000000149 and becomes 0.1.
        if (token is JValue { Type: JTokenType.Integer or JTokenType.Float } v)
            return new JValue(Math.Round(Convert.ToDouble(v.Value, System.Globalization.CultureInfo.InvariantCulture), 5));
        if (token is JContainer container)
        {
            // Replace changes the container's children, so the loop runs over a copied list.
            foreach (var child in container.Children().ToList())
            {
                // A value gives a new token that has to be put in its place, whereas a container
                // is changed in place and its result can be dropped.
                if (child is JValue)
                    child.Replace(Numbers(child));
                else
                    Numbers(child);
            }
        }

        return token;
    }
}
