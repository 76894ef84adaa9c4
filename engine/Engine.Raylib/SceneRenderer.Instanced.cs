using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Raylib_cs;
using EngineShader = Engine.Assets.Shader;

namespace Engine.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The most instances one draw takes; an instancing shader declares its per-instance arrays this long.</summary>
    public const int InstanceBatch = InstancingLimits.Batch;

    private const string InstanceTransformAttribute = "instanceTransform";

    /// <summary>Past the library's material map units.</summary>
    private const int FirstExtraTextureUnit = 12;

    private readonly Dictionary<(Engine.Rendering.Mesh, Engine.Assets.Material), List<Engine.Rendering.Renderer>> _batches = new();
    private readonly List<List<Engine.Rendering.Renderer>> _spareLists = new();
    private readonly Matrix4x4[] _instanceTransforms = new Matrix4x4[InstanceBatch];
    private readonly Dictionary<string, Vector4[]> _instanceVectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> _instanceFloats = new(StringComparer.Ordinal);
    private readonly HashSet<DeviceShaders.Program> _instancedPrograms = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Keeps a renderer whose one material asks for instancing for one draw with every other renderer of the same
    /// mesh and material. The mesh is drawn as stored (an instancing shader does its own skinning); the block's floats,
    /// vectors and colours reach the shader as arrays indexed by the instance.
    /// </summary>
    private bool Batch(Engine.Rendering.Renderer renderer)
    {
        if (renderer.DrawnMaterials.Length != 1 || renderer.DrawnMaterials[0] is not { EnableInstancing: true } material || !EngineObject.IsAlive(material))
            return false;
        var mesh = renderer.DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.TriangleCount == 0)
            return true;
        if (!_batches.TryGetValue((mesh, material), out var list))
        {
            if (_spareLists.Count > 0)
            {
                list = _spareLists[^1];
                _spareLists.RemoveAt(_spareLists.Count - 1);
            }
            else
            {
                list = new List<Engine.Rendering.Renderer>(InstanceBatch);
            }

            _batches.Add((mesh, material), list);
        }

        list.Add(renderer);
        return true;
    }

    private void DrawBatches()
    {
        foreach (var ((mesh, material), list) in _batches)
        {
            DrawBatch(mesh, material, list);
            list.Clear();
            _spareLists.Add(list);
        }

        _batches.Clear();
    }

    private void DrawBatch(Engine.Rendering.Mesh mesh, Engine.Assets.Material material, List<Engine.Rendering.Renderer> renderers)
    {
        var shader = material.Shader;
        if (shader is null || shader.Passes.Count == 0)
            shader = EngineShader.Find(EngineShader.Standard)!;
        var device = _meshes.Get(mesh);
        for (var p = 0; p < shader.PassCount; p++)
        {
            var program = _shaders.Get(shader, p);
            if (program is null)
                continue;
            if (!Instanced(program))
            {
                // A shader without the per-instance transform is drawn one renderer at a time.
                foreach (var r in renderers)
                    DrawRenderer(r);
                return;
            }

            SetLights(program);
            _material.Shader = program.Shader;
            SetValues(program, material.Properties, null);
            var units = BindTextures(program, material.Properties);
            for (var start = 0; start < renderers.Count; start += InstanceBatch)
            {
                var count = Math.Min(InstanceBatch, renderers.Count - start);
                for (var i = 0; i < count; i++)
                {
                    var r = renderers[start + i];
                    // The library multiplies column vectors; the engine's matrices are for row vectors.
                    _instanceTransforms[i] = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix);
                    if (r.BlockProperties is { } block)
                        Gather(block, i);
                }

                UploadInstanceValues(program, count);
                fixed (Matrix4x4* transforms = _instanceTransforms)
                    Raylib.DrawMeshInstanced(device, _material, transforms, count);
            }

            UnbindTextures(units);
        }
    }

    /// <summary>
    /// Binds the material's other textures to units of their own for the draw: a mesh draw binds only the main
    /// texture, and a sampler the library registers for its batches is bound only when a batch is drawn.
    /// </summary>
    private int BindTextures(DeviceShaders.Program program, MaterialProperties values)
    {
        var unit = FirstExtraTextureUnit;
        foreach (var (name, texture) in values.Textures)
        {
            if (name == Engine.Assets.Material.MainTextureProperty)
                continue;
            var loc = program.Location(name);
            if (loc < 0 || DeviceTexture(texture) is not { } t)
                continue;
            Raylib.SetShaderValue(program.Shader, loc, unit, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(t.Id);
            unit++;
        }

        Rlgl.ActiveTextureSlot(0);
        return unit;
    }

    private static void UnbindTextures(int end)
    {
        for (var unit = FirstExtraTextureUnit; unit < end; unit++)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Points the library's model-matrix slot at the per-instance transform, once per program; false when it has none.</summary>
    private bool Instanced(DeviceShaders.Program program)
    {
        if (_instancedPrograms.Contains(program))
            return true;
        var location = Raylib.GetShaderLocationAttrib(program.Shader, InstanceTransformAttribute);
        if (location < 0)
            return false;
        program.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
        _instancedPrograms.Add(program);
        return true;
    }

    private void Gather(MaterialProperties block, int instance)
    {
        foreach (var (name, v) in block.Vectors)
            Slot(_instanceVectors, name)[instance] = v;
        foreach (var (name, c) in block.Colors)
            Slot(_instanceVectors, name)[instance] = new Vector4(c.R, c.G, c.B, c.A);
        foreach (var (name, f) in block.Floats)
            Slot(_instanceFloats, name)[instance] = f;
    }

    private static T[] Slot<T>(Dictionary<string, T[]> arrays, string name)
    {
        if (!arrays.TryGetValue(name, out var array))
        {
            array = new T[InstanceBatch];
            arrays.Add(name, array);
        }

        return array;
    }

    private void UploadInstanceValues(DeviceShaders.Program program, int count)
    {
        foreach (var (name, values) in _instanceVectors)
        {
            var loc = program.Location(name);
            if (loc >= 0)
                Raylib.SetShaderValueV(program.Shader, loc, values, ShaderUniformDataType.Vec4, count);
            Array.Clear(values);
        }

        foreach (var (name, values) in _instanceFloats)
        {
            var loc = program.Location(name);
            if (loc >= 0)
                Raylib.SetShaderValueV(program.Shader, loc, values, ShaderUniformDataType.Float, count);
            Array.Clear(values);
        }
    }
}
