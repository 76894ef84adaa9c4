using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Networking;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The boot layer's web client: GET (the update check), POST of a form (the game logic) and file downloads into
/// the patch folders (version records, patch files, files fetched while playing). Requests run as engine routines
/// on the routine host and retry three times at once; a download is aborted when it makes no progress for
/// <see cref="ConnectionSetting.OnlineAssetTimeout"/> seconds and may take any time while it keeps moving. The
/// platform's own certificate validation applies.
/// <para>
/// A download streams into a temporary file beside its target (<see cref="PartialEnding"/>) on its own transfer
/// thread, through one bounded block, and is hashed (SHA-256) as it arrives; the frame never waits for the file
/// system, and downloads that run at once never wait for each other. Only a complete file that passed its checks
/// is renamed over the target, so the target holds the old file or the new one and never a part.
/// </para>
/// <para>
/// A download can be given the record entry of its file: the file must then have the entry's size and hash before
/// it is moved into place, and a mismatch is a failed attempt like a broken connection: retried, and after the last
/// attempt reported as <see cref="LocalCode.NET_FAILED"/>. With an entry, a temporary file left by a broken attempt
/// (or an earlier run) is resumed with an HTTP range request; a server without ranges sends the whole file, and a
/// joined file that fails its check is fetched again from the first byte.
/// </para>
/// Main thread only.
/// </summary>
public static partial class HttpHelper
{
    /// <summary>The number of attempts of a download.</summary>
    public static readonly int DownloadRetryCount = 3;

    private const int RequestAttempts = 3;
    private const int GetTimeoutSeconds = 5;
    private const int PostTimeoutSeconds = 1;

    /// <summary>
    /// Ending of the temporary file a download streams into beside its target. The patcher's file listings skip
    /// it, and record names may not end with it.
    /// </summary>
    public const string PartialEnding = PatchFiles.TempEnding;

    private static readonly Regex UrlPattern = new(
        @"(http|ftp|https)://([a-zA-Z0-9_.\-]+\.[a-zA-Z]{2,6}|[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3})(:[0-9]{1,4})*(/[a-zA-Z0-9&%_.\-/-~]*)?",
        RegexOptions.CultureInvariant);

    static HttpHelper() => WorkThread = NewWorker();

    /// <summary>
    /// The boot layer's low-priority worker, stopped when the application ends. Downloads no longer write through
    /// it: each writes on its own transfer thread.
    /// </summary>
    public static WorkerThread WorkThread { get; private set; }

    /// <summary>GETs <paramref name="urlStr"/>; <paramref name="CB"/> (may be none) gets a code and the answer's text.</summary>
    public static void Get(string urlStr, Action<int, string>? CB) => CoroutineManager.Instance.StartRoutine(GetHttp(urlStr, CB));

    /// <summary>POSTs <paramref name="form"/>; <paramref name="cb"/> gets the error text (none on success) and the answer's text.</summary>
    public static void Post(string urlStr, WebForm? form, Action<string?, string> cb) => CoroutineManager.Instance.StartRoutine(PostHttp(urlStr, form, cb));

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="savaPath"/>; <paramref name="callback"/> is called once
    /// with the code. Returns the progress function: the bytes the current attempt has in its file (0 again when an
    /// attempt starts afresh; a resumed attempt counts the kept bytes as it reads them back), and after the end the
    /// last value it read. 64 bits: files over 2 GiB are counted whole.
    /// </summary>
    public static Func<long> DownloadFile(string url, string savaPath, Action<int> callback) =>
        DownloadFile(url, savaPath, callback, null, false);

    /// <summary>
    /// As <see cref="DownloadFile(string, string, Action{int})"/>, and the file must match <paramref name="expected"/>
    /// (its size, and its hash when it has one) before it is moved into place; with <paramref name="requireHash"/>
    /// an entry without a hash is refused at once, without a download.
    /// </summary>
    public static Func<long> DownloadFile(string url, string savaPath, Action<int> callback, PatchAssetInfo? expected, bool requireHash)
    {
        var routine = DownloadFileForEnumerator(url, savaPath, callback, expected, requireHash);
        CoroutineManager.Instance.StartRoutine(routine);
        // The routine's first step ran inside the start and handed out its progress function.
        return (Func<long>)routine.Current!;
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
        yield return (Func<long>)progress.Read;

        if (requireHash && string.IsNullOrEmpty(expected?.hash))
        {
            // Such a file can never pass its check, so no attempt is made.
            ULogger.Error(0, "下载文件:{0}失败,错误内容:{1}", url, "its record has no hash, and this file is taken only with one");
            callback((int)LocalCode.NET_FAILED);
            yield break;
        }

        var partial = savaPath + PartialEnding;
        // Bytes of a file whose entry is unknown cannot be told apart from another copy's: they are never joined.
        if (expected is null)
            TryDelete(partial);
        var timeout = ConnectionSetting.Instance?.OnlineAssetTimeout ?? 10f;
        for (var attempt = 0; ; attempt++)
        {
            var request = WebRequest.GetFile(url, partial);
            if (expected is not null)
            {
                request.MaxFileLength = expected.size;
                request.ResumeFrom = ResumePoint(partial, expected.size);
            }

            progress.Follow(request);
            yield return new TimeCheckableWebOperation(request.Send(), timeout);

            var last = attempt + 1 >= DownloadRetryCount;
            string? error;
            if (request.Result == WebRequestResult.Success && request.IsDownloadComplete)
            {
                error = Mismatch(request, expected, requireHash);
                progress.Freeze();
                request.Dispose();
                if (error is null)
                {
                    // Replacing a file frees the old one's blocks, which can take a while: off the main thread, and
                    // for each download on its own, so that downloads finishing together do not queue for it.
                    var move = Task.Run(() => MoveIntoPlace(partial, savaPath));
                    while (!move.IsCompleted)
                        yield return null;
                    if (move.Result is { } failure)
                    {
                        ULogger.Error(0, "下载文件:{0}失败,错误内容:{1}", savaPath, failure);
                        callback((int)LocalCode.EXCEPTION_IN_THREAD);
                    }
                    else
                    {
                        callback((int)LocalCode.SUCCESS);
                    }

                    yield break;
                }

                // The joined or fresh bytes are not the file: the next attempt starts from the first byte.
                TryDelete(partial);
            }
            else
            {
                error = request.Error;
                // A broken transfer keeps its bytes for a range request; an answer that cannot continue them
                // (an error status, a range that starts elsewhere, more bytes than recorded) discards them.
                if (expected is null || request.Result != WebRequestResult.NetworkError)
                    TryDelete(partial);
                progress.Freeze();
                request.Dispose();
            }

            if (last)
            {
                if (expected is null)
                    TryDelete(partial);
                ULogger.Error(0, "下载文件:{0}失败,错误内容:{1}", url, error);
                callback((int)LocalCode.NET_FAILED);
                yield break;
            }
        }
    }

    /// <summary>
    /// Where a kept partial file resumes: at its end, but never past the recorded size. A partial as long as the whole
    /// file asks for its last byte again, so that the server's answer still confirms it and the check runs on the
    /// transfer thread; a longer one is dropped.
    /// </summary>
    private static long ResumePoint(string partial, long size)
    {
        long length;
        try
        {
            var info = new FileInfo(partial);
            length = info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        if (length > size)
        {
            TryDelete(partial);
            return 0;
        }

        return Math.Max(0, Math.Min(length, size - 1));
    }

    /// <summary>Why a complete download is not the file of <paramref name="expected"/>; none when it is (or nothing is expected).</summary>
    private static string? Mismatch(WebRequest request, PatchAssetInfo? expected, bool requireHash)
    {
        if (expected is null)
            return null;
        if (request.FileLength != expected.size)
            return string.Create(CultureInfo.InvariantCulture, $"the file has {request.FileLength} bytes, its record {expected.size}");
        if (string.IsNullOrEmpty(expected.hash))
            return requireHash ? "its record has no hash, and this file is taken only with one" : null;
        var actual = request.FileSha256 is { } digest ? Convert.ToHexStringLower(digest) : string.Empty;
        return string.Equals(actual, expected.hash, StringComparison.OrdinalIgnoreCase) ? null : "the file's SHA-256 differs from its record's";
    }

    /// <summary>Renames the checked file over the target in one step (any thread); none, or why it failed.</summary>
    private static string? MoveIntoPlace(string partial, string savaPath)
    {
        try
        {
            File.Move(partial, savaPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left for the next download of this file, which starts it again.
            }

            return e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ULogger.Warn(0, "the temporary download {0} cannot be removed: {1}", path, e.Message);
        }
    }
}
