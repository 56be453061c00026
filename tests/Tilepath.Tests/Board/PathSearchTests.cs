/*
 * Lays small boards by hand, runs checkPath and compares the chain of cells it leaves in
 * pathPointList. Put takes the open sides of a tile as letters, and a double curve has one group
 * per arc. When a path is found, isSuccess is set, EndPlay is sent once, the hero gets its data,
 * and the walk starts after a short delay.
 */
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>The board's path search over its live tiles, and the success steps of a found path.</summary>
public sealed class PathSearchTests : IDisposable
{
    private readonly WalkBoard b = new();

    public void Dispose() => b.Dispose();

    /// <summary>
    /// Writes each cell as row then column, so "10 11" is (1,0) followed by (1,1).
    /// </summary>
    private static string Cells(IEnumerable<GridComponent> chain) => string.Join(" ", chain.Select(g => $"{g.row}{g.col}"));

    /// <summary>
    /// The path enters (1,1) from the left and leaves at the bottom, loops through (2,1), (2,2) and
    /// (1,2), comes back in from the right and leaves at the top. That is why 11 stands twice in
    /// the chain.
    /// </summary>
    [Fact]
    public void DoubleCurveIsEnteredTwiceAndTheWalkStartsAFifthOfASecondLater()
    {
        b.Put(1, 0, "r", start: true);
        b.Put(1, 1, "lb rt", twoPath: true);
        b.Put(2, 1, "rt");
        b.Put(2, 2, "lt");
        b.Put(1, 2, "lb");
        b.Put(0, 1, "rb");
        b.Put(0, 2, "l r");
        b.Put(0, 3, "l", end: true);
        b.board.checkPath();
        Assert.Equal("10 11 21 22 12 11 01 02 03", Cells(b.board.pathPointList));
        Assert.True(b.board.isSuccess);
        Assert.Equal(1, b.Count(GameEvent.EndPlay));
        Assert.NotNull(b.hero.levelInfo);
        Assert.True(b.hero.levelInfo!.play);
        Assert.Equal(1 + 36 + 2 + 16, b.hero.totalPosCount);
        Assert.Equal(GridManager.NoProtalPos, b.hero.protalPos);
        // Nothing has launched at 0.15 s and the launch has come by 0.25 s, which brackets the
        // delay.
        b.scene.Run(0.15f);
        Assert.Equal(0, b.Count(GameEvent.ShowBallMoveEffect));
        b.scene.Run(0.1f);
        Assert.Equal(1, b.Count(GameEvent.ShowBallMoveEffect));
    }

    [Fact]
    public void TwoReachableEndTilesGiveOneWalkAndOneDrop()
    {
        b.Put(1, 1, "l r", start: true);
        b.Put(1, 0, "r", end: true);
        b.Put(1, 2, "l", end: true);
        b.Put(3, 3, "l r");
        b.board.checkPath();
        Assert.Equal("11 10", Cells(b.board.pathPointList));
        Assert.Equal(1, b.Count(GameEvent.EndPlay));
        // Runs well past the start delay, so that a second walk toward the other end would have
        // shown up.
        b.scene.Run(1f);
        Assert.Equal(1, b.Count(GameEvent.ShowBallMoveEffect));
    }

    [Fact]
    public void NoPathLeavesTheStartTileAloneAndChangesNothing()
    {
        b.Put(0, 0, "r", start: true);
        // Open only at top and bottom, it does not meet the start's right side, so the chain ends
        // at the start.
        b.Put(0, 1, "t b");
        b.Put(0, 3, "l", end: true);
        b.board.checkPath();
        Assert.Equal("00", Cells(b.board.pathPointList));
        Assert.False(b.board.isSuccess);
        Assert.Equal(0, b.Count(GameEvent.EndPlay));
    }

    [Fact]
    public void BoardWithoutStartLogsAndSearchesNothing()
    {
        b.Put(0, 3, "l", end: true);
        b.board.checkPath();
        Assert.Empty(b.board.pathPointList);
        Assert.Contains("没有起点", b.fx.Lines);
    }

    [Fact]
    public void PortalPairIsCrossedAndItsFirstPortalIsHandedToTheWalker()
    {
        b.Put(0, 0, "r", start: true);
        // The portals are not neighbours: the chain jumps from (0,1) to (3,2). The hero gets the
        // position of the one it enters, and NoProtalPos on a path without portals.
        var a = b.Put(0, 1, "l r t b", protal: true);
        b.Put(3, 2, "l r t b", protal: true);
        b.Put(3, 3, "l", end: true);
        b.board.checkPath();
        Assert.Equal("00 01 32 33", Cells(b.board.pathPointList));
        Assert.Equal(GridManager.getGridPos(a.row, a.col), b.hero.protalPos);
    }

    [Fact]
    public void OffPathTilesAreExactlyTheOnesThatDrop()
    {
        b.Put(0, 0, "r", start: true);
        b.Put(0, 1, "l r");
        b.Put(0, 2, "l", end: true);
        var off1 = b.Put(2, 2, "t b");
        var off2 = b.Put(3, 0, "l r");
        b.board.checkPath();
        // The comparison is ordered, so the tile in row 2 has to come before the one in row 3.
        Assert.Equal(new[] { off1, off2 }, b.board.getOutPathGridList());
    }
}
