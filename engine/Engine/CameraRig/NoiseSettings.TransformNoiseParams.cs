namespace Engine.CameraRig;

public sealed partial class NoiseSettings
{
    /// <summary>One noise layer: the three axes.</summary>
    public record struct TransformNoiseParams(NoiseParams X, NoiseParams Y, NoiseParams Z);
}
