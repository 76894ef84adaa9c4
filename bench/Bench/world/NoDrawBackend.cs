using Engine.Assets;
using Engine.Rendering;

namespace Bench.world;

/// <summary>A drawing device that does nothing and keeps nothing, so a benchmark measures only the caller's side.</summary>
internal sealed class NoDrawBackend : IRenderBackend
{
    public void DrawCamera(Engine.Camera camera, RenderTexture? target)
    {
    }

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
    }

    public void BlitTexture(Texture source, RenderTexture? destination, Material? material, int pass)
    {
    }

    public void DrawQuad(RenderTexture? destination, Material material, int pass, ReadOnlySpan<QuadVertex> vertices)
    {
    }

    public void Release(RenderTexture texture)
    {
    }
}
