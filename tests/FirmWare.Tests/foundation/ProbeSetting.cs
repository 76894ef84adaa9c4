using Newtonsoft.Json;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>A settings record of the tests whose document needs a converter of its own.</summary>
public sealed class ProbeSetting : SettingRecord, INeedJConverters
{
    private static ProbeSetting? s_instance;

    public ProbePoint Where = new(1, 1);
    public int Count = 7;

    public static ProbeSetting? Instance => SettingSource.Cached(ref s_instance);

    public JsonConverter[] GetJsonConverters() => [new ProbePointConverter()];

    internal static void ResetInstance() => s_instance = null;
}
