namespace Mosswick.Game.Audio;

/// <summary>The small synthesis toolkit every sound is built from.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    private const int TableSize = 4096;
    // One extra entry so interpolation never wraps inside the hot loop.
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (1.0 = one turn); a table is much cheaper than Math.Sin per sample.</summary>
    public static float Sin(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        double x = p * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        i &= TableSize - 1; // a phase a hair below a whole turn can round up to exactly 1.0
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>The samples as rounded 16-bit values: what the player hears, in half the memory of floats.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Linear rise then exponential fall: the shape of every struck or plucked thing.</summary>
    public static float Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return (float)(t / attack);
        return (float)Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, decay to sustain while held, release after <paramref name="held"/> seconds.</summary>
    public static float Adsr(double t, double a, double d, double s, double r, double held)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        if (t > held)
        {
            double atRelease = held < a ? held / a : held < a + d ? 1 - (1 - s) * ((held - a) / d) : s;
            double k = 1 - (t - held) / r;
            level = k <= 0 ? 0 : atRelease * k * k;
        }
        return (float)level;
    }

    /// <summary>Scales to the wanted peak and fades both ends so no clip starts or stops with a click.</summary>
    public static float[] Finish(float[] buf, float peak, double fadeIn = 0.002, double fadeOut = 0.02)
    {
        foreach (float v in buf)
            if (!float.IsFinite(v)) throw new InvalidOperationException("synthesis produced a non-finite sample");
        int nIn = Math.Min(Samples(fadeIn), buf.Length / 2);
        int nOut = Math.Min(Samples(fadeOut), buf.Length / 2);
        for (int i = 0; i < nIn; i++) buf[i] *= RaisedCos(i / (float)nIn);
        for (int i = 0; i < nOut; i++) buf[buf.Length - 1 - i] *= RaisedCos(i / (float)nOut);
        // Peak after fading, so a sharp attack inside the fade-in still reaches the wanted level.
        float max = 0;
        foreach (float v in buf) max = Math.Max(max, Math.Abs(v));
        float gain = max > 1e-9f ? peak / max : 0f;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    private static float RaisedCos(float x) => 0.5f - 0.5f * (float)Math.Cos(Math.PI * x);
}

/// <summary>Xorshift noise: the same seed always gives the same clip, and no game random draw is spent on sound.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>Topology-preserving state-variable filter: stays stable while its cutoff sweeps.</summary>
internal struct Svf
{
    private float _ic1, _ic2;
    private float _a1, _a2, _a3, _k;
    public float Low, Band, High;

    public void Tune(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * fc / Dsp.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        _a1 = (float)a1; _a2 = (float)(g * a1); _a3 = (float)(g * g * a1); _k = (float)k;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2; Band = v1; High = x - _k * v1 - v2;
    }
}

/// <summary>
/// Fixed-pitch sine by recurrence (two multiplies a sample, no table): for the many long steady
/// partials of pads and struck modes.
/// </summary>
internal struct Osc
{
    private double _y1, _y2;
    private readonly double _k;

    public Osc(double hz, double phaseCycles = 0)
    {
        double w = 2 * Math.PI * hz / Dsp.Rate;
        double p = 2 * Math.PI * phaseCycles;
        _k = 2 * Math.Cos(w);
        _y1 = Math.Sin(p - w);
        _y2 = Math.Sin(p - 2 * w);
    }

    public float Next()
    {
        double y = _k * _y1 - _y2;
        _y2 = _y1; _y1 = y;
        return (float)y;
    }
}

/// <summary>The struck envelope of <see cref="Dsp.Perc"/>, stepped a sample at a time without an exp each sample.</summary>
internal struct PercEnv
{
    private readonly int _attack;
    private readonly double _k;
    private double _level;
    private int _i;

    public PercEnv(double attack, double decay)
    {
        _attack = Math.Max(1, Dsp.Samples(attack));
        _k = Math.Exp(-1.0 / (decay * Dsp.Rate));
        _level = 1; _i = 0;
    }

    public float Next()
    {
        int i = _i++;
        if (i < _attack) return i / (float)_attack;
        double v = _level;
        _level *= _k;
        return (float)v;
    }
}

/// <summary>Phase accumulator for oscillators whose pitch moves.</summary>
internal struct Phase
{
    private double _p;
    public double Advance(double hz)
    {
        double now = _p;
        _p += hz / Dsp.Rate;
        if (_p >= 1) _p -= Math.Floor(_p);
        return now;
    }
}
