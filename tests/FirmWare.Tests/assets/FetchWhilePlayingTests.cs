using System.Diagnostics;
using Tessel.DevServers;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// Bundles that are missing locally, fetched at once from the loopback update server while a load waits for them.
/// Frames follow the wall clock here, since the transfers run in real time.
/// </summary>
[Collection("Static")]
public sealed class FetchWhilePlayingTests : IDisposable
{
    private const uint Version = 3;
    private const string Root = "Linux/AssetBundles/";

    private readonly LoaderWorld _l = new();
    private readonly UpdateServer _server;
    private readonly string _content;

    public FetchWhilePlayingTests()
    {
        _l.Built();
        _content = Path.Combine(_l.W.Root, "server");
        Directory.CreateDirectory(_content);
        _server = new UpdateServer(new UpdateServerOptions { ContentRoot = _content, SignKey = "test-only-signing-key", Lifetime = TimeSpan.FromSeconds(90) });
        HttpHelper.ResetWorker();
        VersionHelper.DropAssetVersionInfo();
        VersionHelper.DownRoot = _server.DownloadRoot;
        OnlineAssetMgr.Reset();
        ConnectionSetting.Instance!.OnlineAssetTimeout = 0.5f;

        // Two bundles leave the package and are published at the installed version instead.
        var record = new VersionInfo { verCode = Version, launcher = [], assets = new() };
        foreach (var bundle in new[] { "shared/base", "ui/panel", "ui/icons" })
        {
            var file = _l.W.BundleFile(bundle);
            var bytes = File.ReadAllBytes(file);
            File.Delete(file);
            var full = Path.Combine(_content, Version.ToString(System.Globalization.CultureInfo.InvariantCulture), Root + bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            record.assets[Root + bundle] = new PatchAssetInfo(Version, (uint)bytes.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        }

        var recordPath = Path.Combine(_l.W.Patcher, VersionHelper.CurrentRecordFile);
        Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
        record.Write(recordPath);
        VersionHelper.DropAssetVersionInfo();
        _l.W.Reindex();
    }

    public void Dispose()
    {
        HttpHelper.ResetWorker();
        OnlineAssetMgr.Reset();
        VersionHelper.DropAssetVersionInfo();
        VersionHelper.DownRoot = null;
        _server.Dispose();
        _l.Dispose();
    }

    private string Served(string bundle) => _server.DownloadPathOf($"{Version}/{Root}{bundle}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_and_its_dependency_missing_locally_are_fetched_and_the_load_goes_on(bool lowDefer)
    {
        var probe = new LoaderWorld.Probe("UI/Panel.txt");
        if (lowDefer)
            LoaderMgr.LoadAsyncLowDefer("UI/Panel.txt", AssetFrom.Bundle, LoaderMgr.Priority.UI, false, probe.Report);
        else
            LoaderMgr.LoadAsync("UI/Panel.txt", AssetFrom.Bundle, LoaderMgr.Priority.UI, false, probe.Report);
        FramesUntil(() => probe.Done);

        Assert.Equal(0, probe.Code);
        Assert.Equal("panel", probe.Text);
        Assert.Equal(1, _server.Http.Hits(Served("shared/base")));
        Assert.Equal(1, _server.Http.Hits(Served("ui/panel")));
        Assert.True(File.Exists(Path.Combine(_l.W.Patcher, Root + "ui/panel")));
        // The low-defer line names the dependency by its bundle path, the other by its file.
        var dependency = lowDefer ? "shared/base" : ABundlePath.GetAbsoluteUrl("shared/base", "Linux/AssetBundles");
        Assert.Contains("本地资源不存在,请求下载Bundle:ui/panel的依赖:" + dependency, _l.Errors);
        Assert.Contains("本地资源不存在,请求下载Bundle:ui/panel", _l.Errors);
        Assert.Equal(0, LoaderWorld.TableCount("ui/panel"));
        Assert.Equal(1, LoaderWorld.TableCount("shared/base"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_download_is_reported_and_then_fails_at_once_unless_the_bundle_was_resident(bool resident)
    {
        _server.Http.SetFault(Served("ui/icons"), new Fault { Status = 404 });
        var first = _l.Load("UI/Icon.txt", resident: resident);
        FramesUntil(() => first.Done);
        Assert.NotEqual(0, first.Code);
        Assert.Null(first.Asset);
        Assert.True(LoaderMgr.ABundleLoader.ABundleHolder.Peek("ui/icons")!.Failed);

        _server.Http.ClearFaults();
        var second = _l.Load("UI/Icon.txt", resident: resident);
        FramesUntil(() => second.Done);
        if (resident)
        {
            // A transient failure does not make a resident bundle unloadable for the rest of the run.
            Assert.Equal(0, second.Code);
            Assert.Equal("icon", second.Text);
        }
        else
        {
            Assert.Equal((int)LocalCode.FAILED, second.Code);
            Assert.True(second.Frame - first.Frame <= 2, "a failed entry in the table fails the load at once");
        }
    }

    // Frames kept inside the frame budget, so that a slow moment of the machine does not hold the scheduler back.
    private void FramesUntil(Func<bool> done, double seconds = 15) =>
        _l.W.Host.StepRealTimeUntil(done, TimeSpan.FromSeconds(seconds), maxDeltaTime: 0.01f);
}
