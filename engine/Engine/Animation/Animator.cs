using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>
/// Plays the state machine of an <see cref="AnimatorControllerAsset"/> on the scene objects below its own: each
/// frame, in the animation phase, every layer advances its state, takes the first transition whose conditions
/// hold (any-state transitions first), cross-fades over the transition's duration, raises the state's clip events
/// on this object (as named messages) and samples the clips onto the bones found by name. Clips are looked up by
/// name in <see cref="Clips"/>, which a model gives the animator it puts on its instance.
/// <para>
/// Switching the animator off and on, or setting a new controller, starts every layer again in its default state
/// with the parameters at their start values; a play asked for while the animator is off is taken up when it runs.
/// Asking for a state, parameter or layer the controller does not have is logged as an error and changes nothing.
/// </para>
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorControllerAsset? _controller;
    private IReadOnlyList<AnimationClip> _clips = [];
    private AnimatorLayerState[] _layers = [];
    private float[] _values = [];
    private AnimationClip?[][] _stateClips = [];
    private StateMachineBehaviour[][][] _behaviours = [];
    private StateMachineBehaviour[][] _anyBehaviours = [];
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);

    /// <summary>The state machine played; setting it starts over in the default states.</summary>
    public AnimatorControllerAsset? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>The clips the states may play, by name (the animated model's clips).</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? throw new ArgumentNullException(nameof(value));
            ResolveClips();
        }
    }

    /// <summary>Multiplies the speed of every state; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>Kept for callers that switch it; the stand-in moves no root by its clips.</summary>
    public bool ApplyRootMotion { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>The distinct clips the controller's states play.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var layer in _stateClips)
            {
                foreach (var clip in layer)
                {
                    if (clip is not null && !list.Contains(clip))
                        list.Add(clip);
                }
            }
            return list.ToArray();
        }
    }

    /// <summary>
    /// The first of <see cref="AnimationClips"/> named <paramref name="name"/>, or none; found without building the
    /// list, so it may be asked on every hit.
    /// </summary>
    public AnimationClip? FindAnimationClip(string name)
    {
        foreach (var layer in _stateClips)
        {
            foreach (var clip in layer)
            {
                if (clip is not null && clip.Name == name)
                    return clip;
            }
        }
        return null;
    }

    /// <summary>The engine's hash of a state or parameter name: fixed for the life of the format, the same on every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in name)
            {
                h = (h ^ (c & 0xFFu)) * 16777619u;
                h = (h ^ (uint)(c >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    public string GetLayerName(int layer) => _controller is not null && (uint)layer < (uint)_layers.Length ? _controller.Layers[layer].Name : string.Empty;

    public bool HasState(int layer, int stateNameHash) =>
        _controller is not null && (uint)layer < (uint)_layers.Length && _controller.Layers[layer].IndexOf(stateNameHash) >= 0;

    /// <summary>
    /// Plays a state, taken up at the next step: on <paramref name="layer"/> (-1: the first layer that has it), from
    /// <paramref name="normalizedTime"/> (negative infinity: from the start, unless the state is already playing).
    /// Ends a cross-fade in progress.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Play(StringToHash(stateName), layer, normalizedTime, stateName);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var c = _controller;
        if (c is null)
        {
            Log.Error($"Animator on '{SceneObject.Name}': no controller, so no state {Describe(hash, name)} can play");
            return;
        }
        if (layer >= _layers.Length || layer < -1)
        {
            Log.Error($"Animator on '{SceneObject.Name}': the controller '{c.Name}' has no layer {layer}");
            return;
        }

        var state = -1;
        if (layer >= 0)
            state = c.Layers[layer].IndexOf(hash);
        else
        {
            for (var l = 0; l < _layers.Length && state < 0; l++)
            {
                state = c.Layers[l].IndexOf(hash);
                if (state >= 0)
                    layer = l;
            }
        }
        if (state < 0)
        {
            Log.Error($"Animator on '{SceneObject.Name}': the controller '{c.Name}' has no state {Describe(hash, name)}{(layer >= 0 ? $" in layer {layer}" : "")}");
            return;
        }

        var run = _layers[layer];
        run.PendingPlay = state;
        run.PendingTime = float.IsNaN(normalizedTime) ? float.NegativeInfinity : normalizedTime;
    }

    private static string Describe(int hash, string? name) => name is null ? $"with hash {hash}" : $"'{name}'";

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length ? Info(layer, _layers[layer].State, _layers[layer].Time) : default;

    /// <summary>The state being faded in, or the default value outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0 ? Info(layer, _layers[layer].Next, _layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    /// <summary>This animator's copies of the behaviours of type <typeparamref name="T"/>, layer by layer, in the asset's state order.</summary>
    public T[] GetBehaviours<T>()
        where T : StateMachineBehaviour
    {
        var list = new List<T>();
        for (var l = 0; l < _behaviours.Length; l++)
        {
            foreach (var state in _behaviours[l])
            {
                foreach (var b in state)
                {
                    if (b is T t)
                        list.Add(t);
                }
            }
            foreach (var b in _anyBehaviours[l])
            {
                if (b is T t)
                    list.Add(t);
            }
        }
        return list.ToArray();
    }

    protected override void OnEnable() => Restart();

    internal override void EngineEnabled() => AnimatorRegistry.Add(this);

    internal override void EngineDisabled() => AnimatorRegistry.Remove(this);

    internal override void CopiedFrom(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.CopiedFrom(original, map);
        var source = (Animator)original;
        Speed = source.Speed;
        CullingMode = source.CullingMode;
        ApplyRootMotion = source.ApplyRootMotion;
        _clips = source._clips;
        Controller = source._controller;
    }

    private void Rebuild()
    {
        _bindings.Clear();
        var c = _controller;
        if (c is null)
        {
            _layers = [];
            _values = [];
            _stateClips = [];
            _behaviours = [];
            _anyBehaviours = [];
            return;
        }

        _layers = new AnimatorLayerState[c.Layers.Count];
        _behaviours = new StateMachineBehaviour[c.Layers.Count][][];
        _anyBehaviours = new StateMachineBehaviour[c.Layers.Count][];
        for (var l = 0; l < _layers.Length; l++)
        {
            _layers[l] = new AnimatorLayerState();
            var states = c.Layers[l].States;
            _behaviours[l] = new StateMachineBehaviour[states.Count][];
            for (var s = 0; s < states.Count; s++)
            {
                var made = new StateMachineBehaviour[states[s].BehaviourCount];
                for (var b = 0; b < made.Length; b++)
                    made[b] = Copy(states[s].Behaviour(b), states[s].Name);
                _behaviours[l][s] = made;
            }

            var any = c.Layers[l].AnyStateBehaviours;
            _anyBehaviours[l] = new StateMachineBehaviour[any.Count];
            for (var b = 0; b < any.Count; b++)
                _anyBehaviours[l][b] = Copy(any[b], AnyState);
        }

        _values = new float[c.Parameters.Count];
        ResolveClips();
        Restart();
    }

    /// <summary>The name of a layer's any-state.</summary>
    public const string AnyState = "Any State";

    private StateMachineBehaviour Copy((Type Type, System.Text.Json.JsonElement Fields) stored, string stateName)
    {
        var copy = (StateMachineBehaviour)Activator.CreateInstance(stored.Type)!;
        FieldPopulator.Populate(copy, stored.Fields, $"{_controller!.Name}.{stateName}");
        copy.Name = stateName + "(Clone)";
        return copy;
    }

    private void ResolveClips()
    {
        _bindings.Clear();
        var c = _controller;
        if (c is null)
            return;
        _stateClips = new AnimationClip?[c.Layers.Count][];
        for (var l = 0; l < c.Layers.Count; l++)
        {
            var states = c.Layers[l].States;
            _stateClips[l] = new AnimationClip?[states.Count];
            for (var s = 0; s < states.Count; s++)
                _stateClips[l][s] = FindClip(states[s].Clip);
        }
    }

    private AnimationClip? FindClip(string name)
    {
        if (name.Length == 0)
            return null;
        foreach (var clip in _clips)
        {
            if (clip.Name == name)
                return clip;
        }
        return null;
    }

    /// <summary>Every layer back in its default state, parameters at their start values; play requests stay.</summary>
    private void Restart()
    {
        var c = _controller;
        if (c is null)
            return;
        for (var p = 0; p < _values.Length; p++)
            _values[p] = c.Parameters[p].DefaultValue;
        for (var l = 0; l < _layers.Length; l++)
            _layers[l].Reset(c.Layers[l].DefaultState);
    }
}
