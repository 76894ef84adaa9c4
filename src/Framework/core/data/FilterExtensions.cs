using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Masks sensitive words in text that players type (names, chat) and tells whether a text holds any. The word list
/// "Data/FilterStr.bytes" (one word per line, exact and case-sensitive) is put into a character tree on a worker
/// thread; every check is then a walk of that tree along the text. Masking also hides every run of seven or more
/// digits (telephone and account numbers).
/// </summary>
/// <remarks>
/// The tree and the text are walked in loops, never by recursion, so neither a long word nor a long text can run
/// out of stack. Between <see cref="Initial"/> and its callback the filter is not used; afterwards the tree is
/// only read, on the main thread.
/// </remarks>
public static partial class FilterExtensions
{
    public const string WordListPath = "Data/FilterStr.bytes";

    private const string DigitMask = "******";

    /// <summary>Taken by the tree builds, so that two loads never fill the tree at the same time.</summary>
    private static readonly object BuildLock = new();

    public static FilterTree rootFilter = new();

    /// <summary>Seven or more decimal digits of any script (full-width digits count too).</summary>
    public static readonly Regex numberRegex = new(@"\d{7,}", RegexOptions.CultureInvariant);

    /// <summary>
    /// Loads the word list and calls <paramref name="finishCB"/> with 0 when the tree is ready, with the load's
    /// code when the list could not be loaded, or with <see cref="LocalCode.EXCEPTION_IN_THREAD"/> when building
    /// the tree failed (the words added until then stay).
    /// </summary>
    public static void Initial(Action<int>? finishCB)
    {
        var from = LoadingSetting.Instance?.GetLoadDatas ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(WordListPath, from, LoaderMgr.Priority.HIGHT_PRIORITY, false, (code, asset) =>
        {
            if (code != (int)LocalCode.SUCCESS)
            {
                ULogger.Error(0, "FilterStr.bytes load failed:{0}", code);
                finishCB?.Invoke(code);
                return;
            }

            var started = Time.RealtimeSinceStartup;
            var text = (asset as TextAsset)?.Text;
            // The text is taken; the asset itself is not kept.
            LoaderMgr.ReleaseAsset(WordListPath);
            if (text is null)
            {
                ULogger.Error(0, "FilterStr.bytes load failed:{0}", (int)LocalCode.FAILED);
                finishCB?.Invoke((int)LocalCode.FAILED);
                return;
            }

            var worker = new WorkerThread(30, 8, ThreadPriority.Lowest);
            worker.Work(
                () =>
                {
                    AddWords(text);
                    return (int)LocalCode.SUCCESS;
                },
                result =>
                {
                    ULogger.Dbg(0, "filter:{0}", Time.RealtimeSinceStartup - started);
                    worker.Stop();
                    finishCB?.Invoke(result);
                });
        });
    }

    /// <summary>Adds one word to the tree.</summary>
    public static void SetFilterDic(string oneFilter)
    {
        ArgumentNullException.ThrowIfNull(oneFilter);
        SetFilterDic(rootFilter, oneFilter, 0);
    }

    /// <summary>Adds <paramref name="oneFilter"/> from <paramref name="startIndex"/> on below <paramref name="tree"/>.</summary>
    public static void SetFilterDic(FilterTree tree, string oneFilter, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(oneFilter);
        if (startIndex >= oneFilter.Length)
            return;
        var node = tree;
        for (var i = startIndex; i < oneFilter.Length; i++)
        {
            if (!node.filters.TryGetValue(oneFilter[i], out var child))
            {
                child = new FilterTree();
                node.filters.Add(oneFilter[i], child);
            }

            node = child;
        }

        node.end = true;
    }

    /// <summary>Whether the text holds at least one word of the list; false for a null or empty text.</summary>
    public static bool IsStFilter(string? input)
    {
        if (string.IsNullOrEmpty(input))
            return false;
        return filter(input, out _, true, "*", 0, false);
    }

    /// <summary>
    /// The text with every word found replaced by one copy of <paramref name="rep"/> ("*" when it is null or empty),
    /// then every run of seven or more digits replaced by "******". A null or empty text is returned as it is.
    /// </summary>
    public static string? FilterHandle(string? input, string? rep)
    {
        if (string.IsNullOrEmpty(input))
            return input;
        filter(input, out var result, false, string.IsNullOrEmpty(rep) ? "*" : rep, 0, false);
        return numberRegex.Replace(result, DigitMask);
    }

    /// <summary>
    /// The scan: at each position the longest word starting there is replaced by <paramref name="_replace_str"/>
    /// and the scan goes on after it, so replacement text is never matched again. In check-only mode it returns at
    /// the first word with <paramref name="_result_str"/> holding the (trimmed) text. <paramref name="_filter_deep"/>
    /// is not used.
    /// </summary>
    public static bool filter(string _input, out string _result_str, bool _check_only, string? _replace_str, int _filter_deep, bool _trim)
    {
        ArgumentNullException.ThrowIfNull(_input);
        var text = _trim ? _input.Trim() : _input;
        _result_str = text;
        var replacement = _replace_str ?? string.Empty;
        StringBuilder? output = null;
        var copiedUpTo = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var n = Match(rootFilter, text, i);
            if (n <= 0)
                continue;
            if (_check_only)
                return true;
            output ??= new StringBuilder(text.Length);
            output.Append(text, copiedUpTo, i - copiedUpTo).Append(replacement);
            copiedUpTo = i + n;
            i = copiedUpTo - 1;
        }

        if (output is null)
            return false;
        output.Append(text, copiedUpTo, text.Length - copiedUpTo);
        _result_str = output.ToString();
        return true;
    }

    /// <summary>The length of the longest word of <paramref name="tree"/> that starts at <paramref name="startIndex"/>; 0 if none.</summary>
    public static int Match(FilterTree tree, string _input, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(_input);
        var longest = 0;
        var node = tree;
        for (var i = startIndex; i < _input.Length; i++)
        {
            if (!node.filters.TryGetValue(_input[i], out var child))
                break;
            node = child;
            if (node.end)
                longest = i - startIndex + 1;
        }

        return longest;
    }

    /// <summary>Empties the tree (tests).</summary>
    internal static void Reset() => rootFilter = new FilterTree();

    /// <summary>Puts every line of the list into the tree; empty lines are skipped and lines are taken as they stand.</summary>
    internal static void AddWords(string text)
    {
        var words = text.Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries);
        lock (BuildLock)
        {
            var root = rootFilter;
            foreach (var word in words)
                SetFilterDic(root, word, 0);
        }
    }
}
