using Engine.Diagnostics;

namespace Engine.Timeline;

/// <summary>What a control clip does to its target while it plays.</summary>
internal sealed class ControlBehaviour : PlayableBehaviour
{
    private SceneObject? _target;
    private bool _activated;

    public ControlPlayableAsset Asset { get; init; } = null!;

    public SceneObject Owner { get; init; } = null!;

    public override void OnBehaviourPlay(Playable playable)
    {
        _target = Resolve();
        if (_target is null)
            return;
        if (Asset.Activate && !ReferenceEquals(_target, Owner) && !_target.ActiveSelf)
        {
            _target.SetActive(true);
            _activated = true;
        }

        foreach (var c in Controlled(_target))
            PlayableGraph.Safely(c.OnControlTimeStart);
    }

    public override void ProcessFrame(Playable playable, object? playerData)
    {
        if (!EngineObject.IsAlive(_target))
            return;
        foreach (var c in Controlled(_target!))
            PlayableGraph.Safely(() => c.SetControlTime(playable.Time));
        foreach (var sub in _target!.GetComponentsInChildren<Director>(includeInactive: false))
        {
            if (ReferenceEquals(sub, playable.Graph.Resolver) || sub.Asset is null)
                continue;
            sub.Time = playable.Time;
            sub.Evaluate();
        }
    }

    public override void OnBehaviourPause(Playable playable)
    {
        var target = _target;
        _target = null;
        if (!EngineObject.IsAlive(target))
            return;
        foreach (var c in Controlled(target!))
            PlayableGraph.Safely(c.OnControlTimeStop);
        if (_activated && EngineObject.IsAlive(target))
            target!.SetActive(false);
        _activated = false;
    }

    private SceneObject? Resolve()
    {
        if (!EngineObject.IsAlive(Owner))
            return null;
        if (Asset.Target.Length == 0)
            return Owner;
        var found = Owner.Transform.Find(Asset.Target);
        if (found is null)
            Log.Warning($"the control clip's target \"{Asset.Target}\" is not below {Owner.Name}");
        return found?.SceneObject;
    }

    private static ITimeControlled[] Controlled(SceneObject target) =>
        target.GetComponentsInChildren<ITimeControlled>(includeInactive: false);
}
