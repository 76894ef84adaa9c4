using System.Diagnostics;
using Engine.Hosting;
using Tessel.DevServers;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// What the download benchmarks share: a temporary folder with a content folder served by the loopback update
/// server, a plain HTTP client for the baselines, and a headless host whose frames run as fast as they go, each as
/// long as it really took, as the desktop host runs them. Settings records are the defaults, held once, as an
/// installed package holds its own (without a package every read of a setting would look for it again).
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    public DownloadRig(string name)
    {
        Root = Directory.CreateTempSubdirectory(name).FullName;
        Content = Path.Combine(Root, "content", "1");
        Directory.CreateDirectory(Content);
        Server = new UpdateServer(new UpdateServerOptions
        {
            ContentRoot = Path.Combine(Root, "content"),
            SignKey = "bench-key",
            Lifetime = TimeSpan.FromHours(2),
        });
        Host = new HeadlessHost();
        SettingSource.Loader = null;
        Engine.Application.PersistentDataPath = Path.Combine(Root, "data");
        HttpHelper.ResetWorker();
    }

    public string Root { get; }

    /// <summary>The folder of version 1 on the server: a file put here is at <see cref="Url"/>.</summary>
    public string Content { get; }

    public UpdateServer Server { get; }

    public HttpClient Client { get; } = new();

    public HeadlessHost Host { get; }

    public string Url(string name) => Server.DownloadRoot + "/1/" + name;

    /// <summary>Runs frames until <paramref name="done"/> holds; <paramref name="eachFrame"/> after every frame.</summary>
    public void FramesUntil(Func<bool> done, Action? eachFrame = null)
    {
        var last = Stopwatch.GetTimestamp();
        while (!done())
        {
            var now = Stopwatch.GetTimestamp();
            Host.Step(1, (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            eachFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        Host.Quit();
        SettingSource.Loader = SettingSource.LoadingRule;
        Directory.Delete(Root, recursive: true);
    }
}
