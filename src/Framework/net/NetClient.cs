using System.Diagnostics;
using System.Net;
using Engine.Native;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The game's reliable-UDP connection to the game server. The game logic installs four hooks once, connects, hands
/// protocol objects to <see cref="Send"/> and receives every decoded object through its protocol hook on the main
/// thread. The framework never looks inside a message: the game logic's encoder and decoder run on one worker
/// thread, and the framework moves their bytes, one message per transport packet, reliable on channel 0.
/// </summary>
/// <remarks>
/// <para>
/// Two threads touch a client: the main thread (connect, send, disconnect, the frame pass and every transport call
/// and callback) and the worker (encode and decode). Each shared queue has its own lock; locks are never nested.
/// Records flow predecode → decoding → decoded → dispatched, and preencode → encoding → encoded → sent, in order.
/// </para>
/// <para>
/// Records that leave the flow without being sent or dispatched (a disconnect, a batch whose client closed while
/// the worker held it) are always given back on the main thread: a received record through the transport's
/// release, so its packet is never leaked nor released twice.
/// </para>
/// </remarks>
public sealed partial class NetClient
{
    public const int CONNECT_DATA = 1234;
    public const int HOST_MAXIMUM_PEER_COUNT = 4;
    public const int PEER_MAXIMUM_CHANNEL_COUNT = 5;
    public static int NET_BLOCK_TIPS = 836;

    private const float BlockedDelayMs = 5000f;
    private const float TipInterval = 5.0f;
    private const int QueueCapacity = 64;

    /// <summary>Longest wait for the operating system's name resolution before the attempt counts as failed.</summary>
    internal const double ResolveTimeOut = 10.0;

    private static readonly object Sig = new();
    private static readonly Dictionary<TransportPeer, NetClient> Peer2Client = new();
    private static readonly List<NetClient> WorkingClient = new(HOST_MAXIMUM_PEER_COUNT);
    private static readonly List<NetClient> Walk = new(HOST_MAXIMUM_PEER_COUNT);
    private static readonly List<NetClient> Resolving = new(HOST_MAXIMUM_PEER_COUNT);
    private static readonly List<NetMsg> ReclaimList = new(QueueCapacity);

    private static volatile bool s_pause;
    private static volatile bool s_stopping;
    private static volatile bool s_workerFailed;
    private static ENetTransport? s_transport;
    private static TransportHost? s_host;
    private static NetClient? s_netClient;
    private static OnDecode? s_decoder;
    private static OnEncode? s_encoder;
    private static OnState? s_stateHandler;
    private static OnProtocol? s_protoHandler;
    private static WorkerThread? s_work;
    private static LifecycleAdaptor? s_subscribed;
    private static long s_workerPasses;

    private readonly List<NetMsg> _predecode = new(QueueCapacity);
    private readonly List<NetMsg> _decoding = new(QueueCapacity);
    private readonly List<NetMsg> _decoded = new(QueueCapacity);
    private readonly List<NetMsg> _preencode = new(QueueCapacity);
    private readonly List<NetMsg> _encoding = new(QueueCapacity);
    private readonly List<NetMsg> _encoded = new(QueueCapacity);

    private volatile NET_STATE _state;
    private float _tripTimer;
    private TransportPeer? _peer;
    private Task<IPAddress[]>? _resolve;
    private double _resolveStart;

    // The dispatch pass owns the records up to and including this index while it runs; a disconnect from a hook
    // leaves them to the pass, which has given back all but the current one already.
    private int _dispatchIndex = -1;

    private NetClient(string ip, int port)
    {
        IP = ip;
        Port = port;
        _state = NET_STATE.NET_CONNECTING;
    }

    public string IP { get; }

    public int Port { get; }

    /// <summary>Read without a lock by both threads.</summary>
    public NET_STATE State
    {
        get => _state;
        private set => _state = value;
    }

    public bool IsConnected => State == NET_STATE.NET_CONNECTED;

    /// <summary>The peer's longest delay in ms, as the transport reports it; all bits set without a peer.</summary>
    public uint MaxDelaytime => _peer is { IsAlive: true } p && s_transport is { } t ? t.MaxDelayTime(p) : uint.MaxValue;

    /// <summary>The peer's round-trip time in ms; all bits set without a peer.</summary>
    public uint RoundTripTime => _peer is { IsAlive: true } p && s_transport is { } t ? t.RoundTripTime(p) : uint.MaxValue;

    public uint Ping => IsConnected ? MaxDelaytime : 10000u;

    /// <summary>
    /// While set, nothing is encoded, decoded or dispatched; sending of encoded records, receiving and servicing go
    /// on. Clearing it wakes the worker, which may have records waiting.
    /// </summary>
    public static bool Pause
    {
        get => s_pause;
        set
        {
            s_pause = value;
            if (!value)
                Pulse();
        }
    }

    /// <summary>The client that <see cref="Connect"/> made last.</summary>
    public static NetClient? LastClient => s_netClient;

    /// <summary>Real seconds since some fixed moment, read by the dispatch budget; tests put a clock of their own here.</summary>
    internal static Func<double> RealClock { get; set; } = StopwatchSeconds;

    /// <summary>Passes the worker has made; tests read it to see that the worker sleeps.</summary>
    internal static long WorkerPasses => Interlocked.Read(ref s_workerPasses);

    internal static bool WorkerFailed => s_workerFailed;

    /// <summary>Runs at the end of each worker pass (tests only).</summary>
    internal static Action? WorkerPassProbe { get; set; }

    /// <summary>Makes the next service of the host fail as a transport failure does (tests only).</summary>
    internal static bool FailNextService { get; set; }

    internal static TransportHost? Host => s_host;

    internal static ENetTransport? Transport => s_transport;

    internal TransportPeer? Peer => _peer;

    internal int PredecodeCount
    {
        get
        {
            lock (_predecode)
                return _predecode.Count;
        }
    }

    internal int DecodedCount
    {
        get
        {
            lock (_decoded)
                return _decoded.Count;
        }
    }

    internal int PendingCount
    {
        get
        {
            lock (_preencode)
            lock (_encoded)
            lock (_predecode)
            lock (_decoded)
                return _preencode.Count + _encoded.Count + _predecode.Count + _decoded.Count;
        }
    }

    /// <summary>
    /// Stores the block tip id and the four hooks, hangs the frame pass and the shutdown on the global adaptor and
    /// starts the encode and decode worker. A second call replaces the hooks and keeps the worker.
    /// </summary>
    public static void Initualize(OnDecode? onDecode, OnEncode? onEncode, OnState? onState, OnProtocol? onProtocol, int NetBlockTips)
    {
        NET_BLOCK_TIPS = NetBlockTips;
        s_decoder = onDecode;
        s_encoder = onEncode;
        s_stateHandler = onState;
        s_protoHandler = onProtocol;
        var adaptor = GlobalAdaptor.lifecycleAdaptor;
        if (!ReferenceEquals(adaptor, s_subscribed))
        {
            adaptor.update += Update;
            adaptor.onDestroy += OnFinaly;
            s_subscribed = adaptor;
        }

        if (s_work is not null && !s_workerFailed)
            return;
        s_stopping = false;
        s_workerFailed = false;
        s_work = new WorkerThread(30, 8, ThreadPriority.Lowest);
        s_work.Work(EncodeDecode, OnEncodeDecodeStop);
    }

    /// <summary>Makes a client for the address or host name and starts its attempt; the state hook hears (client, 0) first.</summary>
    public static NetClient Connect(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        var client = new NetClient(ip, port);
        s_netClient = client;
        client.CallState(0);
        client.TryConnect();
        return client;
    }

    /// <summary>
    /// Queues a protocol object for the worker to encode. A closed client, or one whose worker has stopped, refuses
    /// with an error and false: the message would otherwise wait for ever.
    /// </summary>
    public bool Send(object? proto)
    {
        if (State == NET_STATE.NET_NULL || s_workerFailed || s_work is null)
        {
            ULogger.Error(0, "Send to {0}:{1} refused: the connection is closed", IP, Port);
            return false;
        }

        var msg = NetMsg.Alloc();
        msg.Proto = proto;
        lock (_preencode)
            _preencode.Add(msg);
        Pulse();
        return true;
    }

    /// <summary>Closes at once; the state hook hears the disconnect data of the settings.</summary>
    public void Disconnect() => DisconnectWith(Settings?.DISCONNECT_DATA ?? 123456);

    /// <summary>The same as <see cref="Disconnect"/> with data 0.</summary>
    public void DisconnectToReConnect() => DisconnectWith(0);

    /// <summary>Polled once per frame: 0, or the block tip once per 5 s of an unconnected or blocked network.</summary>
    public int netStateTip()
    {
        if (IsConnected && MaxDelaytime <= BlockedDelayMs)
        {
            _tripTimer = 0;
            return 0;
        }

        _tripTimer += Engine.Time.UnscaledDeltaTime;
        if (_tripTimer > TipInterval)
        {
            _tripTimer = 0;
            return NET_BLOCK_TIPS;
        }

        return 0;
    }

    private static ConnectionSetting? Settings => ConnectionSetting.Instance;

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Pulse()
    {
        lock (Sig)
            Monitor.Pulse(Sig);
    }

    private void CallState(int data)
    {
        var hook = s_stateHandler;
        if (hook is null)
            return;
        try
        {
            hook(this, data);
        }
        catch (Exception e)
        {
            // The state hook runs inside the frame pass; a throwing hook must not end the pass for everyone.
            ULogger.Error(0, e);
        }
    }

    /// <summary>Stops the worker, destroys the host and forgets every client, hook and record (tests start from nothing).</summary>
    internal static void Reset()
    {
        OnFinaly(null);
        if (s_subscribed is not null && Engine.EngineObject.IsAlive(s_subscribed))
        {
            s_subscribed.update -= Update;
            s_subscribed.onDestroy -= OnFinaly;
        }

        s_subscribed = null;
        lock (Peer2Client)
            Peer2Client.Clear();
        Resolving.Clear();
        s_netClient = null;
        s_decoder = null;
        s_encoder = null;
        s_stateHandler = null;
        s_protoHandler = null;
        s_pause = false;
        s_workerFailed = false;
        s_stopping = false;
        s_workerPasses = 0;
        NET_BLOCK_TIPS = 836;
        RealClock = StopwatchSeconds;
        WorkerPassProbe = null;
        FailNextService = false;
    }
}
