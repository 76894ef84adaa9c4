using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// One parsed baked animation file: how to play the bone texture it names, its state machine and the sampled
/// transforms of its virtual points. The bytes are parsed on a shared worker thread; a routine that yields the
/// object resumes once the data is there, or once the parse has failed (<see cref="Failed"/>), so nobody waits on a
/// damaged file for ever. The bone texture is shared by every controller that uses the data: the first reference
/// loads it, the last one released gives it back.
/// </summary>
public sealed partial class BakedKinetData : IWaitObject
{
    private const int ReadKeepFrameCount = 900;
    private const int ReadCapacity = 8;

    private static WorkerThread? s_readThread;
    private static LifecycleAdaptor? s_subscribed;

    /// <summary>A completion that does nothing: the task itself records success or failure.</summary>
    private static readonly Action<int> EmptyCB = _ => { };

    private volatile bool _dataLoaded;
    private volatile bool _failed;
    private int _reference;

    /// <summary>Counts texture requests, so a completion that arrives after its reference was given back is dropped.</summary>
    private int _textureRequest;

    /// <summary>Queues the parse of <paramref name="content"/> on the shared worker (main thread only).</summary>
    public BakedKinetData(byte[] content, LoaderMgr.Priority prio)
    {
        ArgumentNullException.ThrowIfNull(content);
        _ = prio;
        ReadThread.Work(() => Parse(content), EmptyCB);
    }

    /// <summary>Data already in memory (the content builder and tests); loaded from the start.</summary>
    public BakedKinetData(Meta meta, StateMachine stateMachine, Dictionary<int, TransformData[]>? vpDatas, string animSetPath)
    {
        this.meta = meta ?? throw new ArgumentNullException(nameof(meta));
        this.stateMachine = stateMachine ?? throw new ArgumentNullException(nameof(stateMachine));
        this.vpDatas = vpDatas;
        this.animSetPath = animSetPath ?? throw new ArgumentNullException(nameof(animSetPath));
        _dataLoaded = true;
    }

    /// <summary>The bone texture, once its load has completed.</summary>
    public Texture? boneDatas { get; private set; }

    /// <summary>Frame index -> the samples of every virtual point in that frame.</summary>
    public Dictionary<int, TransformData[]>? vpDatas { get; private set; }

    public Meta? meta { get; private set; }

    public StateMachine? stateMachine { get; private set; }

    /// <summary>Asset path of the bone texture.</summary>
    public string? animSetPath { get; private set; }

    /// <summary>True once the worker has filled the data fields; read before them (the flag is the hand-over).</summary>
    public bool DataLoaded => _dataLoaded;

    /// <summary>True when the bytes could not be parsed; the data never loads then.</summary>
    public bool Failed => _failed;

    /// <summary>Why the parse failed, once <see cref="Failed"/> is set.</summary>
    public string? Error { get; private set; }

    bool IWaitObject.KeepWaiting => !_dataLoaded && !_failed;

    /// <summary>The parse worker shared by every file, made on first use and again after a shutdown stopped it.</summary>
    internal static WorkerThread ReadThread
    {
        get
        {
            if (s_readThread is null)
                s_readThread = new WorkerThread(ReadKeepFrameCount, ReadCapacity, ThreadPriority.Lowest);
            if (Application.IsPlaying && !ReferenceEquals(GlobalAdaptor.lifecycleAdaptor, s_subscribed))
            {
                s_subscribed = GlobalAdaptor.lifecycleAdaptor;
                s_subscribed.onDestroy += OnFinaly;
            }

            return s_readThread;
        }
    }

    /// <summary>
    /// How many controllers use this data. The first one requests the bone texture, the last one gives it back;
    /// main thread only.
    /// </summary>
    public int Reference
    {
        get => _reference;
        set
        {
            var old = _reference;
            _reference = value;
            if (old == 0 && value == 1)
                RequestTexture();
            else if (old == 1 && value == 0)
                ReleaseTexture();
        }
    }

    /// <summary>The document of this data, with <paramref name="animSetPath"/> as the bone texture's path.</summary>
    public byte[] Save(string animSetPath)
    {
        if (!_dataLoaded)
            throw new InvalidOperationException("the baked data is not loaded");
        return Write(new HeaderIOHelper { meta = meta, vpDatas = vpDatas, machine = stateMachine, animSetPath = animSetPath });
    }

    /// <summary>Writes one top-level record as a baked file.</summary>
    public static byte[] Write(HeaderIOHelper header)
    {
        ArgumentNullException.ThrowIfNull(header);
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            CreateSerializer().Serialize(writer, header);
        return stream.ToArray();
    }

    /// <summary>Reads one baked file; a damaged one raises a <see cref="JsonException"/> that says what is wrong.</summary>
    public static HeaderIOHelper Read(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // Length fields are held against the bytes first: the reader would allocate what they claim.
        BsonCheck.Validate(content);
        using var stream = new MemoryStream(content, writable: false);
        using var reader = new BsonDataReader(stream) { MaxDepth = BsonCheck.MaxDepth };
        return CreateSerializer().Deserialize<HeaderIOHelper>(reader)
            ?? throw new JsonSerializationException("the baked file holds no document");
    }

    /// <summary>
    /// The key of a name: two interleaved multiply-xor sums over its UTF-16 units, ending at the first NUL. State keys
    /// in baked files are made with it, so it must never change.
    /// </summary>
    public static int StringHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint h1 = 5381, h2 = 5381;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == 0)
                break;
            h1 = unchecked((h1 * 33) ^ c);
            if (++i >= text.Length || text[i] == 0)
                break;
            h2 = unchecked((h2 * 33) ^ text[i]);
        }

        return unchecked((int)(h1 + (h2 * 1566083941u)));
    }

    /// <summary>Puts the shared worker back as at the start of a process (tests).</summary>
    internal static void Reset()
    {
        s_readThread?.Stop();
        s_readThread = null;
        s_subscribed = null;
    }

    private static JsonSerializer CreateSerializer()
    {
        var serializer = new JsonSerializer { ObjectCreationHandling = ObjectCreationHandling.Replace, MaxDepth = BsonCheck.MaxDepth };
        serializer.Converters.Add(new TransformDataConverter());
        serializer.Converters.Add(new AnimationEventConverter());
        return serializer;
    }

    private static void OnFinaly(LifecycleAdaptor adaptor)
    {
        adaptor.onDestroy -= OnFinaly;
        s_readThread?.Stop();
        s_readThread = null;
        if (ReferenceEquals(adaptor, s_subscribed))
            s_subscribed = null;
    }

    /// <summary>On the worker thread: the fields first, then the flag that hands them over.</summary>
    private int Parse(byte[] content)
    {
        try
        {
            var header = Read(content);
            meta = header.meta;
            stateMachine = header.machine;
            vpDatas = header.vpDatas;
            animSetPath = header.animSetPath;
            _dataLoaded = true;
            return (int)LocalCode.SUCCESS;
        }
        catch (Exception e)
        {
            Error = e.Message;
            _failed = true;
            // The worker logs the exception and reports its thread-exception code.
            throw;
        }
    }

    private void RequestTexture()
    {
        var request = ++_textureRequest;
        var path = animSetPath;
        if (string.IsNullOrEmpty(path))
            return;
        LoaderMgr.LoadAsync(path, LoadReference.AppearenceFrom, LoaderMgr.Priority.HIGHT_PRIORITY, true, (code, asset) =>
        {
            // Given back (and maybe asked again) while this one was on its way: the reference it came with is gone.
            if (request != _textureRequest || code != (int)LocalCode.SUCCESS || asset is null)
                return;
            if (asset is Texture texture)
                boneDatas = texture;
            else
                ULogger.Error(0, "BakedKinetController load from {0} is {1}, expect Texture2D", path, asset.GetType().Name);
        }, null, float.MaxValue);
    }

    private void ReleaseTexture()
    {
        _textureRequest++;
        boneDatas = null;
        if (!string.IsNullOrEmpty(animSetPath))
            LoaderMgr.ReleaseAsset(animSetPath);
    }
}
