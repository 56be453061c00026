using System.Buffers.Binary;
using Tilepath.Engine;
using Tilepath.SoundForge;
using Tilepath.Tests.Acceptance;

namespace Tilepath.Tests.Audio;

/// <summary>
/// The clips on disk, listened to with the tool's own measures: every key and both tunes are there in a
/// format raylib decodes, none clips or is silent, the loops meet their starts smoothly, and the tool
/// writes the same bytes again.
/// </summary>
public class ClipFilesTests
{
    private static string FileOf(string path) => Path.Combine(JourneyLayout.AssetsDir, path + Clips.Extension);

    public static TheoryData<string> AllClips()
    {
        var d = new TheoryData<string>();
        foreach (var r in Clips.All) d.Add(r.Path);
        return d;
    }

    [Fact]
    public void TheToolMakesEveryClipTheGameAsksFor()
    {
        var made = Clips.All.Select(r => r.Path).ToHashSet();
        Assert.Equal(27, made.Count);
        Assert.Superset(made, SoundEffectConfig.Clips.Append(MusicPlayer.FirstTrack).Append(MusicPlayer.SecondTrack).ToHashSet());
        // The engine finds each one and reads its length from the header.
        string? previous = null;
        try { previous = Resources.Root; } catch (ResourceException) { }
        Resources.Root = JourneyLayout.AssetsDir;
        try
        {
            foreach (var r in Clips.All)
            {
                var clip = Resources.LoadAudioClip(r.Path);
                var (x, rate) = Clips.Read(FileOf(r.Path));
                Assert.Equal((float)x.Length / rate, clip.length, 3);
                Assert.Equal(rate, clip.frequency);
                Assert.Equal(1, clip.channels);
            }
        }
        finally { if (previous != null) Resources.Root = previous; }
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void NoClipClipsNoneIsSilentAndEachFitsItsLength(string path)
    {
        var recipe = Clips.All.Single(r => r.Path == path);
        var (x, rate) = Clips.Read(FileOf(path));
        var st = ClipStats.Of(x, rate);
        Assert.InRange(st.PeakDb, -12, -0.5);                        // headroom below full scale
        Assert.InRange(st.RmsDb, -30, -8);                           // heard, never a wall of sound
        Assert.Equal(0, x.Count(s => Math.Abs(s) >= 0.999f));
        if (path.StartsWith("Music/")) Assert.True(st.Seconds >= 60, $"{path} lasts {st.Seconds} s");
        else Assert.InRange(st.Seconds, 0.05, 3.0);
        if (!recipe.Loop)
        {
            // A one-shot starts and ends at rest: no click at either end.
            Assert.True(Math.Abs(x[0]) < 0.02 && Math.Abs(x[^1]) < 0.02, $"{path} ends on {x[0]} / {x[^1]}");
        }
    }

    [Theory]
    [InlineData("Music/BGM2")]
    [InlineData("Music/BGM")]
    [InlineData("Tolvenstrix/Music/scroll")]
    public void ALoopsEndMeetsItsStartWithoutAStep(string path)
    {
        var (x, rate) = Clips.Read(FileOf(path));
        var st = ClipStats.Of(x, rate);
        // The jump from the last sample to the first is no larger than the clip's ordinary sample steps,
        // and the last few milliseconds run on into the first like any other stretch of the clip.
        Assert.True(st.SeamStep <= st.TypicalStep, $"seam {st.SeamStep} against 99% of steps under {st.TypicalStep}");
        int span = rate / 200;
        double Rms(IEnumerable<float> s) => Math.Sqrt(s.Average(v => (double)v * v));
        double end = Rms(x[^span..]), start = Rms(x[..span]);
        Assert.True(end > 0.002 && start > 0.002, "the loop does not fall silent at its seam");
        // The slope across the seam matches the slopes either side of it.
        double across = x[0] - x[^1], before = x[^1] - x[^2], after = x[1] - x[0];
        Assert.True(Math.Abs(across - (before + after) / 2) <= 2 * st.TypicalStep, "the wave bends no more at the seam than elsewhere");
    }

    [Fact]
    public void ARerunWritesTheSameBytes()
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-soundforge-").FullName;
        try
        {
            foreach (var r in Clips.All)
            {
                var file = Path.Combine(dir, r.Path + Clips.Extension);
                Assert.True(Clips.Write(r.Make(), file));
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(FileOf(r.Path))),
                    $"{r.Path}: the tool no longer writes the committed file (run ./soundforge)");
            }
            long total = Clips.All.Sum(r => new FileInfo(FileOf(r.Path)).Length);
            Assert.True(total < 2 * 1024 * 1024, $"the clips take {total} bytes");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Ways a QOA file can miss what its header counts. raylib's decoder trusts the counts: the
    /// first three crashed the game (segmentation fault) once handed to it.</summary>
    public static TheoryData<string, string> DamagedQoa() => new()
    {
        { "Music/BGM2", "cut short" },
        { "Music/BGM2", "counts a frame more" },
        { "Tolvenstrix/Music/Button", "counts four billion samples in nine channels" },
        { "Music/BGM2", "one byte missing" },
        { "Music/BGM2", "a middle frame short of samples" },
        { "Music/BGM2", "a middle frame at another rate" },
        { "Tolvenstrix/Music/Button", "no frame" },
    };

    internal static byte[] Damage(byte[] b, string how)
    {
        var x = (byte[])b.Clone();
        int second = 8 + (x[14] << 8 | x[15]);   // the second frame's header, after the first frame's bytes
        switch (how)
        {
            case "cut short": return x[..100];
            case "one byte missing": return x[..^1];
            case "no frame": return x[..8];
            case "counts a frame more":
                BinaryPrimitives.WriteUInt32BigEndian(x.AsSpan(4), BinaryPrimitives.ReadUInt32BigEndian(x.AsSpan(4)) + 5120);
                return x;
            case "counts four billion samples in nine channels":
                BinaryPrimitives.WriteUInt32BigEndian(x.AsSpan(4), 0xFFFFFFF0);
                x[8] = 9;
                return x;
            case "a middle frame short of samples": x[second + 4] = 0x13; return x;
            case "a middle frame at another rate": x[second + 3] ^= 1; return x;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(DamagedQoa))]
    public void AQoaFileThatDoesNotHoldWhatItsHeaderCountsIsNotReadable(string path, string how)
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-qoa-").FullName;
        try
        {
            var real = File.ReadAllBytes(FileOf(path));
            Assert.True(AudioFileInfo.TryRead(FileOf(path), out var whole) && whole.Length > 0, "the shipped file reads");
            var file = Path.Combine(dir, "clip.qoa");
            File.WriteAllBytes(file, Damage(real, how));
            Assert.False(AudioFileInfo.TryRead(file, out _), how);
        }
        finally { Directory.Delete(dir, true); }
    }
}
