using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// Shakes a rig camera by its <see cref="NoiseProfile"/>: each layer adds a wave per axis to the position (in the
/// camera's own axes) and to the rotation (degrees about the camera's axes), scaled by the gains. A constant layer
/// is a plain sine; another one has its amplitude swell and fade slowly, so that it does not look mechanical.
/// Without a profile, or with an amplitude gain of 0, the camera is left as it is.
/// </summary>
public sealed class MultiChannelNoise : Behaviour
{
    public NoiseSettings? NoiseProfile { get; set; }

    public float AmplitudeGain { get; set; } = 1f;

    public float FrequencyGain { get; set; } = 1f;

    internal RigCameraState Shake(RigCameraState state, float time)
    {
        var profile = NoiseProfile;
        if (!IsAlive(profile) || AmplitudeGain == 0f)
            return state;

        var move = Vector3.Zero;
        foreach (var layer in profile!.PositionNoise)
            move += Wave(layer, time);
        var turn = Vector3.Zero;
        foreach (var layer in profile.OrientationNoise)
            turn += Wave(layer, time);

        var rotation = state.Rotation * EulerAngles.ToQuaternion(turn);
        return state with { Position = state.Position + Vector3.Transform(move, state.Rotation), Rotation = Quaternion.Normalize(rotation) };
    }

    private Vector3 Wave(NoiseSettings.TransformNoiseParams layer, float time) =>
        new(Wave(layer.X, time, 0f), Wave(layer.Y, time, 1.7f), Wave(layer.Z, time, 3.1f));

    private float Wave(NoiseSettings.NoiseParams axis, float time, float phase)
    {
        var angle = 2f * MathF.PI * axis.Frequency * FrequencyGain * time + phase;
        var swell = axis.Constant ? 1f : 0.5f + 0.5f * MathF.Sin(angle * 0.37f + phase);
        return axis.Amplitude * AmplitudeGain * swell * MathF.Sin(angle);
    }
}
