/*
 * Runs FontFileCheck.Problem over the fonts installed under /usr/share/fonts, which must give
 * null, and over spoilt files, which must give a message holding the expected reason. Spoil makes
 * the bad file, and the case names in Damage are the keys of its switch, so the two change
 * together. The last test hands such files to the whole program through TILEPATH_FONT and expects
 * a warning and a run that goes on with Quicksand Bold.
 */
using Tilepath.Backend;

namespace Tilepath.Tests.Host;

/// <summary>A font file is checked whole before raylib's loader, which crashes on a damaged one, sees it.</summary>
public class FontFileTests
{
    /// <summary>
    /// Without the folder the list is empty rather than an exception, which in a static initializer
    /// would fail the whole class. Sorted, so that Quicksand picks the same copy each time if
    /// several are installed.
    /// </summary>
    private static readonly string[] Installed =
        Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Order().ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// Looked up at each use, so a missing font fails just the tests that call Spoil, with the hint
    /// on how to install it.
    /// </summary>
    private static string Quicksand => Installed.FirstOrDefault(f => Path.GetFileName(f) == "Quicksand-Bold.ttf")
                                       ?? throw new InvalidOperationException("Quicksand Bold is not installed (scripts/ensure-system.sh)");

    [Fact]
    public void EveryInstalledFontPasses()
    {
        // An empty list would pass the check below with nothing tested.
        Assert.NotEmpty(Installed);
        // The path is kept beside the problem so that a failure names the font.
        var refused = Installed.Select(f => (f, problem: FontFileCheck.Problem(f))).Where(x => x.problem != null).ToList();
        Assert.Empty(refused);
    }

    public static IEnumerable<object[]> Damage() => new[]
    {
        new object[] { "random bytes", "not a TrueType or OpenType font" },
        new object[] { "half a file", "past the end of the file" },
        new object[] { "the first eleven bytes", "too short" },
        new object[] { "an empty file", "too short" },
        new object[] { "a byte changed in the glyphs", "'glyf' is damaged" },
        new object[] { "a byte changed in the character map", "'cmap' is damaged" },
        new object[] { "a folder", "a folder" },
        new object[] { "a device", "not a regular file" },
    };

    private static string Spoil(string how)
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-fonts-").FullName;
        var file = Path.Combine(dir, "spoilt.ttf");
        var good = File.ReadAllBytes(Quicksand);
        // Changes one byte in the middle of the named table of a copy. The directory record, with
        // the checksum stored in it, stays as it was, so only the table's contents disagree with
        // it.
        byte[] TableChanged(string tag)
        {
            var bytes = (byte[])good.Clone();
            int tables = bytes[4] << 8 | bytes[5];
            for (int i = 0; i < tables; i++)
            {
                // The header takes 12 bytes and each table record 16, so record 2 starts at byte
                // 44. Within a record the tag comes first, the offset at 8 and the length at 12,
                // high byte first.
                int rec = 12 + i * 16;
                if (System.Text.Encoding.ASCII.GetString(bytes, rec, 4) != tag) continue;
                int offset = bytes[rec + 8] << 24 | bytes[rec + 9] << 16 | bytes[rec + 10] << 8 | bytes[rec + 11];
                int length = bytes[rec + 12] << 24 | bytes[rec + 13] << 16 | bytes[rec + 14] << 8 | bytes[rec + 15];
                // An exclusive or with a non-zero value changes the byte whatever it held, and
                // leaves the file's length alone.
                bytes[offset + length / 2] ^= 0x5A;
                return bytes;
            }
            throw new InvalidOperationException("no table " + tag);
        }
        switch (how)
        {
            // The fixed seed gives the same bytes on each run, and the length is the good font's,
            // so size cannot be what gives it away.
            case "random bytes": File.WriteAllBytes(file, new Random(7).GetItems(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), good.Length)); break;
            // The table directory at the front survives, but tables it lists now lie beyond the
            // cut.
            case "half a file": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            // One byte short of the 12-byte header.
            case "the first eleven bytes": File.WriteAllBytes(file, good[..11]); break;
            case "an empty file": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "a byte changed in the glyphs": File.WriteAllBytes(file, TableChanged("glyf")); break;
            case "a byte changed in the character map": File.WriteAllBytes(file, TableChanged("cmap")); break;
            case "a folder": Directory.CreateDirectory(file); break;
            // The device has no end: a check that tried to read the whole file before looking at
            // its kind would not return.
            case "a device": File.CreateSymbolicLink(file, "/dev/urandom"); break;
        }
        return file;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFontIsRefusedSayingWhy(string how, string reason)
    {
        var problem = FontFileCheck.Problem(Spoil(how));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [WindowTheory]
    [InlineData("random bytes")]
    [InlineData("half a file")]
    [InlineData("a byte changed in the glyphs")]
    public void TheWindowPassesOverADamagedFontToTheNextWithAWarning(string how)
    {
        var spoilt = Spoil(how);
        var env = new Dictionary<string, string?> { ["TILEPATH_FONT"] = spoilt };
        var (code, stdout, stderr) = AppRun.RunWith(true, env, null, "--frames", "30", "--data-dir",
            Directory.CreateTempSubdirectory("tilepath-fonts-data-").FullName);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains(stderr.Split('\n'), l => l.StartsWith($"warning: font {spoilt} cannot be used", StringComparison.Ordinal));
        // The warning alone would not show that a usable font was found; this line names the one
        // taken instead.
        Assert.Contains("font Quicksand-Bold", stdout);
    }
}
