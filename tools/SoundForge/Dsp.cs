namespace Tilepath.SoundForge;

/// <summary>A small, seeded random source (xorshift64*): the same seed gives the same sounds on every
/// run and every machine, whatever the runtime's own generator does.</summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) { state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed; }

    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double a, double b) => a + (b - a) * Next();

    public int Int(int n) => (int)(Next() * n);

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Noise() => Next() * 2 - 1;
}

/// <summary>
/// A mono buffer of samples at a fixed rate, and the few building blocks every clip is made of: tones with
/// envelopes, filtered noise, and sums. A looping buffer wraps what is written past its end to its start,
/// so a loop's seam is as smooth as any other point of it.
/// </summary>
public sealed class Buffer
{
    public readonly int Rate;
    public readonly float[] Data;
    public readonly bool Circular;

    public Buffer(int rate, double seconds, bool circular = false)
    {
        Rate = rate;
        Data = new float[(int)Math.Round(seconds * rate)];
        Circular = circular;
    }

    public int Length => Data.Length;
    public double Seconds => (double)Data.Length / Rate;

    /// <summary>Adds <paramref name="value"/> at sample <paramref name="i"/> (wrapped on a loop, dropped past
    /// the end of a one-shot).</summary>
    public void Add(long i, double value)
    {
        if (Circular) Data[(int)(((i % Length) + Length) % Length)] += (float)value;
        else if (i >= 0 && i < Length) Data[i] += (float)value;
    }

    /// <summary>Writes <paramref name="samples"/> starting at <paramref name="start"/> seconds.</summary>
    public void Mix(double start, float[] samples, double gain = 1)
    {
        long at = (long)Math.Round(start * Rate);
        for (int i = 0; i < samples.Length; i++) Add(at + i, samples[i] * gain);
    }

    public double Peak()
    {
        double p = 0;
        foreach (var s in Data) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Scales the buffer so that its peak sits at <paramref name="dbfs"/> decibels of full scale.</summary>
    public Buffer Normalize(double dbfs)
    {
        double p = Peak();
        if (p <= 0) return this;
        double g = Math.Pow(10, dbfs / 20) / p;
        for (int i = 0; i < Data.Length; i++) Data[i] = (float)(Data[i] * g);
        return this;
    }

    /// <summary>Short fades at both ends of a one-shot, so it neither starts nor ends on a step.</summary>
    public Buffer Fades(double inSeconds = 0.002, double outSeconds = 0.02)
    {
        int a = Math.Min(Length, (int)(inSeconds * Rate)), b = Math.Min(Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) Data[i] *= (float)((double)i / a);
        for (int i = 0; i < b; i++) Data[Length - 1 - i] *= (float)((double)i / b);
        return this;
    }
}

/// <summary>Envelopes, oscillators and filters, as plain functions of time and state.</summary>
public static class Dsp
{
    public const double Tau = Math.PI * 2;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>A percussive envelope: linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Perc(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at 1 until <paramref name="length"/>, then a release; smooth (raised cosine) edges.</summary>
    public static double Gate(double t, double attack, double length, double release)
    {
        if (t < 0) return 0;
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        if (t < length) return 1;
        if (t < length + release) return 0.5 + 0.5 * Math.Cos(Math.PI * (t - length) / release);
        return 0;
    }

    /// <summary>A raised-cosine bump from 0 to 1 and back over <paramref name="length"/> seconds, peaking at <paramref name="peakAt"/> (0..1).</summary>
    public static double Bump(double t, double length, double peakAt = 0.5)
    {
        if (t <= 0 || t >= length) return 0;
        double x = t / length;
        double u = x < peakAt ? x / peakAt : 1 - (x - peakAt) / (1 - peakAt);
        return 0.5 - 0.5 * Math.Cos(Math.PI * u);
    }

    /// <summary>
    /// A struck, bell-like tone: partials at the given ratios, each decaying faster the higher it is.
    /// </summary>
    public static float[] Bell(int rate, double freq, double seconds, double decay, double[] ratios, double[] gains, double attack = 0.002)
    {
        var o = new float[(int)(seconds * rate)];
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = freq * ratios[p];
            if (f >= rate / 2.0) continue;
            double d = decay / Math.Sqrt(ratios[p]);
            double w = Tau * f / rate;
            for (int i = 0; i < o.Length; i++)
            {
                double t = (double)i / rate;
                o[i] += (float)(gains[p] * Math.Sin(w * i) * Perc(t, attack, d));
            }
        }
        return o;
    }

    /// <summary>A soft mallet (marimba-like): a strong fundamental, a quick fourth partial and a click of noise.</summary>
    public static float[] Mallet(int rate, double freq, double seconds, double decay = 0.35, Rng? rng = null) =>
        Bell(rate, freq, seconds, decay, new[] { 1.0, 3.93, 9.2 }, new[] { 1.0, 0.28, 0.06 }, 0.0015);

    /// <summary>A glassy chime: inharmonic partials of a small bell.</summary>
    public static float[] Chime(int rate, double freq, double seconds, double decay = 0.6) =>
        Bell(rate, freq, seconds, decay, new[] { 1.0, 2.0, 2.76, 4.07, 5.4 }, new[] { 1.0, 0.35, 0.3, 0.12, 0.08 }, 0.001);

    /// <summary>A warm electric-piano note by two-operator FM: the brightness fades faster than the note.</summary>
    public static float[] Keys(int rate, double freq, double seconds, double decay = 0.9, double index = 1.6)
    {
        var o = new float[(int)(seconds * rate)];
        double w = Tau * freq / rate;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            double mod = index * Math.Exp(-t / (decay * 0.25)) * Math.Sin(w * i);
            double amp = Perc(t, 0.004, decay) * (1 - Math.Exp(-(seconds - t) * 40));
            o[i] = (float)(amp * Math.Sin(w * i + mod));
        }
        return o;
    }

    /// <summary>A soft pad: a few detuned sines with slow edges.</summary>
    public static float[] Pad(int rate, double freq, double seconds, double attack = 0.6, double release = 0.8)
    {
        var o = new float[(int)((seconds + release) * rate)];
        double[] det = { 1.0, 1.0031, 0.9972, 2.0, 3.0 };
        double[] g = { 0.5, 0.35, 0.35, 0.12, 0.04 };
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            double env = Gate(t, attack, seconds, release);
            if (env == 0) continue;
            double s = 0;
            for (int k = 0; k < det.Length; k++) s += g[k] * Math.Sin(Tau * freq * det[k] * t);
            o[i] = (float)(env * s);
        }
        return o;
    }

    /// <summary>A plucked string (Karplus-Strong), seeded so it is the same every run.</summary>
    public static float[] Pluck(int rate, double freq, double seconds, Rng rng, double damping = 0.996, double brightness = 0.5)
    {
        var o = new float[(int)(seconds * rate)];
        int n = Math.Max(2, (int)Math.Round(rate / freq));
        var line = new double[n];
        double lp = 0;
        for (int i = 0; i < n; i++) { lp += brightness * (rng.Noise() - lp); line[i] = lp; }
        int idx = 0;
        for (int i = 0; i < o.Length; i++)
        {
            int next = (idx + 1) % n;
            double v = line[idx];
            line[idx] = damping * 0.5 * (line[idx] + line[next]);
            o[i] = (float)v;
            idx = next;
        }
        return o;
    }

    /// <summary>A sine whose frequency follows <paramref name="freq"/>(t) and loudness <paramref name="amp"/>(t).</summary>
    public static float[] Glide(int rate, double seconds, Func<double, double> freq, Func<double, double> amp, double harmonic2 = 0)
    {
        var o = new float[(int)(seconds * rate)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            phase += Tau * freq(t) / rate;
            o[i] = (float)(amp(t) * (Math.Sin(phase) + harmonic2 * Math.Sin(2 * phase)));
        }
        return o;
    }

    /// <summary>Noise through a band-pass whose centre follows <paramref name="centre"/>(t), shaped by <paramref name="amp"/>(t).</summary>
    public static float[] BandNoise(int rate, double seconds, Rng rng, Func<double, double> centre, double q, Func<double, double> amp)
    {
        var o = new float[(int)(seconds * rate)];
        var bp = new Biquad();
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            if ((i & 15) == 0) bp.SetBandPass(rate, centre(t), q);
            o[i] = (float)(amp(t) * bp.Run(rng.Noise()));
        }
        return o;
    }

    /// <summary>A wooden knock: a few damped modes with a short noise strike.</summary>
    public static float[] Knock(int rate, double freq, double seconds, Rng rng, double decay = 0.05, double strike = 0.4)
    {
        var o = Bell(rate, freq, seconds, decay, new[] { 1.0, 2.32, 3.95, 5.6 }, new[] { 1.0, 0.55, 0.3, 0.12 }, 0.0008);
        var bp = new Biquad();
        bp.SetBandPass(rate, freq * 3, 0.9);
        int n = Math.Min(o.Length, (int)(0.006 * rate));
        for (int i = 0; i < n; i++) o[i] += (float)(strike * bp.Run(rng.Noise()) * (1 - (double)i / n));
        return o;
    }

    /// <summary>A soft low thump: a sine falling in pitch.</summary>
    public static float[] Thump(int rate, double from, double to, double seconds, double decay = 0.06) =>
        Glide(rate, seconds, t => to + (from - to) * Math.Exp(-t / 0.03), t => Perc(t, 0.002, decay));
}

/// <summary>A second-order filter section (the usual audio cookbook forms).</summary>
public sealed class Biquad
{
    private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public void SetBandPass(int rate, double centre, double q)
    {
        centre = Math.Clamp(centre, 20, rate * 0.45);
        double w = Dsp.Tau * centre / rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        b0 = alpha / a0; b1 = 0; b2 = -alpha / a0;
        a1 = -2 * Math.Cos(w) / a0; a2 = (1 - alpha) / a0;
    }

    public void SetLowPass(int rate, double cutoff, double q = 0.7071)
    {
        cutoff = Math.Clamp(cutoff, 20, rate * 0.45);
        double w = Dsp.Tau * cutoff / rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + alpha;
        b0 = (1 - c) / 2 / a0; b1 = (1 - c) / a0; b2 = b0;
        a1 = -2 * c / a0; a2 = (1 - alpha) / a0;
    }

    public void SetHighPass(int rate, double cutoff, double q = 0.7071)
    {
        cutoff = Math.Clamp(cutoff, 20, rate * 0.45);
        double w = Dsp.Tau * cutoff / rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + alpha;
        b0 = (1 + c) / 2 / a0; b1 = -(1 + c) / a0; b2 = b0;
        a1 = -2 * c / a0; a2 = (1 - alpha) / a0;
    }

    public double Run(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}
