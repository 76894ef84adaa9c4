using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tessel.R9.FirmWare;

namespace Bench.assets;

/// <summary>
/// One 512 MiB file from the loopback server (which sends it from the disk) into a folder: through the HTTP helper
/// with the file's size and SHA-256 checked as patches run it, against a plain HTTP client that streams the body
/// into the file. The memory the download needs is the allocated column: it must not grow with the file. The
/// largest managed heap seen while the file arrives is printed after each run. The file of the last run is removed
/// between runs, outside the time.
/// </summary>
[MemoryDiagnoser]
public class LargeDownloadBench
{
    private const long FileSize = 512L * 1024 * 1024;

    private DownloadRig _rig = null!;
    private string _target = null!;
    private PatchAssetInfo _entry = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new DownloadRig("bench-large");
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        using (var file = File.Create(Path.Combine(_rig.Content, "big.bin")))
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

        _target = Path.Combine(_rig.Root, "target", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationCleanup]
    public void ClearTarget() => File.Delete(_target);

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClientStream()
    {
        using var response = await _rig.Client.GetAsync(_rig.Url("big.bin"), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await using var file = new FileStream(_target, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        await body.CopyToAsync(file).ConfigureAwait(false);
    }

    [Benchmark]
    public void HttpHelperChecked()
    {
        int? result = null;
        HttpHelper.DownloadFile(_rig.Url("big.bin"), _target, code => result = code, _entry, false);
        var peak = 0L;
        _rig.FramesUntil(() => result is not null, () =>
        {
            peak = Math.Max(peak, GC.GetTotalMemory(false));
            Thread.Sleep(1);
        });
        if (result != 0)
            throw new InvalidOperationException("the download failed with " + result);
        Console.WriteLine($"// largest managed heap while downloading: {peak / 1024} KiB");
    }
}
