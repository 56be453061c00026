using Tilepath.Board.Rules;

namespace Tilepath.Tests.Rules;

/// <summary>Solutions counted as the player plays them: one drag for a tile slid any number of cells in one
/// direction, one for each tap; and the solver's choice among solutions by drags, then by one-cell steps.</summary>
public class DragTests
{
    private static PlayStep M(int a, int b, int c, int d) => PlayStep.Move(a, b, c, d);

    public static TheoryData<string, PlayStep[], int, int> Counted => new()
    {
        { "nothing", [], 0, 0 },
        { "one slide", [M(2, 1, 3, 1)], 1, 0 },
        { "one tile three cells on", [M(3, 0, 2, 0), M(2, 0, 1, 0), M(1, 0, 0, 0)], 1, 2 },
        { "the tile turns: two drags, still carried on", [M(3, 0, 2, 0), M(2, 0, 2, 1)], 2, 1 },
        { "two tiles the same way", [M(0, 0, 0, 1), M(1, 0, 1, 1)], 2, 0 },
        { "the same tile again after another", [M(0, 0, 0, 1), M(1, 0, 1, 1), M(0, 1, 0, 2)], 3, 0 },
        { "slides then taps, each tap a drag", [M(2, 0, 2, 1), M(2, 1, 2, 2), PlayStep.Click(0, 4), PlayStep.Click(0, 4)], 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Counted))]
    public void DragsAndContinuedStepsOfASolution(string what, PlayStep[] steps, int drags, int continued)
    {
        Assert.True(drags == SolutionReplay.CountDrags(steps), what);
        Assert.True(continued == SolutionReplay.CountContinued(steps), what);
    }

    [Fact]
    public void ASlideOverThreeCellsIsOneDragStoredAsThreeSteps()
    {
        // The starred straight at the foot of column 3 rises through two empty cells into the gap.
        var map = Boards.Map(
            "start_right h:star_h h:star_h . end_left",
            "empty       empty    empty    . empty",
            "empty       empty    empty    . empty",
            "empty       empty    empty    move_h:star_h empty",
            "empty       empty    empty    empty empty");
        var res = new Solver().Solve(map);
        Assert.True(res.solved);
        Assert.True(res.clean);
        Assert.Equal(1, res.drags);
        Assert.Equal([M(3, 3, 2, 3), M(2, 3, 1, 3), M(1, 3, 0, 3)], res.steps);
        Assert.Equal(1, SolutionReplay.CountDrags(res.steps));
        Assert.True(SolutionReplay.Replay(map, res.steps).ok);
    }

    // The chain runs down from the start into a curve, then along its row through two starred straights,
    // with a gap in the middle that a plain straight must fill.
    private const string Row2 = "wan_top_right:star_right_top h:star_h . h:star_h end_left";

    public static TheoryData<string, string[], int, PlayStep[]> Choices => new()
    {
        {
            // Both straights fill the gap in one drag: the one below in one cell, the one above (met
            // first in the search) in two.
            "equal drags: fewest one-cell steps",
            ["start_bottom empty move_h empty empty", "v empty . empty empty", Row2, "empty empty move_h empty empty", "empty empty empty empty empty"],
            1, [M(3, 2, 2, 2)]
        },
        {
            // From the foot of the column the straight rises three cells in one drag; the one beside the
            // column needs two drags of one cell (left, then up).
            "fewer drags before fewer steps",
            ["start_bottom empty empty empty empty", Row2, "empty empty . move_h empty", "empty empty . empty empty", "empty empty move_h empty empty"],
            1, [M(4, 2, 3, 2), M(3, 2, 2, 2), M(2, 2, 1, 2)]
        },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheSolverTakesTheFewestDragsThenTheFewestSteps(string what, string[] rows, int drags, PlayStep[] steps)
    {
        var map = Boards.Map(rows);
        var res = new Solver().Solve(map);
        Assert.True(res.solved, what);
        Assert.True(drags == res.drags, what);
        Assert.Equal(steps, res.steps);
        Assert.True(SolutionReplay.Replay(map, res.steps).ok, what);
    }
}
