namespace Mosswick.Engine;

/// <summary>Wall-clock time; tests swap in <see cref="FakeClock"/>.</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}

