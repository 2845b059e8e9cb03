/*
 * Pins the conversions between seconds and the minutes:seconds:milliseconds text, which cut off
 * surplus digits instead of rounding and read malformed text as zero.
 */
using Motorworld.Races;

namespace Motorworld.Game.Tests.Races;

public sealed class TimeTextTests
{
    /// <summary>
    /// Truncation keeps 59.9995 at 00:59:999 instead of rolling over to a minute, and 100.1f gives
    /// 099 because the nearest float lies just below 100.1. Minutes run past 99, with no hours
    /// field.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:000")]
    [InlineData(83.4567f, "01:23:456")]
    [InlineData(59.9995f, "00:59:999")]
    [InlineData(6000f, "100:00:000")]
    [InlineData(100.1f, "01:40:099")]
    [InlineData(5f, "00:05:000")]
    public void Lap_time_text_is_truncated_minutes_seconds_and_milliseconds(float seconds, string text) =>
        Assert.Equal(text, TimeText.toLaptimeFormat(seconds));

    [Theory]
    [InlineData(61.5, "01:01:500")]
    [InlineData(0.0, "00:00:000")]
    [InlineData(9.999, "00:09:999")]
    [InlineData(3600.25, "60:00:250")]
    public void Timer_text_is_truncated_minutes_seconds_and_milliseconds(double seconds, string text) =>
        Assert.Equal(text, TimeText.FormatLapTime(seconds));

    /// <summary>
    /// Exactly three numeric parts are needed: two, four or non-numeric parts give 0 and do not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("01:23:456", 83.456f)]
    [InlineData("00:00:000", 0f)]
    [InlineData("1:2", 0f)]
    [InlineData("a:b:c", 0f)]
    [InlineData("01:02:03:04", 0f)]
    [InlineData("", 0f)]
    public void Board_text_reads_back_as_seconds_or_zero_when_not_three_numbers(string text, float seconds) =>
        Assert.Equal(seconds, TimeText.laptimeStringToSeconds(text), 3);
}
