using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Collisions;

/// <summary>
/// Small collider fixtures: a unit box, a sphere of radius 0.5, a capsule 2 high of radius 0.5 along y, a 2x2 quad, and
/// a convex mesh collider of a unit cube's corners (a solid, like the box).
/// </summary>
internal static class Shapes
{
    internal static Collider Make(string kind, string name, Vector3 position, bool trigger = false, float yawDegrees = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Collider c = kind switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "sphere" => obj.AddComponent<SphereCollider>(),
            "capsule" => obj.AddComponent<CapsuleCollider>(),
            "quad" => Quad(obj),
            "wall" => Wall(obj),
            "hull" => Hull(obj),
            _ => throw new ArgumentException(kind),
        };
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>The eight corners of a unit cube, with two faces' triangles only: a convex collider stands for the solid around them.</summary>
    private static MeshCollider Hull(SceneObject obj)
    {
        var h = 0.5f;
        var mesh = new Mesh("hull")
        {
            Vertices = [new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h)],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        };
        var c = obj.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        c.Convex = true;
        return c;
    }

    /// <summary>A 2x2 quad lying flat (normal +y) at the object's origin.</summary>
    private static MeshCollider Quad(SceneObject obj)
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var c = obj.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    /// <summary>A 2x2 quad standing up (normal z) at the object's origin.</summary>
    private static MeshCollider Wall(SceneObject obj)
    {
        var mesh = new Mesh("wall")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var c = obj.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }
}
