namespace Engine.CameraRig;

/// <summary>
/// A noise profile asset of the virtual-camera rig: layers of sine noise on the camera's position and orientation,
/// each layer with an amplitude and a frequency per axis.
/// </summary>
public sealed partial class NoiseSettings : EngineObject
{
    public NoiseSettings()
        : base("NoiseSettings")
    {
    }

    public NoiseSettings(string name)
        : base(name)
    {
    }

    public TransformNoiseParams[] PositionNoise { get; set; } = [];

    public TransformNoiseParams[] OrientationNoise { get; set; } = [];
}
