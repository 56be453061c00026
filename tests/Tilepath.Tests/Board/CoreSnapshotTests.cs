/*
 * Checks the snapshot that an accepted press on a movable tile takes of the board, and
 * restoreToFront, which puts the board back to it. The snapshot covers the table with its tiles,
 * their corners, angles and bridge directions, and their stars. Tests play some moves, change
 * state that the snapshot must not follow, restore, and compare tiles by identity and position.
 * Each press replaces the snapshot of the one before, so a restore undoes the last move only.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;

namespace Tilepath.Tests.Board;

public class CoreSnapshotTests
{
    /// <summary>
    /// Builds the second, five by five level only when asked. The frontier is set to the number of
    /// levels so that the second can be played as well.
    /// </summary>
    private static CoreBoardFixture Open(int levels = 1)
    {
        var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        if (levels > 1) f.AddLevel(CoreMaps.Five);
        f.Start(frontier: levels);
        f.Play(1);
        f.Wait(1.0f);
        return f;
    }

    /// <summary>
    /// Plays one whole move. The offset is in world units: one cell is 1.72 on the four by four
    /// board and 1.376 on the five by five one. Twenty frames cover 2.5 units at snap speed, and
    /// the final check makes sure that the next press will not be refused.
    /// </summary>
    private static void Slide(CoreBoardFixture f, int row, int col, Vector3 by)
    {
        var t = f.Tile(row, col);
        var c = CoreBoardFixture.Cell(row, col);
        t.pointerDown(c);
        f.Frame();
        t.dragTo(c + by);
        t.pointerUp();
        f.Frame(20);
        Assert.False(f.Board.waitCheck);
    }

    /// <summary>
    /// Checks both the tile's own row and col and its place in the world, since a restore has to
    /// set each of them.
    /// </summary>
    private static void AtCell(GridComponent t, int row, int col)
    {
        Assert.Equal((row, col), (t.row, t.col));
        Assert.True(Vector3.Distance(CoreBoardFixture.Cell(row, col), t.transform.position) < 1e-4f, $"{t} at {t.transform.position}");
    }

    /// <summary>
    /// After two moves only the second is undone, because its press took a new snapshot with the
    /// first tile already at (0, 2).
    /// </summary>
    [Fact]
    public void ARestoreReturnsToTheTableAsTheLastPressBegan()
    {
        using var f = Open();
        var h = f.Tile(0, 1);
        var v = f.Tile(1, 2);
        Slide(f, 0, 1, new Vector3(1.72f, 0, 0));   // first move stays done
        Slide(f, 1, 2, new Vector3(1.72f, 0, 0));   // second move is undone
        AtCell(h, 0, 2);
        AtCell(v, 1, 3);
        // These values are set by hand so that the reset shows: a fresh board could hold zeros and
        // false without any restore.
        f.Board.tmpStarAmount = 2;
        f.Board.defAmount = 1;
        f.Board.waitCheck = true;

        f.Board.restoreToFront();
        AtCell(h, 0, 2);
        AtCell(v, 1, 2);
        Assert.Same(v, f.Board.tileAt(1, 2));
        Assert.Null(f.Board.tileAt(1, 3));
        Assert.Equal(0, f.Board.tmpStarAmount);
        Assert.Equal(0, f.Board.defAmount);
        Assert.False(f.Board.waitCheck);
        Assert.Equal(1, f.Count(Tilepath.GameEvent.HeroStandby));
        Assert.Contains(f.Events, e => e.key == Tilepath.GameEvent.UpdateTmpStarAmount && Equals(e.payload, 0));
        var start = f.Tile(0, 0);
        Assert.True(Vector3.Distance(start.getStartPos(), f.Board.hero!.transform.position) < 1e-4f);
    }

    /// <summary>
    /// What counts is the state at the last accepted press of a movable tile, neither the build's
    /// nor the latest. The fixed curve is turned once before that press and once after it, so a
    /// restore has to give right_top, not left_top or right_bottom.
    /// </summary>
    [Fact]
    public void ARestorePutsBackTheCornersAnglesAndBridgesOfTheSnapshot()
    {
        using var f = Open();
        var bridge = f.Tile(2, 0);
        var curve = f.Tile(2, 2);
        var mover = f.Tile(3, 3);

        bridge.pointerDown(CoreBoardFixture.Cell(2, 0));   // a tap: the bridge turns to V
        bridge.pointerUp();
        f.Frame(3);
        curve.pointerDown(CoreBoardFixture.Cell(2, 2));    // a fixed curve's tap takes no snapshot
        curve.pointerUp();
        // Waits out the 0.3 s icon turn, so the icon stands at its new angle before the snapshot
        // is taken.
        f.Wait(0.35f);
        Assert.Equal(BridgeType.V, bridge.bridgeType);
        Assert.True(curve.right_top);

        Slide(f, 3, 3, new Vector3(0, 1.72f, 0));          // the snapshot: bridge V, curve at right_top
        // Turns the curve directly instead of tapping it, because a press on this movable tile
        // would take a new snapshot and spoil the comparison.
        mover.gridSpecialEffectManager!.playRotateAnim();   // after it: the movable curve turns...
        curve.pointerDown(CoreBoardFixture.Cell(2, 2));     // ...and so does the fixed one
        curve.pointerUp();
        f.Wait(0.35f);
        Assert.True(curve.right_bottom);
        // The bridge drops off the board (and so goes home to H, hidden).
        GridComponent.destroyGrid(bridge, true);
        Assert.Equal(BridgeType.H, bridge.bridgeType);
        Assert.False(bridge.gameObject.activeSelf);

        f.Board.restoreToFront();
        Assert.True(bridge.gameObject.activeSelf);
        Assert.Equal(BridgeType.V, bridge.bridgeType);
        Assert.True(bridge.top && bridge.bottom && !bridge.left && !bridge.right);
        Assert.True(curve.right_top && !curve.right_bottom && !curve.left_top);
        // Each quarter turn takes 90 degrees off, so one turn from the build's left_top gives -90.
        // The stored angle, the icon, the shape key and the skin must agree with the corner again.
        Assert.Equal(-90, curve.gridSpecialEffectManager!.curAngle);
        Assert.Equal(-90f, curve.icon!.localEulerAngles.Z, 3);
        Assert.Equal("Forbid_wan_right_top", curve.thicknessKey);
        Assert.Equal("youshang", curve.skin);
        Assert.True(mover.left_top);                          // its corner at the press
        Assert.Equal("Normal_wan_left_top", mover.thicknessKey);
        AtCell(mover, 3, 3);
        // A restored tile is on the board again, not free in its pool.
        Assert.DoesNotContain(GridComponent.GridDictionary["move_bridge_h_GridPrefab"], t => ReferenceEquals(t, bridge));
    }

    /// <summary>
    /// A new board needs a snapshot of its own before any press. Otherwise a restore here would
    /// bring back the five by five board, whose last press left one.
    /// </summary>
    [Fact]
    public void ARestoreBeforeAnyPressPutsBackThisBoardNotAnEarlierOne()
    {
        using var f = Open(levels: 2);
        f.Play(2);                                        // a 5 x 5 board...
        f.Wait(1.0f);
        Slide(f, 1, 0, new Vector3(0, -1.376f, 0));       // ...with a press on it
        f.Play(1);                                        // a new board, no press yet
        // Row and column are copied as plain values into a finished list, because the tiles' own
        // fields may change before the comparison.
        var table = f.Board.tilesInTable().Select(t => (t, t.row, t.col)).ToList();
        f.Tile(2, 2).pointerDown(CoreBoardFixture.Cell(2, 2));  // fixed curve taps only
        f.Tile(2, 2).pointerUp();

        f.Board.restoreToFront();
        Assert.Equal(4, f.Board.GridArr.Count);
        foreach (var (t, r, c) in table)
        {
            Assert.Same(t, f.Board.tileAt(r, c));
            AtCell(t, r, c);
        }
        Assert.Equal(table.Count, f.Board.tilesInTable().Count());
        Assert.True(f.Tile(2, 2).left_top); // back to the build's corner
    }

    /// <summary>
    /// The snapshot copies the table but not the tiles: a swap on the board leaves its entries
    /// alone, while both refer to the same tile.
    /// </summary>
    [Fact]
    public void TheSnapshotIsACopyThatHoldsTheSameTiles()
    {
        using var f = Open();
        var h = f.Tile(0, 1);
        h.pointerDown(CoreBoardFixture.Cell(0, 1));
        var snap = f.Board.tmpGridArr!;
        Assert.NotSame(f.Board.GridArr, snap.table);
        Assert.Same(h, snap[0, 1]);
        f.Board.swap(0, 1, 0, 2);
        Assert.Same(h, snap[0, 1]);
        Assert.Null(snap[0, 2]);

        // The restore has to copy once more. If the snapshot's own table became the live one, the
        // next swap would write into it and the second restore would find the tile at (0, 2).
        f.Board.restoreToFront();
        Assert.NotSame(snap.table, f.Board.GridArr);
        f.Board.swap(0, 1, 0, 2);
        // Play after a restore never writes into the snapshot, so a second restore works as the first.
        f.Board.restoreToFront();
        Assert.Same(h, f.Board.tileAt(0, 1));
        Assert.Null(f.Board.tileAt(0, 2));
    }

    /// <summary>
    /// Stars are lost in two ways, hidden when picked up or removed together with their tile. For
    /// the second, dropHasStartItem remembers that the tile had one. The restore clears that mark,
    /// so a second restore does not add another star.
    /// </summary>
    [Fact]
    public void ARestoreGivesBackPickedAndDroppedStarsOnce()
    {
        using var f = new CoreBoardFixture();
        f.UseGameArt();
        f.AddLevel(CoreMaps.Four, CoreMaps.FourItems);
        f.Start();
        f.Play(1);
        f.Wait(1.0f);
        var picked = f.Tile(0, 1);
        var dropped = f.Tile(1, 2);
        var star = picked.item!;
        star.hide();                              // the walker took it
        GridComponent.destroyGrid(dropped, true); // off the board with its star
        Assert.Null(dropped.item);
        Assert.True(dropped.dropHasStartItem);

        f.Board.restoreToFront();
        Assert.True(star.isShown);
        Assert.NotNull(dropped.item);
        Assert.True(dropped.ownItem);
        Assert.False(dropped.dropHasStartItem);
        var again = dropped.item;
        f.Board.restoreToFront();
        Assert.Same(again, dropped.item);
        // Counts the children that carry a star, since comparing the item alone would miss a
        // second star left beside it.
        Assert.Single(dropped.transform.Children, c => c.gameObject.GetComponentInChildren<StarItem>(true) != null);
    }
}
