using BenchmarkDotNet.Attributes;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// 100 files of 1 MiB from the loopback server into a folder: through the HTTP helper (routines, the stall watch,
/// the streamed writes, frames stepped as fast as they go in real time), also with each file's size and SHA-256
/// checked against its record entry as patches run them, against a plain HTTP client loop that reads each body and
/// writes the file. All fetch one file after the other, and all again five at a time. Each run writes into an
/// empty folder, as a patch writes into its emptied cache: the folder is cleared between runs, outside the time.
/// </summary>
[MemoryDiagnoser]
public class DownloadBench
{
    private const int Files = 100;
    private const int FileSize = 1024 * 1024;

    private DownloadRig _rig = null!;
    private string _target = null!;
    private PatchAssetInfo _entry = null!;

    [Params(1, 5)]
    public int AtOnce { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new DownloadRig("bench-dl");
        var bytes = new byte[FileSize];
        new Random(7).NextBytes(bytes);
        for (var i = 0; i < Files; i++)
            File.WriteAllBytes(Path.Combine(_rig.Content, $"f{i}.bin"), bytes);
        _entry = new PatchAssetInfo(1, FileSize, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        _target = Path.Combine(_rig.Root, "target");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationCleanup]
    public void ClearTargets()
    {
        if (Directory.Exists(_target))
            Directory.Delete(_target, recursive: true);
    }

    private string Url(int i) => _rig.Url($"f{i}.bin");

    private string Target(int i) => Path.Combine(_target, $"f{i}.bin");

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        var next = -1;
        async Task Worker()
        {
            for (var i = Interlocked.Increment(ref next); i < Files; i = Interlocked.Increment(ref next))
            {
                var body = await _rig.Client.GetByteArrayAsync(Url(i)).ConfigureAwait(false);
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
        _rig.FramesUntil(() => finished >= Files);
        if (failed > 0)
            throw new InvalidOperationException($"{failed} downloads failed");
    }
}
