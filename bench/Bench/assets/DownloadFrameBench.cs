using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.DevServers;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// The main thread's cost of one frame while downloads are in flight: N downloads of the HTTP helper that have
/// begun to arrive (each watched for stalls every frame) against the same frame with none.
/// </summary>
[MemoryDiagnoser]
public class DownloadFrameBench
{
    private string _root = null!;
    private LoopbackHttpServer _server = null!;
    private HeadlessHost _host = null!;

    [Params(0, 5, 20)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-frame").FullName;
        var body = new byte[1024 * 1024];
        _server = new LoopbackHttpServer(_ => new Tessel.DevServers.DevResponse(200, body), lifetime: TimeSpan.FromHours(2));
        // The downloads receive their first bytes and then wait for the rest, so they stay in flight for the whole run.
        _server.SetFault("/*", new Fault { StallAfterBytes = 64 * 1024 });
        _host = new HeadlessHost();
        Engine.Application.PersistentDataPath = Path.Combine(_root, "data");
        ConnectionSetting.Instance!.OnlineAssetTimeout = float.MaxValue;
        HttpHelper.ResetWorker();
        var counters = new List<Func<int>>();
        for (var i = 0; i < InFlight; i++)
            counters.Add(HttpHelper.DownloadFile(_server.BaseUrl + $"/f{i}", Path.Combine(_root, $"f{i}"), _ => { }));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (counters.Any(c => c() < 64 * 1024) && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _host.Quit();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
