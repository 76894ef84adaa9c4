namespace Engine.Timeline;

/// <summary>The stored keys of one channel of a bone: rising times in seconds and one value per time (3 numbers, 4 for a rotation).</summary>
public sealed class KeyChannel
{
    public float[] Times { get; set; } = [];

    public float[][] Values { get; set; } = [];
}
