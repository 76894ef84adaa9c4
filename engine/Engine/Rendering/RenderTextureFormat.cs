namespace Engine.Rendering;

public enum RenderTextureFormat
{
    /// <summary>Eight bits per channel, with alpha.</summary>
    ARGB32 = 0,

    /// <summary>A depth texture (a camera's depth).</summary>
    Depth = 1,
}
