namespace Engine.CameraRig;

/// <summary>
/// Drives the camera on its own object from the rig: each step (the end of the late-update phase, after every
/// behaviour's LateUpdate, or <see cref="ManualUpdate"/>) every enabled rig camera works out its pose, the one with the highest priority
/// becomes the live camera, and the real camera takes its pose. When the live camera changes the brain blends by
/// <see cref="DefaultBlend"/>: from the pose the real camera had at that moment to the new camera's pose as it
/// moves on, position and field of view straight, rotation on the sphere. A change during a blend starts a new one
/// from wherever the blend had got to.
/// </summary>
public sealed class RigBrain : Behaviour
{
    private static readonly List<RigBrain> Brains = new();
    private static RigBrain[] s_snapshot = new RigBrain[4];

    private RigCamera? _outgoing;
    private RigCameraState _from;
    private RigBlend _blend;
    private float _elapsed;
    private bool _hasOutput;

    public RigBlend DefaultBlend { get; set; } = new(RigBlendStyle.EaseInOut, 2f);

    public RigUpdateMethod UpdateMethod { get; set; } = RigUpdateMethod.LateUpdate;

    /// <summary>The live rig camera, or none.</summary>
    public RigCamera? ActiveCamera { get; private set; }

    public bool IsBlending { get; private set; }

    /// <summary>The pose given to the camera in the last step.</summary>
    public RigCameraState Output { get; private set; }

    /// <summary>True when <paramref name="camera"/> is the live camera, or the one being blended away from.</summary>
    public bool IsLive(RigCamera? camera) =>
        camera is not null && (ReferenceEquals(camera, ActiveCamera) || (IsBlending && ReferenceEquals(camera, _outgoing)));

    /// <summary>True when some enabled brain has <paramref name="camera"/> live.</summary>
    public static bool IsLiveInAnyBrain(RigCamera? camera)
    {
        foreach (var brain in Brains)
        {
            if (brain.IsLive(camera))
                return true;
        }

        return false;
    }

    /// <summary>Steps the rig by this frame's time; for a brain whose <see cref="UpdateMethod"/> is manual.</summary>
    public void ManualUpdate() => Step(Time.DeltaTime, force: true);

    /// <summary>
    /// Steps the brains that step in the late update; the frame loop calls it after every behaviour's LateUpdate, so
    /// that the rig sees where everything it follows ended up this frame.
    /// </summary>
    internal static void StepLate()
    {
        var count = Brains.Count;
        if (count == 0)
            return;
        // A step may switch brains on or off: walk a copy, kept between frames so that a steady frame allocates nothing.
        if (s_snapshot.Length < count)
            s_snapshot = new RigBrain[count * 2];
        Brains.CopyTo(s_snapshot);
        for (var i = 0; i < count; i++)
        {
            var brain = s_snapshot[i];
            s_snapshot[i] = null!;
            if (brain.UpdateMethod == RigUpdateMethod.LateUpdate && IsAlive(brain))
                brain.Step(Time.DeltaTime, force: false);
        }
    }

    protected override void OnEnable() => Brains.Add(this);

    protected override void OnDisable() => Brains.Remove(this);

    private void Step(float deltaTime, bool force)
    {
        RigCamera? best = null;
        var cameras = RigCamera.AllEnabled;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            camera.UpdateState(deltaTime, force);
            if (best is null || best.IsOutrankedBy(camera))
                best = camera;
        }

        var camera0 = SceneObject.GetComponent<Camera>();
        if (!_hasOutput)
            Output = new RigCameraState(Transform.Position, Transform.Rotation, IsAlive(camera0) ? camera0!.FieldOfView : 60f);

        if (!ReferenceEquals(best, ActiveCamera))
        {
            var previous = IsAlive(ActiveCamera) ? ActiveCamera : null;
            IsBlending = previous is not null && best is not null && !DefaultBlend.IsCut;
            if (IsBlending)
            {
                _outgoing = previous;
                _from = Output;
                _blend = DefaultBlend;
                _elapsed = 0f;
            }

            ActiveCamera = best;
        }

        if (best is null)
            return;

        var state = best.State;
        if (IsBlending)
        {
            _elapsed += deltaTime;
            var progress = _elapsed / _blend.Time;
            state = RigCameraState.Lerp(_from, state, _blend.Weight(progress));
            // Frame times summed in floats fall a hair short of the blend's time.
            if (progress >= 1f - 1e-5f)
            {
                IsBlending = false;
                _outgoing = null;
            }
        }

        Output = state;
        _hasOutput = true;
        Transform.Position = state.Position;
        Transform.Rotation = state.Rotation;
        if (IsAlive(camera0))
            camera0!.FieldOfView = Math.Clamp(state.FieldOfView, 1f, 179f);
    }

    internal static void ResetRegistry() => Brains.Clear();
}
