using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.DevServers;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// One 512 MiB file from the loopback server (which sends it from the disk) into a folder: through the HTTP helper
/// with the file's size and SHA-256 checked as patches run it, against a plain HTTP client that streams the body
/// into the file. The memory the download needs is the allocated column: it must not grow with the file. The
/// largest managed heap seen while the file arrives is printed after each run.
/// </summary>
[MemoryDiagnoser]
public class LargeDownloadBench
{
    private const long FileSize = 512L * 1024 * 1024;

    private string _root = null!;
    private string _target = null!;
    private UpdateServer _server = null!;
    private HttpClient _client = null!;
    private HeadlessHost _host = null!;
    private PatchAssetInfo _entry = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-large").FullName;
        var content = Path.Combine(_root, "content", "1");
        Directory.CreateDirectory(content);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        using (var file = File.Create(Path.Combine(content, "big.bin")))
        {
            var block = new byte[1024 * 1024];
            var random = new Random(11);
            for (long written = 0; written < FileSize; written += block.Length)
            {
                random.NextBytes(block);
                hash.AppendData(block);
                file.Write(block);
            }

            _entry = new PatchAssetInfo(1, (uint)FileSize, Convert.ToHexStringLower(hash.GetHashAndReset()));
        }

        _target = Path.Combine(_root, "target", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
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

    private string Url => _server.DownloadRoot + "/1/big.bin";

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClientStream()
    {
        using var response = await _client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await using var file = new FileStream(_target, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        await body.CopyToAsync(file).ConfigureAwait(false);
    }

    [Benchmark]
    public void HttpHelperChecked()
    {
        int? result = null;
        HttpHelper.DownloadFile(Url, _target, code => result = code, _entry, false);
        var peak = 0L;
        var last = Stopwatch.GetTimestamp();
        while (result is null)
        {
            var now = Stopwatch.GetTimestamp();
            _host.Step(1, (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            peak = Math.Max(peak, GC.GetTotalMemory(false));
            Thread.Sleep(1);
        }

        if (result != 0)
            throw new InvalidOperationException("the download failed with " + result);
        Console.WriteLine($"// largest managed heap while downloading: {peak / 1024} KiB");
    }
}
