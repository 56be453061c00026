/*
 * Tests the path search on crowded and dead-end boards, the maps the loader must refuse, and the
 * part a tap's stored orientation plays in a replay. The search tests keep one PathSearcher over
 * several boards where leftovers from an earlier run could matter. The loader tests draw bad
 * boards as text, write them to JSON with Json and read them through LevelMap.Parse. The last test
 * loads two shipped maps with their stored steps, so it needs the repository's assets folder above
 * the test binaries.
 */
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Rules;

/// <summary>The search's bounds, what it leaves behind when it fails, the loader's own rules and the one
/// stored tap whose orientation nothing reads.</summary>
public class SearchLimitsAndLoaderTests
{
    /// <summary>
    /// Short names for the two double curves, so that the boards below stay readable as grids.
    /// </summary>
    private const string D1 = "left_botomAndright_top", D2 = "right_botomAndleft_top";

    [Fact]
    public void BoardsFullOfDoubleCurvesEnd()
    {
        // Every cell a double curve or a portal: the richest board for re-entries the kinds allow.
        var map = Boards.Map(
            $"{D2} {D1} {D2} protal {D1}",
            $"{D1} {D1} {D2} protal {D2}",
            $"start_right {D2} {D2} {D1} end_right",
            $"{D2} {D1} {D2} {D1} {D1}",
            $"{D1} {D1} {D2} {D1} {D2}");
        var s = new PathSearcher();
        // The result is ignored on purpose: what counts is that the call returns and that the
        // chain keeps within MaxDepth.
        s.Search(map.ToBoard(), 5, 5);
        // Whatever it finds, the search comes back, and every chain it reported stays under the cap.
        Assert.InRange(s.Chain.Length, 1, PathSearcher.MaxDepth);
        // A cell's index is row * size + column, so the start at (2, 0) is 10.
        Assert.Equal(2 * 5 + 0, s.Chain[0]);

        var ring = Boards.Map(
            $"{D2} {D1} {D2} {D1} {D2}",
            $"{D1} {D2} {D1} {D2} {D1}",
            $"{D2} {D1} start_top {D1} {D2}",
            $"{D1} {D2} {D1} {D2} {D1}",
            $"{D2} {D1} {D2} {D1} end_bottom");
        // end_bottom in the last row opens off the board, so no chain can enter it and the search
        // must give up by itself, on a searcher that has already run once.
        Assert.False(s.Search(ring.ToBoard(), 5, 5));
    }

    [Fact]
    public void ASerpentineThroughEveryCellIsFoundWhole()
    {
        // Rows run right and left in turn, joined by curves at the edges, so the only way to the
        // end passes all 25 cells.
        var map = Boards.Map(
            "start_right h h h wan_bottom_left",
            "wan_bottom_right h h h wan_top_left",
            "wan_top_right h h h wan_bottom_left",
            "wan_bottom_right h h h wan_top_left",
            "wan_top_right h h h end_left");
        var chain = Boards.Search(map, out var found);
        Assert.True(found);
        Assert.Equal(25, chain.Length);
        // Together with the length of 25 this shows that each cell is visited exactly once.
        Assert.Equal(25, chain.Distinct().Count());
    }

    [Fact]
    public void AFailedSearchLeavesTheStartAloneEvenAfterAnEarlierSuccessAndLongDeadBranches()
    {
        // One searcher serves both boards, so the second search has to clear the chain and the
        // success count left by the first.
        var s = new PathSearcher();
        var win = Boards.Map("start_right h h end_left", ". . . .", ". . . .", ". . . .");
        Assert.True(s.Search(win.ToBoard(), 4, 4));
        Assert.Equal(4, s.Chain.Length);

        // A long branch that runs into a wall: nothing of it may stay in the chain.
        var deadEnd = Boards.Map(
            "start_right h            h            wan_bottom_left",
            ".           .            .            v",
            ".           wan_top_right h           wan_top_left",
            "end_top     .            .            .");
        // The branch runs eight cells deep, along row 0, down column 3 and back to (2, 1), whose
        // curve opens up into the empty cell (1, 1). All but the start must be taken off the chain
        // again.
        Assert.False(s.Search(deadEnd.ToBoard(), 4, 4));
        Assert.Equal(new[] { 0 }, s.Chain.ToArray());
        Assert.Equal(0, s.SuccessCount);
    }

    /// <summary>
    /// Reads the same notation as Boards.Map but returns JSON, so that the bad boards pass through
    /// Parse. ToJson has to write an invalid map as it stands, or BadMaps could not be built.
    /// </summary>
    private static string Json(params string[] rows)
    {
        // Rows as in the fixtures ("kind:item", "." empty); written the way the forge writes maps.
        var map = new LevelMap(rows.Length, "fixture");
        for (var r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var c = 0; c < cells.Length; c++)
            {
                var parts = cells[c].Split(':');
                map.tiles[r, c] = parts[0] == "." ? "" : parts[0];
                if (parts.Length > 1) map.items[r, c] = parts[1];
            }
        }
        return map.ToJson();
    }

    /// <summary>
    /// Each board breaks one rule only: the fire case has two portals, so just the item is wrong.
    /// In the star case (0, 1), (0, 2) and (1, 0) use up the three allowed, and the error names the
    /// fourth at (1, 1).
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { Json("start_right:star_center h end_left .", ". . . .", ". . . .", ". . . ."), "cell (0, 0): item \"star_center\" on a start_right tile" },
        { Json("start_right h end_left:shield .", ". . . .", ". . . .", ". . . ."), "cell (0, 2): item \"shield\" on a end_left tile" },
        { Json("start_right protal:fire end_left .", ". . . .", ". . . protal", ". . . ."), "cell (0, 1): item \"fire\" on a protal tile" },
        { Json("start_right protal end_left .", ". . . .", ". . . .", ". . . ."), "1 portals" },
        { Json("start_right protal end_left .", ". protal . .", ". . . protal", ". . . ."), "3 portals" },
        { Json("start_right h:star_h h:star_h end_left", "h:star_h h:star_h . .", ". . . .", ". . . ."), "cell (1, 1): more than 3 stars" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void TheLoaderRefusesItemsWhereTheWalkerNeverGoesOddPortalsAndAFourthStar(string text, string message)
    {
        const string file = "assets/Prefabs/map/map_999.json";
        var e = Assert.Throws<LevelMapException>(() => LevelMap.Parse(text, file, 4));
        Assert.StartsWith(file, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheVTapOnMap318sRotatingCurveReplaysToAWinWhileAWrongBridgeOrientationFails()
    {
        // Both maps lie under "Prefabs/map/", hence the fixed size of 4.
        LevelMap Load(string res)
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(root.FullName, "Tilepath.slnx"))) root = root.Parent!;
            var file = Path.Combine(root.FullName, "assets", res + ".json");
            return LevelMap.Parse(File.ReadAllText(file), file, 4);
        }
        List<PlayStep> Steps(string res) => MapTeachConfig.getMapTeach(res)!.getStepList().Select(x => x.ToPlayStep()).ToList();

        var map = Load("Prefabs/map/map_318");
        var steps = Steps("Prefabs/map/map_318");
        Assert.Equal(PlayStep.Click(3, 1, BridgeType.V), steps[^1]);
        var kind = TileKinds.Get(map.tiles[3, 1]);
        // The tapped tile rotates but is no bridge, and the replay wins with V stored, so the
        // orientation does not matter for this kind.
        Assert.True(kind.rotatable);
        Assert.False(kind.bridge);
        var replay = SolutionReplay.Replay(map, steps);
        Assert.True(replay.ok, replay.error);
        Assert.Equal(3, replay.stars);

        // On a bridge the stored orientation is binding: map_367's last tap with H instead of V fails.
        var bridgeSteps = Steps("Prefabs/map/map_367");
        Assert.Equal(PlayStep.Click(2, 1, BridgeType.V), bridgeSteps[^1]);
        // "with" makes a changed copy, and Steps builds a new list on each call, so the stored
        // solution keeps its V.
        bridgeSteps[^1] = bridgeSteps[^1] with { bridgeType = BridgeType.H };
        Assert.False(SolutionReplay.Replay(Load("Prefabs/map/map_367"), bridgeSteps).ok);
    }
}
