using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Collisions;

/// <summary>Small collider fixtures: a unit box, a sphere of radius 0.5, a capsule 2 high of radius 0.5 along y, a 2x2 quad.</summary>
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
            _ => throw new ArgumentException(kind),
        };
        c.IsTrigger = trigger;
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
