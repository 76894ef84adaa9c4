using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// One state of a layer: the clip it plays (by name, found among the animated model's clips), its speed, whether it
/// loops, the events it raises at clip times, its transitions and the state-machine behaviours every animator that
/// uses the asset gets a copy of.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<(Type Type, JsonElement Fields)> _behaviours = [];

    public AnimatorState(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Hash of "Layer.State", set when the asset is made.</summary>
    public int FullPathHash { get; internal set; }

    /// <summary>The name of the clip; empty for a state that moves nothing (it lasts one second).</summary>
    public string Clip { get; init; } = string.Empty;

    public float Speed { get; init; } = 1f;

    /// <summary>Whether the state repeats; none: as the clip says.</summary>
    public bool? Loop { get; init; }

    public IReadOnlyList<AnimationEvent> Events { get; init; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];

    internal int BehaviourCount => _behaviours.Count;

    /// <summary>Keeps a behaviour type and its stored fields (a copy that outlives the document it was read from).</summary>
    internal void AddBehaviour(Type type, JsonElement fields) => _behaviours.Add((type, fields));

    internal (Type Type, JsonElement Fields) Behaviour(int index) => _behaviours[index];
}
