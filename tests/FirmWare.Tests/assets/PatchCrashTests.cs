using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// Kills a real process at every durable step of a patch, and at moments in the middle of its downloads, then
/// starts it again: first without a server, where the installation must be exactly the old version or exactly the
/// new one, then with the server, where the patch must complete.
/// </summary>
[Collection("PatchCrash")]
public sealed class PatchCrashTests : IDisposable
{
    private const string NoServer = "http://127.0.0.1:9";
    private readonly PatchScenario _s = new(Path.Combine(Path.GetTempPath(), "tessel-crash-" + Guid.NewGuid().ToString("N")));
    private readonly UpdateServer _server;

    public PatchCrashTests()
    {
        _s.Settings();
        var v1 = new Dictionary<string, byte[]>();
        var v2 = new Dictionary<string, byte[]>();
        for (var i = 0; i < 6; i++)
        {
            v1[$"Data/f{i}.bin"] = PatchScenario.Bytes(20_000 + i, 10 + i);
            // One file stays as it was; the others change.
            v2[$"Data/f{i}.bin"] = i == 3 ? v1[$"Data/f{i}.bin"] : PatchScenario.Bytes(21_000 + i, 20 + i);
        }

        v1["Script/Framework.bytes"] = PatchScenario.Bytes(5000, 30);
        v2["Script/Framework.bytes"] = PatchScenario.Bytes(5100, 31);
        v2["Data/added.bin"] = PatchScenario.Bytes(9000, 32);
        _s.Install(v1);
        _s.Publish(1, v1, loadSequence: ["Script/Framework.bytes"]);
        _s.Publish(2, v2, loadSequence: ["Script/Framework.bytes"]);
        _server = new UpdateServer(new UpdateServerOptions { ContentRoot = _s.Server, SignKey = PatchScenario.Key, Lifetime = TimeSpan.FromMinutes(5) });
        // Slow enough that a kill by time lands inside the downloads.
        _server.Http.SetFault(_server.DownloadPathOf("2/*"), new Fault { TrickleBytes = 4096, TrickleInterval = TimeSpan.FromMilliseconds(10) });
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

    // Not the patcher's own delete: that reports a step to whichever in-process test listens at the time.
    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private void FreshInstall()
    {
        DeleteFolder(_s.Data);
        DeleteFolder(_s.Cache);
    }

    /// <summary>
    /// Kills the patch at every durable step and at moments inside its downloads. Then, as it was left, a start
    /// without a server must find one whole version; or, when <paramref name="loseCache"/>, the patch cache is
    /// emptied before the next start (someone cleared it), whose files must then be fetched again, never taken for
    /// done on the patching record's word. Either way a start with the server completes the patch.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_patch_killed_at_any_point_leaves_one_whole_version_and_the_next_start_completes_it(bool loseCache)
    {
        var calibration = ChildRun.Run(_s, _server.BaseUrl, killAtStep: int.MaxValue);
        Assert.True(calibration.ExitCode == 0, calibration.Output);
        Assert.Contains("done 2", calibration.Output, StringComparison.Ordinal);
        var steps = calibration.Steps;
        Assert.InRange(steps, 10, 40);

        var times = loseCache ? new[] { 60, 170, 330 } : new[] { 20, 60, 110, 170, 240, 330 };
        var points = Enumerable.Range(1, steps).Select(k => ((int?)k, (TimeSpan?)null))
            .Concat(times.Select(ms => ((int?)null, (TimeSpan?)TimeSpan.FromMilliseconds(ms))));
        foreach (var (step, time) in points)
        {
            var where = (step is { } k ? $"after step {k} of {steps}" : $"{time!.Value.TotalMilliseconds} ms into the downloads") + (loseCache ? ", cache lost" : string.Empty);
            FreshInstall();
            var killed = ChildRun.Run(_s, _server.BaseUrl, killAtStep: step, killAfterDownloadStart: time);
            Assert.True(killed.Killed || killed.ExitCode == 0, where + ":\n" + killed.Output);

            if (loseCache)
            {
                DeleteFolder(_s.PatchCacheFolder);
            }
            else
            {
                // Without a server nothing can be fetched: what is installed must be one whole version.
                var offline = ChildRun.Run(_s, NoServer);
                Assert.True(offline.ExitCode == 0, where + ", offline start:\n" + offline.Output);
                var installed = _s.Current()?.verCode ?? 1;
                Assert.True(installed is 1 or 2, where + $": installed version {installed}");
                Assert.Empty(_s.Mismatches(_s.Published[installed]).Select(m => where + ", offline: " + m));
            }

            var online = ChildRun.Run(_s, _server.BaseUrl);
            Assert.True(online.ExitCode == 0 && online.Output.Contains("done 2", StringComparison.Ordinal), where + ", online start:\n" + online.Output);
            var current = _s.Current()!;
            Assert.Equal(2u, current.verCode);
            Assert.Empty(_s.Mismatches(current).Select(m => where + ", online: " + m));
            Assert.False(File.Exists(Path.Combine(_s.PatchFolder, "version", "patching.bson")), where);
            Assert.False(File.Exists(Path.Combine(_s.PatchFolder, "version", "commit.bson")), where);
            Assert.False(Directory.Exists(_s.PatchCacheFolder), where);
        }
    }
}
