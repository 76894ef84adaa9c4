/*
 * Checks how Entry adds its converters to JsonConvert.DefaultSettings, a factory shared by the
 * whole process. The constructor takes the registration out, each test sets its own starting
 * factory and registers on top of it, and Dispose restores the saved factory and registers again
 * for later tests.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>The framework's converters in the process-wide serializer defaults.</summary>
[Collection("Static")]
public sealed class RegistrationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the factory from before
    /// the reset.
    /// </summary>
    private readonly Func<JsonSerializerSettings>? _before = JsonConvert.DefaultSettings;

    public RegistrationTests() => Entry.ResetJsonConverter();

    public void Dispose()
    {
        Entry.ResetJsonConverter();
        JsonConvert.DefaultSettings = _before;
        Entry.RegisterJsonConverter();
    }

    private static string[] Names(JsonSerializerSettings settings) => settings.Converters.Select(c => c.GetType().Name).ToArray();

    private static readonly string[] Order =
    [
        "VectorConverter", "HashSetConverter", "Matrix4x4Converter", "QuaternionConverter", "ColorConverter", "RectConverter",
        "AnimationCurveConverter", "PosCurveConverter", "KeyframeConverter", "NoiseSettingConverter", "AutoUseSkillInfoConverter", "BubbleConfigConverter",
    ];

    [Fact]
    public void Every_default_serializer_gets_the_converters_in_order_and_a_second_registration_changes_nothing()
    {
        JsonConvert.DefaultSettings = null;
        Entry.RegisterJsonConverter();
        var factory = JsonConvert.DefaultSettings;
        Entry.RegisterJsonConverter();
        Assert.Same(factory, JsonConvert.DefaultSettings);
        Assert.Equal(Order, Names(JsonConvert.DefaultSettings!()));
        // Accepts 1.0 as well as 1 for a float.
        Assert.Equal("[1,2]", JsonConvert.SerializeObject(new Vector2(1, 2)).Replace(".0", "", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_of_an_earlier_factory_are_kept_and_extended_without_a_second_converter_of_a_type()
    {
        var earlierVectors = new VectorConverter(false, true, true);
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings { MaxDepth = 7, Converters = { earlierVectors } };
        Entry.RegisterJsonConverter();
        var settings = JsonConvert.DefaultSettings!();
        Assert.Equal(7, settings.MaxDepth);
        Assert.Same(earlierVectors, settings.Converters[0]);
        // Equality with Order, which has a single VectorConverter in front, shows that the earlier
        // one took that place and no second was added.
        Assert.Equal(Order, Names(settings));

        // The reset brings back the earlier factory, not null, so only its own converter remains.
        Entry.ResetJsonConverter();
        Assert.Equal(["VectorConverter"], Names(JsonConvert.DefaultSettings!()));
    }
}
