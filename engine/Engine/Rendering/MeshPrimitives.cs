/*
 * Builds box and plane meshes by computing vertex, normal, texture coordinate and index arrays and
 * handing them to a new Mesh. Box calls Face once per side, which appends to shared lists, while
 * Plane fills arrays of known size from a grid. Both assign Vertices before the rest, because Mesh
 * checks the other array lengths and the triangle indices against the current vertex count.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Simple meshes made in code: a box and a flat plane, with normals and texture coordinates, front faces counter-clockwise.</summary>
public static class MeshPrimitives
{
    /// <summary>A box of <paramref name="size"/> centred on the origin, four vertices per face so each face has its own normal.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var triangles = new List<int>(36);
        Face(Vector3.UnitX, Vector3.UnitY, h, vertices, normals, uv, triangles);
        Face(-Vector3.UnitX, Vector3.UnitY, h, vertices, normals, uv, triangles);
        // The Y faces take their up direction from Z: up must be perpendicular to the normal, or
        // the cross product in Face is zero and the face collapses.
        Face(Vector3.UnitY, -Vector3.UnitZ, h, vertices, normals, uv, triangles);
        Face(-Vector3.UnitY, Vector3.UnitZ, h, vertices, normals, uv, triangles);
        Face(Vector3.UnitZ, Vector3.UnitY, h, vertices, normals, uv, triangles);
        Face(-Vector3.UnitZ, Vector3.UnitY, h, vertices, normals, uv, triangles);
        var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1, string name = "Plane")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        // 200 cells give 201 * 201 = 40401 vertices, which stays below Mesh.MaxVertices.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cells, 200);
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * n + x;
                // The cast avoids integer division, which would give 0 for each x below cells.
                // With width 10 and 2 cells, x = 0, 1, 2 lands at -5, 0, 5.
                vertices[i] = new Vector3((x / (float)cells - 0.5f) * width, 0f, (z / (float)cells - 0.5f) * depth);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(x / (float)cells, z / (float)cells);
            }
        }

        var triangles = new int[cells * cells * 6];
        var t = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Corners of one cell: b is one step along X from a, c one row along Z. With 2
                // cells, n is 3 and the first cell is 0, 1, 3, 4.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Counter-clockwise seen from above (+Y).
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }

        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        return mesh;
    }

    private static void Face(Vector3 normal, Vector3 up, Vector3 half, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
    {
        // This operand order makes right x up equal the normal, so the corners below run
        // counter-clockwise seen from outside; swapping it would turn the face inwards.
        var right = Vector3.Cross(up, normal);
        var start = vertices.Count;
        var centre = normal * half;
        var r = right * half;
        var u = up * half;
        vertices.Add(centre - r - u);
        vertices.Add(centre + r - u);
        vertices.Add(centre + r + u);
        vertices.Add(centre - r + u);
        for (var i = 0; i < 4; i++)
            normals.Add(normal);
        uv.Add(new Vector2(0, 0));
        uv.Add(new Vector2(1, 0));
        uv.Add(new Vector2(1, 1));
        uv.Add(new Vector2(0, 1));
        // Offsetting by start points the indices at this face's own corners: the second face
        // starts at 4 and adds 4, 5, 6 and 4, 6, 7.
        triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
    }
}
