using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// Kills a real process in the middle of a large patch file and starts it again: the file must continue from the
/// bytes already on disk with a range request where the server allows it, start again where it does not, and in
/// both cases end as the file its record describes.
/// </summary>
[Collection("PatchCrash")]
public sealed class PatchResumeCrashTests : IDisposable
{
    private const string Big = "Data/big.bin";
    private const int BigSize = 600_000;
    private readonly PatchScenario _s = new(Path.Combine(Path.GetTempPath(), "tessel-resume-" + Guid.NewGuid().ToString("N")));
    private readonly UpdateServer _server;

    public PatchResumeCrashTests()
    {
        _s.Settings();
        var v1 = new Dictionary<string, byte[]> { ["Data/small.bin"] = PatchScenario.Bytes(3000, 1) };
        var v2 = new Dictionary<string, byte[]>
        {
            ["Data/small.bin"] = PatchScenario.Bytes(3100, 2),
            [Big] = PatchScenario.Bytes(BigSize, 3),
        };
        _s.Install(v1);
        _s.Publish(1, v1);
        _s.Publish(2, v2);
        _server = new UpdateServer(new UpdateServerOptions { ContentRoot = _s.Server, SignKey = PatchScenario.Key, Lifetime = TimeSpan.FromMinutes(3) });
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_s.Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private long PartialLength()
    {
        var partial = new FileInfo(Path.Combine(_s.PatchCacheFolder, Big + HttpHelper.PartialEnding));
        return partial.Exists ? partial.Length : 0;
    }

    [Theory]
    [InlineData(true, 206)]
    [InlineData(false, 200)]
    public void A_file_cut_off_by_a_kill_continues_where_it_stopped_or_starts_again_without_ranges(bool ranges, int resumedStatus)
    {
        var bigPath = _server.DownloadPathOf("2/" + Big);
        // Slow enough that the kill lands inside the large file.
        _server.Http.SetFault(bigPath, new Fault { TrickleBytes = 8192, TrickleInterval = TimeSpan.FromMilliseconds(10), NoRange = !ranges });
        var killed = ChildRun.Run(_s, _server.BaseUrl, killWhen: () => PartialLength() >= BigSize / 3);
        Assert.True(killed.Killed, killed.Output);
        var kept = PartialLength();
        Assert.InRange(kept, BigSize / 3, BigSize - 1);

        _server.Http.ResetCounts();
        var again = ChildRun.Run(_s, _server.BaseUrl);
        Assert.True(again.ExitCode == 0 && again.Output.Contains("done 2", StringComparison.Ordinal), again.Output);

        var asked = _server.Http.RequestLog.Where(r => r.Path == bigPath).ToList();
        Assert.Equal([resumedStatus], asked.Select(r => r.Status));
        var current = _s.Current()!;
        Assert.Equal(2u, current.verCode);
        Assert.Empty(_s.Mismatches(current));
        Assert.False(Directory.Exists(_s.PatchCacheFolder));
    }
}
