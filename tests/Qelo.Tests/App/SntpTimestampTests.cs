/*
 * Checks how `NtpTimestamp` turns a UTC time into eight big-endian bytes, four of seconds since
 * 1900 and four of binary fraction, and back. The cases sit on the edges: the 2036 wrap, both ends
 * of the readable range, and each millisecond of one second.
 */
using System.Globalization;
using Qelo.Util.Sntp;

namespace Qelo.Tests.App;

public sealed class SntpTimestampTests
{
    /// <summary>
    /// Both styles are needed to keep the result in UTC; a plain parse of a text ending in Z
    /// converts it to local time.
    /// </summary>
    static DateTime Utc(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Half a second is 0x80000000, half of 2^32. At 06:28:16 on 7 February 2036 exactly 2^32
    /// seconds have passed since 1900, so the field returns to zero.
    /// </summary>
    [Theory]
    [InlineData("2000-01-01T00:00:00.500Z", "BC-17-C2-00-80-00-00-00")]
    [InlineData("2036-02-07T06:28:15Z", "FF-FF-FF-FF-00-00-00-00")]
    [InlineData("2036-02-07T06:28:16Z", "00-00-00-00-00-00-00-00")]
    [InlineData("2040-01-01T00:00:00Z", "07-54-FD-00-00-00-00-00")]
    public void Writes_seconds_since_1900_wrapping_in_2036(string time, string hex)
    {
        var field = new byte[NtpTimestamp.Size];

        NtpTimestamp.Write(field, Utc(time));

        Assert.Equal(hex, BitConverter.ToString(field));
    }

    /// <summary>
    /// The top bit of the seconds picks the era: set means counting from 1900, clear means counting
    /// from the 2036 wrap. That gives a window from 1968 to 2104.
    /// </summary>
    [Theory]
    [InlineData("1968-01-20T03:14:08Z")]        // the first second with the top bit set
    [InlineData("2000-01-01T00:00:00.001Z")]
    [InlineData("2026-12-06T12:34:56.789Z")]
    [InlineData("2036-02-07T06:28:15.999Z")]
    [InlineData("2036-02-07T06:28:16.000Z")]
    [InlineData("2040-01-01T00:00:00.007Z")]
    [InlineData("2104-02-26T09:42:23.999Z")]    // the last millisecond of the second era's reading
    public void Reads_back_every_whole_millisecond_on_both_sides_of_2036(string time)
    {
        var field = new byte[NtpTimestamp.Size];

        NtpTimestamp.Write(field, Utc(time));

        Assert.Equal(Utc(time), NtpTimestamp.Read(field));
    }

    [Fact]
    public void Every_millisecond_of_a_second_survives_the_fraction()
    {
        var field = new byte[NtpTimestamp.Size];
        DateTime start = Utc("2030-05-05T05:05:05Z");

        // Few milliseconds are whole fractions of 2^32: 1 ms is 4294967.296 units. As reading
        // truncates, a stored 4294967 would come back as 0 ms, so the writer may not simply cut
        // the remainder off.
        for (int ms = 0; ms < 1000; ms++)
        {
            DateTime time = start.AddMilliseconds(ms);
            NtpTimestamp.Write(field, time);
            Assert.Equal(time, NtpTimestamp.Read(field));
        }
    }

    [Fact]
    public void A_fraction_is_truncated_to_the_millisecond()
    {
        // 0.9999999 s: just under a whole second.
        byte[] field = [0xBC, 0x17, 0xC2, 0x00, 0xFF, 0xFF, 0xFF, 0xFF];

        // Rounding up would carry into the next second and give 00:00:01.
        Assert.Equal(Utc("2000-01-01T00:00:00.999Z"), NtpTimestamp.Read(field));
    }
}
