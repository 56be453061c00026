/*
 * Holds the shipped levels against the solutions stored for them in MapTeachConfig. ContentTests
 * replays each stored solution on its map and checks the values in the table itself;
 * ContentRoomTests hands the same maps and steps to the forge's Figures to judge drags and empty
 * cells. A key serves both as the table's key and as the map's path under assets. Both classes
 * find that folder by climbing from the test binaries to the folder holding Tilepath.slnx, so they
 * must run from inside the repository.
 */
using System.Collections.Concurrent;
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Rules;

/// <summary>The shipped content, checked the way the forge's verify checks it (without the solver's proof of length).</summary>
public class ContentTests
{
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The key's prefix decides the board size: "Prefabs/map/" means 4, anything else 5, so
    /// "Prefabs/rotateMap/map_test" is 5. Parse receives it as the expected size, and the table
    /// test uses it to bound rows and columns.
    /// </summary>
    private static int SizeOf(string res) => res.StartsWith("Prefabs/map/", StringComparison.Ordinal) ? 4 : 5;

    [Fact]
    public void EveryStoredSolutionReplaysToAThreeStarWinWithNoEarlierPath()
    {
        var root = Root();
        var keys = MapTeachConfig.Keys.ToList();
        Assert.Equal(549, keys.Count);
        Assert.Equal("Prefabs/rotateMap/map_test", keys[0]);
        // The loop body runs on several threads, so failures go into a concurrent bag; asserting
        // on it afterwards names all the bad levels in one run.
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(keys, key =>
        {
            var file = Path.Combine(root, "assets", key + ".json");
            // A map that can't be read or parsed counts as one more failure. Other exceptions are
            // not caught and end the loop.
            try
            {
                var map = LevelMap.Parse(File.ReadAllText(file), file, SizeOf(key));
                var steps = MapTeachConfig.getMapTeach(key)!.getStepList().Select(s => s.ToPlayStep()).ToList();
                var replay = SolutionReplay.Replay(map, steps);
                if (!replay.ok) failures.Add($"{key}: {replay.error}");
                else if (replay.stars != 3) failures.Add($"{key}: {replay.stars} stars");
            }
            catch (Exception e) when (e is LevelMapException or IOException) { failures.Add(e.Message); }
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void TableKeepsItsInvariants()
    {
        var entries = MapTeachConfig.Keys.Select(k => MapTeachConfig.getMapTeach(k)!).ToList();
        var withClicks = entries.Where(e => e.stepList.Any(s => s.type == MapTeachStepType.Click)).Select(e => e.mapRes).ToList();
        // Counts levels with at least one Click, not the clicks themselves.
        Assert.Equal(23, withClicks.Count);
        var v = new List<string>();
        foreach (var e in entries)
        {
            var size = SizeOf(e.mapRes);
            Assert.InRange(e.stepList.Count, 1, 50);
            // Starts afresh for each level: slides come first and taps last, so a Move after the
            // first Click is an error.
            var clicked = false;
            foreach (var s in e.stepList)
            {
                Assert.InRange(s.oriRow, 0, size - 1);
                Assert.InRange(s.oriCol, 0, size - 1);
                if (s.type == MapTeachStepType.Move)
                {
                    Assert.False(clicked, $"{e.mapRes}: a Move after a Click");
                    // One step is one cell along a row or a column; a slide over three cells is
                    // stored as three steps.
                    Assert.Equal(1, Math.Abs(s.targetRow - s.oriRow) + Math.Abs(s.targetCol - s.oriCol));
                    Assert.Equal(BridgeType.H, s.bridgeType);
                }
                else
                {
                    clicked = true;
                    // A Click has no target, so those fields must stay at (0, 0), just as a Move
                    // must keep bridgeType at H.
                    Assert.Equal((0, 0), (s.targetRow, s.targetCol));
                    if (s.bridgeType == BridgeType.V) v.Add($"{e.mapRes} ({s.oriRow}, {s.oriCol})");
                }
            }
        }
        // The exact list in key order, so a new V tap anywhere in the table has to be entered
        // here.
        Assert.Equal(new[] { "Prefabs/map/map_318 (3, 1)", "Prefabs/map/map_367 (2, 1)" }, v);
    }
}

/// <summary>The room the shipped levels give the player: empty cells on the boards and slides carried on.</summary>
public class ContentRoomTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private static (LevelMap map, IReadOnlyList<PlayStep> steps) Entry(string key)
    {
        var file = Path.Combine(Root, "assets", key + ".json");
        var map = LevelMap.Parse(File.ReadAllText(file), file, key.StartsWith("Prefabs/map/", StringComparison.Ordinal) ? 4 : 5);
        return (map, MapTeachConfig.getMapTeach(key)!.getStepList().Select(s => s.ToPlayStep()).ToList());
    }

    [Fact]
    public void EveryRunCarriesTilesOnAsTheAimsAsk()
    {
        var rows = Tilepath.Forge.Figures.ByRun(Entry);
        Assert.Empty(Tilepath.Forge.Figures.Misses(rows));
        // Fewer drags than steps: some drags carry a tile over several cells.
        Assert.All(rows, r => Assert.True(r.figures.Drags < r.figures.Steps, r.name));
    }

    [Fact]
    public void GeneratedBoardsHaveTwoToFourEmptyCells()
    {
        // Only levels for which Telling.Get gives null are judged. && binds before ||, so fewer
        // than 2 or more than 4 empty cells fails on any board, and 4 fails on a "Prefabs/map/"
        // board only.
        var tight = MapTeachConfig.Keys.Where(k => Tilepath.Forge.Telling.Get(k) == null)
            .Select(k => (k, e: Tilepath.Forge.Figures.EmptyCellsOf(Entry(k).map)))
            .Where(x => x.e is < 2 or > 4 || x.e > 3 && x.k.StartsWith("Prefabs/map/", StringComparison.Ordinal))
            .Select(x => $"{x.k}: {x.e}").ToList();
        Assert.Empty(tight);
    }
}
