using System.Numerics;
using Engine;
using Engine.Imaging;
using Tessel.R9.Framework;
using static Tessel.Tools.ContentBuilder.CharacterSkeleton;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// Bakes a sample character's clips for instanced drawing: the bone texture (see <see cref="BoneTextureWriter"/>)
/// and the baked file that plays it. Every clip takes its frames from its start to its end, both baked, one after
/// the other; motions and states are keyed by the name hash of the clip's name, bones by the name hash of their
/// path from "SkeletonRoot" ("SkeletonRoot/Hips/Spine"), in the skin's bone order. Any state changes to any
/// other with a short fade; the attacks and the hit return to "Idle" once played, and fire an event halfway.
/// </summary>
public static class CharacterBaker
{
    public const string FileEnding = ".bytes";
    public const string TextureSuffix = "_bones.png";
    public const int FramesPerRow = 4;
    public const float Fade = 0.15f;

    /// <summary>The bone key of each bone, in skin order.</summary>
    public static int[] BoneKeys()
    {
        var keys = new int[Bones.Count];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = BakedKinetData.StringHash(BonePath(i));
        return keys;
    }

    public static string BonePath(int bone) => Bones[bone].Parent < 0 ? Bones[bone].Name : BonePath(Bones[bone].Parent) + "/" + Bones[bone].Name;

    /// <summary>The baked file and bone texture of sample character <paramref name="name"/>, the texture stored at <paramref name="texturePath"/>.</summary>
    public static (byte[] File, DecodedImage Texture) Bake(string name, string texturePath)
    {
        var shape = SampleCharacters.Shape(name);
        var clips = CharacterClips.For(shape, twoAttacks: shape != SampleCharacters.Monster01);
        var rest = LocalPositions(shape);
        var restWorld = WorldPositions(shape);
        var frames = new List<(Quaternion, Vector3)[]>();
        var meta = new BakedKinetData.Meta { fps = CharacterClips.FrameRate, bone2Index = new(), vp2Index = new() };
        var keys = BoneKeys();
        for (var b = 0; b < keys.Length; b++)
            meta.bone2Index[keys[b]] = b;
        var machine = new BakedKinetData.StateMachine { defaultState = BakedKinetData.StringHash(CharacterClips.Idle) };
        var any = new Dictionary<int, BakedKinetData.StateMachine.TransitionInfo>();
        machine.stateTransitions[BakedKinetData.StateMachine.anyStateHash] = any;
        foreach (var clip in clips)
        {
            var key = BakedKinetData.StringHash(clip.Name);
            var first = frames.Count;
            foreach (var t in CharacterClips.FrameTimes(clip.Length))
                frames.Add(Pose(clip, t, rest, restWorld));
            var end = frames.Count - 1;
            meta.anim2Frame[key] = (first, end, clip.Loop);
            machine.motionMapping[key] = key;
            any[key] = new() { duration = Fade };
            if (!clip.Loop && clip.Name != CharacterClips.Death)
            {
                machine.stateTransitions[key] = new() { [machine.defaultState] = new() { duration = Fade, exitProp = 1f, exitPropValid = true } };
                meta.animEvents[key] = [new AnimationEvent { IntParameter = 1, Time = (first + end) / 2 }];
            }
        }

        var file = BakedKinetData.Write(new BakedKinetData.HeaderIOHelper { meta = meta, machine = machine, vpDatas = null, animSetPath = texturePath });
        return (file, BoneTextureWriter.Write(frames, FramesPerRow));
    }

    /// <summary>The skinning transform of every bone at time <paramref name="t"/> of a clip, in model space.</summary>
    public static (Quaternion, Vector3)[] Pose(CharacterClip clip, float t, Vector3[] rest, Vector3[] restWorld)
    {
        var n = Bones.Count;
        var rotation = new Quaternion[n];
        var position = new Vector3[n];
        var skin = new (Quaternion, Vector3)[n];
        for (var b = 0; b < n; b++)
        {
            var local = Quaternion.Identity;
            var place = rest[b];
            foreach (var (bone, degrees) in clip.Turns)
            {
                if (bone == b)
                    local = CharacterClips.Turn(degrees(t));
            }

            foreach (var (bone, at) in clip.Places)
            {
                if (bone == b)
                    place = at(t);
            }

            var parent = Bones[b].Parent;
            rotation[b] = parent < 0 ? local : Quaternion.Normalize(rotation[parent] * local);
            position[b] = parent < 0 ? place : position[parent] + Vector3.Transform(place, rotation[parent]);
            // Bones are not turned at rest, so the inverse bind pose only moves back by the rest place.
            skin[b] = (rotation[b], position[b] - Vector3.Transform(restWorld[b], rotation[b]));
        }

        return skin;
    }
}
