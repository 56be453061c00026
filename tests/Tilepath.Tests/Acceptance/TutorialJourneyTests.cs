using Tilepath.Board;
using Tilepath.Tests.Host;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Acceptance;

/// <summary>
/// A new player's first three levels played only from what the tutorial shows on the screen: the hand's
/// place, the arrow's way, or the hand's pulse, read off every frame's drawing.
/// </summary>
public class TutorialJourneyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public TutorialJourneyTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void ANewPlayerWinsTheFirstLevelsDoingOnlyWhatTheTutorialShows(DeviceClass device)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-teach-journey-").FullName;
        using var g = new LiveGame(new GameOptions { Device = device, DataDir = data });
        var j = new TutorialJourney(g);
        try { j.Play(TutorialJourneyChecks.Levels); }
        finally { foreach (var n in j.Notes) output.WriteLine(n); }
        TutorialJourneyChecks.AssertJourney(j, data);
    }

    /// <summary>The same player in the real window under Xvfb: the test assembly runs the journey as a
    /// program of its own (<see cref="TestProgram"/>), reading each frame it hands to the window, and writes
    /// the frame of level 1's first step with the hand on its way, the arrow and the marker.</summary>
    [WindowFact]
    public void TheTutorialJourneyRunsInAWindow()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-teach-journey-win-").FullName;
        var shot = Path.Combine(AppRun.ShotsDir, "teach-journey-phone.png");
        File.Delete(shot);
        var (code, stdout, stderr) = AppRun.RunTests(true, "teach-journey", "phone", data, shot);
        output.WriteLine(stdout);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("journey ok", stdout);
        var (w, h) = AppRun.PngSize(shot);
        Assert.Equal(1080 / 2340.0, w / (double)h, 2);
        var (frontier, records) = SaveFile.Read(data);
        Assert.Equal(TutorialJourneyChecks.Levels + 1, frontier);
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3) }, records.OrderBy(r => r.level).ToArray());
    }

    /// <summary>The tutorial's pictures for docs/screens, taken on request (TILEPATH_SCREEN_SHOTS=1), each in
    /// a window of its own process: level 1 on a phone with the hand on its way, the arrow and the marker;
    /// a 5 x 5 level on a tablet with the arrow pointing down or up; a tap step at the top of the pulse.</summary>
    [TeachShotFact]
    public void TheTutorialsPictures()
    {
        var dir = Path.Combine(Path.GetDirectoryName(JourneyLayout.AssetsDir)!, "docs", "screens");
        foreach (var (name, file) in new[] { ("slide", "phone-9-tutorial.png"), ("five", "tablet-10-tutorial-5x5.png"), ("tap", "phone-11-tutorial-tap.png") })
        {
            var path = Path.Combine(dir, file);
            var (code, stdout, stderr) = AppRun.RunTests(true, "teach-shot", name, path);
            output.WriteLine(stdout);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(path));
        }
    }
}

/// <summary>What a finished journey of the first levels must show, whichever way it ran.</summary>
public static class TutorialJourneyChecks
{
    /// <summary>The first catalogue level from <paramref name="from"/> on whose stored solution taps a tile,
    /// with the fewest slides before its first tap.</summary>
    public static int LevelWithATap(int from)
    {
        var maps = Catalogue().Select(m => m.name).ToList();
        var best = Enumerable.Range(from, maps.Count - from + 1)
            .Select(l => (level: l, steps: MapTeachConfig.getMapTeach(maps[l - 1])?.stepList))
            .Where(e => e.steps != null && e.steps.Any(s => s.type == MapTeachStepType.Click))
            .OrderBy(e => e.steps!.FindIndex(s => s.type == MapTeachStepType.Click)).ThenBy(e => e.level)
            .FirstOrDefault();
        Assert.True(best.level > 0, $"no catalogue level from {from} on taps a tile in its stored solution");
        return best.level;
    }

    /// <summary>The first 5 x 5 level of the catalogue.</summary>
    public static int FirstFiveLevel() => Catalogue().First(m => m.type == GameType.Five).level;

    /// <summary>The shipped catalogue, read from its file (no game needs to run).</summary>
    public static List<(int level, string name, GameType type)> Catalogue()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(JourneyLayout.AssetsDir, "Data", "Map.json")));
        return doc.RootElement.GetProperty("maps").EnumerateArray()
            .Select(m => (m.GetProperty("level").GetInt32(), m.GetProperty("name").GetString()!, (GameType)m.GetProperty("type").GetInt32()))
            .ToList();
    }

    public const int Levels = 3;

    /// <summary>Each level's stored solution in the words of what was played.</summary>
    public static List<string> StoredSteps(int level) =>
        MapTeachConfig.getMapTeach(MapConfig.getMapInfoByLevel(level).name)!.stepList.Select(ReadStep.Of).ToList();

    public static void AssertJourney(TutorialJourney j, string dataDir)
    {
        for (int level = 1; level <= Levels; level++)
            Assert.Equal(StoredSteps(level), j.Played[level].Select(s => s.ToString()).ToList());
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3) }, j.Completes.ToArray());
        Assert.True(j.WalkFrames > 3 * 120, $"only {j.WalkFrames} frames of walking were seen");
        Assert.Equal(0, j.WalkFramesShowingTeach);
        Assert.Equal(Levels, j.OtherTilesTried);
        Assert.Equal(0, j.OtherTilesMoved);
        var (frontier, records) = SaveFile.Read(dataDir);
        Assert.Equal(Levels + 1, frontier);
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3) }, records.OrderBy(r => r.level).ToArray());
    }
}

/// <summary>The help button of a debug run, on a level the tutorial does not start by itself.</summary>
public class TutorialHelpTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public TutorialHelpTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void InADebugRunTheHelpRebuildsTheLevelAndTeachesFromStepOneUpToAPulsingTap()
    {
        int level = TutorialJourneyChecks.LevelWithATap(4);
        var data = Directory.CreateTempSubdirectory("tilepath-teach-help-").FullName;
        using var g = new LiveGame(new GameOptions { Device = DeviceClass.Phone, DataDir = data, Debug = true, UnlockLevel = level, StartLevel = level });
        var j = new TutorialJourney(g);
        try
        {
            g.Run(ScriptBuilder.StartAt + TutorialJourney.IntoLevel);
            var board = GridManager.inst!;
            var teach = GridTeachManager.inst!;
            Assert.Equal(level, Player.Instance.getCurGameLevel());
            Assert.False(teach.inTeach);   // past level 3 the tutorial does not start by itself
            g.Run(0.5f);
            Assert.False(g.Seen.Any);

            // Without the tutorial the first step's tile slides as the player likes.
            var stored = MapTeachConfig.getMapTeach(MapConfig.getMapInfoByLevel(level).name)!.stepList;
            var first = stored[0];
            Assert.Equal(MapTeachStepType.Move, first.type);
            var tile = board.tileAt(first.oriRow, first.oriCol)!;
            g.Drag(LiveGame.ScreenOf(GridManager.getGridPos(first.oriRow, first.oriCol)),
                LiveGame.ScreenOf(GridManager.getGridPos(first.targetRow, first.targetCol)));
            g.Run(0.4f);
            Assert.Same(tile, board.tileAt(first.targetRow, first.targetCol));

            // The help: the board is built again from the map and the tutorial starts at step 1.
            g.Tap(g.CentreOf(BtnUIManager.inst!.adBtn!.gameObject));
            Assert.True(teach.inTeach);
            Assert.Equal(stored.Count, teach.mapTeach!.stepList.Count);
            Assert.NotNull(board.tileAt(first.oriRow, first.oriCol));
            Assert.Null(board.tileAt(first.targetRow, first.targetCol));
            g.Run(1.0f);   // drags open a second after the build

            // Shown from step 1, played as shown up to the first tap, which the hand shows pulsing on its tile.
            int taps = stored.FindIndex(s => s.type == MapTeachStepType.Click);
            var tap = j.FollowUntil(level, s => s.Tap);
            Assert.NotNull(tap);
            Assert.Equal(stored.Take(taps).Select(ReadStep.Of), j.Played[level].Select(s => s.ToString()));
            Assert.Equal(ReadStep.Of(stored[taps]), tap!.ToString());
            var cell = LiveGame.ScreenOf(GridManager.getGridPos(stored[taps].oriRow, stored[taps].oriCol));
            Assert.True(System.Numerics.Vector2.Distance(cell, g.Seen.Tip) < 1f, $"the hand pulses at {g.Seen.Tip}, the tile is at {cell}");
            Assert.False(g.Seen.Arrow);

            // While the tutorial runs the help is refused: nothing is rebuilt.
            int left = teach.mapTeach.stepList.Count;
            g.Tap(g.CentreOf(BtnUIManager.inst.adBtn.gameObject));
            Assert.Equal(left, teach.mapTeach.stepList.Count);
            Assert.True(teach.inTeach);

            // The tap does the step.
            j.Play(tap);
            Assert.True(teach.mapTeach is null || teach.mapTeach.stepList.Count == left - 1);
        }
        finally { foreach (var n in j.Notes) output.WriteLine(n); }
    }
}

/// <summary>Runs only where asked (TILEPATH_SCREEN_SHOTS=1) and xvfb-run is there.</summary>
public sealed class TeachShotFactAttribute : FactAttribute
{
    public TeachShotFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TILEPATH_SCREEN_SHOTS") != "1")
            Skip = "the tutorial's pictures are taken on request: TILEPATH_SCREEN_SHOTS=1 dotnet test --filter TheTutorialsPictures";
        else Skip = new WindowFactAttribute().Skip;
    }
}
