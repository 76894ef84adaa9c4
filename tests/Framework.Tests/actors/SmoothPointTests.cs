/*
 * Checks how a smoothing point trails the bone it is tied to, by stepping the character world
 * frame by frame and measuring the distance left between them. The theory builds a bare bone and
 * point and drives them through the moves table. The fact takes the point that a loaded character
 * made for itself. Both tests share one world, and the fixture disposes it after each test.
 */
using System.Numerics;
using Engine;
using static Tessel.R9.Framework.Tests.actors.Fighters;

namespace Tessel.R9.Framework.Tests.actors;

[Collection("Static")]
public sealed class SmoothPointTests : IDisposable
{
    private readonly CharacterWorld _w = new();
    private readonly Fighters _f;

    public SmoothPointTests() => _f = new Fighters(_w);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// case, the bone's move (x, y), the horizontal threshold, then the point's gap to the bone after one frame, after
    /// 0.3 s and after 1.5 s, as fractions of the move (x for a sideways move, y otherwise), each within 0.05.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Moves() => new()
    {
        { "a drop of 4 is followed at once", 0f, -4f, 0f, 0f, 0f, 0f },
        { "a rise of 1 is eased over about 0.3 s", 0f, 1f, 0f, 0.97f, 0.41f, 0f },
        { "sideways with no threshold is followed at once", 2f, 0f, 0f, 0f, 0f, 0f },
        { "sideways within the threshold is eased", 0.5f, 0f, 1f, 0.98f, 0.02f, 0f },
        { "sideways past the threshold is followed at once", 2f, 0f, 1f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_point_follows_its_bone_with_damped_height_and_optionally_damped_ground_position(
        string name, float dx, float dy, float threshold, float afterFrame, float afterShortTime, float afterLongTime)
    {
        _ = name;
        var bone = new SceneObject("bone");
        bone.Transform.Position = new Vector3(0f, 2f, 0f);
        var pointObj = new SceneObject("point");
        var point = pointObj.AddComponent<SmoothPoint>();
        point.xzThreshold = threshold;
        point.SetParent(bone.Transform);
        // The 200 frames close the initial distance to the bone at height 2, so the gaps measured
        // below come from the move alone.
        _w.Step(200); // settles onto the bone first

        bone.Transform.Position += new Vector3(dx, dy, 0f);
        var gaps = new List<float>();
        for (var frame = 0; frame < 150; frame++)
        {
            _w.Step();
            var gap = bone.Transform.Position - pointObj.Transform.Position;
            // The gap is a fraction of the move: 1 means the point has not moved, 0 means it is on
            // the bone. A rise of 1 with the point 0.41 below the bone gives 0.41.
            gaps.Add(dx != 0f ? gap.X / dx : gap.Y / dy);
            // With a threshold of 0 the sideways position must match exactly in each frame, which
            // the 0.05 tolerance below would not prove.
            if (dx != 0f && threshold == 0f)
                Assert.Equal(bone.Transform.Position.X, pointObj.Transform.Position.X);
        }

        Assert.Equal(afterFrame, gaps[0], 0.05f);
        // Index 29 is the thirtieth 10 ms frame, hence 0.3 s.
        Assert.Equal(afterShortTime, gaps[29], 0.05f);
        Assert.Equal(afterLongTime, gaps[149], 0.05f);
        Assert.All(gaps, g => Assert.InRange(g, 0f, 1f)); // never overshoots
    }

    [Fact]
    public void A_character_that_reports_no_walking_speed_does_not_freeze_its_point_sideways()
    {
        var (a, _) = _f.Load(Fighter, Vector3.Zero);
        var point = Ctl(a).Smooth!;
        Assert.Equal(0f, a.MoveCtl!.Speed);
        point.xzThreshold = 1f;
        _w.Step(3);

        // The move of 0.5 stays under the threshold of 1, so the point has to ease there although
        // the character's speed is 0.
        a.Position = new Vector3(0.5f, 0f, 0f);
        _w.Step(100);

        Assert.Equal(0.5f, point.Transform.Position.X, 0.01f);
    }
}
