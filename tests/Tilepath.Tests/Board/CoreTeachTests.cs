using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Board;

/// <summary>The tutorial as the board's input gate, on the board's real tiles.</summary>
public class CoreTeachTests
{
    /// <summary>
    /// The bridge direction has no effect on a move step in these tests, so it is filled in with H.
    /// </summary>
    private static MapTeachStepInfo Move(int r, int c, int tr, int tc) => new(r, c, tr, tc, MapTeachStepType.Move, BridgeType.H);
    /// <summary>
    /// The target stays at 0, 0, because a click step takes place on its own cell; its drag box is
    /// that cell's centre.
    /// </summary>
    private static MapTeachStepInfo Click(int r, int c, BridgeType b = BridgeType.H) => new(r, c, 0, 0, MapTeachStepType.Click, b);

    /// <summary>What the real hand and arrow show now: the step each holds while it is shown, or "hidden".</summary>
    private static string Shown()
    {
        static string Of(string name, Component view, MapTeachStepInfo? step) =>
            view.gameObject.activeSelf && step != null ? $"{name}:{step.type}{step.oriRow}{step.oriCol}" : $"{name}:hidden";
        return Of("hand", TeachFinger.inst!, TeachFinger.inst!.info) + "|" + Of("arrow", TeachDirection.inst!, TeachDirection.inst!.info);
    }

    /// <summary>
    /// The steps are set after Play because each build resets the tutorial and would drop them. The
    /// text is read right after the start, and the caller must dispose the fixture it gets back.
    /// </summary>
    private static (CoreBoardFixture f, string shown) Teach(params MapTeachStepInfo[] steps)
    {
        var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.AddTeachViews();
        f.Play(1);
        f.Wait(1.0f);
        f.Teach.mapTeach = new MapTeach("m", steps.ToList());
        f.Teach.startTeach();
        return (f, Shown());
    }

    /// <summary>
    /// The gates are asked for every tile on the table, for a target cell and for the current step.
    /// Starting with no steps, or with an empty list, must leave inTeach false, or the board would
    /// be locked with no step to complete.
    /// </summary>
    [Fact]
    public void WithoutATutorialEveryGateAdmitsEverything()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        Assert.False(f.Teach.inTeach);
        Assert.All(f.Board.tilesInTable(), t => Assert.True(f.Teach.canMove(t)));
        Assert.True(f.Teach.canMoveToTargetBySite(3, 0));
        Assert.Null(f.Teach.getCurMapTeachStepInfo());
        f.Teach.clearCurGrid(); // nothing held: nothing happens
        f.Teach.startTeach();   // nothing to teach
        Assert.False(f.Teach.inTeach);
        f.Teach.mapTeach = new MapTeach("m", new List<MapTeachStepInfo>());
        f.Teach.startTeach();   // an empty solution cannot be shown, so it does not start
        Assert.False(f.Teach.inTeach);
    }

    /// <summary>
    /// A refused press must leave no trace beyond its start point: no snapshot, no change in
    /// drawing order and no held tile.
    /// </summary>
    [Fact]
    public void OnlyTheStepsTileIsPressedAndOnlyAlongTheStepsSegment()
    {
        var (f, shown) = Teach(Move(1, 2, 0, 2));
        using var _ = f;
        Assert.Equal("hand:Move12|arrow:Move12", shown);

        var other = f.Tile(0, 1);
        var snap = f.Board.tmpGridArr;
        var last = f.Board.gridContent!.Children[^1];
        other.pointerDown(CoreBoardFixture.Cell(0, 1));
        Assert.Equal(new GridPoint(0, 1), other.clickStartPoint); // recorded before any test
        Assert.False(other.pressAccepted);
        Assert.Same(snap, f.Board.tmpGridArr);
        Assert.Same(last, f.Board.gridContent.Children[^1]);
        Assert.Null(f.Teach.curGrid);

        var tile = f.Tile(1, 2);
        var c = CoreBoardFixture.Cell(1, 2);
        tile.pointerDown(c);
        Assert.Same(tile, f.Teach.curGrid);
        Assert.True(f.Teach.inClickGrid);
        f.Frame();
        // The step runs straight up, so both X limits are the same number and the sideways 0.5 is
        // dropped.
        tile.dragTo(c + new Vector3(0.5f, 0, 0));            // sideways: clamped to the segment
        Assert.Equal(c.X, tile.transform.position.X, 4);
        // The pointer is still 0.5 to the side, but the rise of 1.72 counts in full and brings the
        // tile onto the target's centre.
        tile.dragTo(c + new Vector3(0.5f, 1.72f, 0));        // up to the target
        Assert.Equal((0, 2), (tile.row, tile.col));
        tile.pointerUp();
        // The last step is done at the release: the tutorial ends while the tile still settles.
        Assert.False(f.Teach.inTeach);
        Assert.False(f.Teach.inClickGrid);
        Assert.Null(f.Teach.curGrid);
        Assert.True(f.Board.waitCheck);
    }

    /// <summary>The next step's tile pressed while the previous step's tile still settles: the press is
    /// refused then, and its drag is admitted once the settle ends, as the tutorial's and the board's
    /// tests are made at each drag and release. The snapshot for undo is taken then, after the settle.</summary>
    [Fact]
    public void TheNextStepsTilePressedWhileThePreviousSettlesIsTakenOnceTheSettleEnds()
    {
        var (f, _) = Teach(Move(1, 2, 0, 2), Move(3, 3, 2, 3));
        using var __ = f;
        var first = f.Tile(1, 2);
        var c = CoreBoardFixture.Cell(1, 2);
        first.pointerDown(c);
        f.Frame();
        first.dragTo(c + new Vector3(0, 1.5f, 0));
        first.pointerUp();
        Assert.True(f.Board.waitCheck);
        Assert.Equal(3, f.Teach.getCurMapTeachStepInfo()!.oriRow);

        var next = f.Tile(3, 3);
        var n = CoreBoardFixture.Cell(3, 3);
        next.pointerDown(n);
        Assert.False(next.pressAccepted);
        Assert.Same(next, f.Teach.curGrid);
        next.dragTo(n + new Vector3(0, 0.2f, 0));      // still settling: nothing moves
        Assert.Equal(n.Y, next.transform.position.Y, 4);
        for (int i = 0; i < 60 && f.Board.waitCheck; i++) f.Frame();
        Assert.False(f.Board.waitCheck, "the first tile settled");
        var before = f.Board.tmpGridArr;

        next.dragTo(n + new Vector3(0, 0.4f, 0));
        Assert.True(next.pressAccepted);
        Assert.NotSame(before, f.Board.tmpGridArr);     // the snapshot of the board as the settle left it
        Assert.Same(first, f.Board.tmpGridArr![0, 2]);
        next.dragTo(n + new Vector3(0, 1.9f, 0));
        Assert.Equal((2, 3), (next.row, next.col));
        next.pointerUp();
        Assert.False(f.Teach.inTeach);                  // the last step is done
    }

    /// <summary>
    /// A step is judged by where the tile stands at the release, not by where it has been. The tile
    /// owned the target cell for a moment, yet both steps remain in the list.
    /// </summary>
    [Fact]
    public void ReleasingBackOnTheOriginLeavesTheStepShown()
    {
        var (f, _) = Teach(Move(1, 2, 0, 2), Move(0, 2, 0, 2));
        using var __ = f;
        var tile = f.Tile(1, 2);
        var c = CoreBoardFixture.Cell(1, 2);
        tile.pointerDown(c);
        f.Frame();
        tile.dragTo(c + new Vector3(0, 1.0f, 0));
        Assert.Equal((0, 2), (tile.row, tile.col));
        tile.dragTo(c + new Vector3(0, 0.05f, 0));          // back where the press began
        Assert.Equal((1, 2), (tile.row, tile.col));
        tile.pointerUp();
        Assert.True(f.Teach.inTeach);
        Assert.Equal(2, f.Teach.mapTeach!.stepList.Count);
        // The held tile is let go even though the step is not done, so the player can press it
        // again.
        Assert.Null(f.Teach.curGrid);
    }

    /// <summary>
    /// Outside the tutorial this tap would turn the curve to right_top. During a move step the
    /// corner stays and the step stays open.
    /// </summary>
    [Fact]
    public void ATapInAMoveStepTurnsNothing()
    {
        var (f, _) = Teach(Move(3, 3, 2, 3));
        using var __ = f;
        var curve = f.Tile(3, 3);
        curve.pointerDown(CoreBoardFixture.Cell(3, 3));
        curve.pointerUp();
        Assert.True(curve.left_top);
        Assert.True(f.Teach.inTeach);
    }

    /// <summary>
    /// For a curve any tap completes the step, whatever bridge direction the step carries. The
    /// first curve is movable and the second fixed, so both ways of handling a release are covered.
    /// </summary>
    [Fact]
    public void AClickStepOnACurveIsOneQuarterTurn()
    {
        var (f, shown) = Teach(Click(3, 3), Click(2, 2));
        using var _ = f;
        Assert.Equal("hand:Click33|arrow:hidden", shown);
        var curve = f.Tile(3, 3);
        curve.pointerDown(CoreBoardFixture.Cell(3, 3));
        curve.pointerUp();
        Assert.True(curve.right_top);
        Assert.Equal(Click(2, 2).oriRow, f.Teach.getCurMapTeachStepInfo()!.oriRow);
        Assert.Equal("hand:Click22|arrow:hidden", Shown());
        // The movable curve's tap has to be through its check first, or the press on the next
        // curve would be refused.
        f.Frame(10);

        // A fixed curve: its tap is checked and the search runs at once.
        var fixedCurve = f.Tile(2, 2);
        var searched = f.Board.pathPointList;
        fixedCurve.pointerDown(CoreBoardFixture.Cell(2, 2));
        fixedCurve.pointerUp();
        Assert.True(fixedCurve.right_top);
        Assert.NotSame(searched, f.Board.pathPointList);
        Assert.False(f.Teach.inTeach);
        Assert.Equal("hand:hidden|arrow:hidden", Shown());
    }

    /// <summary>
    /// A bridge step is judged by the direction reached. The bridge starts as H and the step asks
    /// for H, so the first tap gives V and leaves the step open, and the second gives H and ends
    /// it.
    /// </summary>
    [Fact]
    public void AClickStepOnABridgeIsDoneWhenItShowsTheStepsOrientation()
    {
        var (f, _) = Teach(Click(2, 0, BridgeType.H));
        using var __ = f;
        var bridge = f.Tile(2, 0);
        bridge.pointerDown(CoreBoardFixture.Cell(2, 0));
        bridge.pointerUp();
        Assert.Equal(BridgeType.V, bridge.bridgeType);
        Assert.True(f.Teach.inTeach);             // V is not the step's H: shown again
        f.Frame(10);
        bridge.pointerDown(CoreBoardFixture.Cell(2, 0));
        bridge.pointerUp();
        Assert.Equal(BridgeType.H, bridge.bridgeType);
        Assert.False(f.Teach.inTeach);
    }

    /// <summary>
    /// A move step from (1, 2) to (0, 2) gives one X and a span in Y whose lower limit is the
    /// origin, as row 0 lies higher. A click step gives one point. Each call returns a new box, so
    /// changing one does not alter the next.
    /// </summary>
    [Fact]
    public void TheDragBoxIsThePointOrTheSegmentOfTheStep()
    {
        var (f, _) = Teach(Move(1, 2, 0, 2), Click(3, 3));
        using var __ = f;
        var a = CoreBoardFixture.Cell(1, 2);
        var b = CoreBoardFixture.Cell(0, 2);
        var box = f.Teach.getCanMoveInfo();
        Assert.Equal((a.X, a.X, a.Y, b.Y), (box.minX, box.maxX, box.minY, box.maxY));
        Assert.NotSame(box, f.Teach.getCanMoveInfo());
        f.Teach.next();
        var p = CoreBoardFixture.Cell(3, 3);
        box = f.Teach.getCanMoveInfo();
        Assert.Equal((p.X, p.X, p.Y, p.Y), (box.minX, box.maxX, box.minY, box.maxY));
    }

    /// <summary>
    /// Once pressed, the tile is recognised as the held one and not by its cell: after the swap it
    /// stands on (0, 2), no longer on the step's origin, and still passes.
    /// </summary>
    [Fact]
    public void TheHeldTilePassesWhereverItStandsAndResetForgetsEverything()
    {
        var (f, _) = Teach(Move(1, 2, 0, 2));
        using var __ = f;
        var tile = f.Tile(1, 2);
        tile.pointerDown(CoreBoardFixture.Cell(1, 2));
        f.Board.swap(1, 2, 0, 2);
        Assert.True(f.Teach.canMove(tile));
        Assert.False(f.Teach.canMove(f.Tile(0, 1)));
        // Refused targets: anything but the step's target and the press cell.
        Assert.True(f.Teach.canMoveToTargetBySite(1, 2));
        Assert.False(f.Teach.canMoveToTargetBySite(1, 3));

        // After the reset the gates must open again, so the tile that was refused a moment ago is
        // now admitted.
        f.Teach.reset();
        Assert.False(f.Teach.inTeach);
        Assert.Null(f.Teach.mapTeach);
        Assert.Null(f.Teach.curGrid);
        Assert.Equal("hand:hidden|arrow:hidden", Shown());
        Assert.True(f.Teach.canMove(f.Tile(0, 1)));
    }

    /// <summary>
    /// Moving to the next step uses up an entry of the running list. Playing the level again must
    /// show the full count, so that list cannot be the stored one itself.
    /// </summary>
    [Fact]
    public void EveryBuildResetsTheTutorialAndTheStoredTableStaysWhole()
    {
        using var f = new CoreBoardFixture();
        f.AddGameLevel("Prefabs/map/map_1");
        f.Start(frontier: 1);
        f.Play(1);
        Assert.True(f.Teach.inTeach);
        int steps = f.Teach.mapTeach!.stepList.Count;
        f.Teach.next();
        f.Play(1);
        Assert.True(f.Teach.inTeach);
        Assert.Equal(steps, f.Teach.mapTeach!.stepList.Count);
    }
}
