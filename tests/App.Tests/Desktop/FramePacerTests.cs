using System.Diagnostics;
using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests.Desktop;

/// <summary>The pacer on a fake clock: it sleeps away the frame and never spins through it.</summary>
public class FramePacerTests
{
    private sealed class FakeTime
    {
        private long _now;
        public int Reads;
        // Every read of the clock takes a microsecond, as the yield between reads would.
        public long Now
        {
            get { Reads++; return _now += Stopwatch.Frequency / 1_000_000; }
            set => _now = value;
        }
        public readonly List<TimeSpan> Sleeps = new();
        public long Ticks(double ms) => (long)(ms / 1000.0 * Stopwatch.Frequency);
        // A sleep that wakes 50 µs late, as the kernel may.
        public void Sleep(TimeSpan span)
        {
            Sleeps.Add(span);
            Now += (long)((span.TotalSeconds + 50e-6) * Stopwatch.Frequency);
        }
    }

    [Fact]
    public void The_rest_of_a_frame_is_slept_in_one_wait_ending_within_the_slack()
    {
        var t = new FakeTime();
        var pacer = new FramePacer(() => t.Now, t.Sleep, TimeSpan.FromMilliseconds(0.2));
        var start = t.Now;
        t.Now += t.Ticks(4); // the frame's own work
        t.Reads = 0;
        pacer.WaitUntil(start, 1 / 60.0);
        var waited = (t.Now - start) * 1000.0 / Stopwatch.Frequency;
        Assert.InRange(waited, 1000 / 60.0, 1000 / 60.0 + 0.1);
        var slept = Assert.Single(t.Sleeps);
        Assert.InRange(slept.TotalMilliseconds, 16.667 - 4 - 0.2 - 0.01, 16.667 - 4 - 0.2 + 0.01);
        // The last 0.15 ms are yielded through, one clock read a microsecond: no long spin.
        Assert.InRange(t.Reads, 1, 400);
    }

    [Fact]
    public void A_frame_that_ran_over_its_time_does_not_wait()
    {
        var t = new FakeTime();
        var pacer = new FramePacer(() => t.Now, t.Sleep, TimeSpan.FromMilliseconds(0.2));
        var start = t.Now;
        t.Now += t.Ticks(20);
        t.Reads = 0;
        pacer.WaitUntil(start, 1 / 60.0);
        Assert.Empty(t.Sleeps);
        Assert.InRange(t.Reads, 1, 3);
    }

    [Fact]
    public void The_real_sleep_waits_at_least_the_frame_and_not_much_longer()
    {
        // Only a lower bound is exact on a shared machine; the upper one is generous.
        var pacer = new FramePacer();
        var start = Stopwatch.GetTimestamp();
        pacer.WaitUntil(start, 0.005);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Assert.InRange(ms, 5, 500);
    }
}
