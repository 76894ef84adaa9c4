using System.Globalization;

namespace Tessel.R9.Framework.Tests.core;

// With the match tests, which fill the same kept texts.
[Collection("Static")]
public sealed class NumberTextTests
{
    public static TheoryData<int, string, bool> Numbers => new()
    {
        { 0, "0", true },
        { 45, "45", true },
        { NumberText.Kept - 1, "9999", true },
        // Past the kept ones and below zero the text is made each time, still in the invariant form.
        { NumberText.Kept, "10000", false },
        { -3, "-3", false },
        { int.MinValue, int.MinValue.ToString(CultureInfo.InvariantCulture), false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_text_is_the_invariant_number_and_the_small_ones_are_made_once(int value, string text, bool kept)
    {
        var first = NumberText.Of(value);
        var second = NumberText.Of(value);

        Assert.Equal(text, first);
        Assert.Equal(text, second);
        Assert.Equal(kept, ReferenceEquals(first, second));
    }
}
