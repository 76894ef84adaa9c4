using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Rendering;
using Raylib_cs;
using EngineShader = Engine.Assets.Shader;
using EngineTexture = Engine.Assets.Texture;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's cameras with the window's graphics device: clears as each camera says, sets the view, the
/// projection and the clip planes, and draws the renderers it sees with their materials' programs and values (the
/// renderer's property block on top), lit by the scene's lights. Render textures and copies through materials are
/// done here too.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IRenderBackend
{
    private const int MaxPointLights = 4;
    private const uint DepthBufferBit = 0x100;

    private readonly DeviceTextures _textures;
    private readonly DeviceMeshes _meshes = new();
    private readonly DeviceShaders _shaders = new();
    private readonly Dictionary<Engine.Rendering.RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Rendering.Renderer> _visible = new(256);
    private readonly List<Light> _lights = new(8);
    private readonly List<Engine.Rendering.RenderTexture> _released = new();
    private readonly Vector3[] _pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[MaxPointLights];
    private readonly float[] _pointRanges = new float[MaxPointLights];
    private Raylib_cs.Material _material;
    private bool _materialMade;
    private long _lightStamp;
    private Vector3 _ambient;
    private Vector3 _lightDirection;
    private Vector3 _lightColor;
    private int _pointCount;

    public SceneRenderer(DeviceTextures textures)
    {
        _textures = textures;
    }

    public void DrawCamera(Camera camera, Engine.Rendering.RenderTexture? target)
    {
        EnsureMaterial();
        var depth = camera.DepthTexture;
        // With a depth texture the camera draws into its own frame buffer, whose depth can be sampled later; the
        // colour is then copied to where the camera was asked to draw.
        var own = depth is not null ? Target(depth) : default;
        if (depth is not null)
            Raylib.BeginTextureMode(own);
        else if (target is not null)
            Raylib.BeginTextureMode(Target(target));

        try
        {
            Clear(camera);
            PrepareLights(camera);
            Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
            var device = ToDevice(camera);
            Raylib.BeginMode3D(device);
            Graphics.CollectVisible(camera, _visible);
            for (var i = 0; i < _visible.Count; i++)
            {
                if (_visible[i] is ParticleSystemRenderer { Mesh: null, System: { } system } particles)
                    DrawParticles(device, particles, system);
                else if (!Batch(_visible[i]))
                    DrawRenderer(_visible[i]);
            }
            DrawBatches();
            Raylib.EndMode3D();
        }
        finally
        {
            if (depth is not null || target is not null)
                Raylib.EndTextureMode();
        }

        if (depth is not null)
        {
            if (target is not null)
                Raylib.BeginTextureMode(Target(target));
            var size = new Rectangle(0, 0, own.Texture.Width, -own.Texture.Height);
            Raylib.DrawTexturePro(own.Texture, size, new Rectangle(0, 0, camera.PixelWidth, camera.PixelHeight), Vector2.Zero, 0f, RColor.White);
            if (target is not null)
                Raylib.EndTextureMode();
        }
    }

    public void Blit(Engine.Rendering.RenderTexture? source, Engine.Rendering.RenderTexture? destination, Engine.Assets.Material? material, int pass) =>
        Copy(source is null ? null : Target(source).Texture, destination, material, pass);

    // A device copy of an engine picture holds its top row at v = 0; drawn with the same flip as a render texture,
    // the copy keeps texture coordinates, so a pass samples both kinds of source alike.
    public void BlitTexture(EngineTexture source, Engine.Rendering.RenderTexture? destination, Engine.Assets.Material? material, int pass) =>
        Copy(_textures.Get(source), destination, material, pass);

    public void DrawQuad(Engine.Rendering.RenderTexture? destination, Engine.Assets.Material material, int pass, ReadOnlySpan<QuadVertex> vertices)
    {
        EnsureMaterial();
        var shader = material.Shader;
        if (shader is null || shader.Passes.Count == 0)
            shader = EngineShader.Find(EngineShader.BlitCopy)!;
        var program = _shaders.Get(shader, pass);
        if (program is null)
            return;
        if (destination is not null)
            Raylib.BeginTextureMode(Target(destination));
        try
        {
            Raylib.BeginShaderMode(program.Shader);
            var main = DeviceTexture(material.MainTexture);
            // An orthographic projection over the unit square, lower left at (0, 0); the z of the corners is data
            // for the vertex shader and stays inside the clip range.
            BeginReplace();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, 1, 0, 1, -100, 100);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            // Drawing the batch gives the texture units back, so the values come after the last flush.
            SetValues(program, material.Properties, null);
            Rlgl.SetTexture(main?.Id ?? Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (var i = 0; i < vertices.Length; i++)
            {
                Rlgl.TexCoord2f(vertices[i].TexCoord.X, vertices[i].TexCoord.Y);
                Rlgl.Vertex3f(vertices[i].Position.X, vertices[i].Position.Y, vertices[i].Position.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndReplace();
            // The library keeps one matrix stack for both modes: the matrices come off in the reverse order they
            // went on, or the screen is left with them swapped and whatever draws next lands off the window.
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Raylib.EndShaderMode();
        }
        finally
        {
            if (destination is not null)
                Raylib.EndTextureMode();
        }
    }

    // A copy writes what its pass gives, alpha included, instead of blending it over what the target held: a
    // mask drawn again every frame must not pile up on its last picture.
    private static void BeginReplace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    private static void EndReplace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Copy(Texture2D? source, Engine.Rendering.RenderTexture? destination, Engine.Assets.Material? material, int pass)
    {
        EnsureMaterial();
        var shader = material?.Shader ?? EngineShader.Find(EngineShader.BlitCopy)!;
        if (shader.Passes.Count == 0)
            shader = EngineShader.Find(EngineShader.BlitCopy)!;
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? shader.PassCount - 1 : pass;
        var width = destination?.Width ?? Raylib.GetScreenWidth();
        var height = destination?.Height ?? Raylib.GetScreenHeight();
        if (destination is not null)
            Raylib.BeginTextureMode(Target(destination));
        try
        {
            for (var p = first; p <= last; p++)
            {
                var program = _shaders.Get(shader, p);
                if (program is null)
                    continue;
                Raylib.BeginShaderMode(program.Shader);
                // Drawing the batch gives the texture units back, so the values come after the last flush.
                BeginReplace();
                if (material is not null)
                    SetValues(program, material.Properties, null);
                if (source is { } texture)
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
                else
                    Raylib.DrawRectangle(0, 0, width, height, RColor.White);
                EndReplace();
                Raylib.EndShaderMode();
            }
        }
        finally
        {
            if (destination is not null)
                Raylib.EndTextureMode();
        }
    }

    public void Release(Engine.Rendering.RenderTexture texture)
    {
        if (_targets.Remove(texture, out var device))
            Raylib.UnloadRenderTexture(device);
    }

    /// <summary>Frees device copies of what the engine destroyed since the last frame.</summary>
    public void ReleaseDestroyed()
    {
        _meshes.ReleaseDestroyed();
        foreach (var rt in _targets.Keys)
        {
            if (rt.IsDestroyed)
                _released.Add(rt);
        }
        foreach (var rt in _released)
            Release(rt);
        _released.Clear();
    }

    public void ReleaseAll()
    {
        _meshes.ReleaseAll();
        _shaders.ReleaseAll();
        foreach (var t in _targets.Values)
            Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        if (_materialMade)
        {
            // Unloading the material would also unload the last program set on it, which the shader cache owns.
            Raylib.MemFree(_material.Maps);
            _materialMade = false;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static Camera3D ToDevice(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = position,
            Target = position + t.Forward,
            Up = t.Up,
            FovY = camera.Orthographic ? 2f * camera.OrthographicSize : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(UIRenderer.ToWindow(camera.ClearColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlClear(DepthBufferBit);
                break;
        }
    }

    private void EnsureMaterial()
    {
        if (_materialMade)
            return;
        _material = Raylib.LoadMaterialDefault();
        _materialMade = true;
    }

    /// <summary>The picture of a render texture (its depth for a depth texture), made empty when nothing drew into it yet.</summary>
    public Texture2D PictureOf(Engine.Rendering.RenderTexture texture) =>
        texture.Format == RenderTextureFormat.Depth ? Target(texture).Depth : Target(texture).Texture;

    private RenderTexture2D Target(Engine.Rendering.RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var device))
            return device;
        device = texture.Format == RenderTextureFormat.Depth ? MakeDepthTarget(texture.Width, texture.Height) : Raylib.LoadRenderTexture(texture.Width, texture.Height);
        // Sampled between texels, as a picture scaled up or down (a half-size blur step, a mask over the screen)
        // should be; a copy at the same size lands on texel centres and is unchanged.
        if (texture.Format != RenderTextureFormat.Depth)
            Raylib.SetTextureFilter(device.Texture, TextureFilter.Bilinear);
        texture.MarkCreated();
        _targets.Add(texture, device);
        return device;
    }

    private static RenderTexture2D MakeDepthTarget(int width, int height)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
            Diagnostics.Log.Error($"the depth frame buffer {width}x{height} is not complete");
        Rlgl.DisableFramebuffer();
        return rt;
    }

    private void PrepareLights(Camera camera)
    {
        _lightStamp++;
        var ambient = RenderSettings.AmbientLight;
        _ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        _lightDirection = -Vector3.UnitY;
        _lightColor = Vector3.Zero;
        _pointCount = 0;
        var directional = false;
        Graphics.CollectLights(camera.CullingMask, _lights);
        foreach (var light in _lights)
        {
            var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            if (light.Type == LightType.Directional && !directional)
            {
                directional = true;
                _lightDirection = Vector3.Normalize(light.Transform.Forward);
                _lightColor = c;
            }
            else if (light.Type == LightType.Point && _pointCount < MaxPointLights)
            {
                _pointPositions[_pointCount] = light.Transform.Position;
                _pointColors[_pointCount] = c;
                _pointRanges[_pointCount] = light.Range;
                _pointCount++;
            }
        }
    }

    private void SetLights(DeviceShaders.Program program)
    {
        if (program.LightStamp == _lightStamp)
            return;
        program.LightStamp = _lightStamp;
        var s = program.Shader;
        SetVec3(program, "_AmbientLight", _ambient);
        SetVec3(program, "_LightDirection", _lightDirection);
        SetVec3(program, "_LightColor", _lightColor);
        var count = program.Location("_PointLightCount");
        if (count >= 0)
            Raylib.SetShaderValue(s, count, _pointCount, ShaderUniformDataType.Int);
        if (_pointCount == 0)
            return;
        var loc = program.Location("_PointLightPosition");
        if (loc >= 0)
            Raylib.SetShaderValueV(s, loc, _pointPositions, ShaderUniformDataType.Vec3, _pointCount);
        loc = program.Location("_PointLightColor");
        if (loc >= 0)
            Raylib.SetShaderValueV(s, loc, _pointColors, ShaderUniformDataType.Vec3, _pointCount);
        loc = program.Location("_PointLightRange");
        if (loc >= 0)
            Raylib.SetShaderValueV(s, loc, _pointRanges, ShaderUniformDataType.Float, _pointCount);
    }

    /// <summary>
    /// Each live particle as a camera-facing square of its size and colour (times the material's colour). Particles
    /// are see-through, so they test the depth of what is drawn but do not hide each other.
    /// </summary>
    private static void DrawParticles(Camera3D camera, ParticleSystemRenderer renderer, ParticleSystem system)
    {
        var count = system.ParticleCount;
        if (count == 0)
            return;
        var tint = renderer.SharedMaterial is { } material && EngineObject.IsAlive(material) ? material.Color : new Color(1f, 1f, 1f, 1f);
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < count; i++)
        {
            system.GetParticle(i, out var position, out var size, out var color);
            if (size <= 0f)
                continue;
            Raylib.DrawBillboard(camera, white, position, size, UIRenderer.ToWindow(new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A)));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawRenderer(Engine.Rendering.Renderer renderer)
    {
        var mesh = renderer.DrawnMesh!;
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
            return;
        var device = renderer is SkinnedMeshRenderer skinned ? _meshes.GetSkinned(skinned, mesh) : _meshes.Get(mesh);
        // The library multiplies column vectors; the engine's matrices are for row vectors.
        var model = Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix);
        var block = renderer.BlockProperties;
        var materials = renderer.DrawnMaterials;
        for (var m = 0; m < materials.Length; m++)
        {
            var material = materials[m];
            if (!EngineObject.IsAlive(material))
                continue;
            var shader = material!.Shader;
            if (shader is null || shader.Passes.Count == 0)
                shader = EngineShader.Find(EngineShader.Standard)!;
            for (var p = 0; p < shader.PassCount; p++)
            {
                var program = _shaders.Get(shader, p);
                if (program is null)
                    continue;
                SetLights(program);
                _material.Shader = program.Shader;
                SetValues(program, material.Properties, block);
                Raylib.DrawMesh(device, _material, model);
            }
        }
    }

    /// <summary>Puts a material's values, then the block's over them, into the program; the main colour and texture go to the library's own slots.</summary>
    private void SetValues(DeviceShaders.Program program, MaterialProperties values, MaterialProperties? block)
    {
        var color = Color(values, block, Engine.Assets.Material.ColorProperty) ?? new Color(1f, 1f, 1f, 1f);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = UIRenderer.ToWindow(color);
        var main = Texture(values, block, Engine.Assets.Material.MainTextureProperty);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = main ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Apply(program, values);
        if (block is not null)
            Apply(program, block);
    }

    private void Apply(DeviceShaders.Program program, MaterialProperties values)
    {
        var s = program.Shader;
        foreach (var (name, v) in values.Floats)
        {
            var loc = program.Location(name);
            if (loc >= 0)
                Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (name, v) in values.Colors)
        {
            var loc = program.Location(name);
            if (loc >= 0)
                Raylib.SetShaderValue(s, loc, new Vector4(v.R, v.G, v.B, v.A), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, v) in values.Vectors)
        {
            var loc = program.Location(name);
            if (loc >= 0)
                Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, v) in values.Matrices)
        {
            var loc = program.Location(name);
            if (loc >= 0)
                Raylib.SetShaderValueMatrix(s, loc, Matrix4x4.Transpose(v));
        }
        foreach (var (name, v) in values.Textures)
        {
            if (name == Engine.Assets.Material.MainTextureProperty)
                continue;
            var loc = program.Location(name);
            if (loc >= 0 && DeviceTexture(v) is { } t)
                Raylib.SetShaderValueTexture(s, loc, t);
        }
    }

    private static Color? Color(MaterialProperties values, MaterialProperties? block, string name) =>
        block is not null && block.Colors.TryGetValue(name, out var b) ? b : values.Colors.TryGetValue(name, out var c) ? c : null;

    private Texture2D? Texture(MaterialProperties values, MaterialProperties? block, string name)
    {
        if (block is not null && block.Textures.TryGetValue(name, out var b))
            return DeviceTexture(b);
        return values.Textures.TryGetValue(name, out var t) ? DeviceTexture(t) : null;
    }

    private Texture2D? DeviceTexture(EngineObject? texture) => texture switch
    {
        EngineTexture t when !t.IsDestroyed => _textures.Get(t),
        Engine.Rendering.RenderTexture { IsDestroyed: false, Format: RenderTextureFormat.Depth } d => Target(d).Depth,
        Engine.Rendering.RenderTexture { IsDestroyed: false } r => Target(r).Texture,
        _ => null,
    };

    private static void SetVec3(DeviceShaders.Program program, string name, Vector3 value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
            Raylib.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Vec3);
    }
}
