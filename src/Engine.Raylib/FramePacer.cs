using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// Waits out the rest of a frame by sleeping, not spinning: the thread sleeps until just before
/// the frame's end and yields only for the last moment, so a capped game costs the CPU little
/// more than its own work.
/// </summary>
public sealed partial class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private readonly long _slack;

    public FramePacer() : this(Stopwatch.GetTimestamp, PreciseSleep, PreciseSleepSlack) { }

    /// <summary>
    /// With a clock in <see cref="Stopwatch"/> ticks, a sleep, and how late that sleep may wake
    /// (the wait stops sleeping that long before the end). Tests pass fakes.
    /// </summary>
    public FramePacer(Func<long> now, Action<TimeSpan> sleep, TimeSpan slack)
    {
        _now = now;
        _sleep = sleep;
        _slack = (long)(slack.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Returns once <paramref name="frameSeconds"/> have passed since <paramref name="frameStart"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void WaitUntil(long frameStart, double frameSeconds)
    {
        var end = frameStart + (long)(frameSeconds * Stopwatch.Frequency);
        for (var now = _now(); now < end; now = _now())
        {
            var left = end - now;
            if (left > _slack) _sleep(TimeSpan.FromTicks((left - _slack) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else Thread.Yield();
        }
    }

    // nanosleep wakes within a few tens of microseconds; Thread.Sleep counts whole milliseconds.
    private static readonly bool HasNanosleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
    private static TimeSpan PreciseSleepSlack => HasNanosleep ? TimeSpan.FromMilliseconds(0.2) : TimeSpan.FromMilliseconds(1.5);

    private static void PreciseSleep(TimeSpan span)
    {
        if (!HasNanosleep)
        {
            var ms = (int)span.TotalMilliseconds;
            if (ms > 0) Thread.Sleep(ms);
            else Thread.Yield();
            return;
        }
        var ns = span.Ticks * 100;
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // An interrupted sleep just ends early; the caller's loop sleeps again for what is left.
        _ = NanoSleep(in request, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, IntPtr remaining);
}
