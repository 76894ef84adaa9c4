/*
 * Builds the sample characters as .glb bytes, decodes them with Model.Decode and checks node tree,
 * skin, size, clips and movement. The bytes are shared by the tests, while Read decodes them again
 * for each caller. Tests of a pose instantiate the model, let Clip.Sample set the bones for a
 * given time, and then look at the bones through Pose or at the skinned vertices through
 * SkinnedBounds. The builder's Bones table supplies the expected skeleton; skin joints must follow
 * its order, so constants such as Hips and FootL also serve as bone indices in the vertex weights.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Tessel.Tools.ContentBuilder;
using static Tessel.Tools.ContentBuilder.CharacterSkeleton;

namespace Engine.Tests.Rendering;

/// <summary>The sample characters, written by the content builder, read back through the engine's model reader.</summary>
public sealed class CharacterModelTests : EngineTest
{
    /// <summary>
    /// Static, because the test runner makes a new instance of the class for each theory row and
    /// would otherwise build the files again each time.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Files = SampleCharacters.Names.ToDictionary(n => n, SampleCharacters.Build);

    private static readonly string[] HeroClips = ["Idle", "Run", "Attack01", "Attack02", "Hit", "Death"];
    /// <summary>
    /// There is no Attack02 here, so the tables below must leave that clip out for the monster.
    /// </summary>
    private static readonly string[] MonsterClips = ["Idle", "Run", "Attack01", "Hit", "Death"];

    private static Model Read(string character) => Model.Decode(SampleCharacters.Shape(character).Name + ".glb", Files[character]);

    public static TheoryData<string, string[]> Characters => new()
    {
        { "hero", HeroClips },
        { "hero2", HeroClips },
        { "monster", MonsterClips },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_reads_back_with_its_skeleton_named_nodes_and_clips(string character, string[] clips)
    {
        var model = Read(character);
        var nodes = model.Nodes;
        // Nodes hold their parent as an index, negative for a top node, in which case the pattern
        // fails and the result is null. Single also makes a missing or doubled node name fail the
        // test.
        string? ParentOf(string name) => nodes.Single(n => n.Name == name) is { Parent: >= 0 } n ? nodes[n.Parent].Name : null;

        // The table's parents are indices into the table and the model's are indices into its
        // nodes, so the two are compared by name.
        foreach (var (name, parent) in Bones)
            Assert.Equal(parent < 0 ? null : Bones[parent].Name, ParentOf(name));
        // The two top nodes become the instance's direct children; the named nodes hang where the character code looks.
        Assert.Null(ParentOf("Body"));
        Assert.Equal("Hand_R", ParentOf("#AttackAnchorPoint"));
        Assert.Equal("Body", ParentOf("#ForwardAnchorPoint"));
        Assert.Equal("Hips", ParentOf("#PhysicsRoot"));
        Assert.Equal("#PhysicsRoot", ParentOf("#MeshColliderPhysicsRoot"));
        Assert.Equal("#PhysicsRoot", ParentOf("#BoxColliderPhysicsRoot"));
        Assert.Equal(clips, model.Clips.Select(c => c.Name));

        var instance = model.Instantiate();
        Assert.NotNull(instance.Transform.Find("SkeletonRoot"));
        Assert.NotNull(instance.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>());
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_skin_names_every_bone_with_its_inverse_bind_pose_and_weighs_each_vertex_to_one_or_two_bones(string character, string[] clips)
    {
        _ = clips;
        var model = Read(character);
        var skin = Assert.Single(model.Skins);
        // The order counts: joint b has to be bone b, since the checks below use one index for
        // bones, bind poses and names.
        Assert.Equal(Bones.Select(b => b.Name), skin.Joints.Select(j => model.Nodes[j].Name));

        // An inverse bind pose undoes its bone's place at rest.
        var instance = model.Instantiate();
        var renderer = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var bones = renderer.Bones;
        for (var b = 0; b < bones.Length; b++)
        {
            // System.Numerics multiplies from left to right: first from mesh space into the bone's
            // space, then back out through the bone. At rest the two cancel; a bone 1 above the
            // origin has a bind pose that moves 1 down.
            var product = skin.BindPoses[b] * bones[b]!.LocalToWorldMatrix;
            Assert.True(Near(product, Matrix4x4.Identity), $"{Bones[b].Name}: bind pose times bone is {product}");
        }

        var mesh = renderer.SharedMesh!;
        Assert.Equal(skin.BindPoses, mesh.BindPoses);
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);
        foreach (var w in mesh.BoneWeights)
        {
            // A vertex has four weight slots. Those with zero weight have no influence, so they
            // are dropped before counting and their indices are not checked.
            var used = new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) }.Where(p => p.Item2 > 0f).ToList();
            Assert.InRange(used.Count, 1, 2);
            // Weights that add up to less or more than 1 would pull the vertex towards the origin
            // or push it away when skinned.
            Assert.Equal(1f, w.TotalWeight, 5);
            // No vertex hangs on the root, which carries no body of its own.
            Assert.All(used, p => Assert.InRange(p.Item1, Hips, Bones.Count - 1));
        }
    }

    /// <summary>
    /// The range allowed for the highest vertex; with the lowest one at about 0, this is the
    /// character's height.
    /// </summary>
    public static TheoryData<string, float, float> Heights => new()
    {
        { "hero", 1.7f, 1.9f },
        { "hero2", 1.75f, 1.95f },
        { "monster", 0.8f, 1.3f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void At_rest_a_character_stands_on_the_ground_at_its_height_and_on_its_own_spot(string character, float lowest, float highest)
    {
        var (min, max) = SkinnedBounds(Read(character).Instantiate());
        Assert.InRange(min.Y, -0.005f, 0.005f);
        Assert.InRange(max.Y, lowest, highest);
        Assert.InRange(max.X - min.X, 0.4f, 1.2f);
        // The middle of the extent has to be near X = 0: edges at -0.4 and 0.42 give 0.01 and
        // pass.
        Assert.InRange((max.X + min.X) / 2f, -0.02f, 0.02f);
        Assert.InRange(max.Z - min.Z, 0.2f, 0.7f);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void At_the_end_of_its_death_a_character_lies_on_the_ground(string character, string[] clips)
    {
        _ = clips;
        var model = Read(character);
        var instance = model.Instantiate();
        // Measured before the clip is sampled, because sampling moves the bones of this same
        // instance.
        var (_, standing) = SkinnedBounds(instance);
        var death = model.Clip("Death")!;
        // Death does not loop, so its full length is its final pose.
        death.Sample(instance.Transform, death.Length);

        var (min, max) = SkinnedBounds(instance);
        Assert.InRange(min.Y, -0.06f, 0.06f);
        // A character 1.8 high when standing must end up below 0.81.
        Assert.True(max.Y < standing.Y * 0.45f, $"lying {max.Y} high, standing {standing.Y}");
    }

    public static IEnumerable<object[]> ClipTable()
    {
        var clips = new (string Name, float Length, bool Loop)[] { ("Idle", 2f, true), ("Run", 0.8f, true), ("Attack01", 0.8f, false), ("Attack02", 0.9f, false), ("Hit", 0.4f, false), ("Death", 1.2f, false) };
        foreach (var (character, names) in new[] { ("hero", HeroClips), ("hero2", HeroClips), ("monster", MonsterClips) })
        {
            // Keeps only the clips the character has: six rows for each hero and five for the
            // monster, 17 in all.
            foreach (var clip in clips.Where(c => names.Contains(c.Name)))
                yield return [character, clip.Name, clip.Length, clip.Loop];
        }
    }

    [Theory]
    [MemberData(nameof(ClipTable))]
    public void A_clip_keeps_its_length_and_loop_flag_with_one_key_a_frame_on_bones_of_the_skeleton(string character, string name, float length, bool loop)
    {
        var clip = Read(character).Clip(name)!;
        Assert.Equal(length, clip.Length, 4);
        Assert.Equal(loop, clip.Loop);
        Assert.NotEmpty(clip.Tracks);
        // There is a key at both ends, hence the + 1. Rounding comes first because the float
        // product can land just under a whole number, and the cast alone would then lose a frame.
        // At 30 frames a second, 0.8 would give 24 + 1 = 25 keys.
        var frames = (int)MathF.Round(length * CharacterClips.FrameRate) + 1;
        foreach (var track in clip.Tracks)
        {
            Assert.Contains(track.Bone, Bones.Select(b => b.Name));
            // A track may carry only rotations or only positions, so an empty channel is passed
            // over and not counted as missing keys.
            foreach (var times in new[] { track.Rotations.Times, track.Positions.Times }.Where(t => t.Length > 0))
            {
                Assert.Equal(frames, times.Length);
                for (var i = 0; i < times.Length; i++)
                    Assert.Equal(i / (float)CharacterClips.FrameRate, times[i], 4);
            }

            // A looping clip ends in the pose it starts in, so playing it round shows no jump.
            if (loop)
            {
                if (track.Rotations.Values.Length > 0)
                    Approx.Equal(track.Rotations.Values[0], track.Rotations.Values[^1]);
                if (track.Positions.Values.Length > 0)
                    Approx.Equal(track.Positions.Values[0], track.Positions.Values[^1]);
            }
        }
    }

    public static IEnumerable<object[]> Movements()
    {
        // Moves lists bones that must differ between start and middle, Stays those that must not;
        // a bone in neither list is not checked. Poses are local to the parent, which is why
        // Hand_R stays in Run although Arm_R swings and carries it along.
        var table = new (string Clip, string[] Moves, string[] Stays)[]
        {
            ("Idle", ["Chest", "Head", "Arm_L", "Arm_R"], ["Leg_L", "Leg_R", "Hips"]),
            ("Run", ["Leg_L", "Leg_R", "Shin_L", "Shin_R", "Arm_L", "Arm_R", "Chest"], ["Head", "Hand_R", "Foot_L"]),
            ("Attack01", ["Arm_R", "Forearm_R", "Chest", "Spine"], ["Leg_L", "Arm_L", "Hips"]),
            ("Attack02", ["Arm_R", "Chest", "Arm_L"], ["Leg_L", "Leg_R", "Hips"]),
            ("Hit", ["Spine", "Head", "Arm_L", "Arm_R"], ["Leg_L", "Hips"]),
            ("Death", ["Hips", "Leg_L", "Shin_L", "Arm_L", "Arm_R"], ["Hand_R", "Foot_L"]),
        };
        foreach (var character in SampleCharacters.Names)
        {
            // Without this filter the monster would be asked for a clip it lacks, and the lookup
            // would return null.
            foreach (var row in table.Where(r => character != "monster" || r.Clip != "Attack02"))
                yield return [character, row.Clip, row.Moves, row.Stays];
        }
    }

    [Theory]
    [MemberData(nameof(Movements))]
    public void Halfway_through_a_clip_its_bones_have_moved_from_where_it_starts(string character, string name, string[] moves, string[] stays)
    {
        var model = Read(character);
        var instance = model.Instantiate();
        var clip = model.Clip(name)!;
        // The starting pose is taken from the clip and not from the rest pose, as a clip may begin
        // away from rest.
        clip.Sample(instance.Transform, 0f);
        var start = Pose(instance);
        // The middle is used because a looping clip ends in its starting pose, so comparing with
        // the end would show no movement.
        clip.Sample(instance.Transform, clip.Length / 2f);
        var half = Pose(instance);

        foreach (var bone in moves)
            Assert.True(Moved(start[bone], half[bone]), $"{name} leaves {bone} where it was");
        foreach (var bone in stays)
            Assert.False(Moved(start[bone], half[bone]), $"{name} moves {bone}");
    }

    [Fact]
    public void Running_carries_the_feet_forward_and_back_in_the_skin()
    {
        var model = Read("hero");
        var instance = model.Instantiate();
        var body = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var run = model.Clip("Run")!;
        var count = body.SharedMesh!.VertexCount;
        var weights = body.SharedMesh.BoneWeights;
        // Poses the instance, skins the body and averages Z over the vertices whose first weight
        // slot names the foot. Each call samples again, so the order of calls does not matter.
        // Average throws on an empty sequence, so a foot without such vertices fails the test.
        float FootZ(float time, int foot)
        {
            run.Sample(instance.Transform, time);
            var positions = new Vector3[count];
            body.Skin(positions, new Vector3[count]);
            return Enumerable.Range(0, count).Where(i => weights[i].BoneIndex0 == foot).Average(i => positions[i].Z);
        }

        // Forward is -Z: at the start the left foot is ahead and the right behind; half a stride later the other way round.
        Assert.True(FootZ(0f, FootL) < -0.2f && FootZ(0f, FootR) > 0.2f, $"left {FootZ(0f, FootL)}, right {FootZ(0f, FootR)}");
        Assert.True(FootZ(run.Length / 2f, FootL) > 0.2f && FootZ(run.Length / 2f, FootR) < -0.2f);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so 1e-4 lets turns of up to about
    /// 1.6 degrees count as standing still.
    /// </summary>
    private static bool Moved((Vector3 Position, Quaternion Rotation) a, (Vector3 Position, Quaternion Rotation) b) =>
        Vector3.Distance(a.Position, b.Position) > 0.005f || 1f - MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1e-4f;

    /// <summary>
    /// Position and rotation are value types, so a pose taken earlier stays as it was when the
    /// instance is sampled again.
    /// </summary>
    private static Dictionary<string, (Vector3, Quaternion)> Pose(SceneObject instance)
    {
        var pose = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (var (name, _) in Bones)
        {
            var t = Find(instance.Transform, name)!;
            pose[name] = (t.LocalPosition, t.LocalRotation);
        }
        return pose;
    }

    /// <summary>
    /// Searches depth first, starting with the transform itself, and returns the first match, or
    /// null when there is none.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.Name == name)
            return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }

    // The skinned body's extent in the instance's space.
    private static (Vector3 Min, Vector3 Max) SkinnedBounds(SceneObject instance)
    {
        var body = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var positions = new Vector3[body.SharedMesh!.VertexCount];
        // Skins the vertices instead of reading them from the mesh, so the extent follows the
        // current pose.
        body.Skin(positions, new Vector3[positions.Length]);
        // Starts with the bounds turned inside out, so that the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
            (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        return (min, max);
    }

    /// <summary>
    /// Compares all 16 elements with a fixed tolerance, to allow for rounding in the matrix
    /// product.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                    return false;
            }
        }
        return true;
    }
}
