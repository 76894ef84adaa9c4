using Engine.Networking;
using Tessel.DevServers;

namespace Engine.Tests.Networking;

/// <summary>An engine test with a loopback server answering through <c>answer</c> and a temporary folder of its own.</summary>
public abstract class LoopbackTest : EngineTest, IDisposable
{
    protected LoopbackTest(Func<DevRequest, DevResponse> answer, string folderName)
    {
        Server = new LoopbackHttpServer(answer, lifetime: TimeSpan.FromSeconds(60));
        Folder = Directory.CreateTempSubdirectory(folderName).FullName;
    }

    protected LoopbackHttpServer Server { get; }

    protected string Folder { get; }

    public new void Dispose()
    {
        Server.Dispose();
        Directory.Delete(Folder, recursive: true);
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected string Url(string path) => Server.BaseUrl + path;

    /// <summary>Sends the request and runs frames in real time until it is done.</summary>
    protected WebRequest Run(WebRequest request)
    {
        var operation = request.Send();
        RealFrames.Until(Host, () => operation.IsDone);
        return request;
    }
}
