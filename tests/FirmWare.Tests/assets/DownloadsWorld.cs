using System.Diagnostics;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// An asset world with a loopback update server over a content folder of its own, the download layer's static
/// state reset, and frames that follow the wall clock (transfers run in real time).
/// </summary>
public sealed class DownloadsWorld : IDisposable
{
    public const string Key = "test-only-signing-key";

    private readonly AssetsWorld _assets = new();

    public DownloadsWorld()
    {
        Content = Path.Combine(_assets.Root, "server");
        Directory.CreateDirectory(Content);
        Server = new UpdateServer(new UpdateServerOptions { ContentRoot = Content, SignKey = Key, Lifetime = TimeSpan.FromSeconds(90) });
        VersionHelper.DropAssetVersionInfo();
        VersionHelper.DownRoot = Server.DownloadRoot;
        Setting.OnlineAssetTimeout = 0.5f;
    }

    public UpdateServer Server { get; }

    public LoopbackHttpServer Http => Server.Http;

    /// <summary>The folder the server serves as its download root.</summary>
    public string Content { get; }

    public string Patcher => _assets.Patcher;

    public HeadlessHost Host => _assets.Host;

    public ConnectionSetting Setting => ConnectionSetting.Instance!;

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _assets.Lines;

    public IReadOnlyList<string> Errors => _assets.Errors;

    public string Url(string relative) => Server.DownloadRoot + "/" + relative;

    /// <summary>The path the server counts for a file under its download root.</summary>
    public string ServedPath(string relative) => Server.DownloadPathOf(relative);

    /// <summary>Puts a file on the server under the download root.</summary>
    public string Serve(string relative, byte[] bytes)
    {
        var full = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return relative;
    }

    /// <summary>Writes the installed record ("version/current.bson" under the patch folder).</summary>
    public void Install(VersionInfo record)
    {
        var path = Path.Combine(Patcher, VersionHelper.CurrentRecordFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        record.Write(path);
        VersionHelper.DropAssetVersionInfo();
    }

    /// <summary>Steps frames whose time follows the wall clock until <paramref name="done"/> holds.</summary>
    public void FramesUntil(Func<bool> done, double seconds = 15) => Host.StepRealTimeUntil(done, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames in real time for a while.</summary>
    public void FramesFor(double seconds)
    {
        var end = Stopwatch.StartNew();
        FramesUntil(() => end.Elapsed.TotalSeconds >= seconds, seconds + 5);
    }

    public static byte[] Bytes(int count, int seed = 1)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    public void Dispose()
    {
        HttpHelper.ResetWorker();
        OnlineAssetMgr.Reset();
        VersionHelper.DropAssetVersionInfo();
        VersionHelper.DownRoot = null;
        Server.Dispose();
        _assets.Dispose();
    }
}
