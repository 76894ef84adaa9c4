using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>The framework's start-up.</summary>
public static partial class Entry
{
    private static Func<JsonSerializerSettings>? s_registered;
    private static Func<JsonSerializerSettings>? s_before;

    /// <summary>
    /// Makes every serializer created from the process-wide defaults (JSON and BSON alike) carry the framework's
    /// converters, in this order: vectors, hash sets, matrices, rotations, colours, rectangles, curves, position
    /// curves, curve keys, noise profiles, automatic skill use and floating-word styles. Settings produced by a factory installed earlier
    /// are kept and extended; a converter of a type they already hold is not added twice. Calling it again changes
    /// nothing.
    /// </summary>
    public static void RegisterJsonConverter()
    {
        var earlier = JsonConvert.DefaultSettings;
        if (earlier is not null && ReferenceEquals(earlier, s_registered))
            return;
        Func<JsonSerializerSettings> factory = () =>
        {
            var settings = earlier?.Invoke() ?? new JsonSerializerSettings();
            foreach (var converter in NewConverters())
            {
                if (!settings.Converters.Contains(converter, JConverterEquality.Default))
                    settings.Converters.Add(converter);
            }

            return settings;
        };
        s_before = earlier;
        s_registered = factory;
        JsonConvert.DefaultSettings = factory;
    }

    /// <summary>Takes the registration out again (tests): the defaults become what they were before it.</summary>
    internal static void ResetJsonConverter()
    {
        if (s_registered is not null && ReferenceEquals(JsonConvert.DefaultSettings, s_registered))
            JsonConvert.DefaultSettings = s_before;
        s_registered = null;
        s_before = null;
    }

    private static JsonConverter[] NewConverters() =>
    [
        new VectorConverter(),
        new HashSetConverter(),
        new Matrix4x4Converter(),
        new QuaternionConverter(),
        new ColorConverter(),
        new RectConverter(),
        new AnimationCurveConverter(),
        new PosCurveConverter(),
        new KeyframeConverter(),
        new NoiseSettingConverter(),
        new AutoUseSkillInfoConverter(),
        new BubbleConfigConverter(),
    ];
}
