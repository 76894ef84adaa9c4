using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Native;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.net;

/// <summary>
/// A fresh headless world for the network client: boot hooks and settings reset, the client's static state and the
/// record pool emptied, a captured log, and recording hooks. The test thread is the main thread and steps frames;
/// every wait is bounded in time.
/// </summary>
/// <remarks>
/// The hooks speak a tiny protocol of their own: a protocol object is a byte array, the encoder writes a 3-byte
/// header (the body length, little-endian, then 0) and the body, the decoder gives the body back.
/// </remarks>
public sealed class NetWorld : IDisposable
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(10);

    private readonly LogCapture _capture = new();

    public NetWorld()
    {
        Host = new HeadlessHost();
        LayerState.Reset();
        NetClient.Reset();
        NetMsg.ResetForTests();
        ObjectPool<NetMsg>.ResetForTests();
        CreatedAtStart = NetMsg.CreatedCount;
        MainThread = Environment.CurrentManagedThreadId;
    }

    public HeadlessHost Host { get; }

    public int MainThread { get; }

    public int CreatedAtStart { get; }

    public ConcurrentQueue<int> EncoderThreads { get; } = new();

    public ConcurrentQueue<int> DecoderThreads { get; } = new();

    public List<int> ProtocolThreads { get; } = new();

    public List<byte[]> Received { get; } = new();

    public List<(NetClient Client, NetClient.NET_STATE State, int Data)> States { get; } = new();

    /// <summary>Runs inside the protocol hook after the message is recorded.</summary>
    public Action<NetClient, byte[]>? OnMessage { get; set; }

    /// <summary>Replaces the encoder's result (tests of encoder faults).</summary>
    public Func<byte[], byte[], int>? EncodeOverride { get; set; }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();

    public ConnectionSetting Settings => ConnectionSetting.Instance!;

    public static byte[] Body(int length, byte seed = 0)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
            body[i] = (byte)(i + seed);
        return body;
    }

    /// <summary>The wire bytes the encoder writes for a body.</summary>
    public static byte[] Wire(byte[] body)
    {
        var wire = new byte[body.Length + NetMsg.HeaderSize];
        wire[0] = (byte)body.Length;
        wire[1] = (byte)(body.Length >> 8);
        body.CopyTo(wire, NetMsg.HeaderSize);
        return wire;
    }

    public void Initialize(bool withDecoder = true, bool withEncoder = true, bool withProtocol = true) =>
        NetClient.Initualize(withDecoder ? Decode : null, withEncoder ? Encode : null, OnState, withProtocol ? OnProtocol : null, 836);

    /// <summary>Steps 10 ms frames until the condition holds; fails after the time-out.</summary>
    public void StepUntil(Func<bool> condition, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + TimeOut;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not come true in time");
            Host.Step(1, 0.01f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of real time.</summary>
    public void StepFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            Host.Step(1, 0.01f);
            Thread.Sleep(1);
        }
    }

    public List<int> DataOf(NetClient client) => States.Where(s => s.Client == client).Select(s => s.Data).ToList();

    /// <summary>Every record made is back in the pool, none is registered and the transport holds no packet.</summary>
    public void AssertNoLeak()
    {
        Assert.Empty(NetMsg.Pack2Msg);
        Assert.Equal(0, ENetTransport.PacketsInFlight);
        Assert.Equal(NetMsg.CreatedCount - CreatedAtStart, NetMsg.FreeCount);
    }

    /// <summary>A port on 127.0.0.1 where nothing listens (taken and let go at once).</summary>
    public static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        NetClient.Reset();
        NetMsg.ResetForTests();
        ObjectPool<NetMsg>.ResetForTests();
        _capture.Dispose();
        if (Host.IsRunning)
            Host.Quit();
    }

    private int Encode(object? proto, byte[] buffer)
    {
        EncoderThreads.Enqueue(Environment.CurrentManagedThreadId);
        var body = (byte[])proto!;
        if (EncodeOverride is { } custom)
            return custom(body, buffer);
        var wire = Wire(body);
        wire.CopyTo(buffer, 0);
        return wire.Length;
    }

    private object? Decode(byte[] data, int len)
    {
        DecoderThreads.Enqueue(Environment.CurrentManagedThreadId);
        return data.AsSpan(NetMsg.HeaderSize, len - NetMsg.HeaderSize).ToArray();
    }

    private void OnState(NetClient client, int data) => States.Add((client, client.State, data));

    private void OnProtocol(NetClient client, object? proto)
    {
        ProtocolThreads.Add(Environment.CurrentManagedThreadId);
        var body = proto as byte[] ?? [];
        Received.Add(body);
        OnMessage?.Invoke(client, body);
    }
}
