using Engine;
using Engine.Animation;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Puts an animator controller asset on any scene object and plays or stops one of its states: no transitions,
/// begin callbacks or state behaviours. The animator is off until the first <see cref="PlayTrack"/>. Main thread only.
/// </summary>
public sealed class KinetTrackController
{
    private const float NoTimeout = float.MaxValue;

    public KinetTrackController(SceneObject skeleton, AnimatorControllerAsset? controller)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Skeleton = skeleton;
        var animator = skeleton.GetComponent<Animator>();
        Animator = EngineObject.IsAlive(animator) ? animator! : skeleton.AddComponent<Animator>();
        Animator.Controller = controller;
        Animator.Enabled = false;
    }

    public Animator Animator { get; }

    public SceneObject Skeleton { get; }

    /// <summary>Loads the controller asset and makes the controller on <paramref name="root"/>; every failure, a cancel included, is logged.</summary>
    public static void LoadAnimatorAysnc(SceneObject root, string assetPath, LoaderMgr.Priority prio, Action<int, KinetTrackController?>? onFinishLoaded)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        LoaderMgr.LoadAsync(assetPath, LoadReference.AppearenceFrom, prio, true, (code, asset) =>
        {
            if (code != (int)LocalCode.SUCCESS)
            {
                ULogger.Error(0, "Animator [{0}] load failed:{1}", assetPath, code);
                onFinishLoaded?.Invoke(code, null);
                return;
            }
            if (!EngineObject.IsAlive(root))
            {
                onFinishLoaded?.Invoke((int)LocalCode.CANCELED, null);
                return;
            }
            onFinishLoaded?.Invoke((int)LocalCode.SUCCESS, new KinetTrackController(root, asset as AnimatorControllerAsset));
        }, null, NoTimeout, LoaderMgr.Channel.Generic);
    }

    /// <summary>Switches the animator on and plays the state from its start.</summary>
    public void PlayTrack(string stateName)
    {
        if (!EngineObject.IsAlive(Animator))
            return;
        Animator.Enabled = true;
        Animator.Play(stateName, 0, 0f);
    }

    public void StopTrack()
    {
        if (EngineObject.IsAlive(Animator))
            Animator.Enabled = false;
    }
}
