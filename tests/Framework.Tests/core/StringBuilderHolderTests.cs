/*
 * Checks StringBuilderHolder as a text builder and as a pooled object: appending and formatting,
 * its capacity rule, and its return to CapacitiblePool on Dispose. The pool is static, so the
 * constructor resets it before each test and the class sits in the "Static" collection.
 */
namespace Tessel.R9.Framework.Tests.core;

[Collection("Static")]
public sealed class StringBuilderHolderTests : IDisposable
{
    private readonly StaticState _state = new();

    public StringBuilderHolderTests() => CapacitiblePool<StringBuilderHolder>.ResetForTests();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void AppendFormat_returns_the_whole_text_so_far()
    {
        var holder = new StringBuilderHolder(0);

        Assert.Equal("1-", holder.AppendFormat("{0}-", 1));
        Assert.Equal("1-1-", holder.AppendFormat("{0}-", 1));
    }

    [Fact]
    public void The_appending_operations_chain_and_end_lines_with_the_platforms_terminator()
    {
        var holder = new StringBuilderHolder(0);

        Assert.Same(holder, holder.Append("a").Append("b"));
        Assert.Same(holder, holder.AppendLine("c").AppendFormatWithNewLine("d{0}", 2));

        Assert.Equal("abc" + Environment.NewLine + "d2" + Environment.NewLine, holder.ToString());
    }

    [Fact]
    public void Numbers_are_formatted_the_same_whatever_the_current_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give
            // "1,5". The finally block restores the thread's culture for whatever runs on it next.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var holder = new StringBuilderHolder(32);

            Assert.Equal("1.5", holder.AppendFormat("{0}", 1.5));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The three cases are an index with no matching argument, an unclosed brace and a name in
    /// place of a number.
    /// </summary>
    [Theory]
    [InlineData("{1}")]
    [InlineData("{0")]
    [InlineData("{x}")]
    public void A_bad_placeholder_is_a_format_error(string format)
    {
        var holder = new StringBuilderHolder(8);

        Assert.Throws<FormatException>(() => holder.AppendFormat(format, 1));
        Assert.Throws<FormatException>(() => holder.AppendFormatWithNewLine(format, 1));
    }

    [Fact]
    public void Capacity_below_the_length_is_an_argument_error()
    {
        var holder = new StringBuilderHolder(8).Append("0123456789");

        // The text has ten characters, so a capacity of 4 would cut it and is refused, while 64 is
        // taken exactly.
        Assert.Throws<ArgumentOutOfRangeException>(() => holder.Capacity = 4);
        holder.Capacity = 64;
        Assert.Equal(64, holder.Capacity);
    }

    [Fact]
    public void A_constructed_holder_disposed_with_text_comes_back_from_the_pool_empty_in_its_tier()
    {
        var holder = new StringBuilderHolder(10).Append("text");
        holder.Dispose();

        // A request for 20 is served by the holder built for 10, so both sizes fall into tier 1.
        // Its text must be gone by then.
        var again = CapacitiblePool<StringBuilderHolder>.Alloc(20);

        Assert.Same(holder, again);
        Assert.Equal(string.Empty, again.ToString());
        Assert.Equal(1, again.capacityLevel);
    }
}
