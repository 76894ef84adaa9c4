using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.core.engine;

/// <summary>
/// A fresh headless world with the start scene's anchors (UI camera, UI root with canvas and scaler, event system),
/// a temporary resources folder, the loader and the helpers' static state reset, and a captured log.
/// </summary>
public sealed class EngineWorld : IDisposable
{
    private readonly LogCapture _capture = new();

    public EngineWorld()
    {
        Host = new HeadlessHost();
        Resources = Directory.CreateTempSubdirectory("tessel-fw-res-").FullName;
        Application.ResourcesPath = Resources;
        LayerState.Reset();

        new SceneObject("#UICamera", typeof(Camera));
        UiRoot = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        new SceneObject("#EventSystem", typeof(EventSystem));
    }

    public HeadlessHost Host { get; }

    public string Resources { get; }

    public SceneObject UiRoot { get; }

    public IReadOnlyList<string> Errors => Lines(LogSeverity.Error);

    public IReadOnlyList<string> Warnings => Lines(LogSeverity.Warning);

    public IReadOnlyList<string> Lines(LogSeverity severity) =>
        _capture.Lines.Where(l => l.Severity == severity).Select(l => l.Line).ToList();

    public void ClearLog() => _capture.Sink.Clear();

    /// <summary>Writes a file of the resources folder (paths with "/").</summary>
    public void Resource(string path, string text)
    {
        var full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Steps 10 ms frames until <paramref name="done"/> holds; fails after 200.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 200 && !done(); i++)
            Host.Step(1, 0.01f);
        Assert.True(done(), "the condition did not come true within 200 frames");
    }

    public void Dispose()
    {
        _capture.Dispose();
        Directory.Delete(Resources, recursive: true);
    }
}
