using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Tests.Board;
using Tilepath.Tutorial;
using static Tilepath.Tests.Tutorial.TeachViewFixture;

namespace Tilepath.Tests.Tutorial;

/// <summary>
/// The tutorial's own rules beyond its gates: no tutorial from a solution without steps, nothing shown
/// without a step, and a step the board cannot take ends the tutorial with one log line instead of
/// locking the player out of the board.
/// </summary>
public sealed class TeachFallbackTests
{
    private static List<string> TutorialLines(CoreBoardFixture f) =>
        f.Lines.Where(l => l.Contains("tutorial of", StringComparison.Ordinal)).ToList();

    [Fact]
    public void AStoredSolutionWithoutStepsNeverStartsATutorial()
    {
        using var v = new TeachViewFixture();
        var f = v.F;
        // The board's own start on a first level, with a solution that holds no step.
        var name = MapConfig.getMapInfoByLevel(1).name;
        MapTeachConfig.getMapTeach("");
        var table = MapTeachConfig.mapTeachList!;
        MapTeachConfig.mapTeachList = table.Append(new MapTeach(name, new List<MapTeachStepInfo>())).ToList();
        try
        {
            f.Play(1);
            Assert.NotNull(f.Teach.mapTeach);
            Assert.False(f.Teach.inTeach);
            f.Teach.startTeach();
            Assert.False(f.Teach.inTeach);
            Assert.False(v.Hand.gameObject.activeSelf);
            Assert.False(v.Arrow.gameObject.activeSelf);
            Assert.Empty(TutorialLines(f));
        }
        finally { MapTeachConfig.mapTeachList = table; }
    }

    [Fact]
    public void WithNoCurrentStepShowingTheStepDoesNothing()
    {
        using var v = new TeachViewFixture();
        var t = v.F.Teach;
        t.updateFingerInfo();   // no solution at all
        Assert.False(v.Hand.gameObject.activeSelf);
        Assert.Null(v.Hand.info);

        t.mapTeach = new MapTeach("m", new List<MapTeachStepInfo> { Move(1, 2, 0, 2) });
        t.startTeach();
        var shown = (v.Hand.info, v.Arrow.info, v.Hand.transform.position);
        t.mapTeach.stepList.Clear();
        t.updateFingerInfo();   // the list ran out under it: the hand and arrow go on as they were
        Assert.Equal(shown, (v.Hand.info, v.Arrow.info, v.Hand.transform.position));
        Assert.True(v.Hand.gameObject.activeSelf && v.Arrow.gameObject.activeSelf);
    }

    public static readonly TheoryData<string, MapTeachStepInfo, string> Undoable = new()
    {
        // CoreMaps.Four: row 0 start, move_h, -, end; row 1 -, v (fixed), move_v, -;
        // row 2 move_bridge_h, -, rotate_wan (fixed curve), -; row 3 -, -, -, rotate_move_wan
        { "the origin is empty", Move(0, 2, 1, 2), "its origin holds no tile" },
        { "the target holds a tile", Move(0, 1, 1, 1), "its target is not an empty neighbour" },
        { "the target is two cells away", Move(1, 2, 3, 2), "its target is not an empty neighbour" },
        { "the target is off the board", Move(0, 1, -1, 1), "its target is not an empty neighbour" },
        { "the target is diagonal", Move(1, 2, 0, 3), "its target is not an empty neighbour" },
        { "the target is the origin", Move(1, 2, 1, 2), "its target is not an empty neighbour" },
        { "a fixed tile moves", Move(1, 1, 2, 1), "its tile cannot move" },
        { "a tap on an empty cell", Click(1, 3), "its origin holds no tile" },
        { "a tap on a movable straight", Click(0, 1), "its tile cannot turn" },
        { "a tap on a fixed straight", Click(1, 1), "its tile cannot turn" },
    };

    [Theory]
    [MemberData(nameof(Undoable))]
    public void AStepTheBoardCannotTakeEndsTheTutorialWithOneLineAndFreesTheBoard(string what, MapTeachStepInfo step, string why)
    {
        using var v = new TeachViewFixture();
        var f = v.F;
        f.Wait(1.0f);
        f.Teach.mapTeach = new MapTeach("Prefabs/test/level_1", new List<MapTeachStepInfo> { step, Move(1, 2, 0, 2) });
        f.Teach.startTeach();
        Assert.False(f.Teach.inTeach, what);
        Assert.False(v.Hand.gameObject.activeSelf);
        Assert.False(v.Arrow.gameObject.activeSelf);
        var line = Assert.Single(TutorialLines(f));
        Assert.Equal($"warning: tutorial of Prefabs/test/level_1: step 1 ({step}) cannot be done on this board: {why}; the tutorial ends", line);

        // The player is not locked out: another tile slides as without a tutorial.
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + new Vector3(1.0f, 0, 0));
        Assert.Equal((0, 2), (tile.row, tile.col));
    }

    [Fact]
    public void ALaterStepTheBoardCannotTakeEndsTheTutorialWhenItsTurnComes()
    {
        using var v = new TeachViewFixture();
        var f = v.F;
        f.Wait(1.0f);
        // Step 2 slides the straight of (1, 2) back up, but step 1 leaves (0, 2) holding the first tile.
        f.Teach.mapTeach = new MapTeach("Prefabs/test/level_1", new List<MapTeachStepInfo> { Move(0, 1, 0, 2), Move(1, 2, 0, 2) });
        f.Teach.startTeach();
        Assert.True(f.Teach.inTeach);
        Assert.Empty(TutorialLines(f));
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + new Vector3(1.72f, 0, 0));
        tile.pointerUp();
        Assert.False(f.Teach.inTeach);
        Assert.False(v.Hand.gameObject.activeSelf);
        var line = Assert.Single(TutorialLines(f));
        Assert.Contains("step 2 (Move (1, 2) to (0, 2))", line);
        Assert.Contains("its target is not an empty neighbour", line);
    }

    [Fact]
    public void TheBoardsOwnStartOnAFirstLevelChecksItsFirstStepToo()
    {
        using var f = new CoreBoardFixture();
        // The game's level-1 solution on a board it does not fit: its first step starts on an empty cell.
        f.AddLevel(CoreMaps.Four, name: "Prefabs/map/map_1");
        f.Start(frontier: 1);
        f.AddTeachViews();
        f.Play(1);
        var step = MapTeachConfig.getMapTeach("Prefabs/map/map_1")!.stepList[0];
        if (CoreMaps.Four[step.oriRow][step.oriCol] != "") return;   // the stored solution happens to fit
        Assert.False(f.Teach.inTeach);
        Assert.False(TeachFinger.inst!.gameObject.activeSelf);
        Assert.Single(TutorialLines(f), l => l.Contains("Prefabs/map/map_1: step 1", StringComparison.Ordinal));
    }
}
