using Mosswick.Engine;

namespace Mosswick.App;

/// <summary>
/// The wall clock less the time the frame benchmark spends drawing its yardstick between the
/// game's frames, so the game's own timers (request retries, life refills) run as they would
/// without the yardstick and its garbage and timings are not stretched by it.
/// </summary>
internal sealed class BenchmarkClock(IClock wall) : IClock
{
    private long _hiddenTicks;

    public DateTimeOffset UtcNow => wall.UtcNow - TimeSpan.FromTicks(Interlocked.Read(ref _hiddenTicks));

    /// <summary>Takes <paramref name="seconds"/> of yardstick drawing out of the game's time.</summary>
    public void Hide(double seconds) => Interlocked.Add(ref _hiddenTicks, TimeSpan.FromSeconds(seconds).Ticks);
}
