/*
 * Runs the static word filter on hand-made rows, random inputs and word lists loaded through the
 * asset layer. Tests fill the tree directly through Words, then mask with FilterHandle or check
 * with IsStFilter; the two loading tests build content with BuildList, call Initial and step
 * frames until its callback reports a code. The tree is static, so the class sits in the Static
 * collection, whose tests do not run in parallel with each other, and DataWorld clears the tree on
 * Dispose.
 */
using System.Text;
using System.Text.RegularExpressions;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>The word filter: the tree, the scan, digit masking and the loading of the word list.</summary>
[Collection("Static")]
public sealed class FilterExtensionsTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void Words(params string[] words)
    {
        // Without the reset, words of an earlier row or random case would stay in the static tree
        // and change the next result.
        FilterExtensions.Reset();
        foreach (var word in words)
            FilterExtensions.SetFilterDic(word);
    }

    /// <summary>
    /// A null replacement gives "*". The scan resumes after the word it took, so abc and bcd on
    /// "abcd" give "*d", and inserted text is not scanned again. Runs of seven or more digits are
    /// masked afterwards: "ab1234567" becomes "*" plus six stars, while taking 1234 out of
    /// "12345678" leaves four digits, too few to mask.
    /// </summary>
    public static TheoryData<string[], string?, string?, string?> Masks => new()
    {
        // the words, the text, the replacement, the masked text
        { ["ab", "b"], "xaby", null, "x*y" },
        { ["bad"], "badbad", "##", "####" },
        { ["ab", "abc"], "abcd", "", "*d" },
        { ["ab", "abc"], "abd", "*", "*d" },
        { ["abc", "bcd"], "abcd", null, "*d" },
        { ["aa"], "aaaaa", null, "**a" },
        { ["a"], "aaa", "a", "aaa" },
        { ["noob"], "NOOB Noob noob", null, "NOOB Noob *" },
        { ["scam "], "scam", null, "scam" },
        { ["scam "], "scam link", "[x]", "[x]link" },
        { ["傻瓜", "笨蛋"], "你是傻瓜吗，笨蛋", null, "你是*吗，*" },
        { [], "call 12345678 now", null, "call ****** now" },
        { [], "code 1234567", null, "code ******" },
        { [], "pin 123456 ok", null, "pin 123456 ok" },
        { [], "１２３４５６７", null, "******" },
        { [], "12345 67890", null, "12345 67890" },
        { ["ab"], "ab1234567", null, "*******" },
        { ["1234"], "12345678", "-", "-5678" },
        { ["x"], "", null, "" },
        { ["x"], null, null, null },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Masking_replaces_each_longest_word_once_and_then_long_digit_runs(string[] words, string? text, string? replacement, string? masked)
    {
        Words(words);
        Assert.Equal(masked, FilterExtensions.FilterHandle(text, replacement));
    }

    /// <summary>
    /// Matching is case-sensitive, a mere prefix such as "ba" is no hit, and digit runs, which
    /// FilterHandle masks, do not count here.
    /// </summary>
    public static TheoryData<string[], string?, bool> Checks => new()
    {
        { ["bad"], "bad", true },
        { ["bad"], "a bad day", true },
        { ["bad"], "BAD", false },
        { ["bad"], "", false },
        { ["bad"], null, false },
        { ["bad"], "ba", false },
        { [], "12345678", false },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_check_tells_whether_the_text_holds_a_word(string[] words, string? text, bool holds)
    {
        Words(words);
        Assert.Equal(holds, FilterExtensions.IsStFilter(text));
    }

    [Fact]
    public void The_scan_trims_on_request_and_check_only_mode_keeps_the_text()
    {
        Words("bad");
        Assert.True(FilterExtensions.filter("  so bad  ", out var trimmed, false, "#", 0, true));
        Assert.Equal("so #", trimmed);
        // Check-only mode still trims the outer spaces but leaves the found word unmasked.
        Assert.True(FilterExtensions.filter("  so bad  ", out var kept, true, "#", 0, true));
        Assert.Equal("so bad", kept);
        Assert.False(FilterExtensions.filter("fine", out var same, false, "#", 0, false));
        Assert.Equal("fine", same);
    }

    [Fact]
    public void Very_long_words_and_texts_are_walked_without_running_out_of_stack()
    {
        var word = new string('a', 200_000);
        Words(word, word + "b");
        // The second half begins with 'a', so word + "b" fails at position 0 and the shorter word
        // matches, twice. In the Match call below the b does follow, giving 200,000 + 1
        // characters.
        var text = word + word + new string('c', 50_000);
        Assert.Equal("**" + new string('c', 50_000), FilterExtensions.FilterHandle(text, null));
        Assert.Equal(200_001, FilterExtensions.Match(FilterExtensions.rootFilter, word + "bc", 0));

        var digits = string.Concat(Enumerable.Repeat("x 1234567 ", 50_000));
        Assert.Equal(string.Concat(Enumerable.Repeat("x ****** ", 50_000)), FilterExtensions.FilterHandle(digits, null));
    }

    /// <summary>The rule as stated, by brute force: at each position the longest word of the list that starts there.</summary>
    private static string Reference(string[] words, string text, string rep)
    {
        var output = new StringBuilder();
        for (var i = 0; i < text.Length;)
        {
            // DefaultIfEmpty(0) makes n zero where no word starts; Max would throw on an empty
            // sequence.
            var n = words.Where(w => w.Length > 0 && string.CompareOrdinal(text, i, w, 0, w.Length) == 0 && i + w.Length <= text.Length).Select(w => w.Length).DefaultIfEmpty(0).Max();
            if (n > 0)
            {
                output.Append(rep);
                i += n;
            }
            else
            {
                output.Append(text[i]);
                i++;
            }
        }

        // Digits come second, as in the filter: with the word "1" and the replacement "#",
        // "1111111" is already "#######" and holds no run.
        return Regex.Replace(output.ToString(), @"\d{7,}", "******");
    }

    /// <summary>
    /// So few characters make words turn up in the texts often, and '1' allows digit runs; words
    /// and texts may also be empty.
    /// </summary>
    private static readonly Gen<string> Small = Gen.Elements('a', 'b', 'c', '1').ArrayOf().Select(c => new string(c));

    [Property(MaxTest = 300)]
    public Property Masking_agrees_with_a_brute_force_reading_of_the_rule() =>
        Prop.ForAll(Small.ArrayOf().ToArbitrary(), Small.ToArbitrary(), (words, text) =>
        {
            Words(words);
            return FilterExtensions.FilterHandle(text, "#") == (text.Length == 0 ? text : Reference(words, text, "#"));
        });

    [Fact]
    public void Before_the_list_is_loaded_only_digit_runs_are_masked()
    {
        Assert.False(FilterExtensions.IsStFilter("badword"));
        Assert.Equal("badword ******", FilterExtensions.FilterHandle("badword 99999999", null));
    }

    private void BuildList(byte[]? list)
    {
        var description = new BuildDescription();
        // With a null list the resource is left out of the build, so the later load has nothing to
        // find.
        if (list is not null)
            description.Resources[FilterExtensions.WordListPath] = _w.Source("filter.bytes", list);
        _w.Build(description);
    }

    [Fact]
    public void The_word_list_loads_on_a_worker_and_its_lines_are_the_words()
    {
        // Mixes a byte order mark, both line endings, a blank line and a duplicate. The space in
        // "scam " belongs to the word, so masking takes it too and "scam bad" becomes "**".
        var list = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("bad\r\n\r\nugly\nbad\nscam \r\n傻瓜\n")).ToArray();
        BuildList(list);
        var codes = new List<int>();
        FilterExtensions.Initial(codes.Add);
        Assert.Empty(codes);
        _w.StepUntil(() => codes.Count > 0);
        // Further frames let a surplus callback arrive before the exact count is checked.
        _w.Host.Step(3);

        Assert.Equal([0], codes);
        Assert.Equal("* * ** ** *", FilterExtensions.FilterHandle("bad ugly scam bad scam ugly 傻瓜", null));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_word_list_that_cannot_be_loaded_is_reported_and_leaves_the_tree_as_it_was()
    {
        BuildList(null);
        Words("kept");
        var codes = new List<int>();
        FilterExtensions.Initial(codes.Add);
        _w.StepUntil(() => codes.Count > 0);

        Assert.NotEqual(0, codes.Single());
        Assert.Contains($"FilterStr.bytes load failed:{codes[0]}", _w.Errors);
        Assert.True(FilterExtensions.IsStFilter("kept"));
    }
}
