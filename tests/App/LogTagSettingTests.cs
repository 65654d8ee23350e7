/*
 * Checks how a text setting becomes log tag bits, and what is switched on when the text is bad.
 */
using Demolition.App.Hosting;
using KestrelBasic.Diagnostics;

namespace Demolition.App.Tests;

public class LogTagSettingTests
{
    /// <summary>
    /// Commas and bars both separate entries, case is ignored, and names mix with decimal or
    /// hexadecimal numbers.
    /// </summary>
    [Theory]
    [InlineData(null, LogHelper.SYS | LogHelper.Net)]
    [InlineData("", LogHelper.SYS | LogHelper.Net)]
    [InlineData("sys", LogHelper.SYS)]
    [InlineData("SYS, net", LogHelper.SYS | LogHelper.Net)]
    [InlineData("deva|0x40000", LogHelper.DEVA | LogHelper.SYS)]
    [InlineData("2147483648", 0x80000000u)]
    [InlineData("all", LogHelper.ALLLOG)]
    [InlineData("none", LogHelper.NOLOG)]
    public void Names_and_numbers_combine_into_tag_bits(string? value, uint bits)
    {
        Assert.Equal(bits, LogTagSetting.Parse(value, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_bad_value_is_reported_and_the_default_tags_are_switched_on_with_their_names()
    {
        // The active tags are static state shared with other tests, so they are put back in the
        // finally.
        var before = XDebug.curState;
        try
        {
            var err = new StringWriter();
            LogTagSetting.Apply("sys, loud", err);
            Assert.Contains("loud", err.ToString());
            // One unknown name discards the whole value: the valid sys beside it does not narrow
            // the tags.
            Assert.Equal(LogTagSetting.Default, XDebug.curState);
            Assert.Equal("sys", XDebug.keyDic[LogHelper.SYS]);
        }
        finally { XDebug.SetLogActive(before); }
    }
}
