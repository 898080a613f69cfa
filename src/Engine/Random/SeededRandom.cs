namespace Mosswick.Engine;

/// <summary>
/// The seeded source: the same numbers, in the same order, as the runtime's seeded generator
/// (the subtractive generator it uses for a given seed), written out here so that a source can be
/// copied with its position: a search tries a move on a copied board, random draws included.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private const int Big = int.MaxValue;
    private const int SeedBase = 161803398;

    private readonly int[] _state = new int[56];
    private int _next;
    private int _nextP;

    public SeededRandom(int seed) => Initialise(seed);

    /// <summary>Seeded from the system's generator: a different run each time.</summary>
    public SeededRandom() => Initialise(System.Random.Shared.Next());

    private SeededRandom(SeededRandom other)
    {
        Array.Copy(other._state, _state, _state.Length);
        _next = other._next;
        _nextP = other._nextP;
    }

    /// <summary>An independent source at the same position: both answer the same draws from here on.</summary>
    public SeededRandom Copy() => new(this);

    /// <summary>Puts this source at <paramref name="other"/>'s position, without allocating.</summary>
    public void CopyFrom(SeededRandom other)
    {
        Array.Copy(other._state, _state, _state.Length);
        _next = other._next;
        _nextP = other._nextP;
    }

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var range = (long)maxExclusive - min;
        if (range <= int.MaxValue) return (int)(Sample() * range) + min;
        return (int)((long)(LargeRangeSample() * range) + min);
    }

    public float Range(float min, float max) => min + (float)Sample() * (max - min);

    public float Value => (float)Sample();

    private void Initialise(int seed)
    {
        var s = _state;
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = SeedBase - subtraction;
        s[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            s[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = s[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                s[i] -= s[1 + n];
                if (s[i] < 0) s[i] += Big;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    private int InternalSample()
    {
        var next = _next + 1;
        if (next >= 56) next = 1;
        var nextP = _nextP + 1;
        if (nextP >= 56) nextP = 1;
        var value = _state[next] - _state[nextP];
        if (value == Big) value--;
        if (value < 0) value += Big;
        _state[next] = value;
        _next = next;
        _nextP = nextP;
        return value;
    }

    private double Sample() => InternalSample() * (1.0 / Big);

    private double LargeRangeSample()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
