namespace Mosswick.Engine;

/// <summary>The one source of uniform random numbers; every draw of the game goes through it.</summary>
public interface IRandom
{
    /// <summary>An integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

