/*
 * Checks that SolutionOrder.Reorder can rearrange a stored solution so that slides of one tile
 * follow each other, while the solution itself stays the same. The tests build a small board with
 * TwoTiles, reorder a step list and hand both lists to AssertSameSolution, which replays them from
 * fresh boards and compares the results. SolutionReplay supplies the measures: CountContinued for
 * joined slides and FindUndo for a slide that goes straight back. The last test runs the same
 * reordering over the stored table and expects no change.
 */
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Rules;

public class SolutionOrderTests
{
    // Tile A (1, 2) drops two cells into (3, 2), tile B (2, 1) one cell into (3, 1); the bottom row then
    // joins the start to the end house over all three stars.
    private static LevelMap TwoTiles(string corner = "wan_top_left") => Boards.Map(
        "empty                        empty         empty         empty",
        "empty                        empty         move_h:star_h empty",
        "start_bottom                 move_h:star_h .             end_bottom",
        "wan_top_right:star_right_top .             .             " + corner);

    private static PlayStep M(int a, int b, int c, int d) => PlayStep.Move(a, b, c, d);

    private static void AssertSameSolution(LevelMap map, IReadOnlyList<PlayStep> stored, IReadOnlyList<PlayStep> made)
    {
        // Each replay gets its own board from ToBoard, so the two runs start from the same
        // position and their final boards can be compared.
        var replay = SolutionReplay.Replay(map.ToBoard(), map.size, made, 3, out var final);
        Assert.True(replay.ok, replay.error);
        Assert.Equal(3, replay.stars);
        SolutionReplay.Replay(map.ToBoard(), map.size, stored, 3, out var want);
        Assert.Equal(want, final);
        Assert.Equal(-1, SolutionReplay.FindUndo(made));
        // Sorting both lists by text compares them as multisets: the same steps, as often as
        // before, in whatever order.
        Assert.Equal(stored.Select(s => s.ToString()).Order(StringComparer.Ordinal), made.Select(s => s.ToString()).Order(StringComparer.Ordinal));
        // From the first tap on, both lists must match position by position, so only the slides
        // before it may trade places.
        var firstClick = made.ToList().FindIndex(s => s.kind == StepKind.Click);
        if (firstClick >= 0) Assert.Equal(stored.Skip(firstClick), made.Skip(firstClick));
    }

    [Fact]
    public void InterleavedSlidesOfOneTileAreJoined()
    {
        var map = TwoTiles();
        // Tile A's two slides have B's slide between them, so none continues the one before and
        // the count is 0. Putting A's slides side by side makes the second continue the first,
        // which gives 1.
        PlayStep[] stored = [M(1, 2, 2, 2), M(2, 1, 3, 1), M(2, 2, 3, 2)];
        Assert.True(SolutionReplay.Replay(map, stored).ok);
        Assert.Equal(0, SolutionReplay.CountContinued(stored));

        var outcome = SolutionOrder.Reorder(map, stored);
        Assert.True(outcome.changed, outcome.note);
        Assert.Equal((0, 1), (outcome.continuedBefore, outcome.continuedAfter));
        Assert.Equal(1, SolutionReplay.CountContinued(outcome.steps));
        AssertSameSolution(map, stored, outcome.steps);

        // Already joined: nothing to gain, the order stays.
        var again = SolutionOrder.Reorder(map, outcome.steps);
        Assert.False(again.changed);
        Assert.Equal(outcome.steps, again.steps);
    }

    [Fact]
    public void TapsStayAfterTheSlidesUnchanged()
    {
        // The last corner must be turned once (left-bottom to left-top) after the slides.
        var map = TwoTiles("rotate_wan_bottom_left");
        PlayStep[] stored = [M(1, 2, 2, 2), M(2, 1, 3, 1), M(2, 2, 3, 2), PlayStep.Click(3, 3, BridgeType.H)];
        Assert.True(SolutionReplay.Replay(map, stored).ok);
        var outcome = SolutionOrder.Reorder(map, stored);
        Assert.True(outcome.changed, outcome.note);
        Assert.Equal(1, outcome.continuedAfter);
        Assert.Equal(stored[3], outcome.steps[3]);
        AssertSameSolution(map, stored, outcome.steps);
    }

    [Fact]
    public void AStoredOrderThatDoesNotReplayIsKeptAndNamed()
    {
        var map = TwoTiles();
        // The second step slides from (2, 2) before the tile from (1, 2) has arrived there, so the
        // replay fails and the list must come back untouched with a note.
        PlayStep[] broken = [M(2, 1, 3, 1), M(2, 2, 3, 2), M(1, 2, 2, 2)];
        var outcome = SolutionOrder.Reorder(map, broken);
        Assert.False(outcome.changed);
        Assert.Equal(broken, outcome.steps);
        Assert.Contains("does not replay", outcome.note);
    }

    [Fact]
    public void FindUndoNamesTheSlideThatPutsTheTileBack()
    {
        // The result is the index of a slide that reverses the one directly before it: (1, 1) to
        // (1, 2) and back gives 2. Another tile's slide in between, or a slide further along the
        // row, gives -1.
        Assert.Equal(2, SolutionReplay.FindUndo([M(0, 0, 0, 1), M(1, 1, 1, 2), M(1, 2, 1, 1)]));
        Assert.Equal(-1, SolutionReplay.FindUndo([M(1, 1, 1, 2), M(0, 0, 0, 1), M(1, 2, 1, 1)]));
        Assert.Equal(-1, SolutionReplay.FindUndo([M(1, 1, 1, 2), M(1, 2, 1, 3)]));
    }

    /// <summary>
    /// StoredSolutionTests pins the exact steps of these same eight maps, so their order is left
    /// out of the check below.
    /// </summary>
    private static readonly HashSet<string> Telling =
    [
        "Prefabs/rotateMap/map_test", "Prefabs/map/map_1", "Prefabs/map/map_2", "Prefabs/map/map_3", "Prefabs/map5/map5_1",
        "Prefabs/map/map_367", "Prefabs/rotateMap/map5_1", "Prefabs/rotateMap/map5_2",
    ];

    [Fact]
    public void TheShippedTableIsAlreadyInItsJoinedOrder()
    {
        // Climbs from the test's output folder to the one holding the solution file. With no such
        // folder, root ends up null and Path.Combine throws, so the loop can't run on.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tilepath.slnx"))) root = Path.GetDirectoryName(root)!;
        // The loop body runs on several threads at once, hence a concurrent collection. Gathering
        // the lines first lets one failure list the improvable maps together.
        var better = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(MapTeachConfig.Keys.Where(k => !Telling.Contains(k)).ToList(), key =>
        {
            var file = Path.Combine(root, "assets", key + ".json");
            // The slash after "map" matters: without it, keys under "Prefabs/map5/" would match
            // too and be parsed with 4 instead of 5.
            var map = LevelMap.Parse(File.ReadAllText(file), file, key.StartsWith("Prefabs/map/", StringComparison.Ordinal) ? 4 : 5);
            var steps = MapTeachConfig.getMapTeach(key)!.getStepList().Select(s => s.ToPlayStep()).ToList();
            var outcome = SolutionOrder.Reorder(map, steps);
            if (outcome.changed) better.Add($"{key}: {outcome.continuedBefore} -> {outcome.continuedAfter} continued slides");
        });
        Assert.Empty(better);
    }
}
