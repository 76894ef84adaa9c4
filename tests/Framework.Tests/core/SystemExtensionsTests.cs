/*
 * Checks the extension methods for text, lists, stacks, dictionaries and sets, and the stack-trace
 * formatting of CalCaller and CustomToString. The constructor resets the StringBuilderHolder pool,
 * and StaticState turns profiling off before and after a test, because CalCaller returns an empty
 * string while it is on. Both are process-wide, which is why the class sits in the "Static"
 * collection. Expected texts are built with the platform's line terminator.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using FsCheck.Xunit;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.core;

[Collection("Static")]
public sealed class SystemExtensionsTests : IDisposable
{
    private readonly StaticState _state = new();

    public SystemExtensionsTests() => CapacitiblePool<StringBuilderHolder>.ResetForTests();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Lets the cases below be written with plain line feeds and still hold on platforms with
    /// another terminator.
    /// </summary>
    private static string Lines(string text) => text.Replace("\n", Environment.NewLine, StringComparison.Ordinal);

    /// <summary>
    /// Text after the last line feed counts as a line even when it is empty, so "a\nb\n" gives 3. A
    /// lone carriage return does not end a line here.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("a", 1)]
    [InlineData("a\nb\n", 3)]
    [InlineData("a\r\nb", 2)]
    [InlineData("a\rb", 1)]
    public void LineCount_counts_line_feeds_plus_one(string content, int count)
    {
        Assert.Equal(count, content.LineCount());
    }

    [Theory]
    [InlineData("a\nb\n", new[] { 0 }, "b\n")]
    [InlineData("a\nb\nc", new[] { 1 }, "a\nc")]
    [InlineData("a\nb\nc", new int[0], "a\nb\nc")]
    [InlineData("a\nb\nc", new[] { 2 }, "a\nb\n")]
    [InlineData("a\nb\nc", new[] { 0, 1, 2 }, "")]
    [InlineData("a\nb\n", new[] { 1 }, "a\n")]
    [InlineData("a\n\nb", new[] { 1 }, "a\nb")]
    [InlineData("a\r\nb\r\nc", new[] { 0 }, "b\nc")]
    [InlineData("a\rb\rc", new[] { 1 }, "a\nc")]
    [InlineData("a\rb\nc\r\n", new int[0], "a\nb\nc\n")]
    [InlineData("", new[] { 0 }, "")]
    [InlineData("a", new[] { 5, -1 }, "a")]
    public void RemoveLineBreaks_keeps_the_other_lines_and_their_endings(string content, int[] remove, string expected)
    {
        Assert.Equal(Lines(expected), content.RemoveLineBreaks(remove));
    }

    /// <summary>
    /// A positive limit is the index of the last item written before the list is cut: limit 1 on
    /// four items gives two of them and "...". A limit that reaches the last item adds no dots, and
    /// zero or less means no limit. A null item adds nothing, and a null separator joins directly.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, ";", 0, "a;b;c")]
    [InlineData(new[] { "a", "b", "c" }, ";", 5, "a;b;c")]
    [InlineData(new string[0], ";", 0, "")]
    [InlineData(new[] { "a", "b", "c", "d" }, ",", 1, "a,b,...")]
    [InlineData(new[] { "a", "b", "c", "d" }, ",", 2, "a,b,c,...")]
    [InlineData(new[] { "a", "b", "c", "d" }, ",", 3, "a,b,c,d")]
    [InlineData(new[] { "a", "b", "c", "d" }, ",", -1, "a,b,c,d")]
    [InlineData(new[] { "a", null, "c" }, null, 0, "ac")]
    public void ListToString_joins_up_to_the_limit(string?[] items, string? separator, int limit, string expected)
    {
        Assert.Equal(expected, items.ListToString(separator, limit));
    }

    [Fact]
    public void ListToString_writes_numbers_the_same_in_every_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5 | -2", new List<double> { 1.5, -2 }.ListToString(" | ", 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Property]
    public void ListToString_without_a_limit_is_a_plain_join(int[] items, string? separator)
    {
        Assert.Equal(string.Join(separator, items), items.ListToString(separator, 0));
    }

    [Fact]
    public void CalCaller_writes_one_line_per_frame_from_the_culling_level()
    {
        // Level 0 starts at CalCaller's own frame and level 1 at the method that called it.
        var own = SystemExtensions.CalCaller(0, 256);
        var fromCaller = SystemExtensions.CalCaller(1, 256);

        // A line reads Type:Method(arguments) (at file:line). The file group admits neither a
        // colon nor a backslash, so a path with a drive letter or Windows separators would fail to
        // match.
        var line = new Regex(@"^(?<type>[^:]*):(?<method>[^(]*)\((?<args>[^)]*)\) \(at (?<file>[^:\\]*):(?<line>\d+)\)$");
        var ownLines = own.Split(Environment.NewLine);
        // The text ends with a terminator, so splitting leaves an empty last piece, which the
        // check below excludes.
        Assert.Equal(string.Empty, ownLines[^1]);
        Assert.All(ownLines[..^1], l => Assert.Matches(line, l));
        // Culling one more level drops exactly one frame, so the split has one piece fewer.
        Assert.Equal(ownLines.Length - 1, fromCaller.Split(Environment.NewLine).Length);

        var first = line.Match(ownLines[0]);
        Assert.Equal("Tessel.R9.Framework.SystemExtensions", first.Groups["type"].Value);
        Assert.Equal("CalCaller", first.Groups["method"].Value);
        Assert.Equal("Int32 cullLevel, Int32 cap", first.Groups["args"].Value);
        Assert.EndsWith("/SystemExtensions.cs", first.Groups["file"].Value, StringComparison.Ordinal);

        var caller = line.Match(fromCaller.Split(Environment.NewLine)[0]);
        Assert.Equal(typeof(SystemExtensionsTests).FullName, caller.Groups["type"].Value);
        Assert.Equal(nameof(CalCaller_writes_one_line_per_frame_from_the_culling_level), caller.Groups["method"].Value);
        Assert.EndsWith("/SystemExtensionsTests.cs", caller.Groups["file"].Value, StringComparison.Ordinal);
        // A line number of 0 would mean that no source position was found for the frame.
        Assert.NotEqual("0", caller.Groups["line"].Value);
    }

    [Fact]
    public void CalCaller_while_profiling_is_empty_and_a_culling_level_past_the_stack_gives_nothing()
    {
        Assert.Equal(string.Empty, SystemExtensions.CalCaller(10_000, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => SystemExtensions.CalCaller(-1, 32));

        // Switched on last, since the two calls above are meant to run without profiling.
        // Disposing the state switches it off again.
        DebugSetting.Instance!.Prof = true;

        Assert.Equal(string.Empty, SystemExtensions.CalCaller(0, 32));
    }

    [Fact]
    public void CustomToString_writes_every_frame_of_the_given_trace()
    {
        StackTrace trace;
        try
        {
            // Thrown and caught in the same method, so the trace begins with this test's own frame
            // and the first line can be predicted.
            throw new InvalidOperationException("for the trace");
        }
        catch (InvalidOperationException e)
        {
            trace = new StackTrace(e, true);
        }

        var lines = trace.CustomToString().Split(Environment.NewLine);

        // One piece per frame plus the empty one after the final terminator.
        Assert.Equal(trace.FrameCount + 1, lines.Length);
        Assert.StartsWith(typeof(SystemExtensionsTests).FullName + ":" + nameof(CustomToString_writes_every_frame_of_the_given_trace) + "() (at ", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 })]
    [InlineData(new[] { 1 }, new[] { 1 })]
    [InlineData(new int[0], new int[0])]
    public void Reverse_turns_any_list_round_in_place(int[] items, int[] expected)
    {
        // Typed as IList so that the call binds to the extension; on a List variable the class's
        // own Reverse would win.
        IList<int> list = new List<int>(items);
        list.Reverse();
        // Cloned because the reversal works in place and would otherwise change the theory's input
        // array. The call on null at the end must return without an exception.
        IList<int> array = (int[])items.Clone();
        array.Reverse();

        Assert.Equal(expected, list);
        Assert.Equal(expected, array);
        ((IList<int>?)null).Reverse();
    }

    [Property]
    public void Reverse_agrees_with_the_lists_own(int[] items)
    {
        var expected = new List<int>(items);
        // This is the list's own Reverse, used as the reference; the call through IList below is
        // the extension.
        expected.Reverse();
        IList<int> list = new List<int>(items);

        list.Reverse();

        Assert.Equal(expected, list);
    }

    [Fact]
    public void Add_with_a_count_appends_the_value_that_often_into_room_reserved_first()
    {
        var list = new List<int>();
        list.Add(7, 3);
        Assert.Equal([7, 7, 7], list);
        // Exactly 3 shows that the room was reserved up front, as ordinary growth from an empty
        // list would have stopped at 4.
        Assert.Equal(3, list.Capacity);

        // Zero and negative counts leave the list as it is instead of failing.
        list.Add(1, 0);
        list.Add(1, -2);
        Assert.Equal([7, 7, 7], list);
    }

    [Fact]
    public void RemoveNull_removes_the_nulls_of_the_same_list()
    {
        var list = new List<string?> { "a", null, "b", null };

        // The nulls are taken out in place and the same instance is returned for chaining; a null
        // list gives null back.
        Assert.Same(list, list.RemoveNull());
        Assert.Equal(["a", "b"], list);
        Assert.Null(((List<string?>?)null).RemoveNull());
    }

    [Fact]
    public void GetRandomElement_draws_every_item_and_fails_on_an_empty_list()
    {
        var items = new List<int> { 1, 2, 3 };
        // If the draws are spread evenly, the chance of missing one of three items in 1000 tries
        // is negligible, so the test is stable without a fixed seed.
        var drawn = Enumerable.Range(0, 1000).Select(_ => items.GetRandomElement()).ToHashSet();

        Assert.Equal([1, 2, 3], drawn.Order());
        Assert.Equal(9, new[] { 9 }.GetRandomElement());
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new List<int>().GetRandomElement());
    }

    [Fact]
    public void A_stack_shared_by_threads_through_the_locked_push_and_pop_loses_nothing()
    {
        const int threads = 8;
        const int each = 10_000;
        var stack = new Stack<int>();
        var popped = new int[threads][];
        using var pushed = new Barrier(threads);

        Together.Run(threads, id =>
        {
            // Gives the threads separate blocks of numbers, 0 to 9999 for the first and 10000 to
            // 19999 for the second, so a lost or doubled item shows up in the sorted comparison.
            for (var i = 0; i < each; i++)
                stack.ThreadSafePush(id * each + i);
            // Nobody pops until the pushes of all eight threads are done. Without this wait a
            // thread could find the stack empty and fail.
            pushed.SignalAndWait();
            popped[id] = Enumerable.Range(0, each).Select(_ => stack.ThreadSafePop()).ToArray();
        });

        Assert.Equal(Enumerable.Range(0, threads * each), popped.SelectMany(p => p).Order());
        Assert.Throws<InvalidOperationException>(() => stack.ThreadSafePop());
    }

    [Fact]
    public void BatchAdd_from_a_dictionary_or_an_array_stops_at_a_present_key_and_keeps_what_it_added()
    {
        var fromDict = new Dictionary<uint, uint> { [3] = 30 };
        var fromArray = new Dictionary<uint, uint> { [3] = 30 };

        // Key 1 is added, key 3 already exists and throws, and key 4 is not reached. The entry for
        // 3 keeps its old value 30.
        Assert.Throws<ArgumentException>(() => fromDict.BatchAdd(new Dictionary<uint, uint> { [1] = 10, [3] = 31, [4] = 40 }));
        Assert.Throws<ArgumentException>(() => fromArray.BatchAdd(new KeyValuePair<uint, uint>[] { new(1, 10), new(3, 31), new(4, 40) }));

        Assert.Equal(new Dictionary<uint, uint> { [3] = 30, [1] = 10 }, fromDict);
        Assert.Equal(fromDict, fromArray);
    }

    [Fact]
    public void BatchAdd_from_key_and_value_lists_inserts_or_overwrites()
    {
        var dict = new Dictionary<int, string> { [1] = "z" };

        // Key 1 is overwritten rather than refused, and the third value is left over because there
        // is no key for it.
        dict.BatchAdd([1, 2], ["a", "b", "ignored"]);

        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, dict);
    }

    [Fact]
    public void BatchAdd_with_fewer_values_than_keys_fails_before_changing_anything()
    {
        var dict = new Dictionary<int, string> { [1] = "z" };

        Assert.Throws<ArgumentException>(() => dict.BatchAdd([1, 2], ["a"]));

        // Key 1 still holds "z", so the lengths are compared before the first write and a failed
        // call leaves no partial result.
        Assert.Equal(new Dictionary<int, string> { [1] = "z" }, dict);
    }

    [Fact]
    public void BatchAdd_into_a_hash_set_ignores_duplicates()
    {
        var set = new HashSet<uint> { 1 };

        set.BatchAdd(new List<uint> { 1, 2, 2, 3 });

        Assert.Equal([1u, 2u, 3u], set.Order());
    }

    [Fact]
    public void IntersectValues_takes_the_present_keys_in_the_order_asked()
    {
        var dict = new Dictionary<int, string> { [1] = "one", [3] = "three" };
        var values = new List<string> { "kept" };
        var pairs = new Dictionary<int, string>();

        // Key 9 is missing from the dictionary and is skipped. The list is appended to, not
        // cleared, so "kept" stays in front, and the values follow the order of the keys asked
        // for.
        dict.IntersectValues([3, 1, 9], values);
        dict.IntersectValues([3, 1, 9], pairs);

        Assert.Equal(["kept", "three", "one"], values);
        Assert.Equal(new Dictionary<int, string> { [3] = "three", [1] = "one" }, pairs);
        // The target already holds key 1 from the call above, and a duplicate there throws instead
        // of overwriting.
        Assert.Throws<ArgumentException>(() => dict.IntersectValues([1], pairs));
    }
}
