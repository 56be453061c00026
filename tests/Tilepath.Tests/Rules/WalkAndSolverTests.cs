/*
 * Tests the rules on small boards written as text: walking a finished path, solving a board and
 * replaying a list of steps. Walk first lets PathSearcher find the chain of cells and then passes
 * that chain to WalkCheck, so joined pieces and a walk that arrives are judged separately. The
 * solver tests feed the result back into SolutionReplay, which has to accept the same steps.
 */
using Tilepath.Board.Rules;

namespace Tilepath.Tests.Rules;

public class WalkAndSolverTests
{
    /// <summary>
    /// Asserts that a path exists before walking it, so a walk that doesn't arrive is due to what
    /// lies on the path and not to a gap in it.
    /// </summary>
    private static WalkResult Walk(LevelMap map)
    {
        var s = new PathSearcher();
        var board = map.ToBoard();
        Assert.True(s.Search(board, map.size, map.size));
        return WalkCheck.Walk(board, map.size, s.Chain);
    }

    [Theory]
    [InlineData("speedbump_right", true)]
    [InlineData("speedbump_left", false)]
    public void SpeedBumpsAreCrossedOnlyTheirWay(string bump, bool arrives)
    {
        // The walk runs from left to right, so only the bump that points right lets it through.
        var map = Boards.Map($"start_right {bump}:star_h h:star_h end_left", ". . . .", ". . . .", ". . . .");
        var w = Walk(map);
        Assert.Equal(arrives, w.arrives);
        if (!arrives) Assert.Equal(WalkFailure.SpeedbumpWrongWay, w.failure);
    }

    [Theory]
    [InlineData("shield", "fire", true)]
    [InlineData("fire", "shield", false)]
    [InlineData("star_h", "fire", false)]
    public void FireNeedsAShieldTakenEarlier(string first, string second, bool arrives)
    {
        // The three pieces are passed from left to right, so the shield counts only when it stands
        // before the fire.
        var map = Boards.Map($"start_right h:{first} h:{second} end_left", ". . . .", ". . . .", ". . . .");
        var w = Walk(map);
        Assert.Equal(arrives, w.arrives);
        if (!arrives) Assert.Equal(WalkFailure.FireWithoutShield, w.failure);
    }

    [Fact]
    public void StarsOnTheChainAreCountedOnce()
    {
        // The path enters cell (1, 1) from the left and leaves it downwards, loops through (2, 1),
        // (2, 2) and (1, 2), and crosses (1, 1) again on its way up. Its star is met on a cell
        // visited twice but counts once, which with the stars at (0, 1) and (0, 2) makes 3.
        var map = Boards.Map(
            ".           wan_bottom_right:star_right_bottom h:star_h        end_left",
            "start_right left_botomAndright_top:star_left_bottom wan_bottom_left .",
            ".           wan_top_right          wan_top_left   .",
            ".           .                      .              .");
        Assert.Equal(3, Walk(map).stars);
    }

    [Fact]
    public void SolverSlidesFirstAndTapsLast()
    {
        // The curve under the start needs one tap, and the starred straight must slide up first.
        var map = Boards.Map(
            "start_bottom                         empty         empty    empty",
            "rotate_wan_top_left:star_right_top   .             h:star_h end_left",
            "empty                                move_h:star_h empty    empty",
            "empty                                empty         empty    empty");
        var res = new Solver().Solve(map);
        Assert.True(res.solved);
        // Comparing the whole list fixes the order as well: the slide comes before the tap
        // although the tapped curve lies earlier on the path.
        Assert.Equal(new[] { PlayStep.Move(2, 1, 1, 1), PlayStep.Click(1, 0) }, res.steps);
        Assert.True(SolutionReplay.Replay(map, res.steps).ok);
    }

    [Fact]
    public void APathShortOfTheStarsIsADeadEndNotAStep()
    {
        // Sliding the plain straight up at once makes a path past two stars only: that attempt ends
        // there, so the starred straight must come round instead (three slides, not one).
        var map = Boards.Map(
            "start_right h:star_h h:star_h .      end_left",
            "empty       empty    empty    move_h move_h:star_h",
            "empty       empty    empty    .      empty",
            "empty       empty    empty    empty  empty",
            "empty       empty    empty    empty  empty");
        var res = new Solver().Solve(map);
        Assert.True(res.solved);
        // The three slides are the plain straight down from (1, 3) to (2, 3), the starred one left
        // from (1, 4) to (1, 3), then up to (0, 3).
        Assert.Equal(3, res.Length);
        Assert.True(res.deadEnds >= 1);
        Assert.True(SolutionReplay.Replay(map, res.steps).ok);
        Assert.False(SolutionReplay.Replay(map, new[] { PlayStep.Move(1, 3, 0, 3) }).ok);
    }

    [Fact]
    public void TellingMapsAreShortest()
    {
        // map_367: four slides, then the bridge tapped upright.
        var map = Boards.Map(
            "move_wan_bottom_right move_h:star_h . start_left",
            "empty v:star_v empty empty",
            "empty move_bridge_h empty empty",
            "move_wan_top_right move_h:star_h . end_left");
        var res = new Solver().Solve(map);
        Assert.True(res.solved);
        // In the top and bottom rows the starred straight must move right before the curve can
        // take its place, which makes two slides a row; the tap is the fifth step.
        Assert.Equal(5, res.Length);
        Assert.Equal(PlayStep.Click(2, 1, BridgeType.V), res.steps[^1]);
    }

    [Fact]
    public void ReplayRefusesBadSteps()
    {
        var map = Boards.Map(
            "empty empty empty empty", "empty empty empty empty",
            "start_bottom move_h:star_h empty end_bottom", "wan_top_right:star_right_top . h:star_h wan_top_left");
        // The first list is a full solution. The others fail in turn: a slide from a cell with no
        // movable piece, a tap on an empty cell after the finishing slide, and a tap on a piece
        // that slides but doesn't turn.
        Assert.True(SolutionReplay.Replay(map, new[] { PlayStep.Move(2, 1, 3, 1) }).ok);
        Assert.False(SolutionReplay.Replay(map, new[] { PlayStep.Move(2, 2, 3, 2) }).ok);
        Assert.False(SolutionReplay.Replay(map, new[] { PlayStep.Move(2, 1, 3, 1), PlayStep.Click(0, 0) }).ok);
        Assert.False(SolutionReplay.Replay(map, new[] { PlayStep.Click(2, 1) }).ok);
    }
}
