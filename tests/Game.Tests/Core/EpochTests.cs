/*
 * Checks that Epoch turns the current loop's clock into whole Unix seconds and measures distances
 * between stamps, and that EquationUtil draws a line through two points. The tests set, advance or
 * replace the loop's clock, so results do not depend on the machine's time.
 */
using Mosswick.Core;
using Mosswick.Engine;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

public sealed class EpochTests
{
    [Fact]
    public void Current_is_whole_seconds_since_1970_from_the_loops_clock()
    {
        var host = NewHost();
        host.Clock.UtcNow = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(1767268800, Epoch.Current);

        host.Clock.Advance(TimeSpan.FromSeconds(1.999));
        // 1.999 s adds only 1, since the fraction is dropped and not rounded.
        Assert.Equal(1767268801, Epoch.Current);

        host.Loop.Clock = new FakeClock(new DateTimeOffset(1970, 1, 1, 0, 1, 40, TimeSpan.Zero));
        Assert.Equal(100, Epoch.Current);

        // Truncated toward zero, so half a second before 1970 is 0, not -1.
        host.Loop.Clock = new FakeClock(new DateTimeOffset(1969, 12, 31, 23, 59, 59, 500, TimeSpan.Zero));
        Assert.Equal(0, Epoch.Current);
    }

    [Fact]
    public void The_clock_moves_with_the_headless_frames()
    {
        var host = NewHost();
        var before = Epoch.Current;
        // The extra 0.05 s, three frames, keeps rounding in the summed steps from leaving the
        // clock just short of the third second.
        host.RunSeconds(3.05f);
        Assert.Equal(3, Epoch.SecondsElapsed(before));
    }

    [Theory]
    [InlineData(1000, 940, 60)]
    [InlineData(1000, 1060, 60)]
    [InlineData(1000, 1000, 0)]
    public void SecondsElapsed_is_the_distance_to_now_either_way(int now, int stamp, int expected)
    {
        var host = NewHost();
        host.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(now);
        Assert.Equal(expected, Epoch.SecondsElapsed(stamp));
        Assert.Equal(expected, Epoch.SecondsElapsed(stamp, now));
        Assert.Equal(expected, Epoch.SecondsElapsed(now, stamp));
    }

    /// <summary>
    /// The second case has slope (1 - 1.5) / (11 - 7) = -0.125, so x = 9 gives 1.5 + 2 * -0.125 =
    /// 1.25.
    /// </summary>
    [Theory]
    [InlineData(11f, 7f, 1f, 1.5f, 7f, 1.5f)]
    [InlineData(11f, 7f, 1f, 1.5f, 9f, 1.25f)]
    [InlineData(11f, 7f, 1.3f, 2f, 11f, 1.3f)]
    [InlineData(11f, 7f, 1.3f, 2f, 13f, 0.95f)] // beyond the second point the line goes on
    public void GetY_is_the_line_through_two_points(float x1, float x0, float y1, float y0, float x, float expected) =>
        Assert.Equal(expected, EquationUtil.GetY(x1, x0, y1, y0, x), 5);
}
