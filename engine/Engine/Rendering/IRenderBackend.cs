namespace Engine.Rendering;

/// <summary>
/// What draws pictures. The headless host has <see cref="NullRenderBackend"/>, which draws nothing; the desktop
/// host installs its own. Called on the main thread only.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws what <paramref name="camera"/> sees into <paramref name="target"/> (none: the screen).</summary>
    void DrawCamera(Camera camera, RenderTexture? target);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (none: the screen) through a pass of <paramref name="material"/> (none: a plain copy).</summary>
    void Blit(RenderTexture? source, RenderTexture? destination, Assets.Material? material, int pass);

    /// <summary>Frees the picture of a render texture.</summary>
    void Release(RenderTexture texture);
}
