using System.Buffers.Binary;
using System.Diagnostics;
using Tilepath.SoundForge;
using Tilepath.Tests.Acceptance;
using Tilepath.Tests.Foundation;
using Tilepath.Tests.Host;

namespace Tilepath.Tests.Audio;

/// <summary>
/// ALSA's file plugin over its null device, set up by a configuration this test writes and hands the game
/// through ALSA_CONFIG_PATH. The "file" is a named pipe that the test drains at the device's own byte rate,
/// so the sound device runs at the pace of a sound card (the null device alone would take samples as fast
/// as the mixer can make them) and what the game played is captured exactly.
/// </summary>
public sealed class AlsaFileSink : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilepath-alsa-").FullName;
    private readonly Thread reader;
    private readonly MemoryStream captured = new();
    private Exception? failure;

    public string ConfigPath => Path.Combine(dir, "asound.conf");
    public string PipePath => Path.Combine(dir, "sound.wav");
    public int Channels { get; private set; }
    public int Rate { get; private set; }
    public int Bits { get; private set; }
    public bool IsFloat { get; private set; }

    public AlsaFileSink()
    {
        using (var mk = Process.Start("mkfifo", PipePath)) mk.WaitForExit();
        File.WriteAllText(ConfigPath, $$"""
            pcm.!default {
              type file
              slave.pcm { type null }
              file "{{PipePath}}"
              format "wav"
            }
            """);
        reader = new Thread(Drain) { IsBackground = true, Name = "alsa-sink" };
        reader.Start();
    }

    public Dictionary<string, string> Environment => new() { ["ALSA_CONFIG_PATH"] = ConfigPath };

    private void Drain()
    {
        try
        {
            using var pipe = new FileStream(PipePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, false);
            ReadHeader(pipe);
            int byteRate = Rate * Channels * Bits / 8;
            var chunk = new byte[Math.Max(256, byteRate / 100)];
            var clock = Stopwatch.StartNew();
            long total = 0;
            while (true)
            {
                int n = pipe.Read(chunk, 0, chunk.Length);
                if (n <= 0) break;
                captured.Write(chunk, 0, n);
                total += n;
                double ahead = (double)total / byteRate - clock.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        catch (Exception e) { failure = e; }
    }

    private void ReadHeader(Stream s)
    {
        var h = new byte[12];
        s.ReadExactly(h);
        if (!h.AsSpan(0, 4).SequenceEqual("RIFF"u8)) throw new InvalidDataException("the sink did not start with a WAV header");
        var ch = new byte[8];
        while (true)
        {
            s.ReadExactly(ch);
            int size = BinaryPrimitives.ReadInt32LittleEndian(ch.AsSpan(4));
            if (ch.AsSpan(0, 4).SequenceEqual("data"u8)) return;
            var body = new byte[size];
            s.ReadExactly(body);
            if (ch.AsSpan(0, 4).SequenceEqual("fmt "u8))
            {
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(2));
                Rate = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                Bits = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(14));
                IsFloat = tag == 3 || (tag == 0xFFFE && size >= 26 && body[24] == 3);
            }
        }
    }

    /// <summary>After the game has ended: the first channel of everything it played, in -1..1.</summary>
    public float[] Finish()
    {
        if (!reader.Join(TimeSpan.FromSeconds(2)))
        {
            // The game never opened the device: open the pipe's other end once so the reader lets go.
            using (new FileStream(PipePath, FileMode.Open, FileAccess.Write)) { }
            reader.Join(TimeSpan.FromSeconds(10));
        }
        if (failure != null) throw new InvalidOperationException("reading the sound sink failed", failure);
        var bytes = captured.ToArray();
        int frame = Channels * Bits / 8;
        if (frame == 0) return Array.Empty<float>();
        var left = new float[bytes.Length / frame];
        for (int i = 0; i < left.Length; i++)
        {
            var at = bytes.AsSpan(i * frame);
            left[i] = IsFloat && Bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(at)
                : Bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f
                : Bits == 32 ? BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f
                : throw new InvalidDataException($"{Bits}-bit samples");
        }
        return left;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The game in a window under Xvfb, heard through the real raylib device into the file sink.</summary>
public class RealSoundDeviceTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public RealSoundDeviceTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    [WindowFact]
    public void MusicAndThePressClickAreHeardAndSwitchingSoundOffLeavesSilence()
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, 1);
        var data = Directory.CreateTempSubdirectory("tilepath-sound-").FullName;
        var input = Path.Combine(data, "moves.txt");
        const float soundOffAt = 7.0f;
        File.WriteAllText(input, $"4.0 click {layout.StartButton}\n{soundOffAt:0.0} click {layout.SoundButton}\n");
        using var sink = new AlsaFileSink();
        var (code, stdout, stderr) = AppRun.Run(true, sink.Environment, "--fixed-step", "--frames", "1150", "--input", input, "--data-dir", data);
        var x = sink.Finish();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("without sound", stderr);
        Assert.False(SaveFile.ReadVolume(data), "the sound button switched sound off");
        output.WriteLine($"{sink.Rate} Hz, {sink.Channels} channels, {sink.Bits}-bit{(sink.IsFloat ? " float" : "")}, {x.Length / (double)sink.Rate:0.00} s");

        // Sound while the switch was on, the music above all: most of that time is not silent.
        int last = Array.FindLastIndex(x, s => s != 0f);
        Assert.True(last > sink.Rate * 2, $"sound for {last / (double)sink.Rate:0.00} s");
        int window = sink.Rate / 100, loud = 0, windows = 0;
        for (int i = 0; i + window <= last; i += window, windows++)
            if (Rms(x, i, window) > 0.003) loud++;
        Assert.True(loud > windows * 0.8, $"{loud} of {windows} windows before the switch carry sound");
        // After the switch: exact silence to the end, the rest of the run.
        double silentTail = (x.Length - 1 - last) / (double)sink.Rate;
        Assert.True(silentTail > 0.8, $"silence after the switch lasts {silentTail:0.00} s");

        // The start button's click is in there: its clip, as the device resamples it, stands out of the mix
        // far more than a clip that was never played.
        double click = BestMatch(x, last, Template(SoundEffectConfig.clickBtn, sink.Rate));
        double never = BestMatch(x, last, Template(SoundEffectConfig.collider, sink.Rate));
        output.WriteLine($"click match {click:0.000}, never-played match {never:0.000}");
        Assert.True(click > 0.5 && click > never + 0.15, $"click {click:0.000} against {never:0.000}");
    }

    [WindowFact]
    public void WithSoundOffFromTheStartTheDeviceHearsOnlySilence()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-sound-off-").FullName;
        File.WriteAllText(Path.Combine(data, "data.json"), FoundationFixture.SaveJson(new { volume = false }));
        using var sink = new AlsaFileSink();
        var (code, stdout, stderr) = AppRun.Run(true, sink.Environment, "--fixed-step", "--frames", "500", "--data-dir", data);
        var x = sink.Finish();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(x.Length > sink.Rate, "the device ran");
        Assert.All(x, s => Assert.Equal(0f, s));
    }

    [WindowFact]
    public void ADeviceThatFailsToOpenIsToldOnceAndThePlayGoesOn()
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-alsa-bad-").FullName;
        var conf = Path.Combine(dir, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var shot = Path.Combine(dir, "shot.png");
        var (code, stdout, stderr) = AppRun.Run(true, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
            "--fixed-step", "--frames", "480", "--screenshot", shot, "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("warning: ") && l.Contains("without sound"));
        Assert.Contains("screenshot written", stdout);
    }

    /// <summary>A QOA file that does not hold what its header counts, in a copy of the assets: the music
    /// (streamed) cut short or counting a frame more, the button's click (loaded whole) counting four billion
    /// samples. Each crashed the game in raylib's decoder as the start screen came up or the start button
    /// clicked (a segmentation fault, exit 139); now that clip is silent, told once, and the rest plays on.</summary>
    [WindowTheory]
    [InlineData("Music/BGM2.qoa", "cut short")]
    [InlineData("Music/BGM2.qoa", "counts a frame more")]
    [InlineData("Tolvenstrix/Music/Button.qoa", "counts four billion samples in nine channels")]
    public void ADamagedSoundFileCostsThatSoundAloneNotTheRun(string file, string how)
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, 1);
        var dir = Directory.CreateTempSubdirectory("tilepath-qoa-run-").FullName;
        try
        {
            var real = File.ReadAllBytes(Path.Combine(JourneyLayout.AssetsDir, file));
            var assets = MirroredAssets.With(dir, file, path => File.WriteAllBytes(path, ClipFilesTests.Damage(real, how)));
            var input = Path.Combine(dir, "moves.txt");
            File.WriteAllText(input, $"4.0 click {layout.StartButton}\n6.0 click {layout.SoundButton}\n6.5 click {layout.SoundButton}\n");
            using var sink = new AlsaFileSink();
            var env = sink.Environment.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
            env["TILEPATH_ASSETS"] = assets;
            var (code, stdout, stderr) = AppRun.RunWith(true, env, null, "--fixed-step", "--frames", "960", "--input", input,
                "--data-dir", Path.Combine(dir, "data"));
            var x = sink.Finish();
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("LevelStart_00001", stdout);
            Assert.DoesNotContain("without sound", stderr);
            var clip = file[..file.LastIndexOf('.')];
            var told = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.All(told, l => Assert.Contains(clip, l));
            Assert.InRange(told.Length, 1, 2); // its header at the load, and the device's refusal if it is asked to play it
            // The other clips are heard: the music when the click is the damaged one, the effects otherwise.
            Assert.True(x.Count(v => v != 0f) > sink.Rate / 4, "the rest of the sound plays");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The window's thread stalled: in the start's hand-over (after the boot's frame, before the
    /// window thread's first tick), for four frames of 250 ms in a row, and once for 0.6 s in play. The
    /// music, fed apart from the frames, sounds on through every stall: from its first sample to the end
    /// of the run there is no stretch of silence.</summary>
    [WindowFact]
    public void AStalledWindowThreadLeavesNoGapInTheMusic()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-stall-").FullName;
        using var sink = new AlsaFileSink();
        var (code, stdout, stderr) = AppRun.RunTests(true, sink.Environment, "music-stall", data, "1:900,240:250,241:250,242:250,243:250,480:600");
        var x = sink.Finish();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("without sound", stderr);
        int first = Array.FindIndex(x, s => s != 0f);
        Assert.True(first >= 0 && x.Length - first > sink.Rate * 8, $"{x.Length / (double)sink.Rate:0.00} s captured, sound from {first}");
        var gaps = Silences(x, first, sink.Rate / 200).Select(g => $"{g.length * 1000.0 / sink.Rate:0} ms at {g.at / (double)sink.Rate:0.00} s").ToList();
        Assert.True(gaps.Count == 0, "the music broke off: " + string.Join(", ", gaps));
    }

    /// <summary>A release run on level 5 asks for help: under the rewarded advert's card (5 s) the device
    /// hears exact silence, the game held beneath it, and the music goes on once the card is closed.</summary>
    [WindowFact]
    public void UnderTheRewardedAdvertTheDeviceHearsSilenceAndTheMusicGoesOnAfterIt()
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, 1);
        var (help, close) = Ads.AdsJourneyTests.ProbeAdverts();
        var data = Directory.CreateTempSubdirectory("tilepath-sound-advert-").FullName;
        var records = Enumerable.Range(1, 4).Select(l => FoundationFixture.Record(l, 3)).ToArray();
        File.WriteAllText(Path.Combine(data, "data.json"), FoundationFixture.SaveJson(new { level = 5, levelInfoList = records, secondLogin = 1 }));
        var input = Path.Combine(data, "moves.txt");
        File.WriteAllText(input, $"4.0 click {layout.StartButton}\n7.0 click {help}\n12.8 click {close}\n");
        using var sink = new AlsaFileSink();
        var (code, stdout, stderr) = AppRun.Run(true, sink.Environment, "--fixed-step", "--frames", "1800", "--input", input, "--data-dir", data);
        var x = sink.Finish();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("stand-in SDK: rewarded advert shown", stdout);
        Assert.Contains("stand-in SDK: rewarded advert closed", stdout);

        var silences = Silences(x, Math.Max(0, Array.FindIndex(x, s => s != 0f)), 1);
        var (at, length) = silences.Count > 0 ? silences.MaxBy(g => g.length) : (0, 0);
        double seconds = length / (double)sink.Rate;
        output.WriteLine($"silence of {seconds:0.00} s at {at / (double)sink.Rate:0.00} s of {x.Length / (double)sink.Rate:0.00} s");
        Assert.InRange(seconds, 4.5, 7.0);
        int after = at + length;
        Assert.True(x.Length - after > sink.Rate, "the run went on after the advert");
        int loud = 0, windows = 0, window = sink.Rate / 100;
        for (int i = after; i + window <= Math.Min(x.Length, after + sink.Rate); i += window, windows++)
            if (Rms(x, i, window) > 0.003) loud++;
        Assert.True(loud > windows * 0.8, $"{loud} of {windows} windows after the advert carry the music");
    }

    /// <summary>Runs of exact silence of at least <paramref name="shortest"/> samples, from <paramref name="from"/>
    /// to the end (a run that reaches the end is the device closing, not a gap).</summary>
    private static List<(int at, int length)> Silences(float[] x, int from, int shortest)
    {
        var found = new List<(int, int)>();
        int run = 0;
        for (int i = from; i < x.Length; i++)
        {
            if (x[i] == 0f) { run++; continue; }
            if (run >= shortest) found.Add((i - run, run));
            run = 0;
        }
        return found;
    }

    private static double Rms(float[] x, int from, int n)
    {
        double s = 0;
        for (int i = from; i < from + n; i++) s += (double)x[i] * x[i];
        return Math.Sqrt(s / n);
    }

    /// <summary>A clip as the device plays it: decoded from its file and resampled to the device's rate.</summary>
    private static float[] Template(string key, int rate)
    {
        var (src, srcRate) = Clips.Read(Path.Combine(JourneyLayout.AssetsDir, key + Clips.Extension));
        int n = (int)((long)src.Length * rate / srcRate);
        var t = new float[n];
        for (int i = 0; i < n; i++)
        {
            double p = (double)i * srcRate / rate;
            int a = (int)p;
            double f = p - a;
            t[i] = (float)(src[a] * (1 - f) + (a + 1 < src.Length ? src[a + 1] : 0) * f);
        }
        // The loud head of the clip is what marks it.
        return t[..Math.Min(t.Length, rate / 25)];
    }

    /// <summary>The highest normalised correlation of the template against the capture up to <paramref name="end"/>.</summary>
    private static double BestMatch(float[] x, int end, float[] t)
    {
        double tt = t.Sum(v => (double)v * v), best = 0;
        for (int at = 0; at + t.Length <= end; at++)
        {
            double xt = 0, xx = 0;
            for (int i = 0; i < t.Length; i++) { double v = x[at + i]; xt += v * t[i]; xx += v * v; }
            if (xx > 0) best = Math.Max(best, xt / Math.Sqrt(xx * tt));
        }
        return best;
    }
}
