using System.Collections;
using System.Text.RegularExpressions;
using Engine;
using Engine.Networking;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The boot layer's web client: GET (the update check), POST of a form (the game logic) and file downloads into
/// the patch folders (version records, patch files, files fetched while playing). Requests run as engine routines
/// on the routine host and retry three times at once; a download is aborted when it makes no progress for
/// <see cref="ConnectionSetting.OnlineAssetTimeout"/> seconds, may take any time while it keeps moving, and is
/// written to disk by <see cref="WorkThread"/> so that the frame never waits for the file system. The platform's
/// own certificate validation applies.
/// <para>
/// A download can be given the record entry of its file: the bytes are then checked against the entry's size and
/// hash (on the writing thread) before anything is written, and a mismatch is a failed attempt like a broken
/// connection: retried, and after the last attempt reported as <see cref="LocalCode.NET_FAILED"/>.
/// </para>
/// Main thread only, except the file writes.
/// </summary>
public static partial class HttpHelper
{
    /// <summary>The number of attempts of a download.</summary>
    public static readonly int DownloadRetryCount = 3;

    private const int RequestAttempts = 3;
    private const int GetTimeoutSeconds = 5;
    private const int PostTimeoutSeconds = 1;

    /// <summary>What a write task reports when the bytes are not the file its entry describes; nothing is written then.</summary>
    private const int MismatchCode = -1;

    private static readonly Regex UrlPattern = new(
        @"(http|ftp|https)://([a-zA-Z0-9_.\-]+\.[a-zA-Z]{2,6}|[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3})(:[0-9]{1,4})*(/[a-zA-Z0-9&%_.\-/-~]*)?",
        RegexOptions.CultureInvariant);

    static HttpHelper() => WorkThread = NewWorker();

    /// <summary>The worker that writes every downloaded file, one at a time in the order the downloads finished.</summary>
    public static WorkerThread WorkThread { get; private set; }

    /// <summary>GETs <paramref name="urlStr"/>; <paramref name="CB"/> (may be none) gets a code and the answer's text.</summary>
    public static void Get(string urlStr, Action<int, string>? CB) => CoroutineManager.Instance.StartRoutine(GetHttp(urlStr, CB));

    /// <summary>POSTs <paramref name="form"/>; <paramref name="cb"/> gets the error text (none on success) and the answer's text.</summary>
    public static void Post(string urlStr, WebForm? form, Action<string?, string> cb) => CoroutineManager.Instance.StartRoutine(PostHttp(urlStr, form, cb));

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="savaPath"/>; <paramref name="callback"/> is called once
    /// with the code. Returns the progress function: the bytes the current attempt has received (0 again when an
    /// attempt starts), and after the end the last value it read.
    /// </summary>
    public static Func<int> DownloadFile(string url, string savaPath, Action<int> callback) =>
        DownloadFile(url, savaPath, callback, null, false);

    /// <summary>
    /// As <see cref="DownloadFile(string, string, Action{int})"/>, and the bytes must match <paramref name="expected"/>
    /// (its size, and its hash when it has one) before they are written; with <paramref name="requireHash"/> an
    /// entry without a hash is refused at once, without a download.
    /// </summary>
    public static Func<int> DownloadFile(string url, string savaPath, Action<int> callback, PatchAssetInfo? expected, bool requireHash)
    {
        var routine = DownloadFileForEnumerator(url, savaPath, callback, expected, requireHash);
        CoroutineManager.Instance.StartRoutine(routine);
        // The routine's first step ran inside the start and handed out its progress function.
        return (Func<int>)routine.Current!;
    }

    public static IEnumerator DownloadFileForEnumerator(string url, string savaPath, Action<int> callback) =>
        DownloadFileForEnumerator(url, savaPath, callback, null, false);

    public static IEnumerator DownloadFileForEnumerator(string url, string savaPath, Action<int> callback, PatchAssetInfo? expected, bool requireHash)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savaPath);
        ArgumentNullException.ThrowIfNull(callback);
        return Download(url, savaPath, callback, expected, requireHash);
    }

    public static IEnumerator GetHttp(string urlStr, Action<int, string>? CB)
    {
        ArgumentNullException.ThrowIfNull(urlStr);
        return GetRoutine(urlStr, CB);
    }

    public static IEnumerator PostHttp(string urlStr, WebForm? form, Action<string?, string> cb)
    {
        ArgumentNullException.ThrowIfNull(urlStr);
        ArgumentNullException.ThrowIfNull(cb);
        return PostRoutine(urlStr, form, cb);
    }

    /// <summary>
    /// Whether <paramref name="url"/> contains a web address; with <paramref name="onlineCheck"/> also whether a HEAD
    /// request to it answers 200 within <paramref name="timeOut"/> milliseconds, blocking the caller that long at
    /// most. <paramref name="lenth"/> gets the announced length (0 when not checked or on failure).
    /// </summary>
    public static bool IsaValidUrl(string url, out long lenth, bool onlineCheck = false, int timeOut = 500)
    {
        lenth = 0;
        if (string.IsNullOrEmpty(url) || !UrlPattern.IsMatch(url))
            return false;
        if (!onlineCheck)
            return true;
        try
        {
            using var head = WebRequest.Head(url);
            head.SendAndWait(Math.Max(1, timeOut));
            if (head.Result != WebRequestResult.Success)
                return false;
            lenth = Math.Max(0, head.ContentLength);
            return head.ResponseCode == 200;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            lenth = 0;
            return false;
        }
    }

    /// <summary>Stops the current writer and starts a fresh one (tests start from a clean worker).</summary>
    internal static void ResetWorker()
    {
        WorkThread.Stop();
        WorkThread = NewWorker();
    }

    private static WorkerThread NewWorker()
    {
        var worker = new WorkerThread(30, 8, ThreadPriority.Lowest);
        if (Application.IsPlaying)
            GlobalAdaptor.lifecycleAdaptor.onDestroy += _ => worker.Stop();
        return worker;
    }

    private static IEnumerator GetRoutine(string urlStr, Action<int, string>? CB)
    {
        var failures = 0;
        while (true)
        {
            var request = WebRequest.Get(urlStr);
            request.Timeout = GetTimeoutSeconds;
            var operation = request.Send();
            yield return operation;
            var failed = request.Result is WebRequestResult.NetworkError or WebRequestResult.HttpError or WebRequestResult.DataError;
            if (failed && ++failures < RequestAttempts)
            {
                request.Dispose();
                continue;
            }

            // An error status after the last attempt is a failure like a network error: its body is an error
            // page, not the answer the caller asked for.
            int code;
            string text;
            if (!request.IsDone)
            {
                code = (int)LocalCode.TIMEOUT;
                text = "{}";
            }
            else if (failed)
            {
                code = (int)LocalCode.FAILED;
                text = request.Error ?? string.Empty;
            }
            else
            {
                code = (int)LocalCode.SUCCESS;
                text = request.Text ?? string.Empty;
            }

            request.Dispose();
            CB?.Invoke(code, text);
            yield break;
        }
    }

    private static IEnumerator PostRoutine(string urlStr, WebForm? form, Action<string?, string> cb)
    {
        if (form is null)
            yield break;
        var failures = 0;
        while (true)
        {
            var request = WebRequest.Post(urlStr, form);
            request.Timeout = PostTimeoutSeconds;
            yield return request.Send();
            var failed = request.Result is WebRequestResult.NetworkError or WebRequestResult.HttpError or WebRequestResult.DataError;
            if (failed && ++failures < RequestAttempts)
            {
                request.Dispose();
                continue;
            }

            var error = request.Error;
            var text = request.Text ?? string.Empty;
            request.Dispose();
            if (failed)
            {
                ULogger.Error(0, "接收Web消息发生错误,URL : {0} 内容 : {1}", urlStr, error);
                cb(error, string.Empty);
            }
            else
            {
                cb(null, text);
            }

            yield break;
        }
    }

    private static IEnumerator Download(string url, string savaPath, Action<int> callback, PatchAssetInfo? expected, bool requireHash)
    {
        var progress = new DownloadProgress();
        var request = WebRequest.Get(url);
        progress.Follow(request);
        yield return (Func<int>)progress.Read;

        if (requireHash && string.IsNullOrEmpty(expected?.hash))
        {
            // Such a file can never pass its check, so no attempt is made.
            progress.Freeze();
            request.Dispose();
            ULogger.Error(0, "下载文件:{0}失败,错误内容:{1}", url, "its record has no hash, and this file is taken only with one");
            callback((int)LocalCode.NET_FAILED);
            yield break;
        }

        var timeout = ConnectionSetting.Instance?.OnlineAssetTimeout ?? 10f;
        for (var attempt = 0; ; attempt++)
        {
            var operation = request.Send();
            yield return new TimeCheckableWebOperation(operation, timeout);

            string? error;
            var last = attempt + 1 >= DownloadRetryCount;
            if (request.Result == WebRequestResult.Success && request.IsDownloadComplete)
            {
                var bytes = request.Data!;
                progress.Freeze();
                request.Dispose();
                var write = new WriteOutcome();
                WorkThread.Work(() => WriteFile(savaPath, bytes, expected, requireHash, write), code =>
                {
                    write.Code = code;
                    if (code == MismatchCode && !last)
                    {
                        write.Retry = true;
                    }
                    else if (code == MismatchCode)
                    {
                        ULogger.Error(0, "下载文件:{0}失败,错误内容:{1}", url, write.Why);
                        callback((int)LocalCode.NET_FAILED);
                    }
                    else
                    {
                        callback(code);
                    }

                    write.Done = true;
                });
                while (!write.Done)
                    yield return null;
                if (!write.Retry)
                    yield break;
                error = write.Why;
            }
            else
            {
                error = request.Error;
                progress.Freeze();
                request.Dispose();
                if (last)
                {
                    ULogger.Error(0, "下载文件:{0}失败,错误内容:{1}", url, error);
                    callback((int)LocalCode.NET_FAILED);
                    yield break;
                }
            }

            request = WebRequest.Get(url);
            progress.Follow(request);
        }
    }

    /// <summary>Runs on <see cref="WorkThread"/>: checks the bytes when an entry was given, then replaces the file.</summary>
    private static int WriteFile(string savaPath, byte[] bytes, PatchAssetInfo? expected, bool requireHash, WriteOutcome outcome)
    {
        if (expected is not null && !expected.Matches(bytes, requireHash, out var why))
        {
            outcome.Why = why;
            return MismatchCode;
        }

        var full = Path.GetFullPath(savaPath);
        if (File.Exists(full))
        {
            File.Delete(full);
        }
        else
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(full, bytes);
        return (int)LocalCode.SUCCESS;
    }
}
