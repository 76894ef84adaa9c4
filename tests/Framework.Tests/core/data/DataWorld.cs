using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>
/// A fresh headless engine world for the data services: the boot layer's static hooks and the loader reset, the
/// framework's converters registered, temporary package and resources folders, and a captured log. The test thread
/// is the main thread and steps the frames; every wait for a worker has a time-out.
/// </summary>
public sealed class DataWorld : IDisposable
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(10);

    private readonly LogCapture _capture = new();

    public DataWorld()
    {
        Host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "tessel-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Sources);
        Application.PackagePath = Path.Combine(Output, Builder.StreamingFolderName);
        Application.ResourcesPath = Path.Combine(Output, Builder.ResourcesFolderName);
        Application.PersistentDataPath = Path.Combine(Root, "data");
        LayerState.Reset();
        Entry.RegisterJsonConverter();
    }

    public HeadlessHost Host { get; }

    public string Root { get; }

    public string Sources => Path.Combine(Root, "src");

    public string Output => Path.Combine(Root, "out");

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();

    public string Source(string rel, string text) => Source(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public string Source(string rel, byte[] bytes)
    {
        var full = Path.Combine(Sources, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return rel;
    }

    /// <summary>Builds into the package and resources folders, then lets the asset layer index them afresh.</summary>
    public void Build(BuildDescription description)
    {
        Builder.Build(description, Sources, Output);
        LoadingSetting.ResetInstance();
        ABundlePath.Reset();
        LoaderMgr.Reset();
    }

    /// <summary>Steps 10 ms frames until the condition holds; fails after the time-out.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeOut;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            Host.Step(1, 0.01f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        TableParser.Reset();
        FilterExtensions.Reset();
        SystemSetting.ResetInstance();
        LoaderMgr.Reset();
        foreach (var b in Engine.Assets.AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(false);
        _capture.Dispose();
        if (Host.IsRunning)
            Host.Quit();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
