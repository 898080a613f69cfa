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

    /// <summary>The theme's loop as 16-bit samples (what the player hears; half the memory of floats).</summary>
    public static short[] Compose(string theme)
    {
        var t = Themes.FirstOrDefault(x => x.Name == theme)
            ?? throw new ArgumentException($"no music theme \"{theme}\"", nameof(theme));
        // A loop buffer is 3.8 MB: the mix is made in three of them, kept outside the managed heap
        // and handed back as soon as the 16-bit loop is out, so the game does not keep their room.
        using var dry = new LoopBuffer(LoopSamples);  // bass and drums: kept out of the room so they stay tight; becomes the mix
        using var bed = new LoopBuffer(LoopSamples);  // tune and arpeggio first (they get an echo), then everything tonal: goes into the room
        var score = Score(t);

        score.Render(Part.Lead, bed.Span);
        CircularEcho(bed.Span, BeatSamples * 3 / 4, 0.3f, 0.28f);
        score.Render(Part.Bed, bed.Span);
        score.Render(Part.Dry, dry.Span);
        using (var room = new LoopBuffer(LoopSamples))
        {
            Room(bed.Span, room.Span);
            var mix = dry.Span;
            var b = bed.Span;
            var r = room.Span;
            for (int i = 0; i < mix.Length; i++) mix[i] = mix[i] + b[i] + 0.22f * r[i];
        }
        RemoveDc(dry.Span);
        NormaliseLoop(dry.Span, 0.6f);
        return Dsp.ToPcm16(dry.Span);
    }

    private enum Part { Dry, Lead, Bed }

    private delegate void NoteRenderer(Span<float> into);

    /// <summary>What the loop plays: each distinct note once, and every place it sounds.</summary>
    private sealed class NoteList
    {
        private readonly Dictionary<(int, int, int), int> _index = new();
        private readonly List<(int Length, NoteRenderer Render)> _notes = new();
        private readonly List<(int Note, Part Part, int Start, float Gain)> _plays = new();

        public void Play(Part part, int kind, int a, int b, int length, NoteRenderer render, int start, float gain)
        {
            if (!_index.TryGetValue((kind, a, b), out var note))
            {
                _index[(kind, a, b)] = note = _notes.Count;
                _notes.Add((length, render));
            }
            _plays.Add((note, part, start, gain));
        }

        /// <summary>Adds every play of the part into the loop, rendering each note once into one shared buffer.</summary>
        public void Render(Part part, Span<float> loop)
        {
            var longest = 0;
            foreach (var (length, _) in _notes) longest = Math.Max(longest, length);
            using var scratch = new LoopBuffer(longest);
            for (int n = 0; n < _notes.Count; n++)
            {
                var rendered = false;
                foreach (var play in _plays)
                {
                    if (play.Note != n || play.Part != part) continue;
                    var note = scratch.Span[.._notes[n].Length];
                    if (!rendered)
                    {
                        note.Clear();
                        _notes[n].Render(note);
                        rendered = true;
                    }
                    AddLoop(loop, note, play.Start, play.Gain);
                }
            }
        }
    }

    /// <summary>Every note of the theme with its place and level, in the order the tune draws its random touches.</summary>
    private static NoteList Score(Theme t)
    {
        var score = new NoteList();
        var noise = new Noise(t.Seed);
        double beatSec = 60.0 / Bpm;

        for (int bar = 0; bar < Bars; bar++)
        {
            var (bass, pad) = ChordOfBar(bar);
            int barStart = bar * 4 * BeatSamples;
            foreach (int m in pad)
            {
                double hz = Dsp.MidiToHz(m + t.Transpose);
                score.Play(Part.Bed, 0, m + t.Transpose, 4, PadLength(4 * beatSec), b => PadNote(b, hz, 4 * beatSec), barStart, t.Pad / pad.Length);
            }
            // Root held, then the fifth on the "and" of three: moves without pushing.
            int root = bass + t.Transpose;
            double rootHz = Dsp.MidiToHz(root), fifthHz = Dsp.MidiToHz(root + 7);
            score.Play(Part.Dry, 1, root, 2, BassLength(2 * beatSec), b => BassNote(b, rootHz, 2 * beatSec), barStart, t.Bass);
            score.Play(Part.Dry, 1, root + 7, 1, BassLength(1.2 * beatSec), b => BassNote(b, fifthHz, 1.2 * beatSec),
                barStart + BeatSamples * 5 / 2, t.Bass * 0.7f);

            if (t.Kick > 0)
            {
                score.Play(Part.Dry, 2, 0, 0, KickLength, Kick, barStart, t.Kick);
                score.Play(Part.Dry, 2, 0, 0, KickLength, Kick, barStart + 2 * BeatSamples, t.Kick * 0.8f);
            }
            for (int e = 0; e < 8 && t.Shaker > 0; e++)
            {
                int variant = (int)(noise.Unit() * 4) & 3;
                float accent = e % 2 == 1 ? 1f : 0.55f;
                score.Play(Part.Dry, 3, variant, 0, ShakerLength, b => Shaker(b, variant),
                    barStart + e * BeatSamples / 2 + Jitter(ref noise, 0.004), t.Shaker * accent);
            }
            if (t.Rim > 0)
            {
                score.Play(Part.Dry, 4, 0, 0, RimLength, Rim, barStart + BeatSamples, t.Rim);
                score.Play(Part.Dry, 4, 0, 0, RimLength, Rim, barStart + 3 * BeatSamples, t.Rim);
            }
            if (t.Arp > 0)
            {
                for (int e = 0; e < 8; e++)
                {
                    int m = pad[ArpPattern[e]] + 12 + t.Transpose;
                    double hz = Dsp.MidiToHz(m);
                    float vel = (e % 2 == 0 ? 1f : 0.7f) * (0.9f + 0.2f * noise.Unit());
                    // In play the arpeggio carries the answering bars, where the tune rests.
                    float lift = t.SparseLead && bar % 4 >= 2 ? 1.5f : 1f;
                    score.Play(Part.Lead, 5, m, 1, PluckLength(0.35), b => PluckNote(b, hz, 0.35, 0.3f, 707u + (uint)m),
                        barStart + e * BeatSamples / 2 + Jitter(ref noise, 0.004), t.Arp * vel * lift);
                }
            }
        }

        foreach (var (beat, midi, len) in Melody)
        {
            // The sparse tune only calls (bars one, two, five and six); the arpeggio answers.
            if (t.SparseLead && (int)(beat / 4) % 4 >= 2) continue;
            int m = midi + t.Transpose;
            int lenKey = (int)(len * 2);
            double hz = Dsp.MidiToHz(m);
            float vel = 0.88f + 0.24f * noise.Unit();
            int start = (int)(beat * BeatSamples) + Jitter(ref noise, 0.006);
            if (t.LeadVoice == Lead.Piano)
                score.Play(Part.Lead, 6, m, lenKey, PianoLength(len * beatSec), b => PianoNote(b, hz, len * beatSec), start, t.LeadLevel * vel);
            else
            {
                double decay = 0.3 + 0.25 * len;
                score.Play(Part.Lead, 7, m, lenKey, PluckLength(decay), b => PluckNote(b, hz, decay, 0.4f, 313u + (uint)m), start, t.LeadLevel * vel);
            }
        }
        return score;
    }

    private static int Jitter(ref Noise n, double seconds) => (int)(n.Next() * seconds * Dsp.Rate);

    /// <summary>Adds a note into the loop, wrapping past the end back to the start.</summary>
    private static void AddLoop(Span<float> loop, ReadOnlySpan<float> note, int start, float gain)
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

    private const double PadRelease = 1.4, BassRelease = 0.35, PianoRelease = 0.9;
    private static readonly int KickLength = Dsp.Samples(0.45), ShakerLength = Dsp.Samples(0.14), RimLength = Dsp.Samples(0.18);
    private static int PadLength(double held) => Dsp.Samples(held + PadRelease);
    private static int BassLength(double held) => Dsp.Samples(held + BassRelease);
    private static int PluckLength(double decay) => Dsp.Samples(Math.Min(2.2, decay * 4.5));
    private static int PianoLength(double held) => Dsp.Samples(held + PianoRelease);

    /// <summary>Two detuned soft oscillators with a slow swell: a pad that breathes.</summary>
    private static void PadNote(Span<float> b, double hz, double held)
    {
        const int block = 32; // the envelope and swell move slowly: work them out once a block
        int n = b.Length;
        var o1 = new Osc(hz * 1.0023); var o2 = new Osc(hz * 0.9977);
        var h1 = new Osc(hz * 2.0046); var h2 = new Osc(hz * 1.9954);
        float env0 = 0;
        for (int start = 0; start < n; start += block)
        {
            double t1 = (start + block) / (double)Dsp.Rate;
            float env1 = Dsp.Adsr(t1, 0.7, 0.8, 0.75, PadRelease, held) * (0.85f + 0.15f * Dsp.Sin(t1 * 0.4));
            int end = Math.Min(n, start + block);
            for (int i = start; i < end; i++)
            {
                float e = env0 + (env1 - env0) * ((i - start) / (float)block);
                float v = o1.Next() + o2.Next() + 0.18f * (h1.Next() + h2.Next());
                b[i] = 0.5f * v * e;
            }
            env0 = env1;
        }
    }

    /// <summary>Round sine bass with a hint of its octave.</summary>
    private static void BassNote(Span<float> b, double hz, double held)
    {
        var f = new Osc(hz); var h = new Osc(2 * hz);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            b[i] = (f.Next() + 0.2f * h.Next()) * Dsp.Adsr(t, 0.015, 0.35, 0.6, BassRelease, held);
        }
    }

    /// <summary>Plucked string (a noise burst circulating in a damped delay) warmed with a sine body.</summary>
    private static void PluckNote(Span<float> b, double hz, double decay, float brightness, uint seed)
    {
        int n = b.Length;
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
    }

    /// <summary>FM electric-piano tone: a soft bark at the start that settles into a pure note.</summary>
    private static void PianoNote(Span<float> b, double hz, double held)
    {
        double s = hz / Dsp.Rate;
        double bark = 1, barkK = Math.Exp(-1.0 / (0.18 * Dsp.Rate));
        double fall = 1, fallK = Math.Exp(-1.0 / (1.1 * Dsp.Rate));
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double index = (1.3 * bark + 0.15) / (2 * Math.PI);
            double ph = i * s;
            float v = Dsp.Sin(ph + index * Dsp.Sin(ph));
            b[i] = v * (float)fall * Dsp.Adsr(t, 0.004, 0.01, 1, PianoRelease, held);
            bark *= barkK; fall *= fallK;
        }
    }

    private static void Kick(Span<float> b) => Voices.Glide(b, 0, 115, 47, 0.03, 1f, 0.003, 0.11, 0.45);

    private static void Shaker(Span<float> b, int variant)
    {
        var n = new Noise(9000u + (uint)variant);
        Voices.NoiseBurst(b, ref n, 0, 6500, 0.9, 1f, 0.006, 0.022);
    }

    private static void Rim(Span<float> b)
    {
        var n = new Noise(9100);
        Voices.Modes(b, 0, [1650, 2870], [1, 0.5], [0.018, 0.01], 0.7f);
        Voices.NoiseBurst(b, ref n, 0, 2400, 1.5, 0.5f, 0.0008, 0.006);
        Voices.Soften(b, 5000);
    }

    /// <summary>
    /// Runs a feedback loop round the clip: first over the clip's tail, long enough for the
    /// feedback to die away, so that the real pass starts at sample 0 already carrying what
    /// rings on from the end. That is what makes the echo and the room seamless.
    /// </summary>
    private static int WarmStart(int loop, int delay, double feedback) =>
        loop - Math.Min(loop, (int)(delay * Math.Ceiling(Math.Log(1e-5) / Math.Log(feedback))));

    /// <summary>
    /// The last <c>delay</c> values of a feedback line, in the order they were made: all a
    /// feedback loop reads back, so the loop needs no second buffer as long as the clip.
    /// </summary>
    private ref struct DelayLine
    {
        private readonly Span<float> _ring;
        private int _at;

        public DelayLine(Span<float> ring) { _ring = ring; _ring.Clear(); _at = 0; }

        /// <summary>The value pushed <c>delay</c> pushes ago (0 before that many).</summary>
        public readonly float Back => _ring[_at];

        public void Push(float v)
        {
            _ring[_at] = v;
            if (++_at == _ring.Length) _at = 0;
        }
    }

    /// <summary>Feedback delay: the tune's dotted-eighth echo, written over the input.</summary>
    private static void CircularEcho(Span<float> x, int delay, float feedback, float wet)
    {
        int l = x.Length;
        int warm = WarmStart(l, delay, feedback);
        var y = new DelayLine(new float[delay]);
        for (int i = warm; i < l; i++) y.Push(x[i] + feedback * y.Back);
        for (int i = 0; i < l; i++)
        {
            float out1 = x[i] + feedback * y.Back;
            y.Push(out1);
            x[i] += wet * (out1 - x[i]);
        }
    }

    /// <summary>A small room: damped combs in parallel and two diffusers, all running round the loop.</summary>
    /// <remarks><paramref name="sum"/> comes in cleared and goes out as the result.</remarks>
    private static void Room(ReadOnlySpan<float> x, Span<float> sum)
    {
        int l = x.Length;
        foreach (int d in (int[])[1116, 1188, 1277, 1356])
        {
            var y = new DelayLine(new float[d]);
            float store = 0;
            int warm = WarmStart(l, d, 0.8);
            for (int i = warm; i < l; i++)
            {
                store = y.Back * 0.7f + store * 0.3f;
                y.Push(x[i] + 0.8f * store);
            }
            for (int i = 0; i < l; i++)
            {
                store = y.Back * 0.7f + store * 0.3f;
                float v = x[i] + 0.8f * store;
                y.Push(v);
                sum[i] += v * 0.25f;
            }
        }
        foreach (int d in (int[])[556, 441])
        {
            // Reads the input d samples back: from the end of the loop at first, then from the
            // inputs kept while the pass overwrites them with its output.
            var y = new DelayLine(new float[d]);
            var input = new DelayLine(new float[d]);
            int warm = WarmStart(l, d, 0.5);
            for (int i = warm; i < l; i++)
            {
                int j = i - d; if (j < 0) j += l;
                y.Push(-0.5f * sum[i] + sum[j] + 0.5f * y.Back);
            }
            for (int i = 0; i < l; i++)
            {
                float xi = sum[i];
                float xj = i >= d ? input.Back : sum[i - d + l];
                input.Push(xi);
                float v = -0.5f * xi + xj + 0.5f * y.Back;
                y.Push(v);
                sum[i] = v;
            }
        }
    }

    private static void RemoveDc(Span<float> x)
    {
        double mean = 0;
        foreach (float v in x) mean += v;
        float m = (float)(mean / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    private static void NormaliseLoop(Span<float> x, float peak)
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
