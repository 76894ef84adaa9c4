/*
 * Checks how script types, known only at run time, are read and written by Json.NET. Reads go
 * through one settings object that joins ScriptContractResolver with ScriptObjectConverter, while
 * writes use either those settings or a ScriptInstanceConverter on its own. Script types,
 * instances and fields are reached by name through ScriptSamples, since the test code cannot refer
 * to them directly. xUnit builds a new instance of the class for each test, so each test gets its
 * own domain and disposes it at the end.
 */
using Engine.Scripting;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tessel.R9.Boot;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.script;

/// <summary>
/// xUnit runs classes that share a collection name one after another, which keeps tests that touch
/// process-wide state from overlapping.
/// </summary>
[Collection("Static")]
public sealed class ScriptJsonTests : IDisposable
{
    private readonly ScriptSamples _s = new();
    private readonly JsonSerializerSettings _settings;

    public ScriptJsonTests()
    {
        // Both parts must get the same domain as the sample types, and it is ready here because
        // field initializers run before the constructor body.
        _settings = new JsonSerializerSettings { ContractResolver = new ScriptContractResolver(_s.Domain), Converters = { new ScriptObjectConverter(_s.Domain) } };
    }

    public void Dispose() => _s.Dispose();

    private object? Read(string json, Type type) => JsonConvert.DeserializeObject(json, type, _settings);

    [Fact]
    public void Keys_in_any_order_fill_public_fields_and_unknown_keys_are_skipped()
    {
        var row = Read("""{"b":"text","c":12,"a":2}""", _s.Type("Row"))!;
        Assert.Equal(2, _s.Field(row, "a"));
        Assert.Equal("text", _s.Field(row, "b"));
        // Enum values come back sorted, so index 3 must hold the member whose number is 3.
        Assert.Equal(_s.Type("Mood").GetEnumValues().GetValue(3), Read("3", _s.Type("Mood")));
    }

    [Fact]
    public void A_null_leaves_a_primitive_field_as_it_was()
    {
        // An int field cannot hold null, so the 7 set when the object was created has to survive;
        // the reference field does take the null.
        var attributed = Read("""{"seven":null,"nothing":null}""", _s.Type("Attributed"))!;
        Assert.Equal(7, _s.Field(attributed, "seven"));
        Assert.Null(_s.Field(attributed, "nothing"));
    }

    [Fact]
    public void A_type_without_a_parameterless_constructor_reads_as_none_and_its_siblings_stay_intact()
    {
        using var world = new EngineWorld();
        // The child object has to be skipped to its closing brace. Its own "after" of 99 must not
        // end up in the parent, whose "after" is 2, and the keys behind it must still be read.
        var parent = Read("""{"before":1,"child":{"X":5,"after":99},"after":2,"tail":"end"}""", _s.Type("Parent"))!;
        Assert.Null(_s.Field(parent, "child"));
        Assert.Equal(1, _s.Field(parent, "before"));
        Assert.Equal(2, _s.Field(parent, "after"));
        Assert.Equal("end", _s.Field(parent, "tail"));
        // Each log line is cut to start at "failed get", which drops any prefix the logger adds,
        // and the list comparison also proves that the error was logged just once.
        Assert.Equal(["failed get Tessel.R9.ScriptSamples.NeedsArgs constructor"], world.Errors.Where(l => l.Contains("failed get", StringComparison.Ordinal)).Select(l => l[l.IndexOf("failed get", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void Arrays_of_script_rows_and_enums_read_as_typed_arrays()
    {
        var holder = Read("""{"rows":[{"a":1},{"a":2}],"moods":[1,3]}""", _s.Type("WithArray"))!;
        var rows = (Array)_s.Field(holder, "rows")!;
        Assert.Equal(_s.Type("Row"), rows.GetType().GetElementType());
        Assert.Equal(2, _s.Field(rows.GetValue(1)!, "a"));
        // Unboxing a boxed enum straight to int works when int is its underlying type, so the
        // script enum need not be named.
        Assert.Equal(3, (int)((Array)_s.Field(holder, "moods")!).GetValue(1)!);
    }

    /// <summary>How a script object is written: by the default writer with the script resolver, or by the instance converter.</summary>
    public static TheoryData<string> Writers => new() { "resolver", "instance converter" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Script_objects_with_attributes_read_back_equal(string writer)
    {
        var type = _s.Type("Attributed");
        var original = _s.New("Attributed");
        _s.SetField(original, "renamed", 41);
        _s.SetField(original, "nothing", "something");
        // Enum.ToObject makes a boxed value of the run-time enum type; a plain boxed 2 could not
        // be stored in the field by reflection.
        _s.SetField(original, "mood", Enum.ToObject(_s.Type("Mood"), 2));
        type.GetMethod("SetSecret")!.Invoke(original, [13]);
        // Only the writer varies. Reading back uses the resolver settings in both cases, so they
        // must also understand what the instance converter wrote.
        var settings = writer == "resolver" ? _settings : new JsonSerializerSettings { Converters = { new ScriptInstanceConverter(null, _s.Domain) } };
        var json = JsonConvert.SerializeObject(original, settings);

        var back = Read(json, type)!;
        foreach (var field in new[] { "renamed", "nothing", "mood", "seven" })
            Assert.Equal(_s.Field(original, field), _s.Field(back, field));
        // The private value is compared for this writer only, because the resolver leaves _secret
        // out of its output.
        if (writer == "instance converter")
            Assert.Equal(13, type.GetMethod("GetSecret")!.Invoke(back, null));
    }

    [Fact]
    public void The_resolver_renames_ignores_and_leaves_out_nulls()
    {
        var original = _s.New("Attributed");
        _s.SetField(original, "renamed", 4);
        var json = JObject.Parse(JsonConvert.SerializeObject(original, _settings));
        Assert.Equal(4, (int)json["x"]!);
        // The JObject indexer gives null only for a missing key, while a written JSON null would
        // come back as a token. These checks therefore prove that the keys are absent, not just
        // empty.
        Assert.Null(json["hidden"]);
        Assert.Null(json["renamed"]);
        Assert.Null(json["nothing"]);
        Assert.Null(json["_secret"]);
        Assert.Equal(3, (int)json["fixedValue"]!);
        Assert.Equal(7, (int)json["seven"]!);
    }

    [Fact]
    public void The_instance_converter_writes_every_field_in_order()
    {
        var original = _s.New("Attributed");
        var json = JsonConvert.SerializeObject(original, new JsonSerializerSettings { Converters = { new ScriptInstanceConverter(null, _s.Domain) } });
        // This writer ignores the attributes that the resolver follows: "renamed" keeps its field
        // name, and hidden, private and null fields are written too.
        Assert.Equal(["renamed", "hidden", "seven", "nothing", "_secret", "fixedValue", "mood"], JObject.Parse(json).Properties().Select(p => p.Name));
        // The wrapped 5 is an int and not an object of a script type, so there are no script
        // fields to write and the converter must refuse it.
        Assert.Throws<ArgumentException>(() => JsonConvert.SerializeObject(new ScriptInstance(5), new JsonSerializerSettings { Converters = { new ScriptInstanceConverter(null, _s.Domain) } }));
    }

    [Fact]
    public void Rows_declared_as_script_instances_read_as_the_target_type()
    {
        var resolver = new ScriptContractResolver(_s.Domain);
        var serializer = JsonSerializer.Create(_settings);
        // The list's element type, ScriptInstance, does not say which script type to build, so the
        // converter has to carry Row as its target. Each element then wraps a Row in its Value.
        serializer.Converters.Add(resolver.CreateConverter(_s.Type("Row")));
        using var reader = new JsonTextReader(new StringReader("""[{"a":1,"b":"one"},{"a":2}]"""));
        var rows = serializer.Deserialize<List<ScriptInstance>>(reader)!;
        Assert.Equal([1, 2], rows.Select(r => (int)_s.Field(r.Value, "a")!));

        // With a null target the converter can still write, as the tests above do, but it has
        // nothing to create when reading.
        var untargeted = JsonSerializer.Create(new JsonSerializerSettings { Converters = { new ScriptInstanceConverter(null, _s.Domain) } });
        using var again = new JsonTextReader(new StringReader("""[{"a":1}]"""));
        var e = Assert.Throws<JsonSerializationException>(() => untargeted.Deserialize<List<ScriptInstance>>(again));
        Assert.Contains("without a target type", e.Message);
    }
}
