namespace Mosswick.Game.Audio;

/// <summary>Short sounding events that add themselves into a buffer, cut at its end.</summary>
internal static class Voices
{
    /// <summary>FM bell: a bright strike whose overtones melt into a pure tone.</summary>
    public static void Bell(Span<float> buf, double start, double hz, float amp, double decay,
        double ratio = 3.5, double index = 1.4, double indexDecay = 0.12)
    {
        int s0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - s0, Dsp.Samples(decay * 6));
        double step = hz / Dsp.Rate;
        var modulator = new Osc(hz * ratio);
        double ampK = Math.Exp(-1.0 / (decay * Dsp.Rate)), idxK = Math.Exp(-1.0 / (indexDecay * Dsp.Rate));
        double env = 1, idx = index / (2 * Math.PI);
        int attack = Dsp.Samples(0.002);
        for (int i = 0; i < n; i++)
        {
            double mod = idx * modulator.Next();
            float a = i < attack ? i / (float)attack : 1f;
            buf[s0 + i] += amp * a * (float)env * Dsp.Sin(i * step + mod);
            env *= ampK; idx *= idxK;
        }
    }

    /// <summary>Soft sine ping with a quicker octave partial: a glockenspiel-like sparkle note.</summary>
    public static void Ping(Span<float> buf, double start, double hz, float amp, double decay)
    {
        int s0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - s0, Dsp.Samples(decay * 6));
        var o1 = new Osc(hz); var o2 = new Osc(2 * hz);
        double k1 = Math.Exp(-1.0 / (decay * Dsp.Rate)), k2 = Math.Exp(-1.0 / (decay * 0.3 * Dsp.Rate));
        double e1 = 1, e2 = 1;
        int attack = Dsp.Samples(0.0015);
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            buf[s0 + i] += amp * a * (float)(e1 * o1.Next() + 0.25 * e2 * o2.Next());
            e1 *= k1; e2 *= k2;
        }
    }

    /// <summary>Metal struck freely: the inharmonic partials of a small bar or coin.</summary>
    public static void Clink(Span<float> buf, double start, double hz, float amp, double decay)
    {
        ReadOnlySpan<double> ratios = [1.0, 2.756, 5.404];
        ReadOnlySpan<double> gains = [1.0, 0.5, 0.22];
        ReadOnlySpan<double> decays = [1.0, 0.55, 0.3];
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = hz * ratios[p];
            if (f > 12000) break;
            Ping(buf, start, f, amp * (float)gains[p], decay * decays[p]);
        }
    }

    /// <summary>A struck body: a few damped modes, as in wood or stone.</summary>
    public static void Modes(Span<float> buf, double start, ReadOnlySpan<double> hz, ReadOnlySpan<double> gains,
        ReadOnlySpan<double> decays, float amp)
    {
        int s0 = Dsp.Samples(start);
        int attack = Dsp.Samples(0.001);
        for (int m = 0; m < hz.Length; m++)
        {
            int n = Math.Min(buf.Length - s0, Dsp.Samples(decays[m] * 6));
            var o = new Osc(hz[m]);
            double k = Math.Exp(-1.0 / (decays[m] * Dsp.Rate)), e = 1;
            float g = amp * (float)gains[m];
            for (int i = 0; i < n; i++)
            {
                float a = i < attack ? i / (float)attack : 1f;
                buf[s0 + i] += g * a * (float)e * o.Next();
                e *= k;
            }
        }
    }

    /// <summary>A burst of filtered noise with a struck envelope.</summary>
    public static void NoiseBurst(Span<float> buf, ref Noise noise, double start, double centre, double q, float amp,
        double attack, double decay, bool highPass = false)
    {
        int s0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - s0, Dsp.Samples(attack + decay * 6));
        var f = new Svf();
        f.Tune(centre, q);
        var env = new PercEnv(attack, decay);
        for (int i = 0; i < n; i++)
        {
            f.Process(noise.Next());
            float v = highPass ? f.High : f.Band;
            buf[s0 + i] += amp * env.Next() * v;
        }
    }

    /// <summary>Tone whose pitch glides exponentially from one frequency to another; the shape of pops and bubbles.</summary>
    public static void Glide(Span<float> buf, double start, double fromHz, double toHz, double glide, float amp,
        double attack, double decay, double length, float second = 0f)
    {
        int s0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - s0, Dsp.Samples(length));
        var ph = new Phase();
        var env = new PercEnv(attack, decay);
        double away = 1, awayK = Math.Exp(-1.0 / (glide * Dsp.Rate));
        for (int i = 0; i < n; i++)
        {
            double hz = toHz + (fromHz - toHz) * away;
            away *= awayK;
            double p = ph.Advance(hz);
            float v = Dsp.Sin(p) + second * Dsp.Sin(2 * p);
            buf[s0 + i] += amp * env.Next() * v;
        }
    }

    /// <summary>Rounded tone with a held envelope and a touch of vibrato, for sung little phrases.</summary>
    public static void Note(Span<float> buf, double start, double hz, float amp, double held, double release,
        double vibrato = 0.004)
    {
        int s0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - s0, Dsp.Samples(held + release));
        var ph = new Phase();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double p = ph.Advance(hz * (1 + vibrato * Dsp.Sin(t * 5.5)));
            // Sine with a little third harmonic: a soft, hollow, flute-like colour.
            float v = Dsp.Sin(p) + 0.12f * Dsp.Sin(3 * p) + 0.2f * Dsp.Sin(2 * p);
            buf[s0 + i] += amp * Dsp.Adsr(t, 0.012, 0.08, 0.7, release, held) * v;
        }
    }

    /// <summary>Band-passed noise whose centre sweeps: whooshes and swishes.</summary>
    public static void Sweep(Span<float> buf, ref Noise noise, double start, double length, double fromHz, double toHz,
        double q, float amp, double peakAt)
    {
        int s0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - s0, Dsp.Samples(length));
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            if ((i & 15) == 0) f.Tune(fromHz * Math.Pow(toHz / fromHz, x), q);
            f.Process(noise.Next());
            // Smooth swell to the peak, then a longer fall: air rushing past.
            float e = x < peakAt ? Dsp.Sin(0.25 * x / peakAt) : Dsp.Sin(0.25 + 0.25 * (x - peakAt) / (1 - peakAt));
            buf[s0 + i] += amp * e * e * f.Band;
        }
    }

    /// <summary>Gentle one-pole low-pass over the whole buffer, to take the edge off noise.</summary>
    public static void Soften(Span<float> buf, double cutoff)
    {
        float a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / Dsp.Rate));
        float y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }
}
