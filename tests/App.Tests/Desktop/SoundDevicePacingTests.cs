using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests.Desktop;

/// <summary>Telling a real sound device, which keeps time, from a sink that takes sound as fast as it is mixed.</summary>
public class SoundDevicePacingTests
{
    [Theory]
    // A 48 kHz device that has just filled its buffer, and one that has run a while.
    [InlineData(4_800, 0.005, true)]
    [InlineData(48_000 * 2, 0.04, true)]
    // A sound server's two seconds of buffer at 192 kHz is the most a real device takes.
    [InlineData(192_000 * 2, 0.0, true)]
    [InlineData(192_000 * 2 + 1_900, 0.01, true)]
    // A null sink mixes millions of frames in the first few milliseconds.
    [InlineData(5_000_000, 0.005, false)]
    [InlineData(192_000 * 2 + 1_940, 0.01, false)]
    // A clock read out of step never counts as time running backwards.
    [InlineData(192_000 * 2 + 1, -0.01, false)]
    public void Only_a_device_taking_more_than_real_time_and_a_buffer_outruns_the_clock(long frames, double seconds, bool keepsTime) =>
        Assert.Equal(keepsTime, RaylibAudioOutput.KeepsRealTime(frames, seconds));
}
