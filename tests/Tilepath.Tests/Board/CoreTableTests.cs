using Tilepath.Board;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Board;

public class CoreTableTests
{
    // Row 0: start and end tiles; row 1: a movable straight at (1, 0) and another at (1, 2).
    private static readonly string[][] Map = CoreBoardFixture.Rows(
        "start_right, , , end_left",
        "move_h, , move_v, ",
        ", , , ",
        ", , , ");

    [Theory]
    [InlineData(1, 0, 1, 1, true)]     // next cell along the row
    [InlineData(1, 0, 1, 3, false)]    // (1, 2) stands between
    [InlineData(1, 0, 3, 0, true)]     // down the column through an empty cell
    [InlineData(1, 0, 0, 0, false)]    // the target holds a tile
    [InlineData(1, 0, 1, 0, false)]    // its own cell holds itself
    [InlineData(1, 0, 4, 0, false)]    // off the board
    [InlineData(1, 0, 1, -1, false)]
    [InlineData(1, 0, 2, 1, false)]    // neither row nor column: no diagonal jumps
    [InlineData(1, 0, 3, 3, false)]
    [InlineData(1, 2, 1, 3, true)]
    [InlineData(1, 2, 3, 2, true)]
    [InlineData(1, 2, 0, 2, true)]
    [InlineData(1, 2, 1, 0, false)]
    [InlineData(-1, 0, 0, 0, false)]   // an origin off the board is refused, not looked up
    public void CanMoveTo(int oRow, int oCol, int tRow, int tCol, bool expected)
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(Map);
        f.Start();
        f.Play(1);
        Assert.Equal(expected, f.Board.canMoveTo(oRow, oCol, tRow, tCol));
    }

    [Fact]
    public void SwapMovesTheTileInTheTableOnlyWhenAllowed()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(Map);
        f.Start();
        f.Play(1);
        var tile = f.Tile(1, 0);
        var before = tile.transform.position;

        Assert.False(f.Board.swap(1, 0, 2, 1));
        Assert.Same(tile, f.Board.tileAt(1, 0));

        Assert.True(f.Board.swap(1, 0, 1, 1));
        Assert.Null(f.Board.tileAt(1, 0));
        Assert.Same(tile, f.Board.tileAt(1, 1));
        Assert.Equal((1, 1), (tile.row, tile.col));
        // The table moves the tile; its place in the world is the caller's.
        Assert.Equal(before, tile.transform.position);
    }

    [Fact]
    public void WhileAMoveStepIsTaughtOnlyItsTargetAndThePressCellAreOpen()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(Map);
        f.Start();
        f.Play(1);
        f.Teach.mapTeach = new MapTeach("m", new List<MapTeachStepInfo>
            { new(1, 0, 1, 1, MapTeachStepType.Move, Tilepath.Board.Rules.BridgeType.H) });
        f.Teach.inTeach = true;

        Assert.True(f.Board.canMoveTo(1, 0, 1, 1));
        Assert.False(f.Board.canMoveTo(1, 0, 2, 0));
        Assert.False(f.Board.canMoveTo(1, 2, 2, 2));

        // The held tile may go back to where its press began.
        var tile = f.Tile(1, 0);
        tile.pointerDown(CoreBoardFixture.Cell(1, 0));
        Assert.Same(tile, f.Teach.curGrid);
        Assert.True(f.Board.swap(1, 0, 1, 1));
        Assert.True(f.Board.canMoveTo(1, 1, 1, 0));
        Assert.False(f.Board.canMoveTo(1, 1, 2, 1));
    }
}
