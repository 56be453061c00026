using Tilepath.TileRender;

namespace Tilepath.Tests.Depth;

public class ShadowRulesTests
{
    private sealed class Tile;

    private static List<List<Tile?>> Board(int n, params (int r, int c)[] cells)
    {
        var t = Enumerable.Range(0, n).Select(_ => Enumerable.Repeat<Tile?>(null, n).ToList()).ToList();
        foreach (var (r, c) in cells) t[r][c] = new Tile();
        return t;
    }

    private static List<List<Tile?>> Full(int n) =>
        Board(n, Enumerable.Range(0, n * n).Select(i => (i / n, i % n)).ToArray());

    /// <summary>Cells in the order their side faces stand among the holder's children.</summary>
    private static List<(int, int)> DrawOrder(int n, List<List<Tile?>> board)
    {
        var config = ShadowRules.indexConfigOf(n);
        var placed = new SortedDictionary<int, (int, int)>();
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (board[r][c] != null) placed.Add(ShadowRules.siblingRank(config, board, r, c), (r, c));
        Assert.Equal(Enumerable.Range(0, placed.Count), placed.Keys); // no two faces claim a place
        return placed.Values.ToList();
    }

    [Fact]
    public void FullFourBoardDrawsRowsZeroOneThreeTwo()
    {
        var expected = new List<(int, int)>
        {
            (0, 0), (0, 3), (0, 1), (0, 2), (1, 0), (1, 3), (1, 1), (1, 2),
            (3, 0), (3, 3), (3, 1), (3, 2), (2, 0), (2, 1), (2, 2), (2, 3),
        };
        Assert.Equal(expected, DrawOrder(4, Full(4)));
    }

    [Fact]
    public void TilesOnlyAtTwoZeroAndThreeThree()
    {
        var board = Board(4, (2, 0), (3, 3));
        var config = ShadowRules.fourIndexConfig;
        Assert.Equal(0, ShadowRules.siblingRank(config, board, 3, 3)); // number 9
        Assert.Equal(1, ShadowRules.siblingRank(config, board, 2, 0)); // number 12
    }

    [Fact]
    public void FullFiveBoardDrawsTheMiddleRowLastAndItsCentreLastOfAll()
    {
        var order = DrawOrder(5, Full(5));
        Assert.Equal((2, 2), order[^1]);
        Assert.All(order.Skip(20), cell => Assert.Equal(2, cell.Item1));
        Assert.Equal(new[] { 0, 1, 4, 3, 2 }, order.Select(c => c.Item1).Distinct());
        Assert.Equal(new List<(int, int)> { (0, 0), (0, 4), (0, 1), (0, 3), (0, 2) }, order.Take(5).ToList());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void OrderTablesHoldEveryNumberOnce(int n)
    {
        var config = ShadowRules.indexConfigOf(n);
        Assert.Equal(n, config.Length);
        Assert.Equal(Enumerable.Range(0, n * n), config.SelectMany(r => r).OrderBy(v => v));
        Assert.Equal(new[] { 12, 13, 14, 15 }, ShadowRules.fourIndexConfig[2]);
    }

    [Fact]
    public void RankIgnoresEmptyCellsAndACellOffTheTable()
    {
        var board = Board(4, (0, 0), (1, 1), (3, 2));
        var config = ShadowRules.fourIndexConfig;
        Assert.Equal(0, ShadowRules.siblingRank(config, board, 0, 0));
        Assert.Equal(1, ShadowRules.siblingRank(config, board, 1, 1)); // 6: only 0 lies below it
        Assert.Equal(2, ShadowRules.siblingRank(config, board, 3, 2)); // 11
        Assert.Equal(0, ShadowRules.siblingRank(config, board, 4, 0));
    }

    // Right edges of columns and lower edges of rows of a 4 x 4 board with 1-unit cells centred on 0.
    private static readonly float[] RightEdges = { -1f, 0f, 1f, 2f };
    private static readonly float[] LowerEdges = { 1f, 0f, -1f, -2f };

    [Theory]
    [InlineData(0f, 1)]            // exactly on the right edge of column 1
    [InlineData(0.0001f, 2)]       // a hair right of it
    [InlineData(-5f, 0)]           // left of the board: the first column
    [InlineData(2f, 3)]
    [InlineData(2.5f, 3)]          // right of the board: the edge column, not column 0
    public void ColumnIsTheFirstWhoseRightEdgeLiesAtOrRightOfThePoint(float x, int col) =>
        Assert.Equal(col, ShadowRules.findColumn(x, RightEdges));

    [Theory]
    [InlineData(1f, 0)]            // exactly on the lower edge of row 0
    [InlineData(0.9999f, 1)]
    [InlineData(5f, 0)]            // above the board
    [InlineData(-2f, 3)]
    [InlineData(-2.5f, 3)]         // below the board: the edge row, not row 0
    public void RowIsTheFirstWhoseLowerEdgeLiesAtOrBelowThePoint(float y, int row) =>
        Assert.Equal(row, ShadowRules.findRow(y, LowerEdges));

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void ShadowOpensBelowForTheBottomSideOrALowerCorner(bool bottom, bool lb, bool rb, bool v) =>
        Assert.Equal(v, ShadowRules.opensBelow(bottom, lb, rb));
}
