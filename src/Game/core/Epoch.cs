using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// Whole seconds since 1970-01-01 00:00:00 UTC: the unit of every time stamp the game stores.
/// Reads the running loop's clock, so tests can move wall-clock time with a fake clock.
/// </summary>
public static class Epoch
{
    private static readonly DateTimeOffset Origin = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly IClock FallbackClock = new SystemClock();

    private static IClock Clock => EngineLoop.Current?.Clock ?? FallbackClock;

    /// <summary>Seconds since 1970 now, truncated toward zero.</summary>
    public static int Current => (int)(long)(Clock.UtcNow - Origin).TotalSeconds;

    /// <summary>How far a stamp is from now, in either direction.</summary>
    public static int SecondsElapsed(int t1) => SecondsElapsed(t1, Current);

    /// <summary>The distance between two stamps, in either direction.</summary>
    public static int SecondsElapsed(int t1, int t2) => (int)Math.Abs((long)t1 - t2);
}
