using System.Numerics;

namespace Engine.Assets;

/// <summary>The keyframes of one bone in a clip: each channel has its own times (seconds, rising); an empty channel leaves that value alone.</summary>
public sealed class BoneTrack
{
    public BoneTrack(string bone)
    {
        Bone = bone ?? throw new ArgumentNullException(nameof(bone));
    }

    public string Bone { get; }

    public (float[] Times, Vector3[] Values) Positions { get; init; } = ([], []);

    public (float[] Times, Quaternion[] Values) Rotations { get; init; } = ([], []);

    public (float[] Times, Vector3[] Values) Scales { get; init; } = ([], []);

    /// <summary>Sets the bone's local values at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public void Apply(Transform bone, float time)
    {
        if (Positions.Times.Length > 0)
            bone.LocalPosition = Sample(Positions.Times, Positions.Values, time, Vector3.Lerp);
        if (Rotations.Times.Length > 0)
            bone.LocalRotation = Sample(Rotations.Times, Rotations.Values, time, Quaternion.Slerp);
        if (Scales.Times.Length > 0)
            bone.LocalScale = Sample(Scales.Times, Scales.Values, time, Vector3.Lerp);
    }

    /// <summary>
    /// Moves the bone's local values <paramref name="weight"/> of the way from where they are to their values at
    /// <paramref name="time"/> (1: all the way), so that a second clip can fade in over the first.
    /// </summary>
    public void Blend(Transform bone, float time, float weight)
    {
        if (weight >= 1f)
        {
            Apply(bone, time);
            return;
        }
        if (weight <= 0f)
            return;
        if (Positions.Times.Length > 0)
            bone.LocalPosition = Vector3.Lerp(bone.LocalPosition, Sample(Positions.Times, Positions.Values, time, Vector3.Lerp), weight);
        if (Rotations.Times.Length > 0)
            bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, Sample(Rotations.Times, Rotations.Values, time, Quaternion.Slerp), weight);
        if (Scales.Times.Length > 0)
            bone.LocalScale = Vector3.Lerp(bone.LocalScale, Sample(Scales.Times, Scales.Values, time, Vector3.Lerp), weight);
    }

    private static T Sample<T>(float[] times, T[] values, float time, Func<T, T, float, T> blend)
    {
        if (time <= times[0])
            return values[0];
        if (time >= times[^1])
            return values[^1];
        var i = Array.BinarySearch(times, time);
        if (i >= 0)
            return values[i];
        var next = ~i;
        var t = (time - times[next - 1]) / (times[next] - times[next - 1]);
        return blend(values[next - 1], values[next], t);
    }
}
