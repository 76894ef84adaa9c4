using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Imaging;
using Tessel.R9.FirmWare.Tests.foundation;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// A fresh engine world whose package, resources and persistent data folders are temporary folders, with the asset
/// layer's static state reset. <see cref="Build"/> turns a description and small sources into the package.
/// </summary>
public sealed class AssetsWorld : IDisposable
{
    private readonly EngineWorld _world = new();

    public AssetsWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "tessel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Sources);
        Directory.CreateDirectory(Output);
        Application.PackagePath = Package;
        Application.ResourcesPath = Path.Combine(Output, Builder.ResourcesFolderName);
        Application.PersistentDataPath = Path.Combine(Root, "data");
        // The asset layer reads the folders: it starts afresh once they are set.
        FirmWareState.ResetAssets();
    }

    public string Root { get; }

    public string Sources => Path.Combine(Root, "src");

    public string Output => Path.Combine(Root, "out");

    public string Package => Path.Combine(Output, Builder.StreamingFolderName);

    public string Patcher => ABundlePath.PatcherFolder!;

    public HeadlessHost Host => _world.Host;

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _world.Lines;

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Line).ToList();

    public string Source(string rel, string text) => Source(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public string Source(string rel, byte[] bytes)
    {
        var full = Path.Combine(Sources, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return rel;
    }

    /// <summary>Builds into the package and resources folders, then indexes the package afresh.</summary>
    public BuildResult Build(BuildDescription description)
    {
        var result = Builder.Build(description, Sources, Output);
        Reindex();
        return result;
    }

    /// <summary>Writes a patched copy of a file (a path relative to the patch folder).</summary>
    public string Patch(string rel, byte[] bytes)
    {
        var full = Path.Combine(Patcher, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string BundleFile(string bundlePath) => Path.Combine(Package, "Linux", "AssetBundles", bundlePath);

    public static byte[] Png(int width, int height) => PngEncoder.Encode(new DecodedImage(width, height, new byte[width * height * 4]));

    /// <summary>The asset layer forgets its folders, index and tables, as at the start of a process.</summary>
    public void Reindex()
    {
        ABundlePath.Reset();
        LoaderMgr.ABundleLoader.Reset();
    }

    public void Dispose()
    {
        LoaderMgr.ABundleLoader.Reset();
        foreach (var b in Engine.Assets.AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(false);
        _world.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
