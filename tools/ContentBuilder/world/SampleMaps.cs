namespace Tessel.Tools.ContentBuilder;

/// <summary>The maps the builder makes itself, by name: "arena" (the sample four-against-four arena).</summary>
public static class SampleMaps
{
    public const string HeightMapSuffix = "_HeightMap";
    public const string NavMeshSuffix = "_Navmesh";

    public static readonly IReadOnlyList<string> Names = ["arena"];

    public static byte[] Scene(string name)
    {
        Check(name);
        return ArenaScene.SceneBytes();
    }

    /// <summary>The models the map's scene draws, by stored name.</summary>
    public static IReadOnlyDictionary<string, byte[]> Models(string name)
    {
        Check(name);
        return ArenaScene.Models();
    }

    /// <summary>The height map and the navigation mesh, both made from one geometry of the map.</summary>
    public static (byte[] HeightMap, byte[] NavMesh) Data(string name)
    {
        Check(name);
        var geometry = SampleArena.Geometry();
        return (SampleArena.HeightMapBytes(geometry), SampleArena.NavMeshBytes(geometry));
    }

    private static void Check(string name)
    {
        if (!Names.Contains(name))
            throw new BuildException($"unknown sample map '{name}'; known: {string.Join(", ", Names)}");
    }
}
