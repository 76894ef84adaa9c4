using System.Numerics;
using BoneWeight = Engine.Rendering.BoneWeight;
using EngineMesh = Engine.Rendering.Mesh;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// Builds a character's one skinned mesh from its blocks: four vertices a face, so each face keeps its own normal (a
/// low-poly look), and each vertex moved by one bone, or by two where a block's end blends into its parent.
/// </summary>
public static class CharacterMesh
{
    public static EngineMesh Build(string name, IReadOnlyList<CharacterBlock> blocks, IReadOnlyList<Vector3> boneWorld)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        foreach (var block in blocks)
        {
            var origin = boneWorld[block.Bone];
            var bottom = Ring(origin + block.Bottom, block.BottomSize);
            var top = Ring(origin + block.Top, block.TopSize);
            var centre = origin + (block.Bottom + block.Top) * 0.5f;
            var plain = new BoneWeight(block.Bone, 1f);
            var blended = block.BlendBone < 0 ? plain : new BoneWeight(block.Bone, 1f - block.BlendWeight, block.BlendBone, block.BlendWeight);
            var (bottomWeight, topWeight) = block.BlendAtTop ? (plain, blended) : (blended, plain);

            // Corners 0-3 of a ring go round at -x-z, +x-z, +x+z, -x+z.
            Face([bottom[0], bottom[1], bottom[2], bottom[3]], [bottomWeight, bottomWeight, bottomWeight, bottomWeight]);
            Face([top[0], top[1], top[2], top[3]], [topWeight, topWeight, topWeight, topWeight]);
            for (var i = 0; i < 4; i++)
            {
                var j = (i + 1) % 4;
                Face([bottom[i], bottom[j], top[j], top[i]], [bottomWeight, bottomWeight, topWeight, topWeight]);
            }

            void Face(Vector3[] quad, BoneWeight[] w)
            {
                var normal = Vector3.Normalize(Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]));
                var faceCentre = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                // Front faces wind counter-clockwise seen from outside: turn the quad round when it faces inwards.
                if (Vector3.Dot(normal, faceCentre - centre) < 0f)
                {
                    (quad[1], quad[3]) = (quad[3], quad[1]);
                    (w[1], w[3]) = (w[3], w[1]);
                    normal = -normal;
                }
                var start = vertices.Count;
                vertices.AddRange(quad);
                for (var k = 0; k < 4; k++)
                    normals.Add(normal);
                weights.AddRange(w);
                triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }

        var mesh = new EngineMesh(name) { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.BoneWeights = weights.ToArray();
        return mesh;
    }

    private static Vector3[] Ring(Vector3 centre, Vector2 size)
    {
        var (x, z) = (size.X * 0.5f, size.Y * 0.5f);
        return [centre + new Vector3(-x, 0f, -z), centre + new Vector3(x, 0f, -z), centre + new Vector3(x, 0f, z), centre + new Vector3(-x, 0f, z)];
    }
}
