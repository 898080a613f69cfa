namespace Mosswick.Game.Audio;

/// <summary>
/// The background loops: eight bars at 90 beats a minute over I–vi–IV–V with a pentatonic tune.
/// Everything is written into the loop circularly (a note ringing past the last bar sounds
/// again at the start, echoes and room included), so the clip repeats without a seam.
/// </summary>
internal static class MusicComposer
{
    public const int Bpm = 90;
    public const int BeatSamples = Dsp.Rate * 60 / Bpm; // 29400, a whole number at 90 bpm
    public const int Bars = 8;
    public const int LoopSamples = Bars * 4 * BeatSamples;

    private enum Lead { Pluck, Piano }

    private sealed record Theme(
        string Name, int Transpose, Lead LeadVoice, bool SparseLead, uint Seed,
        float Pad, float LeadLevel, float Arp, float Bass, float Kick, float Shaker, float Rim);

    // Quieter beds for play so the board's own sounds stay in front.
    private static readonly Theme[] Themes =
    [
        new("home", 0, Lead.Pluck, false, 11, Pad: 0.30f, LeadLevel: 0.55f, Arp: 0f, Bass: 0.38f, Kick: 0.30f, Shaker: 0.05f, Rim: 0f),
        new("map", 2, Lead.Piano, false, 23, Pad: 0.26f, LeadLevel: 0.42f, Arp: 0.16f, Bass: 0.34f, Kick: 0.26f, Shaker: 0.06f, Rim: 0f),
        new("match", -3, Lead.Pluck, true, 37, Pad: 0.22f, LeadLevel: 0.42f, Arp: 0.2f, Bass: 0.32f, Kick: 0.28f, Shaker: 0.06f, Rim: 0.08f),
    ];

    public static IReadOnlyList<string> ThemeNames { get; } = Themes.Select(t => t.Name).ToArray();

    // One chord per bar; the last bar's dominant leads back into the first bar's tonic at the loop point.
    private static readonly (int Bass, int[] Pad)[] Chords =
    [
        (48, [60, 64, 67, 74]), // C add9
        (45, [57, 60, 64, 67]), // Am7
        (41, [57, 60, 64, 65]), // Fmaj7
        (43, [55, 59, 62, 64]), // G6
    ];

    private static (int Bass, int[] Pad) ChordOfBar(int bar) => Chords[bar % Chords.Length];

    // (beat, midi, beats held): C pentatonic only, so it sits on every chord.
    private static readonly (double Beat, int Midi, double Len)[] Melody =
    [
        (0, 76, 1), (1, 79, 0.5), (1.5, 81, 0.5), (2, 79, 1.5),
        (4, 76, 1), (5, 74, 0.5), (5.5, 72, 0.5), (6, 72, 2),
        (8, 69, 1), (9, 72, 1), (10, 74, 0.5), (10.5, 72, 0.5), (11, 69, 1),
        (12, 67, 1.5), (13.5, 69, 0.5), (14, 74, 2),
        (16, 76, 1), (17, 79, 0.5), (17.5, 81, 0.5), (18, 84, 1), (19, 81, 1),
        (20, 79, 1.5), (21.5, 76, 0.5), (22, 74, 0.5), (22.5, 76, 1.5),
        (24, 72, 1), (25, 74, 0.5), (25.5, 76, 0.5), (26, 81, 1), (27, 79, 1),
        (28, 74, 1.5), (29.5, 76, 0.5), (30, 74, 2),
    ];

    private static readonly int[] ArpPattern = [0, 1, 2, 3, 2, 1, 2, 1];

    public static float[] Compose(string theme)
    {
        var t = Themes.FirstOrDefault(x => x.Name == theme)
            ?? throw new ArgumentException($"no music theme \"{theme}\"", nameof(theme));
        var cache = new Dictionary<(int, int, int), float[]>();
        var noise = new Noise(t.Seed);
        var dry = new float[LoopSamples];   // bass and drums: kept out of the room so they stay tight
        var lead = new float[LoopSamples];  // tune and arpeggio: get an echo
        var bed = new float[LoopSamples];   // everything tonal: goes into the room
        double beatSec = 60.0 / Bpm;

        for (int bar = 0; bar < Bars; bar++)
        {
            var (bass, pad) = ChordOfBar(bar);
            int barStart = bar * 4 * BeatSamples;
            foreach (int m in pad)
            {
                var note = Cached(cache, 0, m + t.Transpose, 4, () => PadNote(Dsp.MidiToHz(m + t.Transpose), 4 * beatSec));
                AddLoop(bed, note, barStart, t.Pad / pad.Length);
            }
            // Root held, then the fifth on the "and" of three: moves without pushing.
            int root = bass + t.Transpose;
            AddLoop(dry, Cached(cache, 1, root, 2, () => BassNote(Dsp.MidiToHz(root), 2 * beatSec)), barStart, t.Bass);
            AddLoop(dry, Cached(cache, 1, root + 7, 1, () => BassNote(Dsp.MidiToHz(root + 7), 1.2 * beatSec)),
                barStart + BeatSamples * 5 / 2, t.Bass * 0.7f);

            if (t.Kick > 0)
            {
                var kick = Cached(cache, 2, 0, 0, Kick);
                AddLoop(dry, kick, barStart, t.Kick);
                AddLoop(dry, kick, barStart + 2 * BeatSamples, t.Kick * 0.8f);
            }
            for (int e = 0; e < 8 && t.Shaker > 0; e++)
            {
                int variant = (int)(noise.Unit() * 4) & 3;
                var shake = Cached(cache, 3, variant, 0, () => Shaker(variant));
                float accent = e % 2 == 1 ? 1f : 0.55f;
                AddLoop(dry, shake, barStart + e * BeatSamples / 2 + Jitter(ref noise, 0.004), t.Shaker * accent);
            }
            if (t.Rim > 0)
            {
                var rim = Cached(cache, 4, 0, 0, Rim);
                AddLoop(dry, rim, barStart + BeatSamples, t.Rim);
                AddLoop(dry, rim, barStart + 3 * BeatSamples, t.Rim);
            }
            if (t.Arp > 0)
            {
                for (int e = 0; e < 8; e++)
                {
                    int m = pad[ArpPattern[e]] + 12 + t.Transpose;
                    var note = Cached(cache, 5, m, 1, () => PluckNote(Dsp.MidiToHz(m), 0.35, 0.3f, 707u + (uint)m));
                    float vel = (e % 2 == 0 ? 1f : 0.7f) * (0.9f + 0.2f * noise.Unit());
                    // In play the arpeggio carries the answering bars, where the tune rests.
                    float lift = t.SparseLead && bar % 4 >= 2 ? 1.5f : 1f;
                    AddLoop(lead, note, barStart + e * BeatSamples / 2 + Jitter(ref noise, 0.004), t.Arp * vel * lift);
                }
            }
        }

        foreach (var (beat, midi, len) in Melody)
        {
            // The sparse tune only calls (bars one, two, five and six); the arpeggio answers.
            if (t.SparseLead && (int)(beat / 4) % 4 >= 2) continue;
            int m = midi + t.Transpose;
            int lenKey = (int)(len * 2);
            var note = t.LeadVoice == Lead.Piano
                ? Cached(cache, 6, m, lenKey, () => PianoNote(Dsp.MidiToHz(m), len * beatSec))
                : Cached(cache, 7, m, lenKey, () => PluckNote(Dsp.MidiToHz(m), 0.3 + 0.25 * len, 0.4f, 313u + (uint)m));
            float vel = 0.88f + 0.24f * noise.Unit();
            AddLoop(lead, note, (int)(beat * BeatSamples) + Jitter(ref noise, 0.006), t.LeadLevel * vel);
        }

        // Dotted-eighth echo on the tune, then a small room over all the tonal parts. A loop
        // buffer is 3.8 MB, so the stages reuse the ones an earlier stage is done with.
        var scratch = new float[LoopSamples];
        CircularEcho(lead, BeatSamples * 3 / 4, 0.3f, 0.28f, scratch);
        for (int i = 0; i < LoopSamples; i++) bed[i] += lead[i];
        Array.Clear(scratch);
        var room = Room(bed, sum: scratch, y: lead);
        var mix = dry;
        for (int i = 0; i < LoopSamples; i++) mix[i] = dry[i] + bed[i] + 0.22f * room[i];
        RemoveDc(mix);
        NormaliseLoop(mix, 0.6f);
        return mix;
    }

    private static int Jitter(ref Noise n, double seconds) => (int)(n.Next() * seconds * Dsp.Rate);

    private static float[] Cached(Dictionary<(int, int, int), float[]> cache, int kind, int a, int b, Func<float[]> make)
    {
        if (!cache.TryGetValue((kind, a, b), out var v)) cache[(kind, a, b)] = v = make();
        return v;
    }

    /// <summary>Adds a note into the loop, wrapping past the end back to the start.</summary>
    private static void AddLoop(float[] loop, float[] note, int start, float gain)
    {
        int l = loop.Length;
        start = ((start % l) + l) % l;
        int i = 0;
        while (i < note.Length)
        {
            int pos = (start + i) % l;
            int run = Math.Min(note.Length - i, l - pos);
            for (int k = 0; k < run; k++) loop[pos + k] += gain * note[i + k];
            i += run;
        }
    }

    /// <summary>Two detuned soft oscillators with a slow swell: a pad that breathes.</summary>
    private static float[] PadNote(double hz, double held)
    {
        const double release = 1.4;
        const int block = 32; // the envelope and swell move slowly: work them out once a block
        int n = Dsp.Samples(held + release);
        var b = new float[n];
        var o1 = new Osc(hz * 1.0023); var o2 = new Osc(hz * 0.9977);
        var h1 = new Osc(hz * 2.0046); var h2 = new Osc(hz * 1.9954);
        float env0 = 0;
        for (int start = 0; start < n; start += block)
        {
            double t1 = (start + block) / (double)Dsp.Rate;
            float env1 = Dsp.Adsr(t1, 0.7, 0.8, 0.75, release, held) * (0.85f + 0.15f * Dsp.Sin(t1 * 0.4));
            int end = Math.Min(n, start + block);
            for (int i = start; i < end; i++)
            {
                float e = env0 + (env1 - env0) * ((i - start) / (float)block);
                float v = o1.Next() + o2.Next() + 0.18f * (h1.Next() + h2.Next());
                b[i] = 0.5f * v * e;
            }
            env0 = env1;
        }
        return b;
    }

    /// <summary>Round sine bass with a hint of its octave.</summary>
    private static float[] BassNote(double hz, double held)
    {
        const double release = 0.35;
        int n = Dsp.Samples(held + release);
        var b = new float[n];
        var f = new Osc(hz); var h = new Osc(2 * hz);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            b[i] = (f.Next() + 0.2f * h.Next()) * Dsp.Adsr(t, 0.015, 0.35, 0.6, release, held);
        }
        return b;
    }

    /// <summary>Plucked string (a noise burst circulating in a damped delay) warmed with a sine body.</summary>
    private static float[] PluckNote(double hz, double decay, float brightness, uint seed)
    {
        int n = Dsp.Samples(Math.Min(2.2, decay * 4.5));
        var b = new float[n];
        int period = Math.Max(2, (int)Math.Round(Dsp.Rate / hz));
        var noise = new Noise(seed);
        // The burst is low-passed twice: a soft thumb rather than a pick, so no click leads the note.
        float lp1 = 0, lp2 = 0, a = 0.15f + 0.4f * brightness;
        float g = (float)Math.Exp(-1.0 / (decay * hz));
        for (int i = 0; i < period && i < n; i++)
        {
            lp1 += a * (noise.Next() - lp1);
            lp2 += a * (lp1 - lp2);
            b[i] = 2.5f * lp2;
        }
        for (int i = period; i < n; i++)
            b[i] = g * 0.5f * (b[i - period] + b[i - period - (i > period ? 1 : 0)]);
        var sine = new Osc(hz);
        int attack = Dsp.Samples(0.005), fade = Dsp.Samples(0.25);
        double bodyEnv = 1, bodyK = Math.Exp(-1.0 / (decay * 0.8 * Dsp.Rate));
        for (int i = 0; i < n; i++)
        {
            float body = 0.35f * sine.Next() * (float)bodyEnv;
            bodyEnv *= bodyK;
            float env = i < attack ? i / (float)attack : 1f;
            if (i > n - fade) env *= (n - i) / (float)fade;
            b[i] = env * (1.6f * b[i] + body);
        }
        return b;
    }

    /// <summary>FM electric-piano tone: a soft bark at the start that settles into a pure note.</summary>
    private static float[] PianoNote(double hz, double held)
    {
        const double release = 0.9;
        int n = Dsp.Samples(held + release);
        var b = new float[n];
        double s = hz / Dsp.Rate;
        double bark = 1, barkK = Math.Exp(-1.0 / (0.18 * Dsp.Rate));
        double fall = 1, fallK = Math.Exp(-1.0 / (1.1 * Dsp.Rate));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            double index = (1.3 * bark + 0.15) / (2 * Math.PI);
            double ph = i * s;
            float v = Dsp.Sin(ph + index * Dsp.Sin(ph));
            b[i] = v * (float)fall * Dsp.Adsr(t, 0.004, 0.01, 1, release, held);
            bark *= barkK; fall *= fallK;
        }
        return b;
    }

    private static float[] Kick()
    {
        var b = new float[Dsp.Samples(0.45)];
        Voices.Glide(b, 0, 115, 47, 0.03, 1f, 0.003, 0.11, 0.45);
        return b;
    }

    private static float[] Shaker(int variant)
    {
        var b = new float[Dsp.Samples(0.14)];
        var n = new Noise(9000u + (uint)variant);
        Voices.NoiseBurst(b, ref n, 0, 6500, 0.9, 1f, 0.006, 0.022);
        return b;
    }

    private static float[] Rim()
    {
        var b = new float[Dsp.Samples(0.18)];
        var n = new Noise(9100);
        Voices.Modes(b, 0, [1650, 2870], [1, 0.5], [0.018, 0.01], 0.7f);
        Voices.NoiseBurst(b, ref n, 0, 2400, 1.5, 0.5f, 0.0008, 0.006);
        Voices.Soften(b, 5000);
        return b;
    }

    /// <summary>
    /// Runs a feedback loop round the clip: first over the clip's tail, long enough for the
    /// feedback to die away, so that the real pass starts at sample 0 already carrying what
    /// rings on from the end. That is what makes the echo and the room seamless.
    /// </summary>
    private static int WarmStart(int loop, int delay, double feedback) =>
        loop - Math.Min(loop, (int)(delay * Math.Ceiling(Math.Log(1e-5) / Math.Log(feedback))));

    /// <summary>Feedback delay: the tune's dotted-eighth echo.</summary>
    private static void CircularEcho(float[] x, int delay, float feedback, float wet, float[] y)
    {
        int l = x.Length;
        int warm = WarmStart(l, delay, feedback);
        for (int pass = 0; pass < 2; pass++)
        {
            int from = pass == 0 ? warm : 0;
            for (int i = from; i < l; i++)
            {
                int j = i - delay; if (j < 0) j += l;
                y[i] = x[i] + feedback * y[j];
            }
        }
        for (int i = 0; i < l; i++) x[i] += wet * (y[i] - x[i]);
    }

    /// <summary>A small room: damped combs in parallel and two diffusers, all running round the loop.</summary>
    /// <remarks><paramref name="sum"/> comes in cleared and goes out as the result; <paramref name="y"/> is scratch.</remarks>
    private static float[] Room(float[] x, float[] sum, float[] y)
    {
        int l = x.Length;
        foreach (int d in (int[])[1116, 1188, 1277, 1356])
        {
            Array.Clear(y);
            float store = 0;
            int warm = WarmStart(l, d, 0.8);
            for (int pass = 0; pass < 2; pass++)
                for (int i = pass == 0 ? warm : 0; i < l; i++)
                {
                    int j = i - d; if (j < 0) j += l;
                    store = y[j] * 0.7f + store * 0.3f;
                    y[i] = x[i] + 0.8f * store;
                }
            for (int i = 0; i < l; i++) sum[i] += y[i] * 0.25f;
        }
        foreach (int d in (int[])[556, 441])
        {
            Array.Clear(y);
            int warm = WarmStart(l, d, 0.5);
            for (int pass = 0; pass < 2; pass++)
                for (int i = pass == 0 ? warm : 0; i < l; i++)
                {
                    int j = i - d; if (j < 0) j += l;
                    y[i] = -0.5f * sum[i] + sum[j] + 0.5f * y[j];
                }
            Array.Copy(y, sum, l);
        }
        return sum;
    }

    private static void RemoveDc(float[] x)
    {
        double mean = 0;
        foreach (float v in x) mean += v;
        float m = (float)(mean / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    private static void NormaliseLoop(float[] x, float peak)
    {
        float max = 0;
        foreach (float v in x)
        {
            if (!float.IsFinite(v)) throw new InvalidOperationException("music synthesis produced a non-finite sample");
            max = Math.Max(max, Math.Abs(v));
        }
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}
