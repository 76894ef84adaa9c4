/*
 * Holds a state machine that is checked, and has its names resolved to indices, while it is
 * constructed. The constructor hands each layer to Link, which checks the states and passes their
 * transitions and the any-state ones to LinkTransition. That method stores the destination's index
 * in the transition and the parameter's index in each condition, so a running animator need not
 * search by name. A broken reference or an unfit test throws ArgumentException, so no half-linked
 * asset is returned. The links are written into the objects passed in; building a second asset
 * from the same objects would overwrite them.
 */
namespace Engine.Animation;

/// <summary>
/// A state-machine asset for <see cref="Animator"/>: parameters and layers of states with transitions. Stored as
/// JSON (asset kind "controller", ending ".ctrl"; see <see cref="AnimatorControllerReader"/>). One asset serves any
/// number of animators; each keeps its own parameter values, times and behaviour copies.
/// </summary>
public sealed class AnimatorControllerAsset : EngineObject
{
    public AnimatorControllerAsset(string name, IReadOnlyList<AnimatorControllerParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
        : base(name)
    {
        Parameters = parameters ?? throw new ArgumentNullException(nameof(parameters));
        Layers = layers ?? throw new ArgumentNullException(nameof(layers));
        if (layers.Count == 0)
            throw new ArgumentException("a controller needs at least one layer", nameof(layers));
        // Runs after Parameters is assigned, because LinkTransition searches it.
        foreach (var layer in layers)
            Link(layer);
    }

    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    public static AnimatorControllerAsset Decode(string name, byte[] data) => AnimatorControllerReader.Decode(name, data);

    /// <summary>The index of the parameter with that name hash, or -1.</summary>
    public int ParameterIndex(int nameHash)
    {
        // The first match wins, and the index found is also the parameter's place in each
        // animator's value array.
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (Parameters[i].NameHash == nameHash)
                return i;
        }
        return -1;
    }

    private void Link(AnimatorLayer layer)
    {
        if (layer.States.Count == 0)
            throw new ArgumentException($"the layer '{layer.Name}' has no states");
        // The cast makes a negative index huge, so one comparison refuses both -1 and, with three
        // states, 3.
        if ((uint)layer.DefaultState >= (uint)layer.States.Count)
            throw new ArgumentException($"the layer '{layer.Name}' starts in a state it does not have");
        // Ordinal comparison keeps "Run" and "run" apart as two states.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in layer.States)
        {
            if (!names.Add(state.Name))
                throw new ArgumentException($"the layer '{layer.Name}' has two states named '{state.Name}'");
        }

        foreach (var state in layer.States)
        {
            // The layer name is part of this hash: state "Run" in layer "Base" hashes "Base.Run",
            // so equal state names in differently named layers can be told apart.
            state.FullPathHash = Animator.StringToHash(layer.Name + "." + state.Name);
            foreach (var t in state.Transitions)
                LinkTransition(layer, t, state.Name);
        }
        foreach (var t in layer.AnyStateTransitions)
            LinkTransition(layer, t, "Any State");
    }

    private void LinkTransition(AnimatorLayer layer, AnimatorTransition t, string from)
    {
        // Only this layer is searched, so a transition cannot lead into another layer.
        t.DestinationIndex = layer.IndexOf(Animator.StringToHash(t.Destination));
        if (t.DestinationIndex < 0)
            throw new ArgumentException($"the transition from '{from}' in layer '{layer.Name}' leads to '{t.Destination}', which the layer does not have");
        foreach (var c in t.Conditions)
        {
            var p = c.ParameterIndex = ParameterIndex(Animator.StringToHash(c.Parameter));
            if (p < 0)
                throw new ArgumentException($"the transition from '{from}' to '{t.Destination}' tests the parameter '{c.Parameter}', which the controller does not have");
            var type = Parameters[p].Type;
            // A trigger can be tested only with If. Equality needs an int because Animator.Holds
            // compares whole numbers; the last arm covers Greater and Less.
            var fits = c.Mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type == AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int,
                _ => type is AnimatorControllerParameterType.Int or AnimatorControllerParameterType.Float,
            };
            if (!fits)
                throw new ArgumentException($"the transition from '{from}' to '{t.Destination}' tests the {type} parameter '{c.Parameter}' with {c.Mode}");
        }
    }
}
