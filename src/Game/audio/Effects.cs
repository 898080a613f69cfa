namespace Mosswick.Game.Audio;

/// <summary>
/// Recipes for every sound effect. Each takes a pitch factor (1 = the normal clip) so repeated
/// sounds such as the cube pop can be varied a little; each has its own noise seed so it is
/// the same on every run.
/// </summary>
internal static class Effects
{
    private const float Peak = 0.7f;

    // C major pentatonic in the sixth octave: sparkles always agree with the music.
    private static readonly double[] HighPentatonic =
        [1046.50, 1174.66, 1318.51, 1567.98, 1760.00, 2093.00, 2349.32, 2637.02];

    public static readonly IReadOnlyDictionary<string, Func<double, float[]>> Recipes =
        new Dictionary<string, Func<double, float[]>>
        {
            ["CubePress"] = CubePress,
            ["CubePressError"] = CubePressError,
            ["Ball"] = Ball,
            ["Stone"] = Stone,
            ["IceBreak"] = IceBreak,
            ["Collectable"] = Collectable,
            ["Bomb"] = Bomb,
            ["Dynamite"] = Dynamite,
            ["ColorBomb"] = ColorBomb,
            ["ReachedGoal"] = ReachedGoal,
            ["BoosterAward"] = BoosterAward,
            ["Button"] = Button,
            ["CoinsPopButton"] = CoinsPopButton,
            ["BuyPopButton"] = BuyPopButton,
            ["Win"] = Win,
            ["Lose"] = Lose,
            ["Star"] = Star,
            ["PopupOpen"] = p => Swish(p, rising: true),
            ["PopupClose"] = p => Swish(p, rising: false),
            ["Coins"] = Coins,
        };

    private static float[] Buf(double seconds) => new float[Dsp.Samples(seconds)];

    /// <summary>Round pop: a quick downward pitch drop with a faint tick on top.</summary>
    private static float[] CubePress(double p)
    {
        var b = Buf(0.16);
        var n = new Noise(101);
        Voices.Glide(b, 0, 1250 * p, 560 * p, 0.012, 1f, 0.0015, 0.032, 0.16, second: 0.18f);
        Voices.NoiseBurst(b, ref n, 0, 2600 * p, 1.2, 0.5f, 0.0005, 0.004);
        return Dsp.Finish(b, Peak, fadeOut: 0.015);
    }

    /// <summary>Two soft falling notes, a friendly "nope" rather than a buzzer.</summary>
    private static float[] CubePressError(double p)
    {
        var b = Buf(0.34);
        Voices.Note(b, 0, 392.00 * p, 1f, 0.07, 0.07, vibrato: 0);
        Voices.Note(b, 0.11, 311.13 * p, 1f, 0.09, 0.12, vibrato: 0);
        Voices.Soften(b, 2500);
        // Quieter than the pops on purpose: a slip should not be louder than a success.
        return Dsp.Finish(b, 0.5f);
    }

    /// <summary>A bubble: pitch rising fast as it bursts, and a smaller one after.</summary>
    private static float[] Ball(double p)
    {
        var b = Buf(0.22);
        var n = new Noise(202);
        Voices.Glide(b, 0, 480 * p, 1500 * p, 0.04, 1f, 0.001, 0.03, 0.16);
        Voices.Glide(b, 0.035, 700 * p, 2100 * p, 0.03, 0.45f, 0.001, 0.022, 0.12);
        Voices.NoiseBurst(b, ref n, 0, 3500, 0.8, 0.35f, 0.0003, 0.0025);
        return Dsp.Finish(b, Peak);
    }

    /// <summary>A dull knock with a few grains of grit falling off.</summary>
    private static float[] Stone(double p)
    {
        var b = Buf(0.36);
        var n = new Noise(303);
        Voices.Modes(b, 0, [170 * p, 395 * p, 640 * p, 1020 * p], [1, 0.6, 0.35, 0.2], [0.06, 0.04, 0.025, 0.015], 1f);
        Voices.NoiseBurst(b, ref n, 0, 900 * p, 1.5, 1.2f, 0.001, 0.012);
        for (int i = 0; i < 7; i++)
        {
            double t = 0.04 + 0.2 * n.Unit();
            Voices.NoiseBurst(b, ref n, t, 1200 + 1800 * n.Unit(), 2.0, 0.25f * (1 - i / 9f), 0.0008, 0.006);
        }
        Voices.Soften(b, 6000);
        return Dsp.Finish(b, Peak);
    }

    /// <summary>A crack of brittle noise, crackle, and a glassy tinkle of shards.</summary>
    private static float[] IceBreak(double p)
    {
        var b = Buf(0.55);
        var n = new Noise(404);
        Voices.NoiseBurst(b, ref n, 0, 3200 * p, 0.7, 1f, 0.001, 0.01);
        Voices.Modes(b, 0, [310 * p], [1], [0.03], 0.35f);
        for (int i = 0; i < 10; i++)
        {
            double t = 0.005 + 0.17 * n.Unit() * n.Unit();
            Voices.NoiseBurst(b, ref n, t, 2200 + 3800 * n.Unit(), 1.5, 0.45f * (1 - i / 12f), 0.0005, 0.003);
        }
        double[] shards = [2637.02, 3135.96, 3520.00, 4186.01, 4698.64];
        for (int i = 0; i < 5; i++)
            Voices.Ping(b, 0.02 + 0.2 * n.Unit(), shards[i] * p, 0.14f, 0.07 + 0.06 * n.Unit());
        Voices.Soften(b, 9000);
        return Dsp.Finish(b, 0.65f);
    }

    /// <summary>The toy duck's squeak: a nasal tone bending up and back, with a little bell of reward.</summary>
    private static float[] Collectable(double p)
    {
        var b = Buf(0.6);
        var n = new Noise(505);
        int len = Dsp.Samples(0.3);
        var ph = new Phase();
        var formant = new Svf();
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)Dsp.Rate;
            double x = t / 0.3;
            // Up quickly, hold with a wobble, sag at the end like air leaving the toy.
            double contour = x < 0.2 ? 620 + 360 * (x / 0.2) : 980 - 170 * ((x - 0.2) / 0.8) * ((x - 0.2) / 0.8);
            double hz = contour * p * (1 + 0.025 * Dsp.Sin(t * 13));
            double c = ph.Advance(hz);
            float saw = 0;
            for (int h = 1; h <= 6; h++) saw += Dsp.Sin(h * c) / h;
            if ((i & 15) == 0) formant.Tune(900 + 800 * Math.Min(1, x * 2.5), 2.2);
            formant.Process(saw + 0.08f * n.Next());
            float env = Dsp.Adsr(t, 0.015, 0.05, 0.85, 0.07, 0.23);
            b[i] += env * (0.75f * formant.Band + 0.25f * formant.Low);
        }
        Voices.Bell(b, 0.2, 1567.98 * p, 0.22f, 0.12, ratio: 2, index: 0.8);
        return Dsp.Finish(b, Peak);
    }

    /// <summary>A rocket's whoosh: air rushing past, rising, with a faint pitched trail.</summary>
    private static float[] Bomb(double p)
    {
        var b = Buf(0.7);
        var n = new Noise(606);
        Voices.Sweep(b, ref n, 0, 0.7, 380 * p, 3800 * p, 1.4, 1f, 0.3);
        Voices.Glide(b, 0, 300 * p, 1000 * p, 0.2, 0.05f, 0.12, 0.2, 0.7);
        Voices.Soften(b, 7000);
        return Dsp.Finish(b, 0.65f);
    }

    /// <summary>A low, soft thump with a rumble under it: big but never a bang.</summary>
    private static float[] Dynamite(double p)
    {
        var b = Buf(0.9);
        var n = new Noise(707);
        Voices.Glide(b, 0, 135 * p, 44 * p, 0.05, 1f, 0.004, 0.17, 0.9, second: 0.1f);
        var lp = new Svf();
        lp.Tune(260, 0.7);
        int len = b.Length;
        for (int i = 0; i < len; i++)
        {
            lp.Process(n.Next());
            b[i] += 1.6f * Dsp.Perc(i / (double)Dsp.Rate, 0.01, 0.22) * lp.Low;
        }
        Voices.NoiseBurst(b, ref n, 0, 700, 0.9, 0.35f, 0.003, 0.04);
        Voices.Soften(b, 3000);
        return Dsp.Finish(b, Peak, fadeOut: 0.05);
    }

    /// <summary>The disco ball: a shower of bright pentatonic pings over a shimmer.</summary>
    private static float[] ColorBomb(double p)
    {
        var b = Buf(1.1);
        var n = new Noise(808);
        for (int i = 0; i < 14; i++)
        {
            double t = i * 0.05 + 0.02 * n.Unit();
            int step = Math.Min(HighPentatonic.Length - 1, i / 2 + (int)(3 * n.Unit()));
            Voices.Ping(b, t, HighPentatonic[step] * p, 0.35f + 0.2f * n.Unit(), 0.1 + 0.08 * n.Unit());
        }
        int len = b.Length;
        var f = new Svf();
        f.Tune(7000, 2.5);
        for (int i = 0; i < len; i++)
        {
            double x = i / (double)len;
            f.Process(n.Next());
            b[i] += 0.2f * Dsp.Sin(0.5 * Math.Min(1, x * 1.3)) * (float)(1 - x) * f.Band;
        }
        Voices.Soften(b, 11000);
        return Dsp.Finish(b, Peak, fadeOut: 0.04);
    }

    /// <summary>A goal done: two bell notes a fifth apart over a warm octave.</summary>
    private static float[] ReachedGoal(double p)
    {
        var b = Buf(1.0);
        Voices.Bell(b, 0, 1046.50 * p, 0.8f, 0.28);
        Voices.Bell(b, 0.1, 1567.98 * p, 0.8f, 0.32);
        Voices.Ping(b, 0.1, 523.25 * p, 0.3f, 0.3);
        Voices.Soften(b, 9000);
        return Dsp.Finish(b, Peak, fadeOut: 0.05);
    }

    /// <summary>A booster appears: a quick upward glide landing on a bright bell.</summary>
    private static float[] BoosterAward(double p)
    {
        var b = Buf(0.8);
        var n = new Noise(909);
        Voices.Glide(b, 0, 600 * p, 1800 * p, 0.035, 0.45f, 0.02, 0.07, 0.16, second: 0.2f);
        Voices.Bell(b, 0.12, 1567.98 * p, 0.7f, 0.22);
        Voices.Bell(b, 0.12, 2093.00 * p, 0.35f, 0.18, ratio: 2);
        for (int i = 0; i < 5; i++)
            Voices.Ping(b, 0.15 + 0.25 * n.Unit(), HighPentatonic[3 + i] * p, 0.12f, 0.06);
        Voices.Soften(b, 9000);
        return Dsp.Finish(b, Peak, fadeOut: 0.04);
    }

    /// <summary>A soft tick, like a rounded key.</summary>
    private static float[] Button(double p)
    {
        var b = Buf(0.12);
        var n = new Noise(1010);
        Voices.Glide(b, 0, 1400 * p, 900 * p, 0.006, 1f, 0.0008, 0.012, 0.12);
        Voices.NoiseBurst(b, ref n, 0, 3000, 1.0, 0.6f, 0.0003, 0.003);
        Voices.Soften(b, 7000);
        return Dsp.Finish(b, 0.6f, fadeOut: 0.01);
    }

    /// <summary>Coins spent: two small clinks.</summary>
    private static float[] CoinsPopButton(double p)
    {
        var b = Buf(0.55);
        var n = new Noise(1111);
        Voices.Clink(b, 0, 2150 * p, 0.8f, 0.11);
        Voices.NoiseBurst(b, ref n, 0, 6000, 1.0, 0.3f, 0.0003, 0.002);
        Voices.Clink(b, 0.085, 2480 * p, 0.65f, 0.12);
        Voices.NoiseBurst(b, ref n, 0.085, 6000, 1.0, 0.25f, 0.0003, 0.002);
        return Dsp.Finish(b, 0.6f, fadeOut: 0.04);
    }

    /// <summary>Lives bought: a clink and a warm rising chime.</summary>
    private static float[] BuyPopButton(double p)
    {
        var b = Buf(0.9);
        Voices.Clink(b, 0, 2300 * p, 0.6f, 0.1);
        Voices.Bell(b, 0.08, 783.99 * p, 0.6f, 0.2, ratio: 2, index: 1);
        Voices.Bell(b, 0.16, 1046.50 * p, 0.6f, 0.22, ratio: 2, index: 1);
        Voices.Bell(b, 0.24, 1318.51 * p, 0.6f, 0.3, ratio: 2, index: 1);
        return Dsp.Finish(b, Peak, fadeOut: 0.05);
    }

    /// <summary>Level won: a rising major arpeggio of bells over a soft chord.</summary>
    private static float[] Win(double p)
    {
        var b = Buf(1.2);
        double[] arp = [523.25, 659.26, 783.99, 1046.50, 1318.51];
        for (int i = 0; i < arp.Length; i++) Voices.Bell(b, i * 0.085, arp[i] * p, 0.5f, 0.35, ratio: 2, index: 1.1);
        foreach (double hz in (double[])[261.63, 329.63, 392.00])
            Voices.Note(b, 0.05, hz * p, 0.22f, 0.6, 0.45, vibrato: 0.003);
        return Dsp.Finish(b, Peak, fadeOut: 0.06);
    }

    /// <summary>Level lost: a gentle, unhurried fall of four notes, no sting.</summary>
    private static float[] Lose(double p)
    {
        var b = Buf(1.2);
        double[] notes = [659.26, 587.33, 523.25, 440.00];
        for (int i = 0; i < notes.Length; i++)
            Voices.Note(b, i * 0.2, notes[i] * p, 0.8f, i == 3 ? 0.45 : 0.16, i == 3 ? 0.3 : 0.12, vibrato: 0.006);
        Voices.Soften(b, 3000);
        return Dsp.Finish(b, 0.6f, fadeOut: 0.06);
    }

    /// <summary>A star filled in: one clear bell with a few glints.</summary>
    private static float[] Star(double p)
    {
        var b = Buf(0.6);
        var n = new Noise(1212);
        Voices.Bell(b, 0, 1318.51 * p, 0.8f, 0.2, ratio: 3.5, index: 1.2);
        for (int i = 0; i < 4; i++)
            Voices.Ping(b, 0.04 + 0.15 * n.Unit(), HighPentatonic[4 + i % 4] * p, 0.15f, 0.05);
        Voices.Soften(b, 9000);
        return Dsp.Finish(b, Peak, fadeOut: 0.04);
    }

    /// <summary>A popup sliding in or out: a short airy swish.</summary>
    private static float[] Swish(double p, bool rising)
    {
        var b = Buf(0.28);
        var n = new Noise(rising ? 1313u : 1414u);
        double lo = 500 * p, hi = 2600 * p;
        Voices.Sweep(b, ref n, 0, 0.28, rising ? lo : hi, rising ? hi : lo, 1.1, 1f, rising ? 0.6 : 0.35);
        Voices.Soften(b, 6000);
        return Dsp.Finish(b, 0.5f, fadeOut: 0.02);
    }

    /// <summary>Coins counted in: a little cascade of clinks.</summary>
    private static float[] Coins(double p)
    {
        var b = Buf(0.7);
        var n = new Noise(1515);
        for (int i = 0; i < 5; i++)
        {
            double t = i * 0.07 + 0.015 * n.Unit();
            Voices.Clink(b, t, (2000 + 500 * n.Unit()) * p, 0.6f, 0.09);
            Voices.NoiseBurst(b, ref n, t, 6000, 1.0, 0.2f, 0.0003, 0.002);
        }
        return Dsp.Finish(b, 0.6f, fadeOut: 0.04);
    }
}
