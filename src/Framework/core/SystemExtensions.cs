using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Extension operations on texts, lists, stacks, dictionaries and hash sets. Except for
/// <see cref="ThreadSafePush{T}"/> and <see cref="ThreadSafePop{T}"/> everything runs on the
/// caller's thread and locks nothing; texts are built in pooled builders that go back to their
/// pool before an operation returns or fails.
/// </summary>
public static class SystemExtensions
{
    private const int LinesBuilderCapacity = 128;
    private const int ListBuilderCapacity = 32;
    private const int StackBuilderCapacity = 512;
    private const string Ellipsis = "...";

    // ---- Texts ----

    /// <summary>The number of pieces the text splits into at the line feed: line feeds plus one.</summary>
    public static int LineCount(this string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.AsSpan().Count('\n') + 1;
    }

    /// <summary>
    /// The text without the lines whose zero-based index is in <paramref name="line"/>. Any line
    /// ending is read (line feed, carriage return, or both); every kept line that was followed by a
    /// line ending is written with the platform's line terminator, the last piece without one.
    /// </summary>
    /// <remarks>
    /// Whether a line gets a terminator is decided by the ending that followed it, not by counting
    /// line feeds: a text whose lines end in carriage returns alone would otherwise lose the
    /// terminator of its first line and gain one after its last.
    /// </remarks>
    public static string RemoveLineBreaks(this string content, int[] line)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(line);
        using var holder = CapacitiblePool<StringBuilderHolder>.Alloc(LinesBuilderCapacity);
        var sb = holder.builder;
        var rest = content.AsSpan();
        for (var index = 0; !rest.IsEmpty; index++)
        {
            var end = rest.IndexOfAny('\r', '\n');
            var text = end < 0 ? rest : rest[..end];
            if (Array.IndexOf(line, index) < 0)
            {
                sb.Append(text);
                if (end >= 0)
                    sb.AppendLine();
            }
            if (end < 0)
                break;
            var breakLength = rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1;
            rest = rest[(end + breakLength)..];
        }
        return sb.ToString();
    }

    /// <summary>
    /// The items in order, joined by <paramref name="separator"/>. With a <paramref name="limitCount"/>
    /// other than 0, the text stops after the item at that index and ends in "..." (so a limit of 1
    /// on a, b, c, d gives "a,b,..."); a limit at or beyond the last index gives the whole list.
    /// </summary>
    /// <remarks>The "..." says that items were left out, so it is not written when none were.</remarks>
    public static string ListToString<T>(this IList<T> list, string? separator, int limitCount)
    {
        ArgumentNullException.ThrowIfNull(list);
        using var holder = CapacitiblePool<StringBuilderHolder>.Alloc(ListBuilderCapacity);
        var sb = holder.builder;
        var last = list.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            // The interpolation handler formats numbers in place, without boxing them.
            sb.Append(CultureInfo.InvariantCulture, $"{list[i]}");
            if (i == last)
                break;
            sb.Append(separator);
            if (limitCount != 0 && i == limitCount)
            {
                sb.Append(Ellipsis);
                break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// One line per frame of the current thread's call stack, from frame <paramref name="cullLevel"/>
    /// (frame 0 is this operation) to the last; the empty text while profiling is on.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string CalCaller(int cullLevel, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cullLevel);
        if (DebugSetting.Instance?.Prof == true)
            return string.Empty;
        var trace = new StackTrace(true);
        return FramesToString(trace, cullLevel, cap);
    }

    /// <summary>One line per frame of <paramref name="stackTrace"/>, in the format of <see cref="CalCaller"/>.</summary>
    public static string CustomToString(this StackTrace stackTrace)
    {
        ArgumentNullException.ThrowIfNull(stackTrace);
        return FramesToString(stackTrace, 0, StackBuilderCapacity);
    }

    private static string FramesToString(StackTrace trace, int first, int capacity)
    {
        using var holder = CapacitiblePool<StringBuilderHolder>.Alloc(capacity);
        var sb = holder.builder;
        for (var i = first; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            if (frame is null)
                continue;
            var method = frame.GetMethod();
            // "{0}:{1}({2}) (at {3}:{4})": declaring type, method, parameters, source path, line.
            sb.Append(method?.DeclaringType?.FullName).Append(':').Append(method?.Name).Append('(');
            if (method is not null)
            {
                var parameters = method.GetParameters();
                for (var p = 0; p < parameters.Length; p++)
                {
                    if (p > 0)
                        sb.Append(", ");
                    sb.Append(parameters[p].ParameterType.Name).Append(' ').Append(parameters[p].Name);
                }
            }
            sb.Append(") (at ").Append(frame.GetFileName()?.Replace('\\', '/')).Append(':')
                .Append(frame.GetFileLineNumber()).AppendLine(")");
        }
        return sb.ToString();
    }

    // ---- Lists and stacks ----

    /// <summary>Reverses the list in place; a missing list or one with fewer than two items is left alone.</summary>
    public static void Reverse<T>(this IList<T>? list)
    {
        if (list is null || list.Count < 2)
            return;
        var count = list.Count;
        for (var i = 0; i < count / 2; i++)
            (list[i], list[count - 1 - i]) = (list[count - 1 - i], list[i]);
    }

    /// <summary>Appends <paramref name="val"/> <paramref name="count"/> times, reserving the room first.</summary>
    public static void Add<T>(this List<T> self, T val, int count)
    {
        ArgumentNullException.ThrowIfNull(self);
        var need = self.Count + count;
        if (self.Capacity < need)
            self.Capacity = need;
        for (var i = 0; i < count; i++)
            self.Add(val);
    }

    /// <summary>Removes every null item in place and returns the same list; a missing list gives none.</summary>
    public static List<T>? RemoveNull<T>(this List<T>? list) where T : class?
    {
        list?.RemoveAll(static item => item is null);
        return list;
    }

    /// <summary>An item at a random index; an empty list is an index error.</summary>
    /// <remarks>Draws from the process-wide shared generator (0 up to, not including, the count).</remarks>
    public static T GetRandomElement<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[Random.Shared.Next(0, list.Count)];
    }

    /// <summary>Pushes while holding the stack's own lock; threads that share a stack use only these two.</summary>
    public static void ThreadSafePush<T>(this Stack<T> self, T val)
    {
        ArgumentNullException.ThrowIfNull(self);
        lock (self)
            self.Push(val);
    }

    /// <summary>Pops while holding the stack's own lock; an empty stack is an invalid-operation error.</summary>
    public static T ThreadSafePop<T>(this Stack<T> self)
    {
        ArgumentNullException.ThrowIfNull(self);
        lock (self)
        {
            if (self.TryPop(out var val))
                return val;
        }
        throw new InvalidOperationException("Stack empty.");
    }

    // ---- Dictionaries and hash sets ----

    /// <summary>Adds every pair of <paramref name="other"/>; a key already present is an argument error, and the pairs added before it stay.</summary>
    public static void BatchAdd<K, V>(this Dictionary<K, V> self, Dictionary<K, V> other) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(other);
        foreach (var pair in other)
            self.Add(pair.Key, pair.Value);
    }

    /// <summary>
    /// Sets <c>self[keys[i]] = values[i]</c> for every index of <paramref name="keys"/>. Fewer values
    /// than keys is an argument error, raised before anything changes.
    /// </summary>
    public static void BatchAdd<K, V>(this Dictionary<K, V> self, IList<K> keys, IList<V> values) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count < keys.Count)
            throw new ArgumentException($"{keys.Count} keys but only {values.Count} values", nameof(values));
        for (var i = 0; i < keys.Count; i++)
            self[keys[i]] = values[i];
    }

    /// <summary>Adds every pair in array order; a key already present is an argument error, and the pairs added before it stay.</summary>
    public static void BatchAdd<K, V>(this Dictionary<K, V> self, KeyValuePair<K, V>[] other) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(other);
        foreach (var pair in other)
            self.Add(pair.Key, pair.Value);
    }

    /// <summary>Adds every item; duplicates are ignored.</summary>
    public static void BatchAdd<T>(this HashSet<T> self, IList<T> sources)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(sources);
        for (var i = 0; i < sources.Count; i++)
            self.Add(sources[i]);
    }

    /// <summary>Adds each key of <paramref name="keys"/> found in <paramref name="self"/>, with its value, to <paramref name="res"/> (a key already there is an argument error).</summary>
    public static void IntersectValues<K, V>(this Dictionary<K, V> self, IList<K> keys, Dictionary<K, V> res) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(res);
        for (var i = 0; i < keys.Count; i++)
        {
            if (self.TryGetValue(keys[i], out var value))
                res.Add(keys[i], value);
        }
    }

    /// <summary>Appends the value of each key of <paramref name="keys"/> found in <paramref name="self"/>, in the order of the keys.</summary>
    public static void IntersectValues<K, V>(this Dictionary<K, V> self, IList<K> keys, List<V> res) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(res);
        for (var i = 0; i < keys.Count; i++)
        {
            if (self.TryGetValue(keys[i], out var value))
                res.Add(value);
        }
    }

    /// <summary>A pooled walker over <paramref name="self"/>, before its first entry; dispose it to give it back.</summary>
    public static DictionaryEmuratorClass<K, V> GetEmuratorObject<K, V>(this Dictionary<K, V> self) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        return DictionaryEmuratorClass<K, V>.Alloc(self.GetEnumerator());
    }

    /// <summary>A pooled walker over <paramref name="self"/>, before its first element; dispose it to give it back.</summary>
    public static HashsetEmuratorClass<V> GetEmuratorObject<V>(this HashSet<V> self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return HashsetEmuratorClass<V>.Alloc(self.GetEnumerator());
    }
}
