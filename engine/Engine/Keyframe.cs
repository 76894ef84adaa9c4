namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the tangents and their weights on either side.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>Weight of a tangent that was never given one: a third of the way to the neighbouring key.</summary>
    public const float DefaultWeight = 1f / 3f;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
        : this(time, value, inTangent, outTangent, DefaultWeight, DefaultWeight)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = inWeight;
        OutWeight = outWeight;
        TangentMode = 0;
        WeightedMode = WeightedMode.None;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    public float InTangent { get; set; }

    public float OutTangent { get; set; }

    public float InWeight { get; set; }

    public float OutWeight { get; set; }

    /// <summary>The editor's tangent mode; the curve itself does not use it.</summary>
    public int TangentMode { get; set; }

    public WeightedMode WeightedMode { get; set; }

    public static bool operator ==(Keyframe left, Keyframe right) => left.Equals(right);

    public static bool operator !=(Keyframe left, Keyframe right) => !left.Equals(right);

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent)
        && OutTangent.Equals(other.OutTangent) && InWeight.Equals(other.InWeight) && OutWeight.Equals(other.OutWeight)
        && TangentMode == other.TangentMode && WeightedMode == other.WeightedMode;

    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(Time, Value, InTangent, OutTangent, InWeight, OutWeight, TangentMode, WeightedMode);

    public override readonly string ToString() => FormattableString.Invariant($"Keyframe({Time}, {Value})");
}
