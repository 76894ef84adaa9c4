using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.DevServers;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// The main thread's cost of one frame while downloads run: N downloads of the HTTP helper that keep receiving
/// (256 KiB files sent in 16 KiB pieces 5 ms apart, each started again as soon as it was written), against the same
/// frame with none (the row with 0). The frames include the stall watches, the ends of requests, the checks and
/// the hand-over of each finished file to its rename off the main thread.
/// </summary>
[MemoryDiagnoser]
public class DownloadFrameBench
{
    private const int FileSize = 256 * 1024;

    private string _root = null!;
    private LoopbackHttpServer _server = null!;
    private HeadlessHost _host = null!;
    private volatile bool _running;

    [Params(0, 5, 20)]
    public int Downloads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-frame").FullName;
        var body = new byte[FileSize];
        _server = new LoopbackHttpServer(_ => new DevResponse(200, body), lifetime: TimeSpan.FromHours(2));
        _server.SetFault("/*", new Fault { TrickleBytes = 16 * 1024, TrickleInterval = TimeSpan.FromMilliseconds(5) });
        _host = new HeadlessHost();
        Engine.Application.PersistentDataPath = Path.Combine(_root, "data");
        // Without a package there are no settings to read: the defaults, held once, as a package holds its own.
        SettingSource.Loader = null;
        ConnectionSetting.Instance!.OnlineAssetTimeout = float.MaxValue;
        HttpHelper.ResetWorker();
        _running = true;
        for (var i = 0; i < Downloads; i++)
            Keep(i);
        // Let every download get going before the frames are measured.
        for (var frame = 0; frame < 200; frame++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    private void Keep(int i)
    {
        HttpHelper.DownloadFile(_server.BaseUrl + $"/f{i}", Path.Combine(_root, $"f{i}"), code =>
        {
            if (_running)
                Keep(i);
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _running = false;
        _server.Dispose();
        _host.Quit();
        SettingSource.Loader = SettingSource.LoadingRule;
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
