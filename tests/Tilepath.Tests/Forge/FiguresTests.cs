using Tilepath.Board.Rules;
using Tilepath.Forge;
using Tilepath.Tests.Rules;

namespace Tilepath.Tests.Forge;

/// <summary>The figures "forge status" reports per run and in all, on a small fixture of two entries.</summary>
public class FiguresTests
{
    private static PlayStep M(int a, int b, int c, int d) => PlayStep.Move(a, b, c, d);

    // Four empty cells; one tile rises three cells and turns right: two drags, three steps carried on.
    private static readonly (LevelMap map, IReadOnlyList<PlayStep> steps) Roomy = (Boards.Map(
            ". . empty empty",
            ". empty empty empty",
            ". empty empty empty",
            "move_h empty empty empty"),
        [M(3, 0, 2, 0), M(2, 0, 1, 0), M(1, 0, 0, 0), M(0, 0, 0, 1)]);

    // One empty cell; two tiles take one cell each, then a tap: three drags, nothing carried on.
    private static readonly (LevelMap map, IReadOnlyList<PlayStep> steps) Tight = (Boards.Map(
            ". empty empty empty",
            "move_v move_h empty empty",
            "empty empty empty empty",
            "empty empty empty rotate_wan_top_left"),
        [M(1, 0, 0, 0), M(1, 1, 1, 0), PlayStep.Click(3, 3)]);

    [Fact]
    public void AnEntrysDragsStepsContinuedStepsAndRoomAddUp()
    {
        var f = Figures.Of([Roomy, Tight]);
        Assert.Equal(new Figures(Entries: 2, Moves: 6, Clicks: 1, Drags: 5, Continued: 3, EmptyCells: 5, TightMaps: 1), f);
        Assert.Equal(7, f.Steps);
        Assert.Equal(0.5, f.ContinuedShare);
        Assert.Equal(2.5, f.MeanEmptyCells);
        Assert.Equal(0, Figures.Of([]).ContinuedShare);
    }

    [Fact]
    public void EachRunCountsItsOwnEntriesAndTheLastRowAllOfThem()
    {
        // Every map of the table is the roomy one but the test map, which is the tight one.
        var rows = Figures.ByRun(key => key == Plans.Test ? Tight : Roomy);
        Assert.Equal(["1", "2", "3", "4", "5", "all"], rows.Select(r => r.name.Split(' ')[0]));
        Assert.Equal([129, 173, 161, 70, 15, 549], rows.Select(r => r.figures.Entries));
        Assert.Equal(129 * 4, rows[0].figures.Moves);
        Assert.Equal(548 * 3, rows[^1].figures.Continued);
        Assert.Equal(548 * 2 + 3, rows[^1].figures.Drags);
        Assert.Equal(1, rows[^1].figures.TightMaps);

        // 75 % of each run's steps carry on, every run's aim; 1,644 in all falls short of the table's.
        Assert.Equal(["1644 continued Move steps in all (2753 wanted)"], Figures.Misses(rows));
        var text = new StringWriter();
        Figures.Print(rows, text);
        Assert.Contains("| all | 549 | 2,195 (2,194 + 1) | 1,099 | 2.00 | 1,644 (74.9 %) | 3.99 | 1 |", text.ToString());
    }

    [Fact]
    public void ARunShortOfItsShareAndATableShortOfItsTotalAreNamed()
    {
        var rows = Figures.ByRun(key => key.StartsWith("Prefabs/map5/map5_", StringComparison.Ordinal) ? Tight : Roomy);
        var misses = Figures.Misses(rows);
        Assert.Equal(3, misses.Count);
        Assert.Equal("run 2 Prefabs/map5/map5_1-173: 0.0 % of its Move steps continue the tile before (30 % wanted)", misses[0]);
        Assert.StartsWith("run 4 Prefabs/map5/map5_201-310: 0.0 % ", misses[1]);
        Assert.StartsWith($"{(129 + 161 + 15 + 1) * 3} continued Move steps in all", misses[2]);
    }
}
