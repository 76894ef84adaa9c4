using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// The visible body of one game entity: a component on a scene object of its own, given the entity's id and a set of
/// load parameters. Loading runs a chain of steps, one per frame, that places the skeleton model under the
/// appearance, joins the fog of war and makes the peripheral controllers in a fixed order; the caller hears the
/// result code once. The appearance keeps its position and forward direction cached for the controllers and the
/// fog, and offers area queries by entity id. Main thread only.
/// </summary>
public sealed partial class Appearence : Behaviour, IFowPlayer
{
    private const float SamePlaceSqr = 1e-10f;

    private Transform? _moveTransform;
    private FowPlayerType _fowPlayerType = FowPlayerType.Explorer;
    private bool _visible;
    private Vector3 _position;
    private Vector3 _forward;

    /// <summary>Raised every frame, after the cache has taken the move transform's place and direction.</summary>
    public event Action? UpdateEvent;

    /// <summary>Raised once, when the scene object is destroyed.</summary>
    public event Action? DestroyEvent;

    /// <summary>Parameters of the current load; none when not loaded.</summary>
    public AppearenceLoadParams? AppearenceLoadParam { get; private set; }

    /// <summary>Id of the game-logic entity; 0 means none, and such an appearance is never found by a query.</summary>
    public ulong LogicHandler { get; private set; }

    /// <summary>The skeleton model's instance, a child of the appearance.</summary>
    public SceneObject? SkeletonObj { get; private set; }

    /// <summary>The skeleton's direct child named "SkeletonRoot", or none.</summary>
    public SceneObject? SkeletonRoot { get; private set; }

    public RenderController? RenderCtl { get; private set; }

    public IPhysicsController? PhysicsCtl { get; private set; }

    public IPoseController? PoseCtl { get; private set; }

    public IMoveController? MoveCtl { get; private set; }

    public IAttachController? AttachCtl { get; private set; }

    public IBubbleController? BubbleCtl { get; private set; }

    /// <summary>View radius in the fog of war; the load parameters' value once the skeleton has loaded.</summary>
    public float FowRadius { get; set; } = 15.55f;

    /// <summary>The layer of the appearance object; setting it walks the whole subtree but leaves attachments their own.</summary>
    public int Layer
    {
        get => SceneObject.Layer;
        set => SceneObject.SetLayerRecursive(value, typeof(AttachmentMarker));
    }

    /// <summary>The transform that carries the character's place and direction: the appearance's own unless replaced.</summary>
    public Transform MoveTransform
    {
        get
        {
            if (!IsAlive(_moveTransform))
                _moveTransform = Transform;
            return _moveTransform!;
        }
        set => _moveTransform = value;
    }

    /// <summary>The cached world position; setting a new one moves the move transform.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            if ((value - _position).LengthSquared() < SamePlaceSqr)
                return;
            _position = value;
            MoveTransform.Position = value;
        }
    }

    /// <summary>The cached forward direction; setting a new one turns the move transform.</summary>
    public Vector3 Forward
    {
        get => _forward;
        set
        {
            if ((value - _forward).LengthSquared() < SamePlaceSqr)
                return;
            _forward = value;
            MoveTransform.Forward = value;
        }
    }

    /// <summary>The role in the fog of war; a change moves the appearance to the fog's list of its new role.</summary>
    public FowPlayerType FowPlayerType
    {
        get => _fowPlayerType;
        set
        {
            if (_fowPlayerType == value)
                return;
            _fowPlayerType = value;
            AppearenceFog.Fog?.OnPlayerCampChange(this);
        }
    }

    /// <summary>Whether the character is shown: its renderer and every attachment follow.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
                return;
            _visible = value;
            if (RenderCtl is { } render)
                render.Visible = value;
            AttachCtl?.SetVisable(value);
        }
    }

    /// <summary>Makes an appearance named <paramref name="param"/>.name, places it and starts loading it.</summary>
    public static Appearence Create(AppearenceLoadParams param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var appearence = Create(param.name, param.positon, param.forward, param.parent, param.layer, param.logicHandler);
        appearence.Load(param);
        return appearence;
    }

    /// <summary>Makes and places an appearance without loading it.</summary>
    public static Appearence Create(string name, Vector3 positon, Vector3 forward, SceneObject? parent, int layer, ulong logicHandler)
    {
        var obj = new SceneObject(name);
        var appearence = obj.AddComponent<Appearence>();
        appearence.LogicHandler = logicHandler;
        appearence.Layer = layer;
        if (IsAlive(parent))
            obj.Transform.Attach(parent!.Transform, false);
        else
            appearence.ResetParent();
        obj.Transform.Position = positon;
        obj.Transform.Forward = forward;
        // The cache holds the place from the start: the object is switched off while it loads, so no frame
        // refreshes it before the fog and the controllers read it, and a move to the origin must not be taken
        // for no move.
        appearence._position = obj.Transform.Position;
        appearence._forward = obj.Transform.Forward;
        return appearence;
    }

    /// <summary>Puts the appearance under the appearance root, keeping its world rotation.</summary>
    public void ResetParent() => Transform.Attach(AppearenceRoot.Instance.Transform, true);

    protected override void Update()
    {
        var move = MoveTransform;
        _position = move.Position;
        _forward = move.Forward;
        UpdateEvent?.Invoke();
    }

    protected override void LateUpdate() => MoveCtl?.LateUpdate();

    protected override void OnDestroy()
    {
        var destroyed = DestroyEvent;
        DestroyEvent = null;
        UpdateEvent = null;
        try
        {
            destroyed?.Invoke();
        }
        finally
        {
            // Whatever a listener did, the chain stops and every reference and registration goes back.
            StopLoading();
            ResetControllers();
            ReleaseSkeleton();
            LeaveFog();
        }
    }
}
