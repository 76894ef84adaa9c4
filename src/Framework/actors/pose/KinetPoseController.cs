using Engine;
using Engine.Animation;
using Engine.Assets;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Animates a character with the engine's animator: plays named states directly, or changes state through the
/// transition ids of the controller's state behaviours (the animator's transitions test "TRANSITION_ID"); the begin
/// callback of a change runs when the animator enters the new state. Main thread only.
/// </summary>
public sealed partial class KinetPoseController : AnimatorController
{
    private const float NoTimeout = float.MaxValue;

    /// <summary>Draws of a random member of a sub-state machine before the first member unlike the current state is taken.</summary>
    internal const int MaxDraws = 32;

    private Action<int>? _nextBeginCallback;

    public KinetPoseController(SceneObject skeleton, string controllerPath, AnimatorControllerAsset? controller)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Skeleton = skeleton;
        var animator = skeleton.GetComponent<Animator>();
        if (!EngineObject.IsAlive(animator))
        {
            ULogger.Error(0, ">>>asset_url = {0} missing  Animator Compnent ", controllerPath);
            return;
        }

        Animator = animator;
        animator!.Controller = controller;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        Data = KinetData.Initial(controllerPath, animator);
        Listener = animator.SceneObject.GetComponent<AnimatorListener>() ?? animator.SceneObject.AddComponent<AnimatorListener>();
    }

    /// <summary>Picks a member of a "Logic_" sub-state machine; tests seed it.</summary>
    internal static Random Dice { get; set; } = new();

    public Animator? Animator { get; }

    public AnimatorListener? Listener { get; }

    public KinetData? Data { get; }

    public SceneObject Skeleton { get; }

    public float nextSpeed { get; private set; } = 1f;

    /// <summary>Short-name hash of the state entered last; 0 before the first.</summary>
    public int CurrStateHash { get; private set; }

    /// <summary>Target hash of the last state change.</summary>
    public int NextStateHash { get; private set; }

    private bool HasAnimator => EngineObject.IsAlive(Animator);

    /// <summary>
    /// Loads the controller asset and puts it on the skeleton's animator; with <paramref name="initState"/>, plays
    /// that state. A cancelled load passes its code on silently; other failures are logged.
    /// </summary>
    public static void LoadAnimatorAysnc(SceneObject skeleton, string assetPath, string? initState, LoaderMgr.Priority prio, Action<int, KinetPoseController?>? onFinishLoaded)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        LoaderMgr.LoadAsync(assetPath, LoadReference.AppearenceFrom, prio, true, (code, asset) =>
        {
            if (code == (int)LocalCode.CANCELED)
            {
                onFinishLoaded?.Invoke(code, null);
                return;
            }
            if (code != (int)LocalCode.SUCCESS)
            {
                ULogger.Error(0, "Animator [{0}] load failed:{1}", assetPath, code);
                onFinishLoaded?.Invoke(code, null);
                return;
            }
            if (!EngineObject.IsAlive(skeleton))
            {
                onFinishLoaded?.Invoke((int)LocalCode.CANCELED, null);
                return;
            }

            var controller = new KinetPoseController(skeleton, assetPath, asset as AnimatorControllerAsset);
            if (!string.IsNullOrEmpty(initState))
                controller.PlayAnimation(initState, 1f, null);
            onFinishLoaded?.Invoke((int)LocalCode.SUCCESS, controller);
        }, null, NoTimeout, LoaderMgr.Channel.Generic);
    }

    public override void ResetAnimator()
    {
        if (!HasAnimator)
            return;
        Animator!.Enabled = false;
        Animator.Enabled = true;
    }

    public override bool pause
    {
        get => HasAnimator && Animator!.Speed == 0f;
        set
        {
            if (HasAnimator)
                Animator!.Speed = value ? 0f : 1f;
        }
    }

    /// <summary>
    /// Plays the state directly (no transition id) at <paramref name="speed"/> and reports at once: 0, or
    /// <see cref="LocalCode.CANCELED"/> without an animator that is on, or <see cref="LocalCode.FAILED"/> for a
    /// state the controller does not have (logged).
    /// </summary>
    public override void PlayAnimation(string stateName, float speed, Action<int>? onBeginCallback)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!HasAnimator || !Animator!.Enabled)
        {
            onBeginCallback?.Invoke((int)LocalCode.CANCELED);
            return;
        }
        if (!HasState(Animator, Animator.StringToHash(stateName)))
        {
            ULogger.Error(0, "Animator on {0}: no state {1} to play", Skeleton.Name, stateName);
            onBeginCallback?.Invoke((int)LocalCode.FAILED);
            return;
        }

        Animator.Speed = speed;
        Animator.Play(stateName);
        onBeginCallback?.Invoke((int)LocalCode.SUCCESS);
    }

    private static bool HasState(Animator animator, int hash)
    {
        for (var layer = 0; layer < animator.LayerCount; layer++)
        {
            if (animator.HasState(layer, hash))
                return true;
        }
        return false;
    }

    public void SetParam(string param, int value)
    {
        if (HasAnimator)
            KinetParam.Set(Animator!, param, value);
    }

    public int GetParam(string param) => HasAnimator ? KinetParam.Get(Animator!, param) : 0;

    public AnimationClip? GetAnimationClip(string animationName)
    {
        if (!HasAnimator)
            return null;
        return Animator!.FindAnimationClip(animationName);
    }

    public void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layer)
    {
        if (stateInfo.ShortNameHash == CurrStateHash)
            return;
        CurrStateHash = stateInfo.ShortNameHash;
        if (HasAnimator)
            Animator!.Speed = nextSpeed;
        _nextBeginCallback?.Invoke((int)LocalCode.SUCCESS);
    }

    public void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layer)
    {
    }

    public void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layer)
    {
    }

    /// <summary>Cancels a begin callback still waiting for its state, so that its caller is never left waiting when the character goes.</summary>
    internal void CancelPending() => NextBeginCallback = null;

    protected override void Dispose(bool disposing)
    {
    }
}
