/*
 * Checks the arithmetic that turns a row and column into a point, in board units and in world
 * units. A level has to be played first, because the cell size and board type come from it. World
 * points are board points divided by 100 and shifted by the centre marker.
 */
using System.Numerics;
using Tilepath.Board;

namespace Tilepath.Tests.Board;

public class CoreGeometryTests
{
    /// <summary>
    /// Compares X and Y only; a difference in Z passes.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// On a 4 x 4 board x is (col - 1.5) * 172 and y is (1.5 - row) * 172, so (1, 2) gives (86, 86)
    /// and the outside cell (-1, 4) gives (430, 430). On a 5 x 5 board the step is 137.6 and the
    /// middle index is 2, so (0, 0) gives (-275.2, 275.2).
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, -258f, 258f)]
    [InlineData(4, 3, 3, 258f, -258f)]
    [InlineData(4, 1, 2, 86f, 86f)]
    [InlineData(5, 0, 0, -275.2f, 275.2f)]
    [InlineData(5, 2, 2, 0f, 0f)]
    [InlineData(5, 4, 4, 275.2f, -275.2f)]
    // Any row and column give a point on the same grid.
    [InlineData(4, -1, 4, 430f, 430f)]
    public void CellCentresInBoardUnitsAroundTheCentreMarker(int side, int row, int col, float x, float y)
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(side == 5 ? CoreMaps.Five : CoreMaps.Four);
        f.Start();
        f.Play(1);
        Near(new Vector3(x, y, 0), f.Board.getGridBoardPos(row, col));
        // The board holder maps 100 board units to one world unit.
        Near(new Vector3(x / 100f, y / 100f, 0), GridManager.getGridPos(row, col));
    }

    [Fact]
    public void CellSizeFollowsTheLevelInPlayAndStartsAtZero()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.AddLevel(CoreMaps.Five);
        f.Start(frontier: 2);
        // Before any level starts the cell size is still zero, while the row count already reads
        // 4.
        Assert.Equal(0f, GridManager.gridWidth);
        Assert.Equal(4, f.Board.maxRow);

        f.Play(2);
        Assert.Equal(172f * 0.8f, GridManager.gridWidth, 3);
        Assert.Equal(GridManager.gridWidth, GridManager.gridHeight);
        Assert.Equal((5, 5), (f.Board.maxRow, f.Board.maxCol));
        // Tiles and markers on a 5 x 5 board are scaled 0.8.
        Assert.Equal(0.8f, f.Tile(0, 0).transform.localScale.X, 4);

        // Going back to the smaller board shows that size and scale are set anew for each level;
        // the 0.8 must not stay on reused tiles.
        f.Play(1);
        Assert.Equal(172f, GridManager.gridWidth);
        Assert.Equal(1f, f.Tile(0, 0).transform.localScale.X, 4);
    }

    [Fact]
    public void OffsetsAreInBoardUnitsAndTheCentreMarkerMovesTheGrid()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        // An offset of (10, -20) board units is (0.1, -0.2) in the world.
        Near(new Vector3(-2.58f + 0.1f, 2.58f - 0.2f, 0), GridManager.getGridPosDOffset(0, 0, 10, -20));
        // Moving the marker by (100, -50) shifts the grid by (1, -0.5), so the first cell goes
        // from (-2.58, 2.58) to (-1.58, 2.08).
        f.Board.centerTarget!.localPosition = new Vector3(100, -50, 0);
        Near(new Vector3(-1.58f, 2.08f, 0), GridManager.getGridPos(0, 0));
    }

    [Fact]
    public void BoardTypeOtherThanTheTwoGivesTheOrigin()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.Board.type = (Tilepath.GameType)7;
        // Cell (1, 1) would be at (-86, 86) on this board, so a zero result can only come from the
        // unknown type.
        Assert.Equal(Vector3.Zero, f.Board.getGridBoardPos(1, 1));
    }
}
