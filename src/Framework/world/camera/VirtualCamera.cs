using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Tweening;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A third-person follow camera of the virtual-camera rig: its own object under the virtual-camera root with a rig
/// camera that keeps a world-space follow offset (no damping) from a smoothed point of the followed character,
/// looks at that point, is pulled forward in front of terrain ("Terrain" and "VirtualTerrain") and gets an extra
/// world-space position offset and a noise channel. Distance, rotation offset and field of view come from the
/// system settings at construction (and every frame while <see cref="SystemSetting.AutoRefreshSet"/> is on); the
/// zoom, drag and turn values are kept here for the game logic's controls, the camera itself does not act on them.
/// Main thread only.
/// </summary>
public sealed class VirtualCamera
{
    /// <summary>The name of the object made under a followed transform that has no smoothing point of its own.</summary>
    public const string SmoothPointName = "smooth";

    private static readonly string[] CollisionLayers = ["Terrain", "VirtualTerrain"];

    private float _distance;
    private Vector3 _rotationOffset;
    private FollowOffsetBody _body = null!;
    private RigCollider _collider = null!;
    private PositionOffsetExtension _positionOffset = null!;
    private MultiChannelNoise _noise = null!;
    private ComposerAim _composer = null!;
    private readonly LifecycleAdaptor _frames;

    public VirtualCamera(string name, SceneObject virtualCameraRoot, int layer, int priority)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(virtualCameraRoot);
        Name = name;
        VirtualCameraRoot = virtualCameraRoot;
        Layer = layer;
        SceneObject = new SceneObject(name);
        Transform = SceneObject.Transform;
        Transform.Attach(virtualCameraRoot.Transform, false);
        SceneObject.Layer = layer;
        SelfVCamera = SceneObject.AddComponent<RigCamera>();
        SelfVCamera.Priority = priority;
        SetupRig();
        RefreshFromSettings();
        _frames = GlobalAdaptor.lifecycleAdaptor;
        _frames.update += OnFrame;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    public string Name { get; }

    public SceneObject VirtualCameraRoot { get; }

    public int Layer { get; }

    public SceneObject SceneObject { get; }

    public Transform Transform { get; }

    public RigCamera SelfVCamera { get; }

    /// <summary>Whether the rig used this camera in the last frame.</summary>
    public bool IsLive { get; private set; }

    /// <summary>The smoothing point followed and looked at, or none.</summary>
    public Transform? Follow { get; private set; }

    public bool IsDrag { get; set; }

    public bool RotateReverse { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 25f;

    public float RotationProp { get; set; } = 1f;

    public float ZoomDelta { get; set; } = 0.5f;

    public uint CameraTurnType { get; set; }

    /// <summary>The noise channel, for shakes.</summary>
    public MultiChannelNoise Noise => _noise;

    /// <summary>The aim in use: a composer with no soft zone, which keeps the followed point in the middle.</summary>
    public ComposerAim Composer => _composer;

    /// <summary>The offset from the followed point to the camera, in world axes.</summary>
    public Vector3 FollowOffset => _body.FollowOffset;

    /// <summary>
    /// The length of the follow offset. Writing it scales the offset to that length, keeping its direction; an
    /// offset of length 0 has no direction, so it is made again from <see cref="RotationOffset"/>. A write ends a
    /// follow change still moving (<see cref="SetCameraFollow"/>), which would otherwise overwrite it.
    /// </summary>
    public float Distance
    {
        get => _distance;
        set
        {
            StopOffsetTween();
            _distance = value;
            var offset = _body.FollowOffset;
            var length = offset.Length();
            _body.FollowOffset = length > 1e-6f && float.IsFinite(length) ? offset * (value / length) : OffsetFor(value, _rotationOffset);
        }
    }

    /// <summary>
    /// Degrees: x turns the offset about X, y about Y; z is kept and read back but takes no part. Writing it sets the
    /// follow offset from the stored distance and ends a follow change still moving.
    /// </summary>
    public Vector3 RotationOffset
    {
        get => _rotationOffset;
        set
        {
            StopOffsetTween();
            _rotationOffset = value;
            _body.FollowOffset = OffsetFor(_distance, value);
        }
    }

    public float FieldOfView
    {
        get => SelfVCamera.FieldOfView;
        set => SelfVCamera.FieldOfView = value;
    }

    /// <summary>The extra offset of the camera, in world axes, after the terrain correction.</summary>
    public Vector3 PositionOffset
    {
        get => _positionOffset.Offset;
        set => _positionOffset.Offset = value;
    }

    public Vector3 Forward
    {
        get => Transform.Forward;
        set => Transform.Forward = value;
    }

    public Vector3 Right
    {
        get => Transform.Right;
        set => TurnAxis(Transform.Right, value);
    }

    public Vector3 Up
    {
        get => Transform.Up;
        set => TurnAxis(Transform.Up, value);
    }

    /// <summary>Read: the rotation that faces <see cref="Forward"/> with world up. Write: <see cref="Forward"/> becomes the rotation's forward direction.</summary>
    public Quaternion Rotation
    {
        get => Engine.Transform.LookRotation(Forward, Vector3.UnitY);
        set => Forward = Vector3.Transform(-Vector3.UnitZ, value);
    }

    /// <summary>The follow offset for a distance and a rotation offset in degrees (its z takes no part).</summary>
    public static Vector3 OffsetFor(float distance, Vector3 rotationOffsetDegrees) =>
        CameraMgr.SetRotationDistance(new Vector3(rotationOffsetDegrees.X * (MathF.PI / 180f), rotationOffsetDegrees.Y * (MathF.PI / 180f), 0f), distance);

    /// <summary>
    /// Follows and looks at the smoothing point of <paramref name="follow"/>: the first <see cref="SmoothPoint"/> on it
    /// or below it, or a new one on an object "smooth" made under it.
    /// </summary>
    public void StartFollow(Transform follow)
    {
        ArgumentNullException.ThrowIfNull(follow);
        if (!EngineObject.IsAlive(follow))
            throw new ArgumentException("the transform to follow has been destroyed", nameof(follow));
        var smooth = follow.SceneObject.GetComponentInChildren<SmoothPoint>(includeInactive: true);
        if (smooth is null)
        {
            var point = new SceneObject(SmoothPointName);
            point.Transform.SetParent(follow, false);
            point.Transform.LocalPosition = Vector3.Zero;
            smooth = point.AddComponent<SmoothPoint>();
        }

        Follow = smooth.Transform;
        SelfVCamera.Follow = Follow;
        SelfVCamera.LookAt = Follow;
    }

    public void StopFollow()
    {
        Follow = null;
        if (EngineObject.IsAlive(SelfVCamera))
        {
            SelfVCamera.Follow = null;
            SelfVCamera.LookAt = null;
        }
    }

    /// <summary>
    /// Sets distance and rotation offset (both read back at once) and moves the follow offset to match: over
    /// <paramref name="duration"/> seconds, straight, or at once for 0. A change still moving is ended first, so two
    /// calls never pull the offset two ways.
    /// </summary>
    public void SetCameraFollow(float distance, Vector3 rotationOffset, float duration)
    {
        StopOffsetTween();
        _rotationOffset = rotationOffset;
        _distance = distance;
        var end = OffsetFor(distance, rotationOffset);
        if (duration != 0f)
            Tweener.To(() => _body.FollowOffset, v => _body.FollowOffset = v, end, duration).SetId(_body);
        else
            _body.FollowOffset = end;
    }

    /// <summary>Takes field of view, distance, rotation offset and the control values from the system settings.</summary>
    public void RefreshFromSettings()
    {
        var s = SystemSetting.Instance ?? new SystemSetting();
        FieldOfView = s.camFieldOfView;
        Distance = s.camDistance;
        RotationOffset = new Vector3(s.camRotationOffset.X, s.camRotationOffset.Y, 0f);
        RotateReverse = s.camReverse;
        RotationProp = s.camRotationProp;
        ZoomDelta = s.camZoomDelta;
        MaxDistance = s.camMaxDist;
        MinDistance = s.camMinDist;
    }

    /// <summary>The layers the camera is kept in front of; a layer the table lacks adds nothing (rather than bit 31).</summary>
    internal static int CollisionMask()
    {
        var mask = 0;
        foreach (var name in CollisionLayers)
        {
            var layer = LayerMask.NameToLayer(name);
            if (layer is >= 0 and < LayerMask.LayerCount)
                mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>Gets or adds each rig piece; run at construction and whenever the body has gone.</summary>
    private void SetupRig()
    {
        var offset = EngineObject.IsAlive(_body) ? _body.FollowOffset : OffsetFor(_distance, _rotationOffset);
        _body = SceneObject.GetOrAddComponent<FollowOffsetBody>();
        _body.BindingMode = RigBindingMode.WorldSpace;
        _body.XDamping = _body.YDamping = _body.ZDamping = 0f;
        _body.FollowOffset = offset;

        _collider = SceneObject.GetOrAddComponent<RigCollider>();
        _collider.CollideAgainst = CollisionMask();
        _collider.Strategy = RigCollisionStrategy.PullCameraForward;
        SelfVCamera.RemoveExtension(_collider);
        SelfVCamera.AddExtension(_collider);

        _positionOffset = SceneObject.GetOrAddComponent<PositionOffsetExtension>();
        SelfVCamera.RemoveExtension(_positionOffset);
        SelfVCamera.AddExtension(_positionOffset);

        if (SceneObject.GetComponent<HardLookAt>() is null)
            SceneObject.AddComponent<HardLookAt>();
        _noise = SceneObject.GetOrAddComponent<MultiChannelNoise>();
        _composer = SceneObject.GetOrAddComponent<ComposerAim>();
        _composer.SoftZoneWidth = 0f;
        _composer.SoftZoneHeight = 0f;
    }

    /// <summary>Stops listening to the frame and scene events (the manager's reset).</summary>
    internal void Release()
    {
        StopOffsetTween();
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        _frames.update -= OnFrame;
    }

    private void OnFrame(LifecycleAdaptor _)
    {
        if (!EngineObject.IsAlive(SelfVCamera))
            return;
        IsLive = RigBrain.IsLiveInAnyBrain(SelfVCamera);
        if (!EngineObject.IsAlive(SceneObject.GetComponent<FollowOffsetBody>()))
            SetupRig();
        if (SystemSetting.Instance is { AutoRefreshSet: true })
            RefreshFromSettings();
    }

    private void OnSceneUnloaded(Scene _) => StopFollow();

    private void StopOffsetTween()
    {
        if (EngineObject.IsAlive(_body))
            Tweener.Kill(_body);
    }

    private void TurnAxis(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-10f)
            return;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var axis = Vector3.Cross(a, b);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0f)
                return;
            // Opposite: a half turn about any axis across the current one.
            axis = Math.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
        }

        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot)) * Transform.Rotation);
    }
}
