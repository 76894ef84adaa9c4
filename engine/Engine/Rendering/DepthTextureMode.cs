namespace Engine.Rendering;

/// <summary>Whether a camera keeps its depth buffer as a texture that later passes can sample.</summary>
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}
