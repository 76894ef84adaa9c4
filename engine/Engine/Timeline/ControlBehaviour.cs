/*
 * Runs a control clip against one target, looked up anew at each start. OnBehaviourPlay resolves
 * the target, may activate it, and caches the components and directors below it. ProcessFrame
 * passes them the clip's local time, and OnBehaviourPause sends the stop calls and undoes the
 * activation. Without a live target, frames and pauses reach nothing.
 */
using Engine.Diagnostics;

namespace Engine.Timeline;

/// <summary>What a control clip does to its target while it plays.</summary>
internal sealed class ControlBehaviour : PlayableBehaviour
{
    private SceneObject? _target;
    /// <summary>
    /// True only when this clip did the switching on, so a target that was already active stays
    /// active at the end.
    /// </summary>
    private bool _activated;

    // Found when the clip starts, so that a frame walks no hierarchy and allocates nothing.
    private ITimeControlled[] _controlled = [];
    private Director[] _directors = [];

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

        // Has to follow the activation, because both searches leave out inactive objects.
        _controlled = _target.GetComponentsInChildren<ITimeControlled>(includeInactive: false);
        // The director running this graph is left out, since evaluating it from its own frame
        // would recurse.
        _directors = Array.FindAll(_target.GetComponentsInChildren<Director>(includeInactive: false), d => !ReferenceEquals(d, playable.Graph.Resolver));
        foreach (var c in _controlled)
            PlayableGraph.Safely(c.OnControlTimeStart);
    }

    public override void ProcessFrame(Playable playable, object? playerData)
    {
        if (!EngineObject.IsAlive(_target))
            return;
        foreach (var c in _controlled)
        {
            try
            {
                c.SetControlTime(playable.Time);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        foreach (var sub in _directors)
        {
            if (!EngineObject.IsAlive(sub) || sub.Asset is null)
                continue;
            sub.Time = playable.Time;
            sub.Evaluate();
        }
    }

    public override void OnBehaviourPause(Playable playable)
    {
        var target = _target;
        // Cleared before the callbacks run, so a pause reached again from inside one returns
        // early.
        _target = null;
        if (!EngineObject.IsAlive(target))
            return;
        var controlled = _controlled;
        _controlled = [];
        _directors = [];
        foreach (var c in controlled)
            PlayableGraph.Safely(c.OnControlTimeStop);
        // A stop callback may have destroyed the target, hence the second check.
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
}
