using System.Numerics;
using Engine;
using Engine.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample models, made in code so nothing is downloaded: "ground", "wall", "crate" and the characters of
/// <see cref="SampleCharacters"/> ("hero", "hero2", "monster": skeletons, skinned bodies and clips), and the attachment
/// "weapon" (<see cref="SampleWeapon"/>). Each is written as binary glTF.
/// </summary>
public static class SampleModels
{
    public static readonly IReadOnlyList<string> Names = ["ground", "wall", "crate", .. SampleCharacters.Names, SampleWeapon.Name];

    public static byte[] Build(string name) => name switch
    {
        "ground" => Single("Ground", MeshPrimitives.Plane(24f, 24f, 4, "Ground"), new Color(0.35f, 0.55f, 0.3f, 1f)),
        "wall" => Single("Wall", MeshPrimitives.Box(new Vector3(4f, 2f, 0.4f), "Wall"), new Color(0.6f, 0.6f, 0.62f, 1f)),
        "crate" => Single("Crate", MeshPrimitives.Box(Vector3.One, "Crate"), new Color(0.72f, 0.5f, 0.28f, 1f)),
        _ when SampleCharacters.Names.Contains(name) => SampleCharacters.Build(name),
        SampleWeapon.Name => SampleWeapon.Build(),
        _ => throw new BuildException($"unknown sample model '{name}'; known: {string.Join(", ", Names)}"),
    };

    private static byte[] Single(string name, EngineMesh mesh, Color color)
    {
        var writer = new GltfWriter();
        writer.Mesh(writer.Node(name), mesh, color);
        return writer.ToBytes();
    }
}
