/*
 * Runs checkMapCanThreeStarThough against stored solutions on a WalkBoard that is empty unless a
 * test puts a tile on it. The outcome is read from the log, from lastMapCheck and from whether
 * checkPath is waiting as a delayed call, so no time has to pass.
 */
using Tilepath.Board;

namespace Tilepath.Tests.Board;

/// <summary>The debug map check: replaying a level's stored solution, and where it stops.</summary>
public sealed class MapCheckTests : IDisposable
{
    private readonly WalkBoard b = new();

    public void Dispose() => b.Dispose();

    [Fact]
    public void AStepFromAnEmptyCellIsLoggedAndNoSearchFollows()
    {
        Player.Instance.setCurGameLevel(1);   // "Prefabs/map/map_1": one slide from (2, 1)
        b.board.checkMapCanThreeStarThough();
        Assert.Contains("Prefabs/map/map_1第1步教学开始出现错误", b.fx.Lines);
        Assert.False(b.board.IsInvoking(nameof(GridManager.checkPath)));
    }

    [Fact]
    public void AMapWithoutAStoredSolutionIsLoggedAndLeftAlone()
    {
        Player.Instance.setLevel(6);
        Player.Instance.setCurGameLevel(4);
        // Every shipped map has a stored solution: take level 4's out of the table for this test.
        Tilepath.Tutorial.MapTeachConfig.getMapTeach("");
        var table = Tilepath.Tutorial.MapTeachConfig.mapTeachList!;
        var name = MapConfig.getMapInfoByLevel(4).name;
        // A filtered list takes the table's place and the old one is left untouched. The table is
        // static, so the finally block must put it back for other tests.
        Tilepath.Tutorial.MapTeachConfig.mapTeachList = table.Where(e => e.mapRes != name).ToList();
        try
        {
            b.board.checkMapCanThreeStarThough();
            Assert.Contains(b.fx.Lines, l => l.StartsWith(name, StringComparison.Ordinal) && l.Contains("没有教学步骤"));
            Assert.False(b.board.IsInvoking(nameof(GridManager.checkPath)));
        }
        finally { Tilepath.Tutorial.MapTeachConfig.mapTeachList = table; }
    }

    [Fact]
    public void AFullReplayAsksForTheSearchASecondLater()
    {
        Player.Instance.setCurGameLevel(1);
        // Fills the one cell that level 1's stored step slides from; with it empty the replay
        // stops at step 1.
        var tile = b.Put(2, 1, "l r");
        b.board.checkMapCanThreeStarThough();
        Assert.Equal("", b.board.lastMapCheck);
        Assert.True(b.board.IsInvoking(nameof(GridManager.checkPath)));
        _ = tile;
    }
}
