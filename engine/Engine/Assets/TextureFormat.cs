namespace Engine.Assets;

/// <summary>The channels a texture keeps. The CPU copy is always four bytes a texel; without alpha the fourth is opaque.</summary>
public enum TextureFormat
{
    RGBA32 = 0,
    RGB24 = 1,
}
