namespace Engine.Animation;

/// <summary>What a layer plays: the state's hashes, its length and how far it has played (1 per pass through the clip).</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float Length, float NormalizedTime, float Speed, bool Loop)
{
    /// <summary>True for the state's short name or its "Layer.State" path.</summary>
    public bool IsName(string name) => name is not null && (Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash);
}
