namespace Engine.Assets;

/// <summary>Keyframed bone movement with a name and a length, sampled onto a skeleton of scene objects found by bone name.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, IReadOnlyList<BoneTrack> tracks)
        : base(name)
    {
        Length = length;
        Tracks = tracks ?? throw new ArgumentNullException(nameof(tracks));
    }

    /// <summary>Seconds from the first to the last key.</summary>
    public float Length { get; }

    public IReadOnlyList<BoneTrack> Tracks { get; }

    /// <summary>Whether the clip is made to repeat (its last pose leads back into its first), as its file says; players decide what to do with it.</summary>
    public bool Loop { get; init; }

    /// <summary>
    /// Sets every bone below <paramref name="root"/> (the root included) that a track names to its values at
    /// <paramref name="time"/>; with <paramref name="loop"/> the time wraps at the clip's length. Bones the
    /// skeleton lacks are skipped; a track with an empty bone name moves <paramref name="root"/> itself, whatever its name.
    /// </summary>
    public void Sample(Transform root, float time, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (loop && Length > 0f)
            time %= Length;
        foreach (var track in Tracks)
        {
            var bone = track.Bone.Length == 0 ? root : FindBone(root, track.Bone);
            if (bone is not null)
                track.Apply(bone, time);
        }
    }

    /// <summary>The first of <paramref name="t"/> and its descendants, depth first, named <paramref name="name"/>.</summary>
    internal static Transform? FindBone(Transform t, string name)
    {
        if (t.Name == name)
            return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindBone(t.GetChild(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
