/*
 * Turns stored bone keys into an AnimationClip. OnDecoded runs each bone's three channels through
 * Channel, which checks them and converts the float arrays to vectors or quaternions, and then
 * sets Clip. Bad keys throw before Clip is touched. The behaviour made by CreatePlayable holds
 * this asset rather than the clip, so it reads the current Clip and Loop on each frame.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Timeline;

/// <summary>
/// An animation clip on an <see cref="AnimationTrack"/>: <see cref="Clip"/> sampled at the clip's local time onto
/// the bound object's transform tree, wrapping at the clip's length with <see cref="Loop"/>. A stored one gives its
/// keys in <see cref="Bones"/> and gets its clip made from them.
/// </summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? Clip { get; set; }

    public bool Loop { get; set; }

    public List<BoneKeys> Bones { get; set; } = [];

    public override ClipCaps ClipCaps => ClipCaps.Looping;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        Playable.Create(graph, new AnimationBehaviour { Asset = this });

    /// <summary>
    /// Replaces any Clip set before; with no bones the result is a clip of length 0 without tracks.
    /// </summary>
    protected internal override void OnDecoded()
    {
        var tracks = new List<BoneTrack>();
        var length = 0f;
        foreach (var keys in Bones ?? [])
        {
            if (keys is null)
                throw new InvalidDataException("an animation clip has an empty bone entry");
            var bone = keys.Bone ?? string.Empty;
            var positions = Channel(keys.Positions, 3, bone, "Positions", v => new Vector3(v[0], v[1], v[2]));
            var rotations = Channel(keys.Rotations, 4, bone, "Rotations", v => Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])));
            var scales = Channel(keys.Scales, 3, bone, "Scales", v => new Vector3(v[0], v[1], v[2]));
            foreach (var times in new[] { positions.Times, rotations.Times, scales.Times })
            {
                // Channel has made sure the times rise, so the last is the largest. Position keys
                // ending at 1.5 and rotation keys ending at 2 give a length of 2.
                if (times.Length > 0)
                    length = Math.Max(length, times[^1]);
            }

            tracks.Add(new BoneTrack(bone) { Positions = positions, Rotations = rotations, Scales = scales });
        }

        Clip = new AnimationClip("timeline clip", length, tracks);
    }

    private static (float[] Times, T[] Values) Channel<T>(KeyChannel? channel, int width, string bone, string what, Func<float[], T> make)
    {
        if (channel is null)
            return ([], []);
        var times = channel.Times ?? [];
        var values = channel.Values ?? [];
        if (times.Length != values.Length)
            throw new InvalidDataException($"the {what} of bone \"{bone}\" have {times.Length} times but {values.Length} values");
        var result = new T[values.Length];
        for (var i = 0; i < times.Length; i++)
        {
            // Times must rise strictly: 0, 0.5, 1 passes, while 0, 0.5, 0.5 throws at the third
            // key.
            if (!float.IsFinite(times[i]) || times[i] < 0 || (i > 0 && times[i] <= times[i - 1]))
                throw new InvalidDataException($"the {what} times of bone \"{bone}\" must rise from 0 or more");
            // The width check has to precede make, which indexes the array without checking its
            // length.
            if (values[i] is not { } v || v.Length != width || !Array.TrueForAll(v, float.IsFinite))
                throw new InvalidDataException($"the {what} of bone \"{bone}\" need {width} finite numbers a key");
            result[i] = make(v);
        }

        return (times, result);
    }
}
