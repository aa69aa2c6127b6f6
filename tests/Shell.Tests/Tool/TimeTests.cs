/*
 * Checks how Tool writes durations and dates and reads the clock. Duration formats come from the
 * static I18nTool table, so those tests load the table first and reset it in a finally block.
 */
using Framework;

namespace VyxShell.Shell.Tests.ToolTests;

[Collection("AppInfo")]
public class TimeTests
{
    /// <summary>
    /// 90061 seconds are 1 day, 1 hour, 1 minute and 1 second; only the first two units are shown,
    /// the second padded to two digits. Fractions are cut off, not rounded: 59.9 stays 59s.
    /// </summary>
    [Theory]
    [InlineData(90061f, "1d 01h")]
    [InlineData(3600f, "1h 00m")]
    [InlineData(59.9f, "59s")]
    [InlineData(60f, "1m 00s")]
    [InlineData(0f, "0s")]
    [InlineData(86399f, "23h 59m")]
    [InlineData(864000f, "10d 00h")]
    [InlineData(3725.5f, "1h 02m")]
    [InlineData(-5f, "-5s")]
    public void TimeToString_shows_the_two_largest_units(float seconds, string expected)
    {
        I18nTool.Reset();
        // An empty table holds no translations, so the keys themselves serve as the formats.
        I18nTool.InitI18Data("{}");
        try
        {
            Assert.Equal(expected, Tool.TimeToString(seconds));
        }
        finally
        {
            I18nTool.Reset();
        }
    }

    [Fact]
    public void TimeToString_formats_come_from_the_text_table()
    {
        // The English format is the key. The Chinese entry puts {1} before {0}, which shows that a
        // translation may reorder the units.
        I18nTool.InitI18Data("""
            { "{0}d {1}h": { "Vietnamese": "{0} ngày {1} giờ", "ChineseSimplified": "{1}时 {0}天" },
              "{0}s": { "Vietnamese": "{0} giây", "ChineseSimplified": "{0 秒" } }
            """);
        try
        {
            I18nTool.SetLang("Vietnamese");
            Assert.Equal("1 ngày 01 giờ", Tool.TimeToString(90061f));
            Assert.Equal("5 giây", Tool.TimeToString(5f));
            I18nTool.SetLang("ChineseSimplified");
            Assert.Equal("01时 1天", Tool.TimeToString(90061f));
            Assert.Equal("5s", Tool.TimeToString(5f)); // broken braces: the key's own format
        }
        finally
        {
            I18nTool.Reset();
        }
    }

    [Fact]
    public void GetLogDateStr_uses_the_general_format_of_zh_CN()
    {
        long ticks = new DateTime(2024, 3, 5, 7, 8, 9).Ticks;
        // Month and day have no leading zero, but the hour does.
        Assert.Equal("2024/3/5 07:08:09", Tool.GetLogDateStr(ticks));
        Assert.Equal("2024/12/25 18:00:00", Tool.GetLogDateStr(new DateTime(2024, 12, 25, 18, 0, 0).Ticks));
    }

    [Fact]
    public void GetTime_is_unix_milliseconds()
    {
        // Reading the clock on both sides gives exact bounds without a guessed tolerance.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Tool.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(t, before, after);
    }
}
