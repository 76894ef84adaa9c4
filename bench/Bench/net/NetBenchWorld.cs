using Engine.Hosting;
using Tessel.GameServer;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Bench.net;

/// <summary>
/// A headless host, the loopback game server (echo, no payloads kept, so it allocates nothing per message) and a
/// connected <see cref="NetClient"/> with identity hooks: the encoder copies a fixed 64-byte message, the decoder
/// hands back one fixed object, the protocol hook counts.
/// </summary>
internal sealed class NetBenchWorld : IDisposable
{
    public const int MessageLength = 64;

    private static readonly object Decoded = new();
    private readonly byte[] _message = new byte[MessageLength];

    public NetBenchWorld()
    {
        Host = new HeadlessHost();
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
        SingletonRoot.Reset();
        SingletonBehaviour<GlobalAdaptor>.ResetInstance();
        TimerMgr.Reset();
        CoroutineManager.ResetTables();
        SingletonBehaviour<CoroutineManager>.ResetInstance();
        NetClient.Reset();
        _message[0] = MessageLength - 3;
        Server = new LoopbackGameServer(new GameServerOptions { Lifetime = TimeSpan.FromHours(1), KeepPayloads = 0 });
        NetClient.Initualize(Decode, Encode, null, OnProtocol, 836);
        Client = NetClient.Connect("127.0.0.1", Server.Port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!Client.IsConnected)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the benchmark client did not connect");
            Host.Step(1, 0.001f);
        }
    }

    public HeadlessHost Host { get; }

    public LoopbackGameServer Server { get; }

    public NetClient Client { get; }

    /// <summary>Messages the protocol hook has seen.</summary>
    public long Delivered;

    public void Dispose()
    {
        NetClient.Reset();
        Server.Dispose();
        Host.Quit();
    }

    private int Encode(object? proto, byte[] buffer)
    {
        _message.CopyTo(buffer, 0);
        return MessageLength;
    }

    private static object? Decode(byte[] data, int len) => Decoded;

    private void OnProtocol(NetClient client, object? proto) => Delivered++;
}
