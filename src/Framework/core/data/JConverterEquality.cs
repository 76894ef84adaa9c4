using Newtonsoft.Json;

namespace Tessel.R9.Framework;

/// <summary>Converters count as the same when they are of the same type, whatever their switches.</summary>
public sealed class JConverterEquality : IEqualityComparer<JsonConverter>
{
    public static readonly JConverterEquality Default = new();

    public bool Equals(JsonConverter? x, JsonConverter? y) =>
        ReferenceEquals(x, y) || (x is not null && y is not null && x.GetType() == y.GetType());

    public int GetHashCode(JsonConverter obj) => obj.GetType().GetHashCode();
}
