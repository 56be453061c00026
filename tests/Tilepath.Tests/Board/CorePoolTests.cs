/*
 * Checks that tiles and markers are kept and reused between levels, and that a reused tile carries
 * nothing over from its last use. Starting a level returns the previous board's tiles to lists
 * held by kind key, and getGrid takes from those lists before making a new tile. Tiles are
 * compared by reference here, because their own equality can hold for two different objects.
 */
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

public class CorePoolTests
{
    /// <summary>
    /// Includes inactive objects, so pooled tiles are counted and any newly made tile raises the
    /// total.
    /// </summary>
    private static List<GridComponent> AllTiles(CoreBoardFixture f) => f.Scene.FindAll<GridComponent>(includeInactive: true);

    [Fact]
    public void ReplayReusesEveryTileAndMarker()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        var first = f.Board.tilesInTable().ToList();
        int tiles = AllTiles(f).Count, markers = f.Scene.FindAll<LandGridPosBox>(true).Count;

        f.Play(1);
        var second = f.Board.tilesInTable().ToList();
        Assert.Equal(tiles, AllTiles(f).Count);
        Assert.Equal(markers, f.Scene.FindAll<LandGridPosBox>(true).Count);
        Assert.Equal(16, f.Scene.FindAll<LandGridPosBox>().Count);
        // The same objects, each back on the board (not necessarily in the same cells).
        Assert.Equal(first.Count, second.Count);
        // Matched by reference, since Equals is also true for two tiles of one kind that share a
        // cell.
        foreach (var t in first) Assert.Contains(second, s => ReferenceEquals(s, t));
        Assert.All(second, t => Assert.True(t.gameObject.activeSelf));
    }

    [Fact]
    public void TwoOfAKindWithOnePooledReuseItFirstAndMakeTheOther()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);   // one move_v
        f.AddLevel(CoreMaps.Five);   // two move_v
        f.Start(frontier: 2);
        f.Play(1);
        var pooled = f.Tile(1, 2);
        Assert.Equal("move_v_GridPrefab", pooled.key);

        f.Play(2);
        var a = f.Tile(1, 0);
        var b = f.Tile(1, 2);
        Assert.Same(pooled, a); // the first cell of the kind takes the pooled tile
        Assert.NotSame(a, b);
        Assert.Equal("move_v_GridPrefab", b.key);
        // One reused and one new: the total across board and pool is exactly what the larger level
        // needs.
        Assert.Equal(2, AllTiles(f).Count(t => t.key == "move_v_GridPrefab"));
    }

    [Fact]
    public void AKeyWithNoTemplateYieldsNoTileWithOneLookupInAll()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        var looked = new List<string>();
        // Replaces the template loader with one that finds nothing and notes each path, so the
        // list shows how often a lookup really happens.
        GridComponent.loadTemplateResource = path => { looked.Add(path); return null; };
        f.Play(1);
        f.Play(1);
        Assert.Null(GridComponent.getGrid("no_such_kind_GridPrefab"));
        // The second request must be answered from the remembered miss; the 8 empty cells of each
        // play rely on the same memory.
        Assert.Null(GridComponent.getGrid("no_such_kind_GridPrefab"));
        // Empty cells ask for the bare suffix, once for the whole run.
        Assert.Equal(1, looked.Count(p => p == "_GridPrefab"));
        Assert.Equal(1, looked.Count(p => p == "no_such_kind_GridPrefab"));
    }

    [Fact]
    public void PoolsGoByIdentityNotByCell()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Five);
        f.Start();
        f.Play(1);
        var a = f.Tile(1, 0);
        var b = f.Tile(1, 2);
        // Two tiles of one kind standing on the same cell are still two tiles.
        b.row = a.row;
        b.col = a.col;
        Assert.True(a.Equals(b));
        GridComponent.destroyGrid(a, false);
        GridComponent.destroyGrid(b, false);
        GridComponent.destroyGrid(a, false); // given back twice, pooled once
        var list = GridComponent.GridDictionary["move_v_GridPrefab"];
        Assert.Equal(2, list.Count);
        Assert.Contains(list, t => ReferenceEquals(t, a));
        Assert.Contains(list, t => ReferenceEquals(t, b));
    }

    [Fact]
    public void APooledTileForgetsItsSnapAndDrag()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        // A press is accepted only after input has opened, one second after the build.
        f.Wait(1.0f);
        var tile = f.Tile(0, 1);
        tile.pointerDown(CoreBoardFixture.Cell(0, 1));
        Assert.True(tile.pressAccepted);
        // A drag of 0.5 is less than a third of a cell, so on release the tile still has a snap to
        // finish: a target is set and needCheck is on.
        tile.dragTo(CoreBoardFixture.Cell(0, 1) + new System.Numerics.Vector3(0.5f, 0, 0));
        tile.pointerUp();
        Assert.True(tile.needCheck);
        Assert.NotEqual(GridComponent.noTarget, tile.touchEndTargetGridPos.X);

        // Given back in the middle of that snap, the tile must drop target, check, press and
        // direction, or its next user would start by gliding to an old cell.
        GridComponent.destroyGrid(tile, false);
        Assert.Equal(GridComponent.noTarget, tile.touchEndTargetGridPos.X);
        Assert.False(tile.needCheck);
        Assert.False(tile.pressAccepted);
        Assert.Null(tile.beforeNearPos);
        Assert.Equal(Direction.Non, tile.gridMoveDirection);
    }

    [Fact]
    public void ABridgeGivenBackReturnsToItsHomeOrientation()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        var bridge = f.Tile(2, 0);
        bridge.bridgeChange();
        Assert.Equal(Tilepath.Board.Rules.BridgeType.V, bridge.bridgeType);
        // The replay returns the turned bridge to the pool and takes it out again. Both the type
        // and the four side flags must go back to horizontal, since the flags are stored apart
        // from the type.
        f.Play(1);
        Assert.Same(bridge, f.Tile(2, 0));
        Assert.Equal(Tilepath.Board.Rules.BridgeType.H, bridge.bridgeType);
        Assert.True(bridge.left && bridge.right && !bridge.top && !bridge.bottom);
    }
}
