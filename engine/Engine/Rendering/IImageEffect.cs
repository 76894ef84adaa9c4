namespace Engine.Rendering;

/// <summary>
/// A component on a camera's object that works on the finished picture: after the camera has drawn into
/// <paramref name="source"/> it must write <paramref name="destination"/> (none: the screen), usually with
/// <see cref="Graphics.Blit(RenderTexture?, RenderTexture?, Engine.Assets.Material?, int)"/>. Several effects run in
/// the order of the object's components, each reading the previous one's result. Only enabled behaviours count.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
