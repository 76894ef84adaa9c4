namespace Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state, for the layer's any-state list) to <see cref="Destination"/>: taken
/// when every condition holds and, with <see cref="ExitTime"/>, once the source has played that far (normalised
/// time). <see cref="Duration"/> seconds of cross-fade; 0 switches at once.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination, IReadOnlyList<AnimatorCondition> conditions)
    {
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
        Conditions = conditions ?? throw new ArgumentNullException(nameof(conditions));
    }

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalised time of the source from which the transition may be taken; none: at any time.</summary>
    public float? ExitTime { get; init; }

    public float Duration { get; init; }

    /// <summary>For any-state transitions: whether they may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; init; }

    /// <summary>Index of the destination in its layer, set when the asset is read.</summary>
    internal int DestinationIndex { get; set; } = -1;
}
