/*
 * Pins the numeric values of LocalCode, so inserting, removing or renumbering a member fails here.
 * One test walks the whole failure range and another fixes selected members.
 */
namespace Tessel.R9.FirmWare.Tests.foundation;

public sealed class LocalCodeTests
{
    [Fact]
    public void Failures_run_one_apart_from_65536_in_declaration_order()
    {
        // Enum.GetValues sorts by value, so the loop proves a range without gaps or duplicates: 26
        // codes from 65536 (FAILED) to 65561 (SKIP).
        var failures = Enum.GetValues<LocalCode>().Where(c => c is not LocalCode.SUCCESS and not LocalCode.FIRMWARE_CODE_END).ToArray();
        Assert.Equal(26, failures.Length);
        for (var i = 0; i < failures.Length; i++)
            Assert.Equal(65536 + i, (int)failures[i]);
    }

    [Theory]
    [InlineData(LocalCode.SUCCESS, 0)]
    [InlineData(LocalCode.FAILED, 65536)]
    [InlineData(LocalCode.CANCELED, 65537)]
    [InlineData(LocalCode.TIMEOUT, 65538)]
    [InlineData(LocalCode.NO_PATCHER_VALID, 65550)]
    [InlineData(LocalCode.EXCEPTION_IN_THREAD, 65557)]
    [InlineData(LocalCode.SKIP, 65561)]
    [InlineData(LocalCode.FIRMWARE_CODE_END, 258)]
    public void Values_are_fixed(LocalCode code, int value) => Assert.Equal(value, (int)code);

    [Fact]
    public void End_marker_lies_outside_the_failure_range()
    {
        var end = (int)LocalCode.FIRMWARE_CODE_END;
        Assert.False(end is >= (int)LocalCode.FAILED and <= (int)LocalCode.SKIP);
    }
}
