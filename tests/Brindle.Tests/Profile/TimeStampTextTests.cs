/*
 * Pins down the text form of a point in time, a signed 64-bit number written in decimal. The low
 * 62 bits hold the UTC ticks, bit 62 marks a time written as UTC and bit 63 one written as local.
 * The tests write with FromUtc or FromLocal and read back, passing the offset explicitly so that
 * results do not depend on the machine's time zone.
 */
using Brindle.Profile;

namespace Brindle.Tests.Profile;

public class TimeStampTextTests
{
    private static readonly DateTime NewYear2020 = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_first_moment_of_2020_is_5248820354427387904_both_ways()
    {
        // 637134336000000000 ticks + 2^62 (4611686018427387904) = 5248820354427387904.
        Assert.Equal("5248820354427387904", TimeStampText.FromUtc(NewYear2020));
        Assert.True(TimeStampText.TryReadUtc("5248820354427387904", out var back));
        Assert.Equal(NewYear2020, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        Assert.Equal(637134336000000000, back.Ticks);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(638400000001234567L)]
    [InlineData(3155378975999999999L)] // the last tick a date can hold
    public void Any_UTC_moment_reads_back_to_the_tick(long ticks)
    {
        var at = new DateTime(ticks, DateTimeKind.Utc);
        Assert.True(TimeStampText.TryReadUtc(TimeStampText.FromUtc(at), out var back));
        Assert.Equal(at, back);
    }

    [Fact]
    public void A_local_time_is_kept_as_the_same_instant_in_UTC_with_bit_63_set()
    {
        var offset = TimeSpan.FromHours(7);
        var local = new DateTime(2020, 1, 1, 7, 0, 0, DateTimeKind.Local);

        var text = TimeStampText.FromLocal(local, offset);

        long value = long.Parse(text);
        // Bit 63 is the sign bit of a long, so a local time is written as a negative number.
        Assert.StartsWith("-", text);
        Assert.Equal(NewYear2020.Ticks, value & ((1L << 62) - 1));
        Assert.Equal(0, value & (1L << 62));
        Assert.True(TimeStampText.TryReadLocal(text, offset, out var back));
        Assert.Equal(local, back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
        // Read on a device two hours further west, the same instant shows two hours earlier.
        Assert.True(TimeStampText.TryReadLocal(text, TimeSpan.FromHours(5), out var west));
        Assert.Equal(local.AddHours(-2), west);
        // The UTC reader takes the same low bits.
        Assert.True(TimeStampText.TryReadUtc(text, out var utc));
        Assert.Equal(NewYear2020, utc);
    }

    [Fact]
    public void A_local_time_before_year_1_in_UTC_wraps_and_reads_back()
    {
        var offset = TimeSpan.FromHours(3);
        // 01:00 less 3 hours is 2 hours before tick 0. The negative count is kept modulo 2^62,
        // hence 2^62 minus two hours of ticks, and reading with the same offset leads back to
        // 01:00.
        var local = new DateTime(1, 1, 1, 1, 0, 0, DateTimeKind.Local); // 22:00 of the day before, in UTC
        var text = TimeStampText.FromLocal(local, offset);
        Assert.Equal((1L << 62) - TimeSpan.FromHours(2).Ticks, long.Parse(text) & ((1L << 62) - 1));
        Assert.True(TimeStampText.TryReadLocal(text, offset, out var back));
        Assert.Equal(local, back);
    }

    /// <summary>
    /// The last two rows are numbers: 2^64 does not fit a long, and 2^62 - 1 fits but is past the
    /// last possible date. Read as a wrapped local time it would be one tick before year 1, which
    /// the zero offset does not bring back into range.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("5248820354427387904x")]
    [InlineData("5,248,820,354,427,387,904")]
    [InlineData("5.2e18")]
    [InlineData("18446744073709551616")]
    [InlineData("4611686018427387903")]
    public void Texts_that_are_not_time_stamps_do_not_read(string? text)
    {
        Assert.False(TimeStampText.TryReadUtc(text, out _));
        Assert.False(TimeStampText.TryReadLocal(text, TimeSpan.Zero, out _));
    }
}
