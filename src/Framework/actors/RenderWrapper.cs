using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// One renderer drawn with a material it shares with many characters: its per-instance values go into a property
/// block of its own, so the shared material (and with it instanced drawing) stays intact. For animation baked into
/// a bone texture it prepares its mesh once for every wrapper of that mesh: the two heaviest bones of each vertex
/// go into the second texture-coordinate channel as (texture bone, texture bone, weight, weight), computed on a
/// worker thread, and the renderer stays hidden until that is done, so no half-prepared mesh is drawn.
/// </summary>
public sealed partial class RenderWrapper
{
    private const int SetupKeepFrameCount = 900;
    private const int SetupCapacity = 8;

    private bool _visible;
    private bool _ready;
    private bool _first = true;

    static RenderWrapper() => LoadHueTable();

    public RenderWrapper(Renderer renderer)
    {
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        Mesh = renderer switch
        {
            SkinnedMeshRenderer skinned => skinned.SharedMesh,
            MeshRenderer => renderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh,
            ParticleSystemRenderer particles => particles.Mesh,
            _ => null,
        };
        if (Mesh is null && renderer is SkinnedMeshRenderer or MeshRenderer)
            throw new NotSupportedException("Renderer wrapper must has Mesh!");
        _visible = renderer.Enabled;
        Properties = new MaterialPropertyBlock();
        if (renderer.HasPropertyBlock())
            renderer.GetPropertyBlock(Properties);
        else
            renderer.SetPropertyBlock(Properties);
    }

    /// <summary>The hue table colours are taken from; none until it has loaded (or when it could not be).</summary>
    public static Texture? Hue { get; internal set; }

    public Renderer renderer { get; }

    public Mesh? Mesh { get; }

    /// <summary>The wrapper's own block of per-instance values.</summary>
    public MaterialPropertyBlock Properties { get; }

    /// <summary>True once no set-up of the mesh is running (latched), and never for a mesh whose set-up failed.</summary>
    public bool Ready
    {
        get
        {
            // A failed set-up outranks the latch: the wrapper that started it had seen its mesh free before.
            if (Mesh is not null && MeshFailed.Contains(Mesh))
                return false;
            if (_ready)
                return true;
            if (Mesh is not null && MeshSetting.Contains(Mesh))
                return false;
            _ready = true;
            return true;
        }
    }

    /// <summary>True once this wrapper joined a prepared mesh, or when some wrapper prepared it already.</summary>
    public bool Setuped => !_first || (Mesh is not null && MeshReference.ContainsKey(Mesh));

    /// <summary>The wanted shown state; applied to the renderer once its mesh is ready.</summary>
    public bool visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (Ready && EngineObject.IsAlive(renderer))
                renderer.Enabled = value;
        }
    }

    /// <summary>Reads the renderer's current block into <see cref="Properties"/>.</summary>
    public void RefreshProperty()
    {
        if (EngineObject.IsAlive(renderer))
            renderer.GetPropertyBlock(Properties);
    }

    /// <summary>Writes <see cref="Properties"/> to the renderer.</summary>
    public void CommitProperty()
    {
        if (EngineObject.IsAlive(renderer))
            renderer.SetPropertyBlock(Properties);
    }

    public void AppendMaterial(Material[] append)
    {
        if (EngineObject.IsAlive(renderer))
            renderer.AppendMaterial(append);
    }

    public void RefreshMaterialQuality(MatQuality quality)
    {
        if (EngineObject.IsAlive(renderer))
            renderer.RefreshMaterialQuality(quality, true);
    }

    /// <summary>Gives the mesh back (the last wrapper of a mesh unprepares it) and destroys the renderer's object.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(Mesh) && MeshReference.TryGetValue(Mesh!, out var count))
        {
            if (count <= 1)
                MeshReference.Remove(Mesh!);
            else
                MeshReference[Mesh!] = count - 1;
        }

        if (EngineObject.IsAlive(renderer))
            EngineObject.Destroy(renderer.SceneObject);
    }

    private static void LoadHueTable()
    {
        if (!Application.IsPlaying)
            return;
        var from = LoadingSetting.Instance?.GetLoadDatas ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(HueTablePath, from, LoaderMgr.Priority.TABLE, true, (code, asset) =>
        {
            if (code == (int)LocalCode.SUCCESS && asset is Texture texture)
                Hue = texture;
        });
    }
}
