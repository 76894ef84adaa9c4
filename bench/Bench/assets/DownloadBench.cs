using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.DevServers;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// 100 files of 1 MiB from the loopback server into a folder: through the HTTP helper (routines, the stall watch,
/// the streamed writes, frames stepped as fast as they go in real time), also with each file's size and SHA-256
/// checked against its record entry as patches run them, against a plain HTTP client loop that reads each body and
/// writes the file. All fetch one file after the other, and all again five at a time.
/// </summary>
[MemoryDiagnoser]
public class DownloadBench
{
    private const int Files = 100;
    private const int FileSize = 1024 * 1024;

    private string _root = null!;
    private string _target = null!;
    private UpdateServer _server = null!;
    private HttpClient _client = null!;
    private HeadlessHost _host = null!;
    private PatchAssetInfo _entry = null!;

    [Params(1, 5)]
    public int AtOnce { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-dl").FullName;
        var content = Path.Combine(_root, "content", "1");
        Directory.CreateDirectory(content);
        var bytes = new byte[FileSize];
        new Random(7).NextBytes(bytes);
        for (var i = 0; i < Files; i++)
            File.WriteAllBytes(Path.Combine(content, $"f{i}.bin"), bytes);
        _entry = new PatchAssetInfo(1, FileSize, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        _target = Path.Combine(_root, "target");
        _server = new UpdateServer(new UpdateServerOptions
        {
            ContentRoot = Path.Combine(_root, "content"),
            SignKey = "bench-key",
            Lifetime = TimeSpan.FromHours(2),
        });
        _client = new HttpClient();
        _host = new HeadlessHost();
        Engine.Application.PersistentDataPath = Path.Combine(_root, "data");
        HttpHelper.ResetWorker();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        _host.Quit();
        Directory.Delete(_root, recursive: true);
    }

    private string Url(int i) => _server.DownloadRoot + $"/1/f{i}.bin";

    private string Target(int i) => Path.Combine(_target, $"f{i}.bin");

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        var next = -1;
        async Task Worker()
        {
            for (var i = Interlocked.Increment(ref next); i < Files; i = Interlocked.Increment(ref next))
            {
                var body = await _client.GetByteArrayAsync(Url(i)).ConfigureAwait(false);
                Directory.CreateDirectory(_target);
                await File.WriteAllBytesAsync(Target(i), body).ConfigureAwait(false);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, AtOnce).Select(_ => Task.Run(Worker))).ConfigureAwait(false);
    }

    [Benchmark]
    public void HttpHelperDownloads() => Helper(null);

    [Benchmark]
    public void HttpHelperCheckedDownloads() => Helper(_entry);

    private void Helper(PatchAssetInfo? entry)
    {
        var started = 0;
        var finished = 0;
        var failed = 0;
        void StartNext()
        {
            var i = started++;
            HttpHelper.DownloadFile(Url(i), Target(i), code =>
            {
                finished++;
                if (code != 0)
                    failed++;
                if (started < Files)
                    StartNext();
            }, entry, false);
        }

        for (var i = 0; i < AtOnce; i++)
            StartNext();
        // Frames as fast as they go, each as long as it really took, as the desktop host runs them.
        var last = Stopwatch.GetTimestamp();
        while (finished < Files)
        {
            var now = Stopwatch.GetTimestamp();
            _host.Step(1, (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }
        if (failed > 0)
            throw new InvalidOperationException($"{failed} downloads failed");
    }
}
