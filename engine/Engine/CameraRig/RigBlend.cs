namespace Engine.CameraRig;

/// <summary>A blend between two live cameras: its style and, for a style other than a cut, its length in seconds.</summary>
public readonly record struct RigBlend(RigBlendStyle Style, float Time)
{
    public static RigBlend Cut => new(RigBlendStyle.Cut, 0f);

    /// <summary>True when the blend takes no time: a cut, or a length of 0 or less (or not a number).</summary>
    public bool IsCut => Style == RigBlendStyle.Cut || !(Time > 0f);

    /// <summary>The weight of the incoming camera at <paramref name="progress"/> (0..1) of the blend.</summary>
    public float Weight(float progress)
    {
        if (IsCut)
            return 1f;
        var t = Math.Clamp(progress, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
