using Engine.Assets;
using Engine.Scripting;
using Engine;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Serialization;
using Newtonsoft.Json;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Turns the game's data tables, BSON documents in text assets, into objects of the table types the game logic
/// gives. Tables are parsed on a pool of lowest-priority workers (one per processor core), spread by their byte
/// size, and each result comes back through its callback on the main thread.
/// </summary>
/// <remarks>
/// Main thread only, except the parse itself. Every callback is called exactly once: with 0 and the table; with 0
/// and none for an empty asset; with <see cref="LocalCode.EXCEPTION_IN_THREAD"/> and none for a table that cannot be
/// read (the error, naming the asset, is logged); or with <see cref="LocalCode.CANCELED"/> and none when the workers
/// are stopped before the table came back, or were stopped already.
/// </remarks>
public static partial class TableParser
{
    /// <summary>Tables handed to a worker whose callback has not been called yet, in submission order.</summary>
    private static readonly List<ParseRequest> Pending = [];
    private static List<ThreadAndLoad>? s_workThread;

    /// <summary>When false, a table is parsed at once on the calling thread.</summary>
    public static bool multiThread { get; set; } = true;

    public static int ProcessorCount => SystemInfo.ProcessorCount;

    /// <summary>The workers, created on first use, one per processor core.</summary>
    public static List<ThreadAndLoad> WorkThread
    {
        get
        {
            if (s_workThread is null)
            {
                s_workThread = new List<ThreadAndLoad>(ProcessorCount);
                AppendThread(ProcessorCount);
            }

            return s_workThread;
        }
    }

    /// <summary>Adds <paramref name="count"/> further workers.</summary>
    public static void AppendThread(int count)
    {
        var workers = WorkThread;
        for (var i = 0; i < count; i++)
            workers.Add(new ThreadAndLoad(new WorkerThread(30, 8, ThreadPriority.Lowest)));
    }

    /// <summary>
    /// Parses <paramref name="asset"/> into a <paramref name="dataType"/> object whose rows are
    /// <paramref name="itemType"/>, and calls <paramref name="onFinish"/> with the code and the table. With
    /// <see cref="multiThread"/> off the callback runs before this returns, and an unreadable table raises here.
    /// </summary>
    public static void ParseTable(Type itemType, TextAsset asset, Type dataType, Action<int, object?> onFinish)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(dataType);
        ArgumentNullException.ThrowIfNull(onFinish);
        var request = new ParseRequest
        {
            content = asset.Bytes,
            assetName = asset.Name,
            itemType = itemType,
            dataType = dataType,
            onFinish = onFinish,
        };
        request.idx = LightestLoadThread(request.content.Length);
        request.worker = WorkThread[request.idx];
        if (!multiThread)
        {
            var code = Parse(request);
            Report(request, code);
            return;
        }

        var worker = request.worker;
        if (worker.stopped)
        {
            Interlocked.Add(ref worker._load, -request.content.Length);
            ULogger.Error(0, "The table {0} was not parsed: the table workers have been stopped.", request.assetName);
            Report(request, (int)LocalCode.CANCELED);
            return;
        }

        try
        {
            worker.thread.Work(() => Parse(request), code => Report(request, code));
        }
        catch
        {
            Interlocked.Add(ref worker._load, -request.content.Length);
            throw;
        }

        Pending.Add(request);
    }

    /// <summary>
    /// Stops every worker. A table handed to one and not yet back is reported as cancelled at once, so no caller
    /// waits for a result that can no longer come; the stopped workers stay in the list and take no further table.
    /// </summary>
    public static void StopThread()
    {
        if (s_workThread is null)
            return;
        foreach (var worker in s_workThread)
        {
            worker.stopped = true;
            worker.thread.Stop();
        }

        var cancelled = Pending.ToArray();
        Pending.Clear();
        foreach (var request in cancelled)
            Report(request, (int)LocalCode.CANCELED);
    }

    /// <summary>
    /// The first idle worker, else the one with the least load (ties to the earlier one); adds
    /// <paramref name="load"/> to it and returns its index.
    /// </summary>
    internal static int LightestLoadThread(int load)
    {
        var workers = WorkThread;
        var result = 0;
        for (var i = 0; i < workers.Count; i++)
        {
            var current = workers[i].load;
            if (current == 0)
            {
                result = i;
                break;
            }

            if (current < workers[result].load)
                result = i;
        }

        Interlocked.Add(ref workers[result]._load, load);
        return result;
    }

    /// <summary>Stops and forgets the workers and turns multi-threading back on (tests).</summary>
    internal static void Reset()
    {
        StopThread();
        s_workThread = null;
        multiThread = true;
    }

    /// <summary>The parse task; runs on a worker, or on the caller's thread without multi-threading.</summary>
    private static int Parse(ParseRequest request)
    {
        var content = request.content;
        if (content.Length == 0)
        {
            ULogger.Log(0, "配置表转换:配置表{0}无配置", request.itemType.Name);
            return (int)LocalCode.SUCCESS;
        }

        try
        {
            request.target = Read(request);
        }
        catch (Exception e)
        {
            // Whatever the reader or a converter raised, the message names the asset.
            throw new InvalidDataException($"The table {request.assetName} cannot be read as {request.dataType.Name}: {e.Message}", e);
        }
        finally
        {
            Interlocked.Add(ref request.worker._load, -content.Length);
        }

        return (int)LocalCode.SUCCESS;
    }

    private static object? Read(ParseRequest request)
    {
        BsonCheck.Validate(request.content);
        var serializer = JsonSerializer.CreateDefault();
        if (serializer.ContractResolver is AdditionTypeResolver resolver)
            serializer.Converters.Add(resolver.CreateConverter(request.itemType));
        serializer.ObjectCreationHandling = ObjectCreationHandling.Replace;
        using var stream = new MemoryStream(request.content, writable: false);
        using var reader = new BsonDataReader(stream)
        {
            // A table whose type is a list is stored as a document keyed "0", "1", ...
            ReadRootValueAsArray = serializer.ContractResolver.ResolveContract(request.dataType) is JsonArrayContract,
            MaxDepth = BsonCheck.MaxDepth,
        };
        return serializer.Deserialize(reader, request.dataType);
    }

    private static void Report(ParseRequest request, int code)
    {
        if (request.reported)
            return;
        request.reported = true;
        Pending.Remove(request);
        request.onFinish(code, code == (int)LocalCode.SUCCESS ? request.target : null);
    }
}
