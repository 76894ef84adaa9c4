namespace Engine.CameraRig;

public sealed partial class NoiseSettings
{
    /// <summary>One axis of a noise layer; a constant layer has the same amplitude at every moment, not a random one.</summary>
    public record struct NoiseParams(float Amplitude, float Frequency, bool Constant);
}
