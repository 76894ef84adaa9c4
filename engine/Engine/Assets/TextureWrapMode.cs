namespace Engine.Assets;

/// <summary>What sampling outside 0..1 reads: the texture again, or its edge texels.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
