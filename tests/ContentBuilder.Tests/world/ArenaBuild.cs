/*
 * Builds the sample arena into a temporary folder and keeps what tests compare against: the build
 * result, the raw height map and navigation bytes, and a loaded height map. As a class fixture it
 * is created once for a test class and disposed after the class's last test, so the tests share it
 * and must leave it unchanged.
 */
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder.Tests.world;

/// <summary>The sample arena built once by the content builder into a folder of its own, with its data files.</summary>
public sealed class ArenaBuild : IDisposable
{
    public const string SceneBundle = "scene/arena";
    public const string DataBundle = "data/arena";

    private readonly string _root = Directory.CreateTempSubdirectory("tessel-arena-").FullName;

    public ArenaBuild()
    {
        var description = new BuildDescription
        {
            Bundles =
            {
                [SceneBundle] = new BundleDescription { Maps = { ["Scene/Arena"] = "arena" } },
                [DataBundle] = new BundleDescription { MapData = { ["Data/Scene/Arena"] = "arena" }, Compress = true },
            },
        };
        Result = Builder.Build(description, _root, _root);
        (HeightMapBytes, NavMeshBytes) = SampleMaps.Data("arena");
        HeightMap = new HeightMap();
        HeightMap.Load(HeightMapBytes);
    }

    public BuildResult Result { get; }

    /// <summary>
    /// Taken straight from SampleMaps, not read back from the data bundle, so that a test can
    /// compare the bundle's content with it.
    /// </summary>
    public byte[] HeightMapBytes { get; }

    public byte[] NavMeshBytes { get; }

    public HeightMap HeightMap { get; }

    public string BundleFile(string bundle) => Path.Combine(_root, Builder.StreamingFolderName, "Linux", "AssetBundles", bundle);

    /// <summary>
    /// Gives a new instance on each call, which the caller has to dispose. A failed load stops here
    /// instead of showing up later as missing paths.
    /// </summary>
    public Navigation LoadNavigation()
    {
        var nav = new Navigation();
        Assert.True(nav.RefreshData(NavMeshBytes));
        return nav;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
