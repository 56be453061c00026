using Raylib_cs;

namespace Tilepath.SoundForge;

/// <summary>Every clip the game plays, and how a made buffer becomes a file the game reads.</summary>
public static class Clips
{
    /// <summary>The file format: QOA, which raylib reads and writes itself, at about a fifth of 16-bit WAV.</summary>
    public const string Extension = ".qoa";

    public static readonly IReadOnlyList<ClipRecipe> Music = new ClipRecipe[]
    {
        new("Music/BGM2", "the background music (plays, looped)", SoundForge.Music.BGM2, Loop: true),
        new("Music/BGM", "the second tune (loaded, kept for a change of music)", SoundForge.Music.BGM, Loop: true),
    };

    public static IEnumerable<ClipRecipe> All => Effects.All.Concat(Music);

    /// <summary>Writes the buffer as 16-bit mono QOA through raylib's own encoder; false when raylib refuses.</summary>
    public static unsafe bool Write(Buffer b, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var pcm = new short[b.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp((int)Math.Round(b.Data[i] * 32767.0), -32768, 32767);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)b.Rate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.ExportWave(wave, file);
        }
    }

    /// <summary>Decodes a clip file the way the game's sound device does: samples in -1..1, first channel.</summary>
    public static unsafe (float[] samples, int rate) Read(string file)
    {
        var wave = Raylib.LoadWave(file);
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException(file + ": raylib cannot read it");
        try
        {
            int frames = (int)wave.SampleCount, channels = (int)wave.Channels;
            float* s = Raylib.LoadWaveSamples(wave);
            var mono = new float[frames];
            for (int i = 0; i < frames; i++) mono[i] = s[i * channels];
            Raylib.UnloadWaveSamples(s);
            return (mono, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}

/// <summary>What a listener checks first: length, peak, loudness, and for a loop how its end meets its start.</summary>
public readonly record struct ClipStats(double Seconds, double PeakDb, double RmsDb, double SeamStep, double TypicalStep, double LargestStep)
{
    public static ClipStats Of(float[] x, int rate)
    {
        double peak = 0, sum = 0;
        foreach (var s in x) { peak = Math.Max(peak, Math.Abs(s)); sum += (double)s * s; }
        var steps = new float[Math.Max(0, x.Length - 1)];
        for (int i = 0; i + 1 < x.Length; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        double typical = steps.Length == 0 ? 0 : steps[(int)(steps.Length * 0.99)];
        double largest = steps.Length == 0 ? 0 : steps[^1];
        double seam = x.Length < 2 ? 0 : Math.Abs(x[0] - x[^1]);
        return new ClipStats((double)x.Length / rate, Db(peak), Db(Math.Sqrt(sum / Math.Max(1, x.Length))), seam, typical, largest);
    }

    public static double Db(double v) => v <= 0 ? double.NegativeInfinity : 20 * Math.Log10(v);
}
