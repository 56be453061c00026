/*
 * Checks how a tile takes over cells, stops, snaps and sounds when it is pulled by hand. A typical
 * test opens a board through the fixture, calls pointerDown, dragTo and pointerUp on a tile with
 * world points, and steps frames itself in between. A frame lasts 1/120 s and neighbouring cell
 * centres lie 1.72 apart, and the expected distances and frame counts follow from these two
 * numbers. The frame after a press matters: without it no drag time has passed and the speed stays
 * 0. The fixture replaces process-wide state such as the content root and log sink, so a test must
 * dispose it.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>Press, drag, release and snap of one tile, driven through the tile's own input steps.</summary>
public class CoreSlideTests
{
    /// <summary>
    /// Waits one second (120 frames) after the start because drags do nothing during the opening.
    /// The map is the fixture's only level, hence number 1. The caller owns the result and must
    /// dispose it.
    /// </summary>
    private static CoreBoardFixture Open(string[][]? map = null)
    {
        var f = new CoreBoardFixture();
        f.AddLevel(map ?? CoreMaps.Four);
        f.Start();
        f.Play(1);
        f.Wait(1.0f);
        return f;
    }

    private static Vector3 Right(float d) => new(d, 0, 0);

    /// <summary>
    /// Compares by distance with a small tolerance, since positions are built up from float drag
    /// steps and rarely match bit for bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    /// <summary>
    /// Positive Y leads to a lower row number: a pull up from (3, 3) enters (2, 3).
    /// </summary>
    private static Vector3 Up(float d) => new(0, d, 0);

    /// <summary>
    /// The two distances lie on either side of the 0.1 limit: at 0.09 the tile still belongs to
    /// column 1, at 0.11 the board array already holds it in column 2, long before the halfway
    /// point at 0.86.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 1)]
    [InlineData(0.11f, 2)]
    public void ATileTakesOverTheNextCellOnceATenthPastItsCentre(float past, int col)
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + Right(past));
        Assert.Equal((0, col), (tile.row, tile.col));
        Assert.Same(tile, f.Board.tileAt(0, col));
    }

    [Fact]
    public void PulledBackItBelongsToItsOldCellAtOnce_AndItNeverRunsPastTheFreeRun()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + Right(0.3f));
        Assert.Equal(2, tile.col);
        // The same 0.1 limit holds on the way back: 0.05 from the old centre returns the tile to
        // column 1 and empties (0, 2) without waiting for a release.
        tile.dragTo(c + Right(0.05f));
        Assert.Equal(1, tile.col);
        Assert.Null(f.Board.tileAt(0, 2));
        tile.dragTo(c + Right(5f));
        // (0, 3) holds the end tile: the run stops on (0, 2)'s centre.
        Assert.Equal(CoreBoardFixture.Cell(0, 2).X, tile.transform.position.X, 4);
        Assert.Equal(c.Y, tile.transform.position.Y, 4);
        Assert.Equal(2, tile.col);
    }

    [Fact]
    public void ReleaseSnapsToTheCellCentreAtFifteenUnitsPerSecondThenSearches()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + Right(1.2f)); // in (0, 2), 0.52 short of its centre
        Assert.Equal(2, tile.col);
        tile.pointerUp();
        // waitCheck stays set from the release until the snap has ended and the search has run.
        // While it is set, presses on other tiles are not taken.
        Assert.True(f.Board.waitCheck);
        // Keeps the list itself, not its content, so that a later search shows as a different
        // object even if it finds the same points.
        var searched = f.Board.pathPointList;
        f.Frame(); // 0.125 a frame
        var p = tile.transform.position;
        Assert.Equal(c.X + 1.2f + 15f * GameClock.FixedStep, p.X, 3);
        Assert.True(f.Board.waitCheck);
        // The gap of 0.52 at 0.125 a frame needs five frames: one has run above, and these four
        // end it, the last step being cut short at the centre.
        f.Frame(4);
        Assert.Equal(CoreBoardFixture.Cell(0, 2).X, tile.transform.position.X, 4);
        Assert.False(f.Board.waitCheck);
        Assert.NotSame(searched, f.Board.pathPointList); // every search starts a new list
        Assert.Equal(GridComponent.noTarget, tile.touchEndTargetGridPos.X);
        // Events are recorded from before the level starts, so the count is a lower bound and not
        // exactly one.
        Assert.True(f.Count(Tilepath.GameEvent.ClearDirBoxManagerList) >= 1);
    }

    [Fact]
    public void DragsWaitForTheOpeningButPressesAreTaken()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        Assert.True(tile.pressAccepted);
        // Accepting the press fills the board's snapshot for undo, even though the opening still
        // holds back the drag.
        Assert.NotNull(f.Board.tmpGridArr);
        f.Frame();
        tile.dragTo(c + Right(0.5f));
        Near(c, tile.transform.position);
        f.Wait(1.0f);
        // Movement is taken from the last pointer position, which the ignored drag also updated:
        // 0.8 - 0.5 leaves 0.3, so the tile doesn't jump to catch up with the pointer.
        tile.dragTo(c + Right(0.8f));
        Assert.Equal(c.X + 0.3f, tile.transform.position.X, 4);
    }

    [Fact]
    public void ABoxedInTileDoesNotMoveButItsReleaseStillSearches()
    {
        // The pressed tile at (0, 1) has the start to its left, fixed tiles to its right and
        // below, and the board's edge above, so its free run shrinks to a single point.
        using var f = Open(CoreBoardFixture.Rows(
            "start_right, move_h, v, end_left",
            ", v, , ",
            ", , , ",
            ", , , "));
        var tile = f.Tile(0, 1);
        var box = tile.getCanMoveInfo();
        Assert.True(box.minX == box.maxX && box.minY == box.maxY);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + new Vector3(0.4f, -0.3f, 0));
        Near(c, tile.transform.position);
        var searched = f.Board.pathPointList;
        tile.pointerUp();
        f.Frame(2);
        Assert.NotSame(searched, f.Board.pathPointList); // every search starts a new list
    }

    [Fact]
    public void ASidewaysPullTurnsOnlyWithinFiveHundredthsOfACentre()
    {
        using var f = Open();
        // (1, 2): free upwards to (0, 2) and to the right to (1, 3).
        var tile = f.Tile(1, 2);
        var c = CoreBoardFixture.Cell(1, 2);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + Up(0.3f));
        Assert.Equal((0, 2), (tile.row, tile.col));
        tile.dragTo(c + Up(0.3f) + Right(0.2f));
        Assert.Equal(c.X, tile.transform.position.X, 4); // 0.3 off centre: no turn

        // The pointer goes down by 0.28 and not sideways at all, so the 0.2 pulled to the right
        // earlier is lost rather than saved up for the turn.
        tile.dragTo(c + Up(0.02f) + Right(0.2f)); // back down near (1, 2)'s centre
        Assert.Equal((1, 2), (tile.row, tile.col));
        Assert.Equal(c.X, tile.transform.position.X, 4);
        // Now 0.02 off centre, inside the limit of 0.05, so the new 0.2 to the right is followed
        // while the small offset in Y stays.
        tile.dragTo(c + Up(0.02f) + Right(0.4f));
        Assert.Equal(c.X + 0.2f, tile.transform.position.X, 4);
        Assert.Equal(c.Y + 0.02f, tile.transform.position.Y, 4);
    }

    [Fact]
    public void AFastDragIntoAWallGivesACollisionFactorOfAtMostOne()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + Right(1.72f)); // onto (0, 2)'s centre, next to the end tile
        // 1.72 units within one frame of 1/120 s is about 206 units per second, far more than a
        // factor of 1 needs.
        Assert.True(tile.speed1 > 100f);
        tile.pointerUp();
        f.Frame(2);
        var hits = f.Events.Where(e => e.key == Tilepath.GameEvent.PlayColliderSoundEffect).ToList();
        Assert.Single(hits);
        Assert.Equal(1f, (float)hits[0].payload!);
    }

    /// <summary>
    /// Results are kept within 0 to 1: infinity becomes full volume, while NaN and negative values
    /// become silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2.0f, 1.0f)]   // a drag at 6 world units per second: held at 1
    [InlineData(float.PositiveInfinity, 1.0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.2f, 0f)]
    public void TheCollisionFactorIsAFiniteVolume(float raw, float factor) =>
        Assert.Equal(factor, GridComponent.collisionVolume(raw), 4);

    [Fact]
    public void SnappingIntoAnOpenCellMakesNoSound_AndATapMakesNone()
    {
        using var f = Open();
        // (3, 3) slides up into (2, 3), and (1, 3) beyond it is open.
        var curve = f.Tile(3, 3);
        var cc = CoreBoardFixture.Cell(3, 3);
        curve.pointerDown(cc);
        f.Frame();
        curve.dragTo(cc + Up(1.0f));
        Assert.Equal((2, 3), (curve.row, curve.col));
        curve.pointerUp();
        // The snap has 0.72 left to go, which takes six frames, so ten are enough to see it end
        // without a sound.
        f.Frame(10);
        Assert.Equal((2, 3), (curve.row, curve.col));
        Assert.Equal(0, f.Count(Tilepath.GameEvent.PlayColliderSoundEffect));

        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);

        // No frame and no drag come between press and release, so the speed is 0 and the count,
        // which also covers the first half, stays at zero.
        tile.pointerDown(c);
        tile.pointerUp();
        Assert.Equal(0f, tile.speed1);
        f.Frame(3);
        Assert.Equal(0, f.Count(Tilepath.GameEvent.PlayColliderSoundEffect));
    }

    [Fact]
    public void ADragInTheFrameOfItsPressHasSpeedZeroNotInfinity()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        // No frame has run since the press, so the drag time is 0 and dividing by it would give
        // infinity. The tile still moves the full distance.
        tile.dragTo(c + Right(0.5f));
        Assert.Equal(0f, tile.dragTime);
        Assert.True(float.IsFinite(tile.speed1));
        Assert.Equal(0f, tile.speed1);
        Assert.Equal(c.X + 0.5f, tile.transform.position.X, 4);
    }

    /// <summary>A press refused only because another tile still settles is taken at its first drag after
    /// the settle (the board's tests are made at each drag and release); the snapshot for undo is taken
    /// then. A press refused for anything else stays refused for its whole gesture.</summary>
    [Fact]
    public void APressRefusedWhileAnotherTileSettlesIsTakenOnceTheSettleEnds()
    {
        using var f = Open();
        var mover = f.Tile(0, 1);
        var other = f.Tile(3, 3);
        var c = CoreBoardFixture.Cell(0, 1);
        mover.pointerDown(c);
        f.Frame();
        mover.dragTo(c + Right(0.6f));
        mover.pointerUp();
        Assert.True(f.Board.waitCheck);

        // Pressed while the first tile still snaps: refused, and its drag does nothing yet.
        var oc = CoreBoardFixture.Cell(3, 3);
        other.pointerDown(oc);
        Assert.False(other.pressAccepted);
        other.dragTo(oc + Up(0.2f));
        Near(oc, other.transform.position);
        // The first tile has 1.12 left to snap, nine frames at 0.125 each, so it has settled well
        // before these twenty are over.
        f.Frame(20);
        Assert.False(f.Board.waitCheck);
        // Its drag after the snap ended is taken, from the board the snap left.
        other.dragTo(oc + Up(0.5f));
        // The press is accepted only now. The tile moves 0.3 and not 0.5, since the refused drag
        // had already moved the reference point by 0.2.
        Assert.True(other.pressAccepted);
        Near(oc + Up(0.3f), other.transform.position);
        // The snapshot shows the first tile in its new cell, which proves it was taken at this
        // drag and not at the refused press.
        Assert.Same(mover, f.Board.tmpGridArr![0, 2]);
        other.pointerUp();
        Assert.True(f.Board.waitCheck);
        Assert.True(other.needCheck);
        f.Frame(20);

        // Pressed on a won board: nothing, even once the board would take it again.
        f.Board.isSuccess = true;
        // The refusal here is for a won board, not for a settling tile, so clearing the flag
        // afterwards must not revive the gesture, and its release must not ask for a search.
        other.pointerDown(CoreBoardFixture.Cell(other.row, other.col));
        f.Board.isSuccess = false;
        var at = other.transform.position;
        other.dragTo(at + Up(0.5f));
        Assert.False(other.pressAccepted);
        Near(at, other.transform.position);
        other.pointerUp();
        Assert.False(other.needCheck);
    }

    [Fact]
    public void AWonBoardOrAShownScreenRefusesPresses()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        f.Board.isSuccess = true;
        tile.pointerDown(CoreBoardFixture.Cell(0, 1));
        Assert.False(tile.pressAccepted);
        f.Board.isSuccess = false;

        bool shown = true;
        // The test returns true while the screen is hidden. It is asked again at each press, so
        // changing the local variable is enough to block or allow the next one.
        BoardScreens.registerHiddenTest(() => !shown);
        tile.pointerDown(CoreBoardFixture.Cell(0, 1));
        Assert.False(tile.pressAccepted);
        shown = false;
        tile.pointerDown(CoreBoardFixture.Cell(0, 1));
        Assert.True(tile.pressAccepted);
    }

    [Fact]
    public void StartAndEndTilesAnswerPressesWhileNoPathIsFound()
    {
        using var f = Open();
        f.Tile(0, 0).pointerDown(CoreBoardFixture.Cell(0, 0));
        f.Tile(0, 3).pointerDown(CoreBoardFixture.Cell(0, 3));
        Assert.Equal(1, f.Count(Tilepath.GameEvent.HeroPlayHobby));
        Assert.Equal(1, f.Count(Tilepath.GameEvent.PrincessPlayHobby));
        // Once the board is won the start tile no longer answers, so the count stays at 1.
        f.Board.isSuccess = true;
        f.Tile(0, 0).pointerDown(CoreBoardFixture.Cell(0, 0));
        Assert.Equal(1, f.Count(Tilepath.GameEvent.HeroPlayHobby));
    }

    [Fact]
    public void ThePressedTileDrawsAboveTheOthersAndItsBoxGrows()
    {
        using var f = Open();
        var tile = f.Tile(1, 2);
        tile.pointerDown(CoreBoardFixture.Cell(1, 2));
        var siblings = f.Board.gridContent!.Children;
        // The last sibling is drawn on top, so the press has to move the tile to the end of its
        // parent's children.
        Assert.Same(tile.transform, siblings[^1]);
        Assert.Equal(180f, tile.boxCollider2D!.size.X);
    }

    [Fact]
    public void TheTravelRecordStartsAfreshAtEachPressAndGivesTheSideOfEntry()
    {
        using var f = Open();
        var tile = f.Tile(0, 1);
        tile.dirBoxManager!.addGrid(new Tilepath.Board.Rules.GridPoint(3, 3)); // left over from long ago
        var c = CoreBoardFixture.Cell(0, 1);
        tile.pointerDown(c);
        // The press drops the stale (3, 3) and records the tile's own cell as the first entry, so
        // the side of entry can't come from an earlier gesture.
        Assert.Equal(new[] { new Tilepath.Board.Rules.GridPoint(0, 1) }, tile.dirBoxManager.enterGridIndexList);
        f.Frame();
        tile.dragTo(c + Right(1.72f));
        f.Frame(); // the travel box meets (0, 2)'s marker
        Assert.Equal(new Tilepath.Board.Rules.GridPoint(0, 2), tile.dirBoxManager.enterGridIndexList[^1]);
        // The entry before the last one tells where the tile came from: (0, 1) before (0, 2) means
        // it entered from the left.
        Assert.Equal(new Tilepath.Board.Rules.GridPoint(0, 1), tile.dirBoxManager.getMoveEndBeforeIndex());
        tile.pointerUp();
        f.Frame();
        Assert.Null(tile.dir); // cleared after the snap: it read "right" on the way
        Assert.Equal(1, f.Count(Tilepath.GameEvent.PlayColliderSoundEffect));
    }
}
