namespace Engine.Rendering;

/// <summary>
/// The headless drawing device: draws nothing, but counts and records what would have been drawn, so tests can
/// see which cameras drew into which targets with which renderers. It keeps the last <see cref="MaxRecords"/>
/// draws and copies, so a long headless run does not grow without end.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public const int MaxRecords = 4096;

    private readonly List<Renderer> _visible = new();

    /// <summary>One camera draw: the camera, its target, its culling mask at the time and the renderers it saw.</summary>
    public sealed record CameraDraw(Camera Camera, RenderTexture? Target, int CullingMask, IReadOnlyList<Renderer> Renderers);

    public sealed record BlitCall(RenderTexture? Source, RenderTexture? Destination, Assets.Material? Material, int Pass);

    /// <summary>A copy of a picture (not a render texture) into a target.</summary>
    public sealed record TextureBlitCall(Assets.Texture Source, RenderTexture? Destination, Assets.Material? Material, int Pass);

    /// <summary>One quad: its target, material and pass, the main texture at the time and its corners.</summary>
    public sealed record QuadDraw(RenderTexture? Destination, Assets.Material Material, int Pass, EngineObject? MainTexture, QuadVertex[] Vertices);

    public List<CameraDraw> Draws { get; } = new();

    public List<TextureBlitCall> TextureBlits { get; } = new();

    public List<QuadDraw> Quads { get; } = new();

    public List<BlitCall> Blits { get; } = new();

    public int Releases { get; private set; }

    /// <summary>When set, each camera draw runs it first (a test can make drawing fail).</summary>
    public Action<Camera>? OnDraw { get; set; }

    public void DrawCamera(Camera camera, RenderTexture? target)
    {
        OnDraw?.Invoke(camera);
        if (target is not null)
            target.MarkCreated();
        Graphics.CollectVisible(camera, _visible);
        Trim(Draws);
        Draws.Add(new CameraDraw(camera, target, camera.CullingMask, _visible.ToArray()));
    }

    public void Blit(RenderTexture? source, RenderTexture? destination, Assets.Material? material, int pass)
    {
        if (destination is not null)
            destination.MarkCreated();
        Trim(Blits);
        Blits.Add(new BlitCall(source, destination, material, pass));
    }

    public void BlitTexture(Assets.Texture source, RenderTexture? destination, Assets.Material? material, int pass)
    {
        if (destination is not null)
            destination.MarkCreated();
        Trim(TextureBlits);
        TextureBlits.Add(new TextureBlitCall(source, destination, material, pass));
    }

    public void DrawQuad(RenderTexture? destination, Assets.Material material, int pass, ReadOnlySpan<QuadVertex> vertices)
    {
        if (destination is not null)
            destination.MarkCreated();
        Trim(Quads);
        Quads.Add(new QuadDraw(destination, material, pass, material.MainTexture, vertices.ToArray()));
    }

    public void Release(RenderTexture texture) => Releases++;

    private static void Trim<T>(List<T> records)
    {
        if (records.Count >= MaxRecords)
            records.RemoveRange(0, records.Count - MaxRecords / 2);
    }
}
