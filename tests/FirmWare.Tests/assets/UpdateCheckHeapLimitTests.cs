using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// A real start-up under a small heap limit against an update reply that announces gigabytes and sends a few
/// bytes: the check must fail, say so, and the start-up go on with the installed version instead of hanging.
/// </summary>
[Collection("Static")]
public sealed class UpdateCheckHeapLimitTests : IDisposable
{
    private readonly PatchScenario _s = new(Path.Combine(Path.GetTempPath(), "tessel-heap-" + Guid.NewGuid().ToString("N")));
    private readonly UpdateServer _server;

    public UpdateCheckHeapLimitTests()
    {
        _s.Settings();
        var v1 = new Dictionary<string, byte[]> { ["Data/a.bin"] = PatchScenario.Bytes(2000, 1) };
        _s.Install(v1);
        _s.Publish(1, v1);
        _server = new UpdateServer(new UpdateServerOptions { ContentRoot = _s.Server, SignKey = PatchScenario.Key, Lifetime = TimeSpan.FromMinutes(2) });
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

    [Fact]
    public void An_update_reply_announcing_gigabytes_under_a_heap_limit_fails_the_check_and_the_start_goes_on()
    {
        _server.Http.SetFault(UpdateCheck.PathPrefix + "*", new Fault { DeclaredLength = 1_900_000_000 });
        var run = ChildRun.Run(_s, _server.BaseUrl, environment: new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0xC000000" });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("update failed", run.Output, StringComparison.Ordinal);
        Assert.Contains("done 1", run.Output, StringComparison.Ordinal);
        Assert.Equal(3, _server.Http.RequestLog.Count(r => r.Path.StartsWith(UpdateCheck.PathPrefix, StringComparison.Ordinal)));
    }
}
