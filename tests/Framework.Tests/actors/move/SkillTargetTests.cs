/*
 * Checks how RushMoveParams.GetSkillTargetPos turns a mode and two offsets into the end point of a
 * skill move. Pair sets up two characters whose facings differ, so that the modes can be told
 * apart by the point they give.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.actors.move;

[Collection("Static")]
public sealed class SkillTargetTests : IDisposable
{
    private readonly MoveWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>mode, along (thousandths), side (thousandths), expected point (x, z).</summary>
    public static TheoryData<int, int, int, float, float> Points() => new()
    {
        // The caster stands at (10, 10) facing north, the target at (14, 10) facing east.
        { 0, 2000, 1000, 11, 12 },
        { 1, 2000, 1000, 16, 9 },
        { 2, 2000, 1000, 12, 9 },
        { 3, 2000, 1000, 16, 9 },
        { 4, 2000, 1000, 0, 0 },
        { -1, 2000, 1000, 0, 0 },
    };

    /// <summary>
    /// Along 2 and side 1, to the right: mode 0 goes from the caster along its facing, 1 from the
    /// target along its facing, 2 from the caster towards the target, 3 from the target along that
    /// same line. Modes 1 and 3 agree only because the target faces away from the caster. Other
    /// modes give the zero vector.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void The_end_point_follows_the_mode(int mode, int along, int side, float x, float z)
    {
        var (caster, target) = Pair();

        var p = RushMoveParams.GetSkillTargetPos(caster, target, [mode, along, side]);

        Assert.Equal(new Vector3(x, 0, z), p);
    }

    [Fact]
    public void An_obstacle_on_the_way_pulls_the_point_back_to_nine_tenths_of_the_way_to_it()
    {
        var (caster, target) = Pair();
        MoveWorld.Box("Crate", new Vector3(13, 0.4f, 10), Vector3.One, LayerDefine.Obstacle);

        var p = RushMoveParams.GetSkillTargetPos(caster, target, [2, 5000, 0]);

        // The crate's near face is at 13 - 0.5 = 12.5, which is 2.5 from the caster; 0.9 · 2.5 =
        // 2.25 gives 12.25 instead of the requested 15.
        Assert.Equal(12.25f, p.X, 3);
        Assert.Equal(10, p.Z, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => RushMoveParams.GetSkillTargetPos(caster, target, [2, 5000]));
    }

    private (Appearence Caster, Appearence Target) Pair()
    {
        var (caster, _) = _w.Character(new Vector3(10, 0, 10));
        var (target, _) = _w.Character(new Vector3(14, 0, 10));
        target.Forward = Vector3.UnitX;
        return (caster, target);
    }
}
