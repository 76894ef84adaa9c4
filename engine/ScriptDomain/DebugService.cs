using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The domain's debugger service: a listener on the loopback address only, which answers every connection with
/// one banner line. It never listens on another interface, since a debugger door reachable from the network would
/// let anyone there run code in the game.
/// </summary>
internal sealed class DebugService : IDisposable
{
    public const string Banner = "tessel-script-debug/1";

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    private DebugService(TcpListener listener) => _listener = listener;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/> (0 takes a free one); throws <see cref="SocketException"/> when it is taken.</summary>
    public static DebugService Start(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var service = new DebugService(listener);
        _ = Task.Run(service.AcceptLoop);
        return service;
    }

    private async Task AcceptLoop()
    {
        var banner = Encoding.ASCII.GetBytes(Banner + "\n");
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    stream.WriteTimeout = 2000;
                    await stream.WriteAsync(banner, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    // A client that went away is no concern of the service.
                }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
