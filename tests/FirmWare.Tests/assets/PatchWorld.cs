using System.Diagnostics;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Tessel.DevServers;
using Tessel.R9.FirmWare.Tests.foundation;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// A fresh engine world over a <see cref="PatchScenario"/>'s folders, with the static state of the patcher, the
/// download layer and the asset layer reset, a loopback update server over the scenario's server folder, and
/// frames that follow the wall clock.
/// </summary>
internal sealed class PatchWorld : IDisposable
{
    private readonly EngineWorld _world = new();
    private UpdateServer? _server;

    public PatchWorld()
    {
        Scenario = new PatchScenario(Path.Combine(Path.GetTempPath(), "tessel-patch-" + Guid.NewGuid().ToString("N")));
        Application.PackagePath = Scenario.Package;
        Application.ResourcesPath = Scenario.Resources;
        Application.PersistentDataPath = Scenario.Data;
        Application.TemporaryCachePath = Scenario.Cache;
        ResetStatics();
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
    }

    public PatchScenario Scenario { get; }

    public HeadlessHost Host => _world.Host;

    public UpdateServer Server => _server ?? throw new InvalidOperationException("no server started");

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _world.Lines;

    public IReadOnlyList<string> Errors => _world.Errors;

    public List<string[]?> Handed { get; } = new();

    /// <summary>The asset layer and the patcher forget everything, as at the start of a process.</summary>
    public void ResetStatics() => FirmWareState.ResetAssets();

    /// <summary>The package index is built afresh, as at the start of a process that finds the installed files.</summary>
    public void Reindex() => ABundlePath.Reset();

    /// <summary>Starts the update server over the scenario's server folder and points the package's settings at it.</summary>
    public UpdateServer StartServer(Func<UpdateServerOptions, UpdateServerOptions>? adjust = null)
    {
        var options = new UpdateServerOptions { ContentRoot = Scenario.Server, SignKey = PatchScenario.Key, Lifetime = TimeSpan.FromSeconds(90) };
        _server?.Dispose();
        _server = new UpdateServer(adjust?.Invoke(options) ?? options);
        PointAt(_server.BaseUrl);
        return _server;
    }

    /// <summary>Points the package's update server at an address (a closed port for "no server").</summary>
    public void PointAt(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        var server = PackageSetting.Instance!.PhpServer;
        server.SetIP(uri.Scheme + "://" + uri.Host);
        server.SetPort(uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the start-up update with <paramref name="screen"/> until it hands on its code files or stops.</summary>
    public void Run(Patcher.IPatcherUI screen, double seconds = 20)
    {
        var handed = Handed.Count;
        Patcher.DoPatcher(Handed.Add, screen);
        FramesUntil(() => Handed.Count > handed || screen is RecordingScreen { Stopped: true }, seconds);
    }

    /// <summary>Steps frames whose time follows the wall clock until <paramref name="done"/> holds.</summary>
    public void FramesUntil(Func<bool> done, double seconds = 20) => Host.StepRealTimeUntil(done, TimeSpan.FromSeconds(seconds));

    public string PatchFile(string rel) => Path.Combine(Scenario.PatchFolder, rel);

    public void Dispose()
    {
        ResetStatics();
        _server?.Dispose();
        _world.Dispose();
        try
        {
            Directory.Delete(Scenario.Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
