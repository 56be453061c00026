using Tilepath.Board.Rules;
using Tilepath.Forge;
using Tilepath.Tests.Rules;

namespace Tilepath.Tests.Forge;

/// <summary>The generator's map of every layout's distance to a win, against the solver's own answer.</summary>
public class LayoutGraphTests
{
    [Fact]
    public void EveryLayoutsDistanceToAWinIsWhatTheSolverFinds()
    {
        // A starred straight and a plain upright share four empty cells under the gap in the top row.
        var map = Boards.Map(
            "start_right h:star_h h:star_h . end_left",
            "empty       empty    move_v   . empty",
            "empty       empty    .        . empty",
            "empty       empty    .        move_h:star_h empty",
            "empty       empty    empty    empty empty");
        var graph = new LayoutGraph(map);
        var room = graph.Retrograde(map, map.ToBoard(), 0, 10_000)!;
        Assert.NotNull(room);
        Assert.Null(graph.Retrograde(map, map.ToBoard(), 0, 10));

        var solver = new Solver();
        var starts = 0;
        for (var i = 0; i < room.Keys.Count; i++)
        {
            var res = solver.Solve(graph.ToMap(map, room.Keys[i]));
            if (room.Outcome[i] != 0)
            {
                // A layout with a path is no start: the solver has nothing to do there.
                Assert.False(res.solved);
                continue;
            }
            starts++;
            Assert.True(res.solved);
            Assert.Equal((room.Drags[i], room.Cells[i]), (res.drags, res.Length));
        }
        Assert.True(starts > 20);
        Assert.Contains(room.Outcome, o => o == 2);
    }
}
