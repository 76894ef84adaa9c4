/*
 * Drives a FreeCamera without a window: Start builds a host and a camera at a given place, then a
 * test holds one key down, steps the host and reads the camera's position. One test compares the
 * same key at two heights, the other holds a vertical key until the height limit stops the camera.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Tessel.R9.Client.Tests;

/// <summary>The arena's free camera on the headless host: which key moves it where, and how far it may go.</summary>
// The engine's world is process-wide; the window tests build one too.
[Collection(WindowCollection.Name)]
public sealed class FreeCameraTests
{
    public static TheoryData<Key, Vector3> Moves => new()
    {
        { Key.W, Vector3.UnitZ },
        { Key.ArrowUp, Vector3.UnitZ },
        { Key.S, -Vector3.UnitZ },
        { Key.ArrowDown, -Vector3.UnitZ },
        { Key.D, Vector3.UnitX },
        { Key.ArrowRight, Vector3.UnitX },
        { Key.A, -Vector3.UnitX },
        { Key.ArrowLeft, -Vector3.UnitX },
        { Key.E, Vector3.UnitY },
        { Key.Q, -Vector3.UnitY },
    };

    private static (HeadlessHost Host, Transform Camera) Start(Vector3 at)
    {
        var host = new HeadlessHost();
        var camera = new SceneObject("#Camera", typeof(FreeCamera)).Transform;
        camera.Position = at;
        return (host, camera);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_held_key_moves_the_camera_one_way_faster_the_higher_it_is(Key key, Vector3 direction)
    {
        var (host, camera) = Start(new Vector3(100, 100, 100));
        host.Input.SetKey(key, true);
        host.Step(30);
        // The second run starts at a fifth of the height, after the first has done all its steps,
        // because the two hosts share one world.
        var low = Start(new Vector3(100, 20, 100));
        low.Host.Input.SetKey(key, true);
        low.Host.Step(30);
        var far = camera.Position - new Vector3(100, 100, 100);
        var near = low.Camera.Position - new Vector3(100, 20, 100);
        // A dot product above 0.999 allows about 2.5 degrees of drift. A camera that did not move
        // normalises to NaN, which fails the comparison too.
        Assert.True(Vector3.Dot(Vector3.Normalize(far), direction) > 0.999f, $"{key} moved the camera by {far}");
        Assert.True(far.Length() > 3 * near.Length() && near.Length() > 0, $"{key}: {far.Length()} high up, {near.Length()} low down");
    }

    [Theory]
    [InlineData(Key.Q, FreeCamera.MinHeight)]
    [InlineData(Key.E, FreeCamera.MaxHeight)]
    public void The_camera_stays_between_its_lowest_and_highest_height(Key key, float limit)
    {
        var (host, camera) = Start(new Vector3(0, 50, 0));
        host.Input.SetKey(key, true);
        // The steps must suffice to reach the limit from height 50, as stopping short fails just
        // like overshooting.
        host.Step(600);
        Assert.Equal(limit, camera.Position.Y, 3);
    }
}
