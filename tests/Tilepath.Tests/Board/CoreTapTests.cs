/*
 * Sends presses, drags and releases through the fixture's pointer, or calls the tile's input steps
 * directly where an exact offset matters, and checks what a tap changes. A release within 0.1 of
 * the press centre is a tap: it turns a rotatable curve by a quarter or switches a bridge, while a
 * longer drag only moves the tile. The corner or direction changes at the release and the icon
 * follows over 0.3 s. A fixed tile's tap leads to a search at once, whereas a movable tile first
 * goes through waitCheck.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>Taps on rotatable curves and bridges, and whole moves through the engine's pointer events.</summary>
public class CoreTapTests
{
    /// <summary>
    /// Installs the pointer once the board is built and then waits out the opening, since a slide
    /// sent earlier would not move the tile.
    /// </summary>
    private static CoreBoardFixture Open()
    {
        var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.InstallPointer();
        f.Wait(1.0f);
        return f;
    }

    /// <summary>
    /// The table already shows the new cell when the gesture ends, but the tile's position is only
    /// compared after ten frames, when the snap has finished.
    /// </summary>
    [Fact]
    public void ASlideThroughRealPointerEvents()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        var a = CoreBoardFixture.Cell(0, 1);
        var b = CoreBoardFixture.Cell(0, 2);
        f.Gesture(a, CoreBoardFixture.Steps(a, b, 8));
        Assert.Equal((0, 2), (tile.row, tile.col));
        Assert.Same(tile, f.Board.tileAt(0, 2));
        Assert.Null(f.Board.tileAt(0, 1));
        f.Frame(10);
        Assert.True(Vector3.Distance(b, tile.transform.position) < 1e-4f);
        Assert.False(f.Board.waitCheck);
        Assert.True(f.Count(Tilepath.GameEvent.PlaySoundEffect) > 0);
        // The drag sound stops 0.1 s after the tile last moved, and at the release.
        Assert.True(f.Count(Tilepath.GameEvent.StopSoundEffect) >= 1);
    }

    /// <summary>
    /// The corners go round clockwise from left_top and return to it after four taps. Each tap must
    /// bring a new point list, and the shape key must change with the corner.
    /// </summary>
    [Fact]
    public void FourTapsTurnAFixedCurveRoundItsCornersAndSearchEachTime()
    {
        using var f = Open();
        var curve = f.Tile(2, 2);
        var c = CoreBoardFixture.Cell(2, 2);
        var keys = new List<string>();
        var corners = new List<Openings>();
        for (int i = 0; i < 4; i++)
        {
            var searched = f.Board.pathPointList;
            f.Gesture(c);
            Assert.NotSame(searched, f.Board.pathPointList);
            Assert.False(f.Board.waitCheck); // a fixed tile does not wait for a snap
            keys.Add(curve.thicknessKey);
            // Masks out the other openings so that only the corner is compared.
            corners.Add(curve.openings & Openings.Corners);
            // Lets the 0.3 s turn finish, so each tap starts from an icon at rest.
            f.Wait(0.35f);
        }
        Assert.Equal(new[] { Openings.RightTop, Openings.RightBottom, Openings.LeftBottom, Openings.LeftTop }, corners);
        Assert.Equal(new[] { "Forbid_wan_right_top", "Forbid_wan_right_bottom", "Forbid_wan_left_bottom", "Forbid_wan_left_top" }, keys);
        Assert.Equal(0, curve.gridSpecialEffectManager!.curAngle);
        // Compares as the shortest turn, because a full round may read as 0 or as -360, and both
        // are the same direction.
        Assert.Equal(0f, GridSpecialEffectManager.shortestTurn(0, curve.icon!.localEulerAngles.Z), 3);
        Assert.Equal("zuoshang", curve.skin);
    }

    /// <summary>
    /// The target angle curAngle changes at once, while the icon lags behind. A second turn must
    /// start from the first one's end at -90; starting from the angle in between would mix two
    /// turns.
    /// </summary>
    [Fact]
    public void ASecondTapDuringTheIconTurnFinishesTheFirstTurnAtOnce()
    {
        using var f = Open();
        var curve = f.Tile(2, 2);
        var fx = curve.gridSpecialEffectManager!;
        fx.playRotateAnim();
        f.Frame(6); // 0.05 s into the 0.3 s turn
        float mid = curve.icon!.localEulerAngles.Z;
        Assert.InRange(mid, -89f, -1f);
        fx.playRotateAnim();
        Assert.Equal(-180, fx.curAngle);
        f.Frame(); // the first turn jumped to -90; the second starts there
        Assert.InRange(curve.icon.localEulerAngles.Z, -180f, -90f);
        f.Wait(0.35f);
        Assert.Equal(-180f, curve.icon.localEulerAngles.Z, 3);
    }

    /// <summary>
    /// The same curve is first tapped and then dragged by 0.15, which is over the 0.1 limit. If the
    /// second release counted as a tap, the corner would move on from right_top.
    /// </summary>
    [Fact]
    public void AMovableCurveTurnsOnATapButNotWhenReleasedAwayFromItsPressCentre()
    {
        using var f = Open();
        var curve = f.Tile(3, 3);
        var c = CoreBoardFixture.Cell(3, 3);
        f.Gesture(c);
        Assert.True(curve.right_top);
        // Gives the tap's check time to end, since a press made while waitCheck is true would be
        // refused and the second half would prove nothing.
        f.Frame(5);
        Assert.False(f.Board.waitCheck);

        // Up 0.15: it has left its cell, so the release is no tap.
        curve.pointerDown(c);
        f.Frame();
        curve.dragTo(c + new Vector3(0, 0.15f, 0));
        Assert.Equal((2, 3), (curve.row, curve.col));
        curve.pointerUp();
        Assert.True(curve.right_top);
    }

    [Theory]
    [InlineData(0.05f, BridgeType.V)]   // released within 0.1 of its press centre: a tap
    [InlineData(0.15f, BridgeType.H)]   // dragged into the next cell: no switch
    public void ABridgeSwitchesOnlyOnATap(float drag, BridgeType after)
    {
        using var f = Open();
        var bridge = f.Tile(2, 0);
        var c = CoreBoardFixture.Cell(2, 0);
        bridge.pointerDown(c);
        f.Frame();
        bridge.dragTo(c + new Vector3(drag, 0, 0));
        bridge.pointerUp();
        Assert.Equal(after, bridge.bridgeType);
        // The two open sides swap as a pair: V opens top and bottom, H opens left and right, and
        // the tile must not keep one pair while taking the other.
        Assert.Equal(after == BridgeType.V, bridge.top && bridge.bottom);
        Assert.Equal(after == BridgeType.H, bridge.left && bridge.right);
    }

    [Fact]
    public void ABridgeTapThroughThePointerSwitchesItAndItsImageFollows()
    {
        using var f = Open();
        var bridge = f.Tile(2, 0);
        f.Gesture(CoreBoardFixture.Cell(2, 0));
        Assert.Equal(BridgeType.V, bridge.bridgeType);
        // The image lives above the tiles and follows its tile there.
        Assert.Same(f.Board.gridTopContent, bridge.bridgeImage!.transform.parent);
        Assert.True(Vector3.Distance(bridge.transform.position, bridge.bridgeImage.transform.position) < 1e-4f);
    }

    /// <summary>
    /// A tap that changes nothing must not start a search either, so the point list has to be the
    /// same object as before.
    /// </summary>
    [Fact]
    public void AFixedTileWithoutARotationIgnoresTaps()
    {
        using var f = Open();
        var straight = f.Tile(1, 1);
        var before = f.Board.pathPointList;
        f.Gesture(CoreBoardFixture.Cell(1, 1));
        Assert.Same(before, f.Board.pathPointList);
        Assert.True(straight.top && straight.bottom);
    }
}
