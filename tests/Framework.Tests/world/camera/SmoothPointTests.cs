/*
 * Checks how a SmoothPoint under a moved node follows its height: steps of 0.5 and -2 are eased
 * over frames, jumps of 3.5 and -6 are taken at once.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.world.camera;

[Collection("Static")]
public sealed class SmoothPointTests : IDisposable
{
    private readonly CameraWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>height step of the followed node, whether the point is there in the next frame.</summary>
    public static TheoryData<float, bool> Steps => new()
    {
        { 0.5f, false },
        { -2f, false },
        { 3.5f, true },
        { -6f, true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Small_height_steps_are_eased_without_overshoot_and_big_jumps_followed_at_once(float step, bool atOnce)
    {
        var bone = new SceneObject("chest");
        bone.Transform.Position = new Vector3(1, 2, 3);
        var point = new SceneObject("smooth");
        point.Transform.SetParent(bone.Transform, false);
        point.AddComponent<SmoothPoint>();
        // Lets the point settle at the start height, so the move below is a step and not its first
        // placement.
        _w.Step(3);

        bone.Transform.Position = new Vector3(4, 2 + step, 3);
        _w.Step();
        var y = point.Transform.Position.Y;
        Assert.Equal(4f, point.Transform.Position.X, 1e-4f); // the horizontal position is not smoothed by default
        if (atOnce)
        {
            Assert.Equal(2 + step, y, 1e-4f);
            return;
        }

        // Less than half the step may be covered in one frame: for -2 the point must still be
        // above 1.
        Assert.True(MathF.Abs(y - 2f) < MathF.Abs(step) * 0.5f, $"after one frame the point is at {y}");
        var previous = y;
        for (var i = 0; i < 150; i++)
        {
            _w.Step();
            var now = point.Transform.Position.Y;
            // Each frame must move towards the target or stand still, and never pass it; 1e-5
            // allows for rounding.
            Assert.True(step > 0 ? now >= previous - 1e-5f && now <= 2 + step + 1e-5f : now <= previous + 1e-5f && now >= 2 + step - 1e-5f);
            previous = now;
        }

        Assert.Equal(2 + step, previous, 0.01f);
    }
}
