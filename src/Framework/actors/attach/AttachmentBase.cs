using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A model of its own hung on a bone of a character (or under the attachment root): loaded separately, marked so
/// the character's layer changes leave it alone, registered with the character's attach controller while it hangs
/// on a point. Derived classes give it its layer and visibility and extend the load. It holds a loader reference of
/// its model while loaded and gives it back when loaded anew or disposed. Main thread only.
/// </summary>
public abstract class AttachmentBase : IDisposable
{
    private const float NoTimeout = float.MaxValue;

    // Counts loads and the disposal, so a model that arrives for an older load (or after disposal) is recognised.
    private int _use;

    // The model path whose loader reference this attachment holds.
    private string? _heldPath;

    protected AttachmentBase(Appearence? appearence, AttachmentLoadParam attachmentLoadParam)
    {
        ArgumentNullException.ThrowIfNull(attachmentLoadParam);
        Appearence = appearence;
        LoadParam = attachmentLoadParam;
        Uuid = UUID.newID;
    }

    public AttachmentLoadParam LoadParam { get; }

    /// <summary>The character it belongs to, or none.</summary>
    public Appearence? Appearence { get; }

    /// <summary>Process-local id, drawn when the attachment is made.</summary>
    public ulong Uuid { get; }

    /// <summary>The instance of its model once loaded.</summary>
    public SceneObject? sceneObject { get; private set; }

    /// <summary>The model instance's transform, or none.</summary>
    public Transform? transform => EngineObject.IsAlive(sceneObject) ? sceneObject!.Transform : null;

    public bool IsDisposed { get; private set; }

    public abstract int Layer { get; set; }

    public abstract bool Visible { get; set; }

    /// <summary>
    /// Loads the model and hangs it: on its attach point when it has a character and a point id of 1 or more, else
    /// under the attachment root. <paramref name="callback"/> hears once: 0, the loader's code, or the code of a
    /// point that could not take it (the model then waits under the attachment root). A load again first takes the
    /// old model down; a load that an newer one or the disposal overtook hears <see cref="LocalCode.CANCELED"/>.
    /// </summary>
    public virtual void Load(Action<int>? callback)
    {
        if (IsDisposed)
        {
            ULogger.Error(0, "{0} {1} is disposed and loads no more", GetType().Name, Uuid);
            callback?.Invoke((int)LocalCode.CANCELED);
            return;
        }

        var use = ++_use;
        TakeDown();
        var path = LoadParam.skeletonPath;
        if (string.IsNullOrEmpty(path))
        {
            ULogger.Error(0, "{0} {1} has no model path", GetType().Name, Uuid);
            callback?.Invoke((int)LocalCode.INVALID_ARG);
            return;
        }

        LoaderMgr.LoadAsync(path, LoadReference.AppearenceFrom, LoaderMgr.Priority.ENTITY, true,
            (code, asset) => callback?.Invoke(Loaded(use, path, code, asset)), null, NoTimeout, LoaderMgr.Channel.Appearence);
    }

    /// <summary>Puts the model under the attachment root, keeping its local values.</summary>
    public void ResetParent()
    {
        if (transform is { } t)
            t.Attach(AttachmentRoot.Instance.Transform);
    }

    /// <summary>Hides the attachment, takes it off its character's attach point, destroys its model and gives back the model's reference. A second call does nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        _use++;
        try
        {
            Visible = false;
        }
        finally
        {
            TakeDown();
            GC.SuppressFinalize(this);
        }
    }

    private int Loaded(int use, string path, int code, EngineObject? asset)
    {
        var held = LoadReference.Held(code);
        if (use != _use)
        {
            if (held)
                LoaderMgr.ReleaseAsset(path);
            return (int)LocalCode.CANCELED;
        }

        if (code != (int)LocalCode.SUCCESS)
        {
            ULogger.Error(0, "{0} load model {1} failed, code {2}", GetType().Name, path, code);
            if (held)
                LoaderMgr.ReleaseAsset(path);
            return code;
        }

        _heldPath = path;
        var instance = ModelInstance.Make(asset, null);
        if (instance is null)
        {
            ULogger.Error(0, "{0} load model {1} failed, code {2}", GetType().Name, path, (int)LocalCode.ASSET_FAULT);
            return (int)LocalCode.ASSET_FAULT;
        }

        instance.GetOrAddComponent<AttachmentMarker>();
        sceneObject = instance;
        if (EngineObject.IsAlive(Appearence) && LoadParam.attachpointId >= 1)
        {
            var hung = Appearence!.AttachCtl is AttachController ctl
                ? ctl.Attach(this, LoadParam.attachpointId)
                : NoAttachPoints();
            if (hung != (int)LocalCode.SUCCESS)
                ResetParent();
            return hung;
        }

        ResetParent();
        return (int)LocalCode.SUCCESS;
    }

    private int NoAttachPoints()
    {
        ULogger.Error(0, "{0} {1}: the appearence {2} has no attach points to hang it on", GetType().Name, Uuid, Appearence!.Name);
        return (int)LocalCode.INVALID_ARG;
    }

    // Off its attach point, the model destroyed (at the end of the frame while playing) and its reference given back.
    private void TakeDown()
    {
        if (EngineObject.IsAlive(Appearence) && Appearence!.AttachCtl is AttachController ctl)
            ctl.Forget(this);
        sceneObject.Destory(0f);
        sceneObject = null;
        var path = _heldPath;
        _heldPath = null;
        if (path is not null)
            LoaderMgr.ReleaseAsset(path);
    }
}
