/*
 * Covers the markers that stand on the cells and the record of cells a dragged tile passes
 * through. That record yields the cell before the last one, which gives the direction of arrival
 * and so whether the tile ran into something. The drag tests send real pointer events, so they
 * install the pointer and wait out the one-second opening before the gesture.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;

namespace Tilepath.Tests.Board;

/// <summary>Cell markers and the travel record they feed.</summary>
public class CoreMarkerTests
{
    [Fact]
    public void AfterAFourBoardAndAFiveBoardEveryMarkerReportsItsOwnCell()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.AddLevel(CoreMaps.Five);
        f.Start(frontier: 2);
        f.Play(1);
        f.Play(2);
        // The 16 markers of the first board are joined by 9 more. A reused marker that kept its
        // old index would show up as a duplicate cell or a wrong position, and one that kept its
        // old size would fail the scale check.
        var markers = f.Scene.FindAll<LandGridPosBox>();
        Assert.Equal(25, markers.Count);
        Assert.Equal(25, markers.Select(m => (m.indexList[0], m.indexList[1])).Distinct().Count());
        foreach (var m in markers)
        {
            Assert.True(Vector3.Distance(GridManager.getGridPos(m.indexList[0], m.indexList[1]), m.transform.position) < 1e-4f);
            Assert.Equal(0.8f, m.transform.localScale.X, 4);
        }
    }

    [Fact]
    public void ASlideThroughACellRecordsItAsTheCellBeforeTheEnd()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.InstallPointer();
        f.Wait(1.0f);
        var tile = f.Tile(3, 3);
        var a = CoreBoardFixture.Cell(3, 3);
        var b = CoreBoardFixture.Cell(3, 1);
        // Twelve steps over two cells move the tile about 0.29 world units a frame against a cell
        // width of 1.72, so it cannot jump over the marker at (3, 2).
        f.Gesture(a, CoreBoardFixture.Steps(a, b, 12));
        Assert.Equal((3, 1), (tile.row, tile.col));
        Assert.Equal(new GridPoint(3, 2), tile.dirBoxManager!.getMoveEndBeforeIndex());
        // The extra frames give the released tile time to settle; without them a count of zero
        // could merely be too early.
        f.Frame(10);
        // It came in from the right and (3, 0) beyond it is open: no collision.
        Assert.Equal(0, f.Count(Tilepath.GameEvent.PlayColliderSoundEffect));
    }

    [Fact]
    public void DraggedBackIntoItsCellTheRecordPointsBackIntoIt()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.InstallPointer();
        f.Wait(1.0f);
        var tile = f.Tile(3, 3);
        var a = CoreBoardFixture.Cell(3, 3);
        var b = CoreBoardFixture.Cell(3, 2);
        // The tile goes out to (3, 2) and returns, so it ends where it began, yet the record still
        // holds a cell before the end and the move counts as one to the right.
        f.Gesture(a, CoreBoardFixture.Steps(a, b, 6).Concat(CoreBoardFixture.Steps(b, a, 6)).ToArray());
        Assert.Equal((3, 3), (tile.row, tile.col));
        Assert.Equal(new GridPoint(3, 2), tile.dirBoxManager!.getMoveEndBeforeIndex());
        f.Frame(10);
        // Moving right into the last column: the wall stops it.
        Assert.Equal(1, f.Count(Tilepath.GameEvent.PlayColliderSoundEffect));
    }

    [Fact]
    public void AnEmptyRecordOrOneOfTheTilesOwnCellGivesNone()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        var rec = f.Tile(3, 3).dirBoxManager!;
        rec.enterGridIndexList.Clear();
        Assert.Null(rec.getMoveEndBeforeIndex());
        // A record holding only the cell the tile started from has no earlier cell to report, the
        // same as an empty one.
        rec.startMove(3, 3);
        rec.addGrid(new GridPoint(3, 3));
        Assert.Null(rec.getMoveEndBeforeIndex());
    }

    [Fact]
    public void AMovableCurveTakenFromThePoolStartsAtItsTemplatesCorner()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        var curve = f.Tile(3, 3);
        // Two quarter turns bring the top-left curve to bottom-right.
        curve.gridSpecialEffectManager!.playRotateAnim();
        curve.gridSpecialEffectManager.playRotateAnim();
        Assert.True(curve.right_bottom);
        f.Play(1);
        // The map has one tile of this kind, so the replay hands back the same object. Its
        // connections, angle and thickness key must then be restored, or the new level would open
        // with the curve already turned.
        Assert.Same(curve, f.Tile(3, 3));
        Assert.True(curve.left_top && !curve.right_bottom);
        Assert.Equal(0, curve.gridSpecialEffectManager.curAngle);
        Assert.Equal("Normal_wan_left_top", curve.thicknessKey);
    }
}
