using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// One camera of the virtual-camera rig: a pose for the real camera that a <see cref="RigBrain"/> takes over while
/// this one is live (the enabled rig camera with the highest <see cref="Priority"/>; among equals the one enabled
/// last). Its pieces are components on the same object: a body (<see cref="FollowOffsetBody"/>) places it near
/// <see cref="Follow"/>, the extensions in <see cref="Extensions"/> then correct that position in list order, an aim
/// (<see cref="RigAim"/>, the last one added) turns it to <see cref="LookAt"/>, and a noise
/// (<see cref="MultiChannelNoise"/>) shakes the result. A piece that is missing leaves its part of the pose as the
/// object's transform has it. The rig camera writes its pose into its own transform, so that transform shows where
/// it stands.
/// </summary>
public sealed class RigCamera : Behaviour
{
    private static readonly List<RigCamera> EnabledCameras = new();
    private static long s_order;

    private readonly List<RigExtension> _extensions = new();
    private float _fieldOfView = 60f;
    private long _enabledOrder;
    private int _updatedFrame = -1;

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view of the lens in degrees, above 0 and below 180.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view is between 0 and 180 degrees");
    }

    /// <summary>What the body places the camera relative to, or none.</summary>
    public Transform? Follow { get; set; }

    /// <summary>What the aim turns the camera to, or none.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>The extensions that correct the body's position, in the order they run.</summary>
    public IReadOnlyList<RigExtension> Extensions => _extensions;

    /// <summary>The pose of the last step.</summary>
    public RigCameraState State { get; private set; }

    /// <summary>The aim in use: the last aim added to the object that is still there, or none.</summary>
    public RigAim? Aim
    {
        get
        {
            // Walked in place: the rig asks every frame, and a steady frame allocates nothing.
            var components = SceneObject.Components;
            for (var i = components.Count - 1; i >= 0; i--)
            {
                if (components[i] is RigAim aim && IsAlive(aim))
                    return aim;
            }

            return null;
        }
    }

    /// <summary>The rig cameras that are on, in the order they came on.</summary>
    public static IReadOnlyList<RigCamera> AllEnabled => EnabledCameras;

    /// <summary>Adds an extension at the end of the list; one already listed stays where it is. Destroyed ones leave the list.</summary>
    public void AddExtension(RigExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        _extensions.RemoveAll(static e => !IsAlive(e));
        if (!_extensions.Contains(extension))
            _extensions.Add(extension);
    }

    public bool RemoveExtension(RigExtension extension)
    {
        _extensions.RemoveAll(static e => !IsAlive(e));
        return _extensions.Remove(extension);
    }

    /// <summary>
    /// Puts the camera at a pose now: the transform and <see cref="State"/> take it, and the body's damping starts
    /// from there, so the next step moves on from this pose rather than from where the camera was.
    /// </summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        State = new RigCameraState(position, rotation, FieldOfView);
        SceneObject.GetComponent<FollowOffsetBody>()?.StartFrom(position);
    }

    /// <summary>
    /// Works out the pose for this frame. Several brains share one rig, so a camera steps once per frame unless
    /// <paramref name="force"/> (a brain stepped by hand).
    /// </summary>
    internal void UpdateState(float deltaTime, bool force)
    {
        if (!force && _updatedFrame == Time.FrameCount)
            return;
        _updatedFrame = Time.FrameCount;

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var body = SceneObject.GetComponent<FollowOffsetBody>();
        if (IsAlive(body) && body!.Enabled && IsAlive(Follow))
            position = body.Place(Follow!, deltaTime);

        _extensions.RemoveAll(static e => !IsAlive(e));
        foreach (var extension in _extensions)
        {
            if (extension.Enabled)
                position = extension.Correct(this, position, deltaTime);
        }

        var aim = Aim;
        if (aim is not null && aim.Enabled && IsAlive(LookAt))
            rotation = aim.Turn(this, position, LookAt!.Position, rotation);

        Transform.Position = position;
        Transform.Rotation = rotation;
        var state = new RigCameraState(position, rotation, FieldOfView);
        var noise = SceneObject.GetComponent<MultiChannelNoise>();
        if (IsAlive(noise) && noise!.Enabled)
            state = noise.Shake(state, Time.TimeSinceStart);
        State = state;
    }

    /// <summary>True when <paramref name="other"/> outranks this camera for the brain.</summary>
    internal bool IsOutrankedBy(RigCamera other) =>
        other.Priority > Priority || (other.Priority == Priority && other._enabledOrder > _enabledOrder);

    protected override void OnEnable()
    {
        _enabledOrder = ++s_order;
        EnabledCameras.Add(this);
    }

    protected override void OnDisable() => EnabledCameras.Remove(this);

    internal static void ResetRegistry()
    {
        EnabledCameras.Clear();
        s_order = 0;
    }
}
