/*
 * Checks what Mesh accepts and what it derives from its data: triangle count, version and bounds.
 * It also tests the winding of the generated primitives and the world bounds of a renderer under a
 * moved, scaled and turned transform.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests : EngineTest
{
    [Fact]
    public void Indices_must_name_vertices_and_come_in_threes()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow the indices 0 to 2, so 3 is the first one past the end; the next
        // lines try an incomplete triangle and a negative index.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, -1, 2]);
        Assert.Throws<ArgumentException>(() => mesh.Normals = [Vector3.UnitZ]);
        Assert.Throws<ArgumentException>(() => mesh.Vertices = new Vector3[Mesh.MaxVertices + 1]);
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(1, mesh.TriangleCount);
    }

    [Fact]
    public void Changes_raise_the_version_and_bounds_follow_the_vertices()
    {
        var mesh = new Mesh { Vertices = [new(-1, 0, 2), new(3, 4, -2)] };
        var version = mesh.Version;
        // Only one Y changes, from 4 to 5, so the upper bound of 5 below proves that the bounds
        // were worked out anew.
        mesh.Vertices = [new(-1, 0, 2), new(3, 5, -2)];
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(-1, 0, -2), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 5, 2), mesh.Bounds.Max);
    }

    [Fact]
    public void Primitive_faces_wind_counter_clockwise_around_their_outward_normals()
    {
        foreach (var mesh in new[] { MeshPrimitives.Box(new Vector3(1, 2, 3)), MeshPrimitives.Plane(4, 4, 3) })
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges points to the side from which the corners run
                // counter-clockwise; a positive dot product with the stored normal means that this
                // is the outer side.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0f, $"{mesh.Name} triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var box = RenderScene.Box("b");
        box.Transform.Position = new Vector3(10, 0, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var bounds = box.Bounds;
        Approx.Equal(new Vector3(10, 0, 0), bounds.Center);
        // Scaling makes the box 2 x 1 x 1, and the quarter turn about Y then swaps X and Z, giving
        // 1 x 1 x 2.
        Approx.Equal(new Vector3(1, 1, 2), bounds.Size);
    }
}
