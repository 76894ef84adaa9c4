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

    /// <summary>
    /// Copies a picture into <paramref name="destination"/> (none: the screen) through a pass of
    /// <paramref name="material"/> (none: a plain copy), keeping texture coordinates: what a pass samples at (u, v) of
    /// the picture lands at (u, v) of the destination.
    /// </summary>
    void BlitTexture(Assets.Texture source, RenderTexture? destination, Assets.Material? material, int pass);

    /// <summary>
    /// Draws one quad of four <paramref name="vertices"/> over the unit square into <paramref name="destination"/>
    /// (none: the screen) with a pass of <paramref name="material"/>, whose "_MainTex" is the main texture.
    /// </summary>
    void DrawQuad(RenderTexture? destination, Assets.Material material, int pass, ReadOnlySpan<QuadVertex> vertices);

    /// <summary>Frees the picture of a render texture.</summary>
    void Release(RenderTexture texture);
}
