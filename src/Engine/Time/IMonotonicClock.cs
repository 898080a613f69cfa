using System.Diagnostics;

namespace Mosswick.Engine;

/// <summary>
/// Time that only moves forward, for pauses and timeouts: the wall clock may be set back (or
/// jump ahead) while the game runs, and a pause measured on it would stall or vanish.
/// </summary>
public interface IMonotonicClock
{
    /// <summary>Time since some fixed moment of this run; never smaller than an earlier reading.</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>The machine's monotonic counter.</summary>
public sealed class StopwatchClock : IMonotonicClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}

/// <summary>A monotonic clock that tests move by hand; it refuses to go back.</summary>
public sealed class FakeMonotonicClock : IMonotonicClock
{
    public TimeSpan Elapsed { get; private set; }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "a monotonic clock never goes back");
        Elapsed += by;
    }
}
