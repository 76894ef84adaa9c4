using Engine.Assets;
using Engine.Diagnostics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Drawing entry points shared by both hosts: the cameras of a frame, one camera now, copies through a material,
/// and the choice of what a camera sees. The pixels come from <see cref="Backend"/>.
/// </summary>
public static class Graphics
{
    private static readonly List<Camera> Order = new(4);
    private static readonly List<IImageEffect> Effects = new(4);
    private static IRenderBackend s_backend = new NullRenderBackend();

    /// <summary>The device that draws; a new engine world starts with a <see cref="NullRenderBackend"/>.</summary>
    public static IRenderBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draws every camera that is on, lowest <see cref="Camera.Depth"/> first (equal depths in creation order).</summary>
    public static void RenderAllCameras()
    {
        Order.Clear();
        var cameras = RenderRegistry.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled)
                continue;
            var at = Order.Count;
            while (at > 0 && Order[at - 1].Depth > c.Depth)
                at--;
            Order.Insert(at, c);
        }

        for (var i = 0; i < Order.Count; i++)
            Render(Order[i]);
        Order.Clear();
    }

    /// <summary>
    /// Draws one camera now into its target texture (none: the screen), then runs its image effects. The canvases'
    /// hook runs first. A failing draw is logged; the camera's target is the same afterwards either way.
    /// </summary>
    public static void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!EngineObject.IsAlive(camera))
            return;
        try
        {
            Canvas.WillRenderCanvases?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        var target = camera.TargetTexture;
        camera.PrepareDepthTexture();
        CollectEffects(camera);
        if (Effects.Count == 0)
        {
            Draw(camera, target);
            return;
        }

        var effects = Effects.ToArray();
        Effects.Clear();
        int width = camera.PixelWidth, height = camera.PixelHeight;
        RenderTexture? current = RenderTexture.GetTemporary(width, height, 24);
        try
        {
            Draw(camera, current);
            for (var i = 0; i < effects.Length; i++)
            {
                var last = i == effects.Length - 1;
                var destination = last ? target : RenderTexture.GetTemporary(width, height);
                try
                {
                    effects[i].OnRenderImage(current!, destination);
                }
                catch (Exception e)
                {
                    // The picture goes on unchanged rather than leaving the next step with nothing.
                    Log.Exception(e);
                    Blit(current, destination);
                }

                RenderTexture.ReleaseTemporary(current);
                current = last ? null : destination;
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(current);
        }
    }

    public static void Blit(RenderTexture? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (none: the screen) through <paramref name="material"/>; pass -1 runs every pass.</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        CheckPass(material, pass);
        Backend.Blit(source, destination, material, pass);
    }

    /// <summary>
    /// Copies a picture into <paramref name="destination"/> (none: the screen) through <paramref name="material"/>;
    /// pass -1 runs every pass. Texture coordinates are kept: a picture's top row is at v = 0, so a render texture
    /// shown upright shows the copy upside down, and a pass sampling either at the same (u, v) reads the same texel.
    /// </summary>
    public static void BlitTexture(Texture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        CheckPass(material, pass);
        Backend.BlitTexture(source, destination, material, pass);
    }

    /// <summary>
    /// Draws one quad of exactly four <paramref name="vertices"/> over the unit square ((0, 0) lower left) into
    /// <paramref name="destination"/> (none: the screen) with pass <paramref name="pass"/> of <paramref name="material"/>;
    /// the material's "_MainTex" is the main texture and each vertex's z reaches the vertex shader unchanged.
    /// </summary>
    public static void DrawQuad(RenderTexture? destination, Material material, int pass, ReadOnlySpan<QuadVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (vertices.Length != 4)
            throw new ArgumentException($"a quad has 4 corners, not {vertices.Length}", nameof(vertices));
        if (pass < 0)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, "a quad is drawn with one pass");
        CheckPass(material, pass);
        Backend.DrawQuad(destination, material, pass, vertices);
    }

    /// <summary>
    /// Fills <paramref name="result"/> with the renderers <paramref name="camera"/> draws: enabled, with a mesh, on an
    /// object active in the hierarchy whose layer is in the camera's culling mask; in creation order.
    /// </summary>
    public static void CollectVisible(Camera camera, List<Renderer> result)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var mask = camera.CullingMask;
        var renderers = RenderRegistry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Enabled && !r.IsDestroyed && r.SceneObject.ActiveInHierarchy && (mask & (1 << r.SceneObject.Layer)) != 0 && r.DrawnMesh is not null)
                result.Add(r);
        }
    }

    /// <summary>Fills <paramref name="result"/> with the lights that are on and fall on the layers of <paramref name="cullingMask"/>.</summary>
    public static void CollectLights(int cullingMask, List<Light> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var lights = RenderRegistry.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled && (lights[i].CullingMask & cullingMask) != 0)
                result.Add(lights[i]);
        }
    }

    internal static void Reset()
    {
        s_backend = new NullRenderBackend();
        Order.Clear();
        Effects.Clear();
        RenderRegistry.Reset();
        RenderTexture.ResetPool();
        RenderSettings.Reset();
    }

    private static void CheckPass(Material? material, int pass)
    {
        if (material is not null && material.Shader is { } shader && pass >= shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"the shader '{shader.Name}' has {shader.PassCount} passes");
    }

    private static void Draw(Camera camera, RenderTexture? target)
    {
        try
        {
            Backend.DrawCamera(camera, target);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void CollectEffects(Camera camera)
    {
        Effects.Clear();
        var components = camera.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IImageEffect effect && !components[i].IsDestroyed && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                Effects.Add(effect);
        }
    }
}
