namespace Engine.Rendering;

/// <summary>The renderers, lights and cameras of the world, in creation order, so drawing never walks the scenes.</summary>
internal static class RenderRegistry
{
    internal static readonly List<Renderer> Renderers = new(256);

    internal static readonly List<Light> Lights = new(8);

    internal static readonly List<Camera> Cameras = new(4);

    internal static void Reset()
    {
        Renderers.Clear();
        Lights.Clear();
        Cameras.Clear();
    }
}
