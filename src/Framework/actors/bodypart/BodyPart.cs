using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A separately loaded part of a character: a model with its own animator, renderer, optional animator controller
/// and extra materials, two named anchor points and trigger colliders whose contacts and pointer touches it raises
/// as events. Once its model hangs on its point it places itself by its parameters, takes the attachment layer,
/// turns its colliders into triggers, then loads its controller and materials side by side before it reports.
/// It holds a loader reference of each asset it loaded and gives them back when loaded anew or disposed. Main
/// thread only.
/// </summary>
public partial class BodyPart : AttachmentBase
{
    private const string ForwardAnchorName = "#ForwardAnchorPoint";
    private const string AttackAnchorName = "#AttackAnchorPoint";
    private const float ZeroForwardSqr = 1e-10f;

    // Made once, so that unhooking from the adaptors removes exactly what was hooked.
    private readonly AdaptorHooks _hooks;
    private readonly Action<WorldEventAdaptor, Engine.AnimationEvent> _onAnimation;

    private bool _visible;
    private int _layer;
    private Action<int>? _finishCallback;
    private WorldEventAdaptor? _animatorListener;

    // Counts loads and the disposal: side loads of an older model answer into nothing.
    private int _generation;

    public BodyPart(Appearence? appearence, AttachmentLoadParam attachmentLoadParam)
        : base(appearence, attachmentLoadParam)
    {
        _hooks = new AdaptorHooks(
            (_, other) => TriggerEnterEvent?.Invoke(this, other),
            (_, other) => TriggerExitEvent?.Invoke(this, other),
            _ => MouseDown?.Invoke(this),
            _ => MouseDrag?.Invoke(this),
            _ => MouseUp?.Invoke(this));
        _onAnimation = (_, ev) => AnimationEvent?.Invoke(ev);
    }

    /// <summary>An animation event of the part's own clips.</summary>
    public event Action<Engine.AnimationEvent>? AnimationEvent;

    /// <summary>Another collider entered one of the part's triggers.</summary>
    public event Action<BodyPart, Collider>? TriggerEnterEvent;

    /// <summary>Another collider left one of the part's triggers.</summary>
    public event Action<BodyPart, Collider>? TriggerExitEvent;

    public event Action<BodyPart>? MouseDown;

    public event Action<BodyPart>? MouseDrag;

    public event Action<BodyPart>? MouseUp;

    /// <summary>The first renderer below the model, switched-off ones included.</summary>
    public Renderer? Renderer { get; private set; }

    /// <summary>The model's first active object named "#AttackAnchorPoint", or none.</summary>
    public Transform? AttackAnchorPoint { get; private set; }

    /// <summary>The model's first active object named "#ForwardAnchorPoint", or none.</summary>
    public Transform? ForwardAnchorPoint { get; private set; }

    /// <summary>The event adaptor of each collider's object, in collider order (an object with two colliders is in it twice).</summary>
    public CapList<WorldEventAdaptor>? PhysicsAdaptors { get; private set; }

    /// <summary>The animator on the model's root object, or none.</summary>
    public Animator? AnimatorCom { get; private set; }

    /// <summary>Shown state; a new value goes to the renderer's enabled state.</summary>
    public override bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
                return;
            _visible = value;
            if (EngineObject.IsAlive(Renderer))
                Renderer!.Enabled = value;
        }
    }

    /// <summary>The layer; a new value goes to the model's object and everything below it.</summary>
    public override int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
                return;
            _layer = value;
            if (EngineObject.IsAlive(sceneObject))
                sceneObject!.SetLayerRecursive(value, null);
        }
    }

    /// <summary>
    /// Loads the model, hangs and sets it up, then loads the animator controller and the extra materials;
    /// <paramref name="callback"/> hears once: the model load's code, or after the side loads the last failing
    /// one's code or 0. A load again, or the disposal, tells a pending callback <see cref="LocalCode.CANCELED"/>.
    /// </summary>
    public override void Load(Action<int>? callback)
    {
        var generation = ++_generation;
        TakeApart();
        TellPending((int)LocalCode.CANCELED);
        _finishCallback = callback;
        base.Load(code => SetUp(generation, code));
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> from its start on layer 0 at <paramref name="speed"/>. 0, or a logged
    /// <see cref="LocalCode.LACK_OF_COMPONENT"/> without an animator and controller, or
    /// <see cref="LocalCode.INVALID_TRANSITION"/> for a state the controller does not have.
    /// </summary>
    public int PlayAnimation(string stateName, float speed)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!EngineObject.IsAlive(AnimatorCom) || AnimatorCom!.Controller is null)
        {
            ULogger.Error(0, "bodypart {0} has no animator controller to play {1}", LoadParam.skeletonPath, stateName);
            return (int)LocalCode.LACK_OF_COMPONENT;
        }
        if (!AnimatorCom.HasState(0, Animator.StringToHash(stateName)))
        {
            ULogger.Error(0, "bodypart {0} has no state {1}", LoadParam.skeletonPath, stateName);
            return (int)LocalCode.INVALID_TRANSITION;
        }

        AnimatorCom.Play(stateName, 0, 0f);
        AnimatorCom.Speed = speed;
        return (int)LocalCode.SUCCESS;
    }

    /// <summary>The renderer's own material instances; empty without a renderer.</summary>
    public Material?[] GetMaterials() => EngineObject.IsAlive(Renderer) ? Renderer!.Materials : [];

    /// <summary>Appends <paramref name="materials"/> to the renderer's own material instances; nothing for none, an empty array or no renderer.</summary>
    public void AppendMaterials(Material[]? materials)
    {
        if (EngineObject.IsAlive(Renderer))
            Renderer!.AppendMaterial(materials);
    }

    /// <summary>Switches every collider adaptor on or off, unless the first one already is as asked.</summary>
    public void SetPhysicsEnable(bool enable)
    {
        if (PhysicsAdaptors is not { Count: > 0 } adaptors || adaptors[0].Enabled == enable)
            return;
        foreach (var adaptor in adaptors)
        {
            if (EngineObject.IsAlive(adaptor))
                adaptor.Enabled = enable;
        }
    }

    /// <summary>Hides the part, takes it off its point, destroys its model, unhooks every adaptor and gives back its references.</summary>
    public override void Dispose()
    {
        if (IsDisposed)
            return;
        _generation++;
        try
        {
            base.Dispose();
        }
        finally
        {
            TakeApart();
            TellPending((int)LocalCode.CANCELED);
        }
    }

    private void TellPending(int code)
    {
        var pending = _finishCallback;
        _finishCallback = null;
        if (pending is null)
            return;
        try
        {
            pending(code);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "bodypart " + LoadParam.skeletonPath + " load callback", e);
        }
    }
}
