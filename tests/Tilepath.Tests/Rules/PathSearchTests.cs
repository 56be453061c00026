/*
 * Checks which chain of cells the path search finds from the start tile, and whether it reaches
 * the end. Boards are drawn as text, and Boards.Search runs a new PathSearcher on each, returning
 * the chain as points. The boards cover re-entry of a double curve, jumps between portals, and
 * tiles that stand side by side without opening toward each other. Where a failed search's chain
 * is checked, it holds the start alone.
 */
using Tilepath.Board.Rules;

namespace Tilepath.Tests.Rules;

public class PathSearchTests
{
    [Fact]
    public void WorkedChainEntersTheDoubleCurveTwice()
    {
        var map = Boards.Map(
            ".           wan_bottom_right       h              end_left",
            "start_right left_botomAndright_top wan_bottom_left .",
            ".           wan_top_right          wan_top_left   .",
            ".           .                      .              .");
        var chain = Boards.Search(map, out var found);
        Assert.True(found);
        // (1, 1) appears twice: the chain enters from the left and leaves below, loops through (2,
        // 1), (2, 2) and (1, 2), then comes back from the right and leaves above. Each visit uses
        // one of the two corners.
        Assert.Equal(Boards.Cells((1, 0), (1, 1), (2, 1), (2, 2), (1, 2), (1, 1), (0, 1), (0, 2), (0, 3)), chain);
    }

    [Fact]
    public void PortalsStandNextToEachOtherAndTheExitMayBeLeftAnyWay()
    {
        // Start -> portal A at (0,2); the chain goes on from portal B at (3,0) upward, not the way it came.
        var map = Boards.Map(
            "start_right h       protal  .",
            ".           .       .       .",
            ".           .       .       .",
            "protal      .       .       .");
        // end_bottom opens downward, toward the v from which the chain arrives.
        map.tiles[2, 0] = "v"; map.tiles[1, 0] = "end_bottom";
        var chain = Boards.Search(map, out var found);
        Assert.True(found);
        Assert.Equal(Boards.Cells((0, 0), (0, 1), (0, 2), (3, 0), (2, 0), (1, 0)), chain);
    }

    [Fact]
    public void APortalWithoutPartnerIsNeverEntered()
    {
        // Boards.Map does not validate, so a board with a single portal, which the loader refuses,
        // can still be searched here.
        var map = Boards.Map(
            "start_right protal . .",
            ".           .      . .",
            ".           .      . .",
            ".           .      . end_top");
        var chain = Boards.Search(map, out var found);
        Assert.False(found);
        Assert.Equal(Boards.Cells((0, 0)), chain);
    }

    [Fact]
    public void EndTileMustOpenTowardTheChain()
    {
        var good = Boards.Map("start_right h end_left .", ". . . .", ". . . .", ". . . .");
        Assert.True(Boards.Search(good, out _).Length == 3);
        // The h still opens toward the end tile, but end_right opens only to (0, 3), so the joint
        // is missing on the end's side.
        var facingAway = Boards.Map("start_right h end_right .", ". . . .", ". . . .", ". . . .");
        Boards.Search(facingAway, out var found);
        Assert.False(found);
    }

    [Fact]
    public void AStartWithoutConnectedNeighbourLeavesTheStartAlone()
    {
        // start_left in column 0 opens off the board. The h beside it opens left, but the start
        // has no opening on that side.
        var chain = Boards.Search(Boards.Map("start_left h . .", ". . . .", ". . . .", ". . . end_top"), out var found);
        Assert.False(found);
        Assert.Equal(Boards.Cells((0, 0)), chain);
    }

    [Fact]
    public void APlainCurveIsNotEnteredTwice()
    {
        // The worked board with a plain curve where the double curve stood: the loop cannot close.
        var map = Boards.Map(
            ".           wan_bottom_right       h              end_left",
            "start_right wan_bottom_left        wan_bottom_left .",
            ".           wan_top_right          wan_top_left   .",
            ".           .                      .              .");
        // The first visit uses up the curve at (1, 1), from left to below, so the chain can't go
        // on when it returns from (1, 2).
        Boards.Search(map, out var found);
        Assert.False(found);
    }

    [Fact]
    public void ARingOfDoubleCurvesEnds()
    {
        var map = Boards.Map(
            "right_botomAndleft_top left_botomAndright_top . start_left",
            "left_botomAndright_top right_botomAndleft_top . .",
            ".                      .                      . .",
            ".                      .                      . end_top");
        // Uses the searcher directly because Boards.Search does not hand back SuccessCount.
        var s = new PathSearcher();
        s.Search(map.ToBoard(), 4, 4);
        Assert.Equal(0, s.SuccessCount);
    }
}
