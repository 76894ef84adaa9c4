using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The pose step of a character: loads the animator controller asset of its load parameters onto the skeleton,
/// keeps the resulting <see cref="KinetPoseController"/> and raises the animation events of its clips to the game
/// logic. Pooled; main thread only.
/// </summary>
public sealed class PoseController : IPoseController
{
    public event Action<Engine.AnimationEvent>? AnimationEvent;

    private string? _heldController;

    public KinetPoseController? PoseCtl { get; private set; }

    public Appearence? Appearence { get; private set; }

    public static PoseController Alloc(Appearence appearence)
    {
        var pose = ObjectPool<PoseController>.Alloc();
        pose.Appearence = appearence;
        return pose;
    }

    /// <summary>With no controller path, 0 at once; otherwise the load's code, the controller kept on success.</summary>
    public void SetupPostController(Action<int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var owner = Appearence;
        var p = owner?.AppearenceLoadParam;
        if (owner is null || p is null || string.IsNullOrEmpty(p.poseCtlPath))
        {
            done((int)LocalCode.SUCCESS);
            return;
        }
        if (!EngineObject.IsAlive(owner.SkeletonObj))
        {
            done((int)LocalCode.CANCELED);
            return;
        }

        KinetPoseController.LoadAnimatorAysnc(owner.SkeletonObj!, p.poseCtlPath, p.initPos, LoaderMgr.Priority.HERO, (code, controller) =>
        {
            if (code == (int)LocalCode.SUCCESS && ReferenceEquals(Appearence, owner))
            {
                PoseCtl = controller;
                _heldController = p.poseCtlPath;
            }
            else if (code == (int)LocalCode.SUCCESS)
            {
                // Loaded for an owner that has gone meanwhile: its reference goes straight back.
                LoaderMgr.ReleaseAsset(p.poseCtlPath);
            }
            else if (code != (int)LocalCode.SUCCESS)
                ULogger.Error(0, "appearence {0} LoadAnimator faild", owner.Name);
            done(code);
        });
    }

    public void PlayAnimation(string stateName, float speed, Action<int>? callback)
    {
        if (PoseCtl is null)
        {
            callback?.Invoke((int)LocalCode.FAILED);
            return;
        }
        PoseCtl.PlayAnimation(stateName, speed, callback);
    }

    public void OnAnimationEvent(Engine.AnimationEvent ev) => AnimationEvent?.Invoke(ev);

    /// <summary>
    /// Clears the holder and returns it to its pool. The animator stays on the skeleton, which the appearance
    /// destroys; a begin callback still waiting for its state is told <see cref="LocalCode.CANCELED"/>.
    /// </summary>
    public void Dispose()
    {
        var ctl = PoseCtl;
        // The controller asset's loader reference goes back with the character, or its bundle stays held for ever.
        if (_heldController is { } held)
        {
            _heldController = null;
            LoaderMgr.ReleaseAsset(held);
        }

        Appearence = null;
        PoseCtl = null;
        AnimationEvent = null;
        ctl?.CancelPending();
        ObjectPool<PoseController>.Free(this);
    }
}
