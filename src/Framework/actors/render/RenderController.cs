using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// An appearance's hold on the character's renderer: shows and hides it with the appearance, hands out its mesh and
/// renderer, and in the render step appends the extra materials of the load parameters, loaded one after another.
/// Pooled, one per loaded appearance; main thread only. It holds a loader reference for each extra material it
/// loaded and gives them back when disposed.
/// </summary>
public sealed class RenderController : IAppearenceController
{
    private const float NoTimeout = float.MaxValue;

    // Paths of the extra materials whose loader reference this controller holds.
    private readonly List<string> _heldPaths = new();

    // Counts disposals, so material loads that answer after the controller was given back (and maybe taken again)
    // are recognised as stale.
    private int _use;

    /// <summary>The character's renderer: the first below the appearance, switched-off objects included; none when the skeleton has none.</summary>
    public Renderer? RenderCom { get; private set; }

    public Appearence? Appearence { get; private set; }

    /// <summary>The skinned renderer's shared mesh, else the mesh filter's beside the renderer; none without either.</summary>
    public Mesh? Mesh => RenderCom switch
    {
        SkinnedMeshRenderer skinned when EngineObject.IsAlive(skinned) => skinned.SharedMesh,
        Renderer r when EngineObject.IsAlive(r) => r.GetComponent<MeshFilter>()?.SharedMesh,
        _ => null,
    };

    /// <summary>The renderer's enabled state; false without a renderer, whose setting is then ignored.</summary>
    public bool Visible
    {
        get => EngineObject.IsAlive(RenderCom) && RenderCom!.Enabled;
        set
        {
            if (EngineObject.IsAlive(RenderCom))
                RenderCom!.Enabled = value;
        }
    }

    /// <summary>A controller from the pool for <paramref name="appearence"/>, holding the first renderer below it.</summary>
    public static RenderController Alloc(Appearence appearence)
    {
        ArgumentNullException.ThrowIfNull(appearence);
        var ctl = ObjectPool<RenderController>.Alloc();
        ctl.Appearence = appearence;
        // The appearance is switched off while it loads: the lookup must see the inactive skeleton.
        ctl.RenderCom = appearence.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true);
        return ctl;
    }

    /// <summary>
    /// The render step: applies the appearance's visibility to the renderer and appends <paramref name="appendMaterials"/>;
    /// <paramref name="callback"/> gets 0 once they are appended, also when some failed. The skin path, priority and
    /// quality are not used.
    /// </summary>
    public void SetupSkin(string? skinPath, string[]? appendMaterials, LoaderMgr.Priority priority, MatQuality quality, Action<int> callback)
    {
        Visible = Appearence is { } owner && owner.Visible;
        AppendMaterials(appendMaterials, callback);
    }

    /// <summary>
    /// Loads the materials one per frame in order, stopping at the first failure (logged), and appends those that
    /// arrived to the renderer's own material instances. <paramref name="callback"/> is called exactly once, with 0.
    /// </summary>
    public void AppendMaterials(string[]? appendMaterials, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var count = appendMaterials?.Length ?? 0;
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(count);
        var loaded = CapacitiblePool<CapList<Material>>.Alloc(count);
        var use = _use;
        for (var i = 0; i < count; i++)
        {
            var path = appendMaterials![i];
            tasks.Add(done => LoaderMgr.LoadAsync(path, LoadReference.AppearenceFrom, LoaderMgr.Priority.HERO, false,
                (code, asset) => done(MaterialLoaded(use, path, code, asset, loaded)), typeof(Material), NoTimeout, LoaderMgr.Channel.Generic));
        }

        AsyncHelper.Waterfall(tasks, _ =>
        {
            if (use == _use && loaded.Count > 0 && EngineObject.IsAlive(RenderCom))
                RenderCom!.AppendMaterial(loaded.ToArray());
            loaded.Dispose();
            callback(0);
        });
    }

    /// <summary>Gives back the references of the loaded materials and returns the controller to its pool.</summary>
    public void Dispose()
    {
        _use++;
        foreach (var path in _heldPaths)
            LoaderMgr.ReleaseAsset(path);
        _heldPaths.Clear();
        RenderCom = null;
        Appearence = null;
        ObjectPool<RenderController>.Free(this);
    }

    private int MaterialLoaded(int use, string path, int code, Engine.EngineObject? asset, List<Material> loaded)
    {
        var held = LoadReference.Held(code);
        if (use != _use)
        {
            // The controller was disposed while the load ran: nobody will use or give back this material.
            if (held)
                LoaderMgr.ReleaseAsset(path);
            return (int)LocalCode.CANCELED;
        }

        if (code == (int)LocalCode.SUCCESS && asset is Material material && EngineObject.IsAlive(material))
        {
            loaded.Add(material);
            _heldPaths.Add(path);
            return code;
        }

        if (code == (int)LocalCode.SUCCESS)
            code = (int)LocalCode.OBJECT_CAST_ERR;
        ULogger.Error(0, "Material {0} Load Faild {1}", path, code);
        if (held)
            LoaderMgr.ReleaseAsset(path);
        return code;
    }
}
