using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A loaded character's colliders and their contact and pointer events. The physics step of the load chain applies
/// the character's scale, finds its smoothed chest point and its two anchors, turns every collider of the two
/// collider sets under "#PhysicsRoot" into a trigger that reports here, gives the mesh colliders their meshes (loaded
/// one per frame) and activates one set. Pooled, one per loaded appearance; main thread only. It holds a loader
/// reference for each collider mesh it loaded and gives them back when disposed.
/// </summary>
public sealed class PhysicsController : IPhysicsController
{
    private const float NoTimeout = float.MaxValue;
    private const string ChestName = "ChestStable";
    private const string ForwardAnchorName = "#ForwardAnchorPoint";
    private const string AttackAnchorName = "#AttackAnchorPoint";
    private const string PhysicsRootName = "#PhysicsRoot";
    private const string MeshRootName = "#MeshColliderPhysicsRoot";
    private const string BoxRootName = "#BoxColliderPhysicsRoot";

    // Made once per pooled instance, so that detaching from the adaptors removes exactly what was attached.
    private readonly AdaptorHooks _hooks;

    // Paths of the collider meshes whose loader reference this controller holds.
    private readonly List<string> _heldPaths = new();

    // Counts disposals, so mesh loads and the final step of a set-up that outlived its controller are recognised.
    private int _use;

    public PhysicsController()
    {
        _hooks = new AdaptorHooks(
            (_, other) => _TriggerEnter?.Invoke(other),
            (_, other) => _TriggerExit?.Invoke(other),
            _ => RaisePointer(_mouseDown),
            _ => RaisePointer(_mouseDrag),
            _ => RaisePointer(_mouseUp));
    }

    private event Action<Collider>? _TriggerEnter;
    private event Action<Collider>? _TriggerExit;
    private event Action<Appearence>? _mouseDown;
    private event Action<Appearence>? _mouseDrag;
    private event Action<Appearence>? _mouseUp;

    /// <summary>Another collider entered one of the character's triggers.</summary>
    public event Action<Collider>? TriggerEnterEvent
    {
        add => _TriggerEnter += value;
        remove => _TriggerEnter -= value;
    }

    /// <summary>Another collider left one of the character's triggers.</summary>
    public event Action<Collider>? TriggerExitEvent
    {
        add => _TriggerExit += value;
        remove => _TriggerExit -= value;
    }

    public event Action<Appearence>? MouseDown
    {
        add => _mouseDown += value;
        remove => _mouseDown -= value;
    }

    public event Action<Appearence>? MouseDrag
    {
        add => _mouseDrag += value;
        remove => _mouseDrag -= value;
    }

    public event Action<Appearence>? MouseUp
    {
        add => _mouseUp += value;
        remove => _mouseUp -= value;
    }

    /// <summary>The chest's smooth point, or none for a character without "ChestStable".</summary>
    public SmoothPoint? Smooth { get; private set; }

    public Transform? AttackAnchorPoint { get; private set; }

    public Transform? ForwardAnchorPoint { get; private set; }

    public ColliderType CurColliderType { get; private set; } = ColliderType.MeshCollider;

    public Appearence? Appearence { get; private set; }

    /// <summary>The roots of the two collider sets; a set the skeleton lacks maps to none.</summary>
    public Dictionary<ColliderType, SceneObject?> ColliderRoots { get; } = new();

    /// <summary>The event adaptor on each collider's object; none until set-up.</summary>
    public CapList<WorldEventAdaptor>? PhysicsAdaptors { get; private set; }

    /// <summary>The layer of the current set's root (0 without one); a new value goes to the root and everything below it.</summary>
    public int PhysicsObjectLayer
    {
        get => CurrentRoot is { } root ? root.Layer : 0;
        set
        {
            if (CurrentRoot is not { } root || root.Layer == value)
                return;
            root.SetLayerRecursive(value, null);
        }
    }

    private SceneObject? CurrentRoot =>
        ColliderRoots.TryGetValue(CurColliderType, out var root) && EngineObject.IsAlive(root) ? root : null;

    /// <summary>A controller from the pool for <paramref name="appearence"/>.</summary>
    public static PhysicsController Alloc(Appearence appearence)
    {
        ArgumentNullException.ThrowIfNull(appearence);
        var ctl = ObjectPool<PhysicsController>.Alloc();
        ctl.Appearence = appearence;
        return ctl;
    }

    /// <summary>
    /// Sets the character up; <paramref name="callback"/> hears the result code exactly once, in a later frame when
    /// the set-up got that far: the last failing collider mesh load's code, or 0. A "ChestStable" without a smooth
    /// point, or any fault on the way, is reported rather than thrown, so the load chain always goes on.
    /// </summary>
    public void SetupPhysics(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var owner = Appearence;
        if (owner is null || !EngineObject.IsAlive(owner) || owner.AppearenceLoadParam is not { } p)
        {
            callback((int)LocalCode.FAILED);
            return;
        }

        try
        {
            Setup(owner, p, callback);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "appearence " + owner.Name + " physics", e);
            callback((int)LocalCode.FAILED);
        }
    }

    /// <summary>Activates the root of <paramref name="useType"/> and deactivates the other, then makes it current.</summary>
    public void SetActiveColliderType(ColliderType useType)
    {
        var other = useType == ColliderType.MeshCollider ? ColliderType.BoxCollider : ColliderType.MeshCollider;
        if (ColliderRoots.TryGetValue(useType, out var use) && EngineObject.IsAlive(use))
            use!.SetActivate(true);
        if (ColliderRoots.TryGetValue(other, out var off) && EngineObject.IsAlive(off))
            off!.SetActivate(false);
        CurColliderType = useType;
    }

    /// <summary>
    /// Switches the current set on or off. It compares against whether the set is active in the hierarchy, so a call
    /// made while an ancestor is off still sets the root's own flag, and later calls keep trying.
    /// </summary>
    public void SetPhysicsEnable(bool enable)
    {
        if (CurrentRoot is { } root && root.ActiveInHierarchy != enable)
            root.SetActive(enable);
    }

    /// <summary>Multiplies the appearance's local scale by <paramref name="ratio"/>.</summary>
    public void SetScale(float ratio)
    {
        if (Appearence is { } a && EngineObject.IsAlive(a))
            a.Transform.LocalScale *= ratio;
    }

    public void ScaleRestore()
    {
        if (Appearence is { } a && EngineObject.IsAlive(a))
            a.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Detaches from every adaptor, forgets the listeners, anchors and roots, gives back the collider meshes' loader
    /// references and returns the controller to its pool. A set-up still waiting for meshes ends without touching
    /// anything.
    /// </summary>
    public void Dispose()
    {
        _use++;
        if (PhysicsAdaptors is { } adaptors)
        {
            _hooks.UnhookAll(adaptors);
            PhysicsAdaptors = null;
        }

        foreach (var path in _heldPaths)
            LoaderMgr.ReleaseAsset(path);
        _heldPaths.Clear();
        _TriggerEnter = null;
        _TriggerExit = null;
        _mouseDown = null;
        _mouseDrag = null;
        _mouseUp = null;
        Smooth = null;
        AttackAnchorPoint = null;
        ForwardAnchorPoint = null;
        Appearence = null;
        ColliderRoots.Clear();
        CurColliderType = ColliderType.MeshCollider;
        ObjectPool<PhysicsController>.Free(this);
    }

    private void Setup(Appearence owner, AppearenceLoadParams p, Action<int> callback)
    {
        ScaleRestore();
        SetScale(p.scale);

        var chest = HierarchyLookup.DirectChild(owner.SkeletonObj, ChestName);
        Smooth = chest?.GetComponentInChildren<SmoothPoint>(includeInactive: true);
        if (chest is not null && Smooth is null)
        {
            ULogger.Error(0, "appearence " + owner.Name + " missing Smooth");
            callback((int)LocalCode.LACK_OF_COMPONENT);
            return;
        }

        var renderObj = owner.RenderCtl?.RenderCom is { } renderer && EngineObject.IsAlive(renderer) ? renderer.SceneObject : null;
        ForwardAnchorPoint = HierarchyLookup.FirstNamed(renderObj, ForwardAnchorName)?.Transform;
        AttackAnchorPoint = HierarchyLookup.FirstNamed(owner.SkeletonRoot, AttackAnchorName)?.Transform;

        var physicsRoot = HierarchyLookup.FirstNamed(owner.SkeletonRoot, PhysicsRootName);
        var meshRoot = HierarchyLookup.DirectChild(physicsRoot, MeshRootName);
        var boxRoot = HierarchyLookup.DirectChild(physicsRoot, BoxRootName);
        var boxColliders = boxRoot?.GetComponentsInChildren<Collider>(includeInactive: true) ?? [];
        var meshColliders = meshRoot?.GetComponentsInChildren<Collider>(includeInactive: true) ?? [];
        ColliderRoots[ColliderType.MeshCollider] = meshRoot;
        ColliderRoots[ColliderType.BoxCollider] = boxRoot;

        var count = boxColliders.Length + meshColliders.Length;
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(count);
        PhysicsAdaptors = CapacitiblePool<CapList<WorldEventAdaptor>>.Alloc(count);
        var use = _use;
        var m = 0;
        for (var i = 0; i < count; i++)
        {
            var collider = i < boxColliders.Length ? boxColliders[i] : meshColliders[i - boxColliders.Length];
            var adaptor = collider.SceneObject.GetOrAddComponent<WorldEventAdaptor>();
            PhysicsAdaptors.Add(adaptor);
            _hooks.Hook(adaptor);
            if (collider is MeshCollider mesh)
            {
                mesh.Convex = true;
                // A character whose caller gave fewer paths than it has mesh colliders takes its own mesh for the
                // rest, as for an empty entry, instead of failing its load.
                var paths = p.ColliderMeshPath;
                var path = paths is not null && m < paths.Length ? paths[m] : null;
                tasks.Add(done => LoadMesh(use, owner, mesh, path, done));
                m++;
            }

            collider.IsTrigger = true;
        }

        AsyncHelper.Parallel(tasks, code => Final(use, owner, p, code, callback), true);
    }

    private void LoadMesh(int use, Appearence owner, MeshCollider collider, string? path, Action<int> done)
    {
        if (use != _use)
        {
            done((int)LocalCode.CANCELED);
            return;
        }

        if (string.IsNullOrEmpty(path))
        {
            collider.Mesh = owner.RenderCtl?.Mesh;
            done((int)LocalCode.SUCCESS);
            return;
        }

        LoaderMgr.LoadAsync(path, LoadReference.AppearenceFrom, LoaderMgr.Priority.ENTITY, false,
            (code, asset) => done(MeshLoaded(use, owner, collider, path, code, asset)), typeof(Mesh), NoTimeout, LoaderMgr.Channel.Appearence);
    }

    private int MeshLoaded(int use, Appearence owner, MeshCollider collider, string path, int code, EngineObject? asset)
    {
        var held = LoadReference.Held(code);
        if (use != _use)
        {
            // Disposed while the load ran: nobody will use or give back this mesh.
            if (held)
                LoaderMgr.ReleaseAsset(path);
            return (int)LocalCode.CANCELED;
        }

        if (code == (int)LocalCode.SUCCESS && asset is Mesh mesh && EngineObject.IsAlive(mesh))
        {
            if (EngineObject.IsAlive(collider))
                collider.Mesh = mesh;
            _heldPaths.Add(path);
            return code;
        }

        ULogger.Error(0, "Load Appearence:{0} assgin mesh for collider is faild {1}", owner.Name, path);
        if (held)
            LoaderMgr.ReleaseAsset(path);
        return code == (int)LocalCode.SUCCESS ? (int)LocalCode.OBJECT_CAST_ERR : code;
    }

    private void Final(int use, Appearence owner, AppearenceLoadParams p, int code, Action<int> callback)
    {
        if (use != _use)
        {
            callback((int)LocalCode.CANCELED);
            return;
        }

        try
        {
            SetActiveColliderType(p.UseColliderType);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "appearence " + owner.Name + " physics", e);
            code = (int)LocalCode.FAILED;
        }

        callback(code);
    }

    private void RaisePointer(Action<Appearence>? listeners)
    {
        if (listeners is not null && Appearence is { } a)
            listeners(a);
    }
}
