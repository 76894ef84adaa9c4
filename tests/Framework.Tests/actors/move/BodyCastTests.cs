using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tessel.R9.Framework.Tests.actors.move;

/// <summary>The stick's box casts with a body: a character one unit wide and deep, 1.8 high.</summary>
[Collection("Static")]
public sealed class BodyCastTests : IDisposable
{
    private readonly MoveWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>case, start (x, z), direction (x, z), frames, end (x, z).</summary>
    public static TheoryData<string, float, float, float, float, int, float, float> Cases() => new()
    {
        // Pushed straight at a crate's face there is nothing to slide along.
        { "straight into a crate", 10, 11.4f, 0, 1, 10, 10, 11.4f },
        // The crate ahead turns the push sideways, into the crate on the right: the body stays out of both.
        { "into a corner", 10, 11.4f, 0.6f, 0.8f, 10, 10, 11.4f },
        // Along the crate ahead with nothing on the left, the body slides west at full speed.
        { "sliding along a crate", 10, 11.4f, -0.6f, 0.8f, 4, 9, 11.4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_slides_along_obstacles_and_never_ends_inside_one(string name, float x, float z, float dx, float dz, int frames, float endX, float endZ)
    {
        var (a, move) = _w.Character(new Vector3(x, 0, z));
        Body(a);
        Assert.Equal(new Vector3(0.5f, 0.9f, 0.5f), move.HalfExtent);
        MoveWorld.Box("Ahead", new Vector3(10, 0.4f, 12.5f), new Vector3(4, 1, 1), LayerDefine.Obstacle);
        MoveWorld.Box("Right", new Vector3(11.1f, 0.4f, 11), new Vector3(1, 1, 2), LayerDefine.Obstacle);
        move.Move(new Vector3(dx, 0, dz));

        for (var i = 0; i < frames; i++)
        {
            _w.Step();
            var p = a.Position;
            // Body x within p.x ± 0.5, z within p.z ± 0.5 (the character faces the stick, so its box turns with it;
            // the axis-aligned half size is the bound that matters here).
            Assert.False(p.Z + 0.5f > 12.01f && p.X + 0.5f > 8f && p.X - 0.5f < 12f, $"{name}: inside the crate ahead at {p}");
        }

        Assert.Equal(endX, a.Position.X, 2);
        Assert.Equal(endZ, a.Position.Z, 2);
        Assert.False(float.IsNaN(a.Position.X));
    }

    // A body mesh one unit wide and deep and 1.8 high, standing on the feet.
    private static void Body(Appearence a)
    {
        var body = a.SkeletonObj!.Transform.Find("Body")!.SceneObject;
        var mesh = new Mesh("Body") { Vertices = [new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1.8f, 0.5f)] };
        body.GetComponent<MeshFilter>()!.SharedMesh = mesh;
    }
}
