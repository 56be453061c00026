using static Tilepath.SoundForge.Dsp;

namespace Tilepath.SoundForge;

/// <summary>
/// The two calm background tunes. Each is written into a looping buffer: a note that rings past the last
/// bar carries on at the top of the first, and the echo and room run round the circle until they settle,
/// so the end flows into the start with no seam to hear.
/// </summary>
public static class Music
{
    public const int Rate = 22050;
    public const double PeakDb = -2;

    /// <summary>A tune's plan: tempo, metre, key, one chord per bar, and the voices that play it.</summary>
    public sealed record Plan(ulong Seed, double Bpm, int BeatsPerBar, int Key, int[][] Bars, bool Waltz);

    // Chords as semitones above the key's root.
    private static readonly int[] I = { 0, 4, 7, 11 }, ii = { 2, 5, 9, 12 }, iii = { 4, 7, 11, 14 },
        IV = { 5, 9, 12, 16 }, V = { 7, 11, 14, 17 }, vi = { 9, 12, 16, 19 };

    /// <summary>"Music/BGM2", the one that plays: C major, 90 beats a minute, 24 bars of four (64 s).</summary>
    public static readonly Plan Main = new(4242, 90, 4, 60, new[]
    {
        I, vi, IV, V, I, vi, ii, V,
        IV, V, iii, vi, ii, V, IV, V,
        I, vi, IV, V, I, iii, IV, V,
    }, Waltz: false);

    /// <summary>"Music/BGM", the second track: F major, a slow three, 80 beats a minute, 32 bars (72 s).</summary>
    public static readonly Plan Second = new(7373, 80, 3, 65, new[]
    {
        I, IV, I, V, vi, IV, ii, V,
        I, IV, I, V, vi, ii, V, V,
        IV, V, iii, vi, IV, ii, V, V,
        I, IV, I, V, vi, IV, V, V,
    }, Waltz: true);

    public static Buffer BGM2() => Render(Main);
    public static Buffer BGM() => Render(Second);

    private static readonly int[] Pentatonic = { 0, 2, 4, 7, 9 };

    public static Buffer Render(Plan p)
    {
        var rng = new Rng(p.Seed);
        double beat = 60.0 / p.Bpm;
        double bar = beat * p.BeatsPerBar;
        int bars = p.Bars.Length;
        var dry = new Buffer(Rate, bars * bar, circular: true);
        var lead = new Buffer(Rate, bars * bar, circular: true);

        // A melody of four-bar phrases: the first phrase comes back (fitted to its new chords) where the
        // tune repeats itself, so it sounds written rather than wandered.
        var phrases = new Dictionary<int, List<(double at, int step, double len)>>();
        for (int b = 0; b < bars; b++)
        {
            int phrase = b / 4, inPhrase = b % 4;
            int motif = phrase % 2 == 0 ? 0 : phrase;                // even phrases share the opening motif
            if (!phrases.TryGetValue(motif * 4 + inPhrase, out var rhythm))
                phrases[motif * 4 + inPhrase] = rhythm = Rhythm(rng, p.BeatsPerBar, inPhrase == 3);
            double t0 = b * bar;
            var chord = p.Bars[b];
            int prev = 72;
            foreach (var (at, step, len) in rhythm)
            {
                bool strong = at == 0 || (!p.Waltz && at == 2);
                int target = 72 + step;
                int note = strong ? Nearest(p.Key, chord.Take(3).ToArray(), target, 67, 86)
                                  : Nearest(p.Key, Pentatonic, target, 67, 86);
                if (Math.Abs(note - prev) > 9) note = Nearest(p.Key, Pentatonic, prev + Math.Sign(note - prev) * 4, 67, 86);
                prev = note;
                var sound = p.Waltz ? Keys(Rate, Hz(note), len * beat + 1.2, 1.1, 1.1) : Vibe(Hz(note), len * beat + 1.4);
                lead.Mix(t0 + at * beat + Humanise(rng), sound, 0.30);
            }
        }

        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = p.Bars[b];
            int root = p.Key + chord[0];
            // Pad: the chord held softly under the bar.
            foreach (var n in chord) dry.Mix(t0, Pad(Rate, Hz(Voice(p.Key, n, 55, 67)), bar, 0.5, 0.9), 0.045);
            // Bass: root on the one, fifth (or root again) later in the bar.
            int bass = Voice(p.Key, chord[0], 36, 47);
            dry.Mix(t0, Bass(Hz(bass), beat * (p.Waltz ? 2.8 : 1.9)), 0.30);
            if (!p.Waltz) dry.Mix(t0 + 2 * beat, Bass(Hz(bass + (b % 2 == 0 ? 7 : 0)), beat * 1.9), 0.24);
            // Broken chord in eighths, plucked in the waltz, soft keys otherwise.
            int eighths = p.BeatsPerBar * 2;
            int[] order = p.Waltz ? new[] { 0, 1, 2, 1, 2, 1 } : new[] { 0, 2, 1, 2, 3, 2, 1, 2 };
            for (int e = 0; e < eighths; e++)
            {
                int n = Voice(p.Key, chord[order[e % order.Length] % chord.Length], 57, 72);
                double at = t0 + e * beat / 2 + Humanise(rng);
                double gain = (e % 2 == 0 ? 0.11 : 0.075) * (e == 0 ? 1.2 : 1);
                var s = p.Waltz ? Pluck(Rate, Hz(n), beat * 1.6, rng, 0.994, 0.45) : Keys(Rate, Hz(n), beat * 1.2, 0.5, 0.9);
                dry.Mix(at, s, gain * (p.Waltz ? 1.6 : 1));
            }
            // A shaker on the off-beats, barely there.
            for (int e = 0; e < eighths; e++)
            {
                if (e % 2 == 0 && rng.Next() < 0.7) continue;
                dry.Mix(t0 + e * beat / 2, BandNoise(Rate, 0.06, rng, _ => 7000, 0.7, t => Perc(t, 0.004, 0.015)), 0.05);
            }
        }

        // The lead's echo on the dotted eighth, and a small room for everything, both run round the loop.
        var echoed = Echo(lead, (int)(0.75 * beat * Rate), 0.28, 0.35);
        var mix = new Buffer(Rate, bars * bar, circular: true);
        for (int i = 0; i < mix.Length; i++) mix.Data[i] = dry.Data[i] + echoed[i];
        var room = Room(mix.Data);
        for (int i = 0; i < mix.Length; i++) mix.Data[i] += 0.16f * room[i];
        return mix.Normalize(PeakDb);
    }

    /// <summary>One bar's rhythm: onsets in beats with a scale step each and the note's length in beats.</summary>
    private static List<(double at, int step, double len)> Rhythm(Rng rng, int beats, bool phraseEnd)
    {
        double[][] four = { new[] { 0.0, 1, 2, 3 }, new[] { 0.0, 1.5, 2, 3 }, new[] { 0.0, 2 }, new[] { 0.0, 0.5, 1, 2, 3 }, new[] { 0.0, 1, 1.5, 2.5 } };
        double[][] three = { new[] { 0.0, 1, 2 }, new[] { 0.0, 2 }, new[] { 0.0, 1.5, 2 }, new[] { 0.0 } };
        var set = beats == 4 ? four : three;
        var onsets = phraseEnd ? (beats == 4 ? new[] { 0.0, 2 } : new[] { 0.0 }) : set[rng.Int(set.Length)];
        var list = new List<(double, int, double)>();
        int step = rng.Int(8) - 2;
        for (int i = 0; i < onsets.Length; i++)
        {
            double next = i + 1 < onsets.Length ? onsets[i + 1] : beats;
            step = Math.Clamp(step + new[] { -2, -1, 1, 2, 3 }[rng.Int(5)], -4, 12);
            list.Add((onsets[i], step, next - onsets[i]));
        }
        return list;
    }

    /// <summary>The note nearest <paramref name="target"/> among the degrees (above the key), within a range.</summary>
    private static int Nearest(int key, int[] degrees, int target, int low, int high)
    {
        int best = low, bestD = int.MaxValue;
        for (int n = low; n <= high; n++)
        {
            int pc = ((n - key) % 12 + 12) % 12;
            if (!degrees.Any(d => d % 12 == pc)) continue;
            int d = Math.Abs(n - target);
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>The chord tone <paramref name="degree"/> placed in the octave that lands it within a range.</summary>
    private static int Voice(int key, int degree, int low, int high)
    {
        int n = key + degree;
        while (n > high) n -= 12;
        while (n < low) n += 12;
        return n;
    }

    private static double Humanise(Rng rng) => rng.Range(-0.004, 0.004);

    /// <summary>A soft vibraphone: fundamental and a quiet fourth-octave partial, with a slow tremolo.</summary>
    private static float[] Vibe(double freq, double seconds)
    {
        var o = new float[(int)(seconds * Rate)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Perc(t, 0.003, 1.1) * (1 - Math.Exp(-(seconds - t) * 30));
            double trem = 1 - 0.18 * (0.5 - 0.5 * Math.Cos(Tau * 4.8 * t));
            double s = Math.Sin(Tau * freq * t) + 0.22 * Math.Exp(-t / 0.25) * Math.Sin(Tau * freq * 4 * t)
                       + 0.05 * Math.Exp(-t / 0.08) * Math.Sin(Tau * freq * 10 * t);
            o[i] = (float)(env * trem * s);
        }
        return o;
    }

    /// <summary>A round bass note: a sine with a touch of its octave, plucked.</summary>
    private static float[] Bass(double freq, double seconds)
    {
        var o = new float[(int)(seconds * Rate)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Perc(t, 0.008, 0.8) * (1 - Math.Exp(-(seconds - t) * 25));
            o[i] = (float)(env * (Math.Sin(Tau * freq * t) + 0.25 * Math.Sin(Tau * 2 * freq * t)));
        }
        return o;
    }

    /// <summary>A feedback echo run round a loop until it has settled (three times round).</summary>
    private static float[] Echo(Buffer input, int delay, double feedback, double wet)
    {
        int n = input.Length;
        var line = new double[n];
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < n; i++)
                line[i] = input.Data[((i - delay) % n + n) % n] + feedback * line[((i - delay) % n + n) % n];
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = (float)(input.Data[i] + wet * line[i]);
        return o;
    }

    /// <summary>A small room: four damped combs into two all-passes, each run round the loop until settled.</summary>
    private static float[] Room(float[] x)
    {
        int n = x.Length;
        int[] combs = { 1116, 1188, 1277, 1356 };
        var sum = new double[n];
        foreach (var c in combs)
        {
            int d = c * Rate / 44100;
            var y = new double[n];
            double lp = 0;
            for (int pass = 0; pass < 3; pass++)
                for (int i = 0; i < n; i++)
                {
                    double back = y[((i - d) % n + n) % n];
                    lp = back * 0.6 + lp * 0.4;
                    y[i] = x[i] + 0.78 * lp;
                }
            for (int i = 0; i < n; i++) sum[i] += y[i] * 0.25;
        }
        foreach (var a in new[] { 556, 441 })
        {
            int d = a * Rate / 44100;
            var y = new double[n];
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    double back = y[((i - d) % n + n) % n];
                    y[i] = -0.5 * sum[i] + sum[((i - d) % n + n) % n] + 0.5 * back;
                }
            sum = y;
        }
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = (float)sum[i];
        return o;
    }
}
