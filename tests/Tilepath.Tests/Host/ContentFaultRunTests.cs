namespace Tilepath.Tests.Host;

/// <summary>
/// A run on assets with one art file broken, played as a player would (the start button, then level 1
/// solved: the board, the walk, the drop, the star flights and the level-complete screen all ask for the
/// art): the fault is told once for the run, not at every ask (an atlas index holding "{}" was told 19
/// times in such a run, a missing face table 253 times, a face atlas without its sprites 416 times).
/// </summary>
public class ContentFaultRunTests
{
    private const string SolveLevel1 = "4.2 click 0.5 0.64\n6.0 drag 0.40 0.55 0.40 0.645\n";

    private static string Real(string file) => File.ReadAllText(Path.Combine(Acceptance.JourneyLayout.AssetsDir, file));

    public static TheoryData<string, string, int> BrokenArt() => new()
    {
        { "Art/faces_tables.json", "missing", 1 },
        { "Art/faces_tables.json", "{}", 2 },                   // two causes: no "four" board, no "five" board
        { "Art/items.json", "{}", 1 },
        { "Art/items.json", "truncated", 1 },
        { "Art/items.json", "pixelsPerUnit 0", 1 },
        { "Art/items.png", "missing", 1 },
        { "Art/tiles.json", "{}", 1 },
        { "Art/shadows.json", "missing", 1 },                    // named by both boards' face tables
        { "Art/Anim/house.json", "truncated", 1 },
        { "Art/faces4.json", "no sprites", 1 },                  // every face of the 4 x 4 board's tables: 416 names
    };

    private static void Break(string path, string file, string how)
    {
        switch (how)
        {
            case "missing": break;
            case "truncated": File.WriteAllText(path, Real(file)[..(Real(file).Length / 2)]); break;
            case "no sprites":
                File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(Real(file), "\"sprites\": *\\{.*", "\"sprites\": {}}",
                    System.Text.RegularExpressions.RegexOptions.Singleline));
                break;
            case "pixelsPerUnit 0":
                File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(Real(file), "\"pixelsPerUnit\": *[0-9.]+", "\"pixelsPerUnit\": 0"));
                break;
            default: File.WriteAllText(path, how); break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenArt))]
    public void ABrokenArtFileIsToldOncePerCauseForTheRun(string file, string how, int lines)
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-art-").FullName;
        try
        {
            var assets = MirroredAssets.With(dir, file, path => Break(path, file, how));
            var input = Path.Combine(dir, "solve.txt");
            File.WriteAllText(input, SolveLevel1);
            var data = Path.Combine(dir, "data");
            var env = new Dictionary<string, string?> { ["TILEPATH_ASSETS"] = assets };
            var (code, stdout, stderr) = AppRun.RunWith(false, env, null, "--headless", "--fixed-step", "--frames", "1800",
                "--input", input, "--data-dir", data);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("PassLevel_00001", stdout); // the level was played through
            var told = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(told.Length == lines, string.Join('\n', told));
            var resource = file[..file.LastIndexOf('.')];
            Assert.All(told, l => Assert.Contains(resource, l));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The same in a window, where the pictures are drawn too (19 warnings before). A phone's
    /// window of the size the game opens reads the small set, so that is the index broken here. The
    /// loading screen's atlases are read twice, by its first frame's scene of its own and by the game's,
    /// and were told twice.</summary>
    [WindowTheory]
    [InlineData("Art/small/items.json", "Art/items")]
    [InlineData("Art/small/background.json", "Art/background")]
    [InlineData("Art/small/loading.json", "Art/loading")]
    public void ABrokenAtlasIsToldOnceInAWindowedRun(string file, string resource)
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-art-").FullName;
        try
        {
            var assets = MirroredAssets.With(dir, file, path => File.WriteAllText(path, "{}"));
            var input = Path.Combine(dir, "solve.txt");
            File.WriteAllText(input, SolveLevel1);
            var env = new Dictionary<string, string?> { ["TILEPATH_ASSETS"] = assets };
            var (code, stdout, stderr) = AppRun.RunWith(true, env, null, "--fixed-step", "--frames", "1800",
                "--input", input, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("PassLevel_00001", stdout);
            var told = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(resource)).ToList();
            Assert.True(told.Count == 1, string.Join('\n', told));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
