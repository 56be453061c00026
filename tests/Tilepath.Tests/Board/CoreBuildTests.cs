/*
 * Builds small boards through the shared fixture and checks what a level start leaves behind:
 * tiles, cell markers, the walker, items, the delayed opening of input, and the tutorial. Each
 * test adds its levels first, then calls Start, which writes the catalogue and builds the board,
 * then Play, which starts a level and runs one frame. Delayed calls run on the fixture's
 * fixed-step clock, so timed checks advance it with Wait and look just before and just after a
 * deadline. Rebuilds are counted through the ShowLevelTitle events the fixture records.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Board;

public class CoreBuildTests
{
    [Fact]
    public void EveryCellGetsItsKindItsMarkerAndTheStartTileTheWalker()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four, CoreMaps.FourItems);
        f.Start();
        f.Play(1);
        var b = f.Board;

        Assert.Equal("start_right_GridPrefab", f.Tile(0, 0).key);
        Assert.Equal("end_left_GridPrefab", f.Tile(0, 3).key);
        Assert.Null(b.tileAt(0, 2));
        // The map names a kind in 8 of its 16 cells; the other 8 hold an empty name and leave null
        // in the table.
        Assert.Equal(8, b.tilesInTable().Count());
        foreach (var t in b.tilesInTable())
        {
            Assert.Same(b.gridContent, t.transform.parent);
            var c = GridManager.getGridPos(t.row, t.col);
            Assert.True(Vector3.Distance(c, t.transform.position) < 1e-4f, $"{t} at {t.transform.position}");
        }
        // The kinds' flags come from the kind table.
        var start = f.Tile(0, 0);
        Assert.True(start.startPoint && start.forbidMove && start.right && !start.left);
        // The curve at (2, 2) can be turned but not dragged, while the one at (3, 3) can be
        // dragged as well, so forbidMove is what separates the two kinds.
        Assert.True(f.Tile(2, 2).forbidMove && f.Tile(2, 2).gridSpecialEffectManager != null && f.Tile(2, 2).left_top);
        Assert.False(f.Tile(3, 3).forbidMove);

        var markers = f.Scene.FindAll<LandGridPosBox>();
        // Markers cover empty cells too, so a 4 x 4 board has 16 of them against 8 tiles.
        Assert.Equal(16, markers.Count);
        foreach (var m in markers)
        {
            // indexList holds the row first, then the column.
            var c = GridManager.getGridPos(m.indexList[0], m.indexList[1]);
            Assert.True(Vector3.Distance(c, m.transform.position) < 1e-4f);
        }

        Assert.NotNull(b.hero);
        Assert.Same(start, b.hero!.grid);
        Assert.True(Vector3.Distance(start.getStartPos(), b.hero.transform.position) < 1e-4f);

        Assert.True(f.Tile(0, 1).ownItem);
        Assert.Equal("star_h", f.Tile(0, 1).itemName);
        Assert.False(f.Tile(0, 0).ownItem);
    }

    /// <summary>
    /// The item layer says only "star_left_top"; the "_twoPath" ending is added because the tile at
    /// (2, 2) carries two separate curves.
    /// </summary>
    [Fact]
    public void ADoublePathTileGetsTheTwoPathItemKey()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Five, CoreMaps.FiveItems);
        f.Start();
        f.Play(1);
        Assert.Equal("star_left_top_twoPath", f.Tile(2, 2).itemName);
    }

    [Fact]
    public void TheCellsItemSitsOnItsTile_AndAnUnknownKeyGivesNone()
    {
        using var f = new CoreBoardFixture();
        // This test inspects the item object itself, not just its name, so it links the game's art
        // before the level is built.
        f.UseGameArt();
        f.AddLevel(CoreMaps.Four, CoreMaps.FourItems);
        f.Start();
        f.Play(1);
        var tile = f.Tile(0, 1);
        Assert.NotNull(tile.item);
        Assert.Same(tile.transform, tile.item!.root.transform.parent);
        Assert.Equal(Vector3.Zero, tile.item.root.transform.localPosition);
        Assert.Equal((0, 1), (tile.item.row, tile.item.col));

        // The item layer leaves (1, 1) empty, so this tile starts with no item, and both an
        // unknown name and an empty one must keep it so even with ownItem set.
        var other = f.Tile(1, 1);
        other.ownItem = true;
        other.itemName = "no_such_item";
        other.createItem();
        Assert.Null(other.item);
        other.itemName = "";
        other.createItem();
        Assert.Null(other.item);
    }

    [Fact]
    public void InputOpensOneSecondAfterTheBuild()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        Assert.False(f.Board.initFinish);
        // Checks at about 0.9 s and 1.05 s bracket the one-second delay without depending on the
        // exact frame.
        f.Wait(0.9f);
        Assert.False(f.Board.initFinish);
        f.Wait(0.15f);
        Assert.True(f.Board.initFinish);
        // The tiles' colliders must be on once input opens, or a press could not hit them.
        Assert.All(f.Board.tilesInTable(), t => Assert.True(t.boxCollider2D!.enabled));
    }

    [Fact]
    public void ARebuildCancelsTheOpeningOfThePreviousBoard()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.Wait(0.5f);
        // The first opening was due at 1.0 s and the rebuild at 0.5 s moves it to 1.5 s. The check
        // at about 1.1 s would find the board open if the old call had survived; the one at about
        // 1.6 s sees the new call arrive.
        f.Board.reset();
        f.Wait(0.6f); // past the first board's 1.0 s
        Assert.False(f.Board.initFinish);
        f.Wait(0.5f);
        Assert.True(f.Board.initFinish);
    }

    [Fact]
    public void ARebuildCancelsThePendingFireRebuildAndWalkStart()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.Wait(1.0f);
        // With no shield the amount goes from 0 to -1; falling below zero is the failure, and it
        // schedules a reset.
        f.Board.subDefAmount(1);
        Assert.True(f.Board.isFail);
        Assert.Equal(-1, f.Board.defAmount);
        f.Board.Invoke(nameof(GridManager.excSuccess), 0.2f);
        var hero = f.Board.hero!;
        hero.Invoke(nameof(Hero.fail), 1.0f);    // the walk-back restore of the walker's side
        f.Wait(0.1f);
        // Counted before the new start, so that start accounts for the single extra title expected
        // below. A surviving reset would add a second one.
        int builds = f.Count(Tilepath.GameEvent.ShowLevelTitle);
        f.Board.startGame(1); // the player starts again before either call comes
        Assert.False(f.Board.IsInvoking(nameof(GridManager.reset)));
        Assert.False(f.Board.IsInvoking(nameof(GridManager.excSuccess)));
        Assert.False(hero.IsInvoking(nameof(Hero.fail)));
        // Long enough to pass the deadlines of all three cancelled calls.
        f.Wait(1.5f);
        Assert.Equal(builds + 1, f.Count(Tilepath.GameEvent.ShowLevelTitle));
        Assert.False(f.Board.isFail);
    }

    [Fact]
    public void FireWithoutAShieldRebuildsTheLevelOneSecondLater()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        // One shield takes the first fire: the amount goes 1 to 0, the flame event carries true
        // and no Fail is raised. The second fire takes it to -1, which raises Fail and a flame
        // event carrying false.
        f.Board.addDefAmount(1);
        f.Board.subDefAmount(1);
        Assert.Contains(f.Events, e => e.key == Tilepath.GameEvent.HeroEnterFlame && Equals(e.payload, true));
        Assert.Equal(0, f.Count(Tilepath.GameEvent.Fail));
        f.Board.subDefAmount(1);
        Assert.Equal(1, f.Count(Tilepath.GameEvent.Fail));
        Assert.Contains(f.Events, e => e.key == Tilepath.GameEvent.HeroEnterFlame && Equals(e.payload, false));
        Assert.Contains(f.Events, e => e.key == Tilepath.GameEvent.StopSoundEffect && Equals(e.payload, "Tolvenstrix/Music/scroll"));
        int builds = f.Count(Tilepath.GameEvent.ShowLevelTitle);
        f.Wait(0.95f);
        Assert.Equal(builds, f.Count(Tilepath.GameEvent.ShowLevelTitle));
        f.Wait(0.1f);
        Assert.Equal(builds + 1, f.Count(Tilepath.GameEvent.ShowLevelTitle));
        Assert.False(f.Board.isFail);
        // The rebuild also clears the amount, so the -1 does not carry over into the new attempt.
        Assert.Equal(0, f.Board.defAmount);
    }

    /// <summary>
    /// A frontier of 3 still arms the tutorial and 4 no longer does, although level 1 is the level
    /// played in both cases. The stored solution is found either way; only inTeach differs.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void TheFirstLevelsArmTheTutorialWhenTheMapHasASolution(int frontier, bool armed)
    {
        using var f = new CoreBoardFixture();
        // The game's own level 1, whose map has a stored solution.
        f.AddGameLevel("Prefabs/map/map_1");
        f.AddLevel(CoreMaps.Four);
        f.AddLevel(CoreMaps.Four);
        f.AddLevel(CoreMaps.Four);
        f.Start(frontier);
        f.Play(1);
        Assert.NotNull(f.Teach.mapTeach);
        Assert.Equal(armed, f.Teach.inTeach);
        // Level 2 has a test name with no stored solution, so playing it must drop the solution
        // and the armed state left by level 1.
        f.Play(2);
        Assert.Null(f.Teach.mapTeach);
        Assert.False(f.Teach.inTeach);
    }
}
