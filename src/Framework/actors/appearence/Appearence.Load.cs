using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

// The load chain: seven steps, one per frame, then the final step that shows the character and reports the code.
// Every Load, Unload and the destruction start a new generation: a step of an older chain reports CANCELED and
// does nothing, so a chain outlived by its parameters never touches the appearance again, and its caller still
// hears once.
public sealed partial class Appearence
{
    private const float NoTimeout = float.MaxValue;

    private int _generation;
    private StepTicket? _pending;

    // The skeleton path whose loader reference this appearance holds, and the fog it joined.
    private string? _heldSkeleton;
    private IFowRegistry? _fog;

    /// <summary>
    /// Starts the load chain with <paramref name="p"/>. A second load while loading or loaded is refused: it is
    /// logged, the appearance stays as it is, and <paramref name="p"/>'s callback (when it is another record) is
    /// told <see cref="LocalCode.FAILED"/>.
    /// </summary>
    public void Load(AppearenceLoadParams p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (AppearenceLoadParam is not null)
        {
            ULogger.Error(0, "Disallow secondary loading appearence");
            if (!ReferenceEquals(p, AppearenceLoadParam))
                Tell(p, (int)LocalCode.FAILED);
            return;
        }

        SceneObject.SetActivate(false);
        AppearenceLoadParam = p;
        ResetControllers();
        var generation = ++_generation;
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(8);
        tasks.Add(Step(generation, LoadSkeleton));
        tasks.Add(Step(generation, SetupRender));
        tasks.Add(Step(generation, (_, done) => (PhysicsCtl = AppearenceControllers.Physics(this)).SetupPhysics(done)));
        tasks.Add(Step(generation, (_, done) => (PoseCtl = AppearenceControllers.Pose(this)).SetupPostController(done)));
        tasks.Add(Step(generation, SetupMove));
        tasks.Add(Step(generation, (_, done) => (AttachCtl = AppearenceControllers.Attach(this)).SetupAttach(done)));
        tasks.Add(Step(generation, (_, done) => (BubbleCtl = AppearenceControllers.Bubble(this)).SetupBubble(done)));
        AsyncHelper.Waterfall(tasks, code => Finish(generation, p, code));
    }

    /// <summary>
    /// Forgets the parameters, disposes the controllers, destroys the skeleton, gives back its loader reference and
    /// leaves the fog of war. A chain still running is cancelled (its caller hears <see cref="LocalCode.CANCELED"/>).
    /// The appearance can be loaded again.
    /// </summary>
    public void Unload()
    {
        StopLoading();
        AppearenceLoadParam = null;
        ResetControllers();
        SkeletonObj.Destory(0f);
        SkeletonObj = null;
        SkeletonRoot = null;
        ReleaseSkeleton();
        LeaveFog();
    }

    private static void Tell(AppearenceLoadParams p, int code)
    {
        try
        {
            p.onFinishCallback?.Invoke(code);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "appearence load callback", e);
        }
    }

    private bool IsCurrent(int generation) => generation == _generation && !IsDestroyed;

    private Action<Action<int>> Step(int generation, Action<AppearenceLoadParams, Action<int>> body) =>
        done => RunStep(generation, body, done);

    private void RunStep(int generation, Action<AppearenceLoadParams, Action<int>> body, Action<int> done)
    {
        if (!IsCurrent(generation) || AppearenceLoadParam is not { } p)
        {
            done((int)LocalCode.CANCELED);
            return;
        }

        var ticket = new StepTicket(this, generation, done);
        _pending = ticket;
        try
        {
            body(p, ticket.Report);
        }
        catch (Exception e)
        {
            // A throwing step ends the chain with a failure instead of leaving it waiting for ever.
            ULogger.Error(0, "appearence " + Name + " load step", e);
            ticket.Report((int)LocalCode.FAILED);
        }
    }

    private void LoadSkeleton(AppearenceLoadParams p, Action<int> done)
    {
        var generation = _generation;
        var path = p.skeletonPath;
        LoaderMgr.LoadAsync(path!, LoadReference.AppearenceFrom, p.prio, true,
            (code, asset) => done(SkeletonLoaded(generation, p, path, code, asset)), null, NoTimeout, LoaderMgr.Channel.Appearence);
    }

    private int SkeletonLoaded(int generation, AppearenceLoadParams p, string? path, int code, EngineObject? asset)
    {
        var held = LoadReference.Held(code) && path is not null;
        if (!IsCurrent(generation))
        {
            if (held)
                LoaderMgr.ReleaseAsset(path!);
            return (int)LocalCode.CANCELED;
        }

        if (code != (int)LocalCode.SUCCESS)
        {
            ULogger.Error(0, "appearence skeletonPath {0} load faild error code {1}", path, code);
            if (held)
                LoaderMgr.ReleaseAsset(path!);
            return code;
        }

        _heldSkeleton = path;
        SceneObject? skeleton;
        try
        {
            skeleton = Place(asset);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "appearence skeletonPath " + path + " instantiate", e);
            skeleton = null;
        }

        if (skeleton is null)
        {
            ULogger.Error(0, "appearence skeletonPath {0} load faild error code {1}", path, (int)LocalCode.ASSET_FAULT);
            return (int)LocalCode.ASSET_FAULT;
        }

        SkeletonObj = skeleton;
        SkeletonRoot = HierarchyLookup.DirectChild(skeleton, "SkeletonRoot");
        FowPlayerType = p.FowPlayerType;
        FowRadius = p.FowRadius;
        JoinFog();
        return (int)LocalCode.SUCCESS;
    }

    // A copy of the skeleton asset under the appearance, its local placement taken from the asset.
    private SceneObject? Place(EngineObject? asset) => ModelInstance.Make(asset, Transform);

    private void SetupRender(AppearenceLoadParams p, Action<int> done)
    {
        RenderCtl = RenderController.Alloc(this);
        RenderCtl.SetupSkin(p.SkinPath, p.appendMaterials, p.prio, p.quality, done);
    }

    private void SetupMove(AppearenceLoadParams p, Action<int> done)
    {
        MoveCtl = AppearenceControllers.Move(this);
        MoveCtl.CheckObstacle = true;
        done((int)LocalCode.SUCCESS);
    }

    private void Finish(int generation, AppearenceLoadParams p, int code)
    {
        if (!IsCurrent(generation))
        {
            // Unloaded, loaded anew or destroyed meanwhile: the appearance is no longer this chain's to show.
            Tell(p, (int)LocalCode.CANCELED);
            return;
        }

        try
        {
            SceneObject.SetActivate(true);
            Visible = p.visible;
        }
        catch (Exception e)
        {
            // The caller is told in any case; a character that could not be shown has not loaded.
            ULogger.Error(0, "appearence " + Name + " show", e);
            if (code == (int)LocalCode.SUCCESS)
                code = (int)LocalCode.FAILED;
        }

        Tell(p, code);
    }

    // Ends the running chain: the waiting step reports CANCELED now, and every later step of it does nothing.
    private void StopLoading()
    {
        _generation++;
        var pending = _pending;
        _pending = null;
        pending?.Report((int)LocalCode.CANCELED);
    }

    private void ResetControllers()
    {
        DisposeController(RenderCtl);
        RenderCtl = null;
        DisposeController(PhysicsCtl);
        PhysicsCtl = null;
        DisposeController(PoseCtl);
        PoseCtl = null;
        DisposeController(MoveCtl);
        MoveCtl = null;
        DisposeController(AttachCtl);
        AttachCtl = null;
        DisposeController(BubbleCtl);
        BubbleCtl = null;
    }

    private static void DisposeController(IDisposable? controller)
    {
        if (controller is null)
            return;
        try
        {
            controller.Dispose();
        }
        catch (Exception e)
        {
            // One failing controller must not keep the others (and their references) alive.
            ULogger.Error(0, "appearence controller dispose", e);
        }
    }

    private void ReleaseSkeleton()
    {
        var path = _heldSkeleton;
        _heldSkeleton = null;
        if (path is not null)
            LoaderMgr.ReleaseAsset(path);
    }

    private void JoinFog()
    {
        var fog = AppearenceFog.Fog;
        if (fog is null)
            return;
        fog.AddPlayer(this);
        _fog = fog;
    }

    private void LeaveFog()
    {
        var fog = _fog;
        _fog = null;
        fog?.RemovePlayer(this);
    }
}
