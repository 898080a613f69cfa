/*
 * Implements IRandom over System.Random; equal seeds repeat the same draws in the same call order.
 */
namespace Mosswick.Engine;

public sealed class SeededRandom : IRandom
{
    private readonly Random _random;
    public SeededRandom(int seed) => _random = new Random(seed);
    public SeededRandom() => _random = new Random();
    /// <summary>
    /// An empty or reversed range returns min without consuming a draw.
    /// </summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}
