/*
 * Checks when a follow plans anew, that it sheds the settings of an earlier path, and that the
 * followed character's own colliders do not block its sight. Each test sets up characters in a
 * MoveWorld, starts the follow and steps frames, while the listener collects end codes in _codes.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.actors.move;

[Collection("Static")]
public sealed class FollowTests : IDisposable
{
    private readonly MoveWorld _w = new();
    private readonly List<int> _codes = new();

    public void Dispose() => _w.Dispose();

    /// <summary>how far the object moves each frame, frames, whether the straight line was planned anew.</summary>
    public static TheoryData<float, int, bool> Moves() => new()
    {
        { 0, 5, false },
        { 0.4f, 5, false },
        { 0.5f, 5, true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_direct_follow_plans_its_line_again_only_once_the_object_moved_two_units(float perFrame, int frames, bool renewed)
    {
        // At speed 1 with 20 units to go, the follower cannot arrive within these few frames, so
        // the path always has a point left to peek at.
        var (_, move) = _w.Character(new Vector3(10, 0, 10), speed: 1);
        var target = new SceneObject("Target");
        var at = new Vector3(10, 0, 30);
        target.Transform.Position = at;
        move.FollowDirectly(target, 2, 1, null, _codes.Add);
        _w.Step();
        Assert.Equal(at, move.path!.Peek());

        for (var i = 0; i < frames; i++)
        {
            // Five frames of 0.4 make 2 units, which is not yet enough; five of 0.5 make 2.5. The
            // new line is planned in the last frame, so its end is the object's present place.
            target.Transform.Position += new Vector3(perFrame, 0, 0);
            _w.Step();
        }

        Assert.Equal(renewed, move.path!.Peek() != at);
        if (renewed)
            Assert.Equal(target.Transform.Position, move.path!.Peek());
    }

    [Fact]
    public void A_follow_does_not_inherit_the_early_stop_of_an_earlier_path()
    {
        var (a, move) = _w.Character(new Vector3(10, 0, 10));
        // Leaves a stop distance of 5 behind, with no listener, so that _codes hears the follow
        // alone.
        move.MovePath(MoveWorld.Queue(new Vector3(10, 0, 11)), null, null, 5);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10, 0, 18);

        move.Follow(target, 1.5f, 1, (ushort)NAV_FLAG_TYPE.DEFAULT, null, null, _codes.Add);
        _w.StepUntil(() => _codes.Count > 0, 200);
        Assert.True(_codes.Count > 0, $"at {a.Position} path {move.path?.Count} following {move.Following}");

        // Told of its arrival only within the stop distance, not five units short of its path's end.
        Assert.Equal(0, move.PathMoveStopDistance);
        Assert.Equal([0], _codes);
        Assert.True(MathExtensions.SqrXZDistance(a.Position, target.Transform.Position) < 1f, $"arrived at {a.Position}");
    }

    [Fact]
    public void The_followed_characters_own_colliders_do_not_hide_it()
    {
        var (a, move) = _w.Character(new Vector3(10, 0, 10));
        var (b, _) = _w.Character(new Vector3(10, 0, 16));
        MoveWorld.Box("Body", b.Position + new Vector3(0, 0.8f, 0), new Vector3(0.8f, 1.8f, 0.8f), LayerDefine.Appearence, true, b.SkeletonRoot!.Transform);

        move.Follow(b.SceneObject, 1.5f, 1, (ushort)NAV_FLAG_TYPE.DEFAULT, null, null, _codes.Add);
        _w.StepUntil(() => _codes.Count > 0, 200);

        // Told at the first step within the stop distance, not after walking into the other's body.
        Assert.Equal([0], _codes);
        // The stop distance of 1 before z = 16 is z = 15. At 0.25 units a frame, the first step
        // within it lands between 15 and 15.25.
        Assert.InRange(a.Position.Z, 15f, 15.3f);
    }
}
