namespace Engine.Timeline;

/// <summary>The stored keys of one bone of an animation clip; "" for <see cref="Bone"/> is the bound object itself.</summary>
public sealed class BoneKeys
{
    public string Bone { get; set; } = string.Empty;

    public KeyChannel? Positions { get; set; }

    public KeyChannel? Rotations { get; set; }

    public KeyChannel? Scales { get; set; }
}
