/*
 * Covers the one-way speed bump, its moving arrows and the house at the end. The bump tests lay
 * tiles on a WalkBoard, place the hero by hand and call the trigger methods directly, first the
 * tile's and then the bump box's. A wrong-way contact turns the walk into a walk back, and a
 * delayed restore then reopens the board. The belt and the house are built as loose scene objects
 * and driven by Step or by events.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>Speed bumps: the one-way test, the walk back and the restore after it; the conveyor; the end house.</summary>
public sealed class SpeedbumpTests : IDisposable
{
    private readonly WalkBoard b = new();

    public void Dispose() => b.Dispose();

    /// <summary>
    /// The vector given is the position now, with the entry point at zero. Under LeftToRight an x
    /// of -0.1 is a move to the left and so wrong, while no move at all is not wrong. Y grows
    /// upward, so +0.1 is against UpToDown.
    /// </summary>
    [Theory]
    [InlineData(SpeedbumpDir.LeftToRight, -0.1f, 0f, true)]
    [InlineData(SpeedbumpDir.LeftToRight, 0.1f, 0f, false)]
    [InlineData(SpeedbumpDir.LeftToRight, 0f, 0f, false)]
    [InlineData(SpeedbumpDir.RightToLeft, 0.1f, 0f, true)]
    [InlineData(SpeedbumpDir.UpToDown, 0f, 0.1f, true)]
    [InlineData(SpeedbumpDir.UpToDown, 0f, -0.1f, false)]
    [InlineData(SpeedbumpDir.DownToUp, 0f, -0.1f, true)]
    public void WrongWayIsAMoveAgainstTheArrowSinceEntering(SpeedbumpDir dir, float px, float py, bool wrong)
    {
        Assert.Equal(wrong, SpeedbumpBox.WrongWay(dir, new Vector3(px, py, 0), Vector3.Zero));
    }

    /// <summary>
    /// Opens the tile along the arrow's axis and links tile and box both ways, since each is
    /// reached from the other.
    /// </summary>
    private SpeedbumpBox Bump(int row, int col, SpeedbumpDir dir)
    {
        var tile = b.Put(row, col, dir is SpeedbumpDir.LeftToRight or SpeedbumpDir.RightToLeft ? "l r" : "t b");
        tile.speedbump = true;
        tile.speedbumpDir = dir;
        var go = b.scene.CreateObject("speedbumpBox", tile.transform);
        var sb = go.AddComponent<SpeedbumpBox>();
        sb.grid = tile;
        tile.speedbumpBox = sb;
        return sb;
    }

    [Fact]
    public void BumpRightAfterTheStartSendsTheWalkerBackToTheStartCellAndFailsASecondLater()
    {
        // start (0,2) open left, bump (0,1) allowing left-to-right only, end (0,0): the walker comes
        // from the right, against the arrow.
        b.Put(0, 2, "l", start: true);
        var bump = Bump(0, 1, SpeedbumpDir.LeftToRight);
        b.Put(0, 0, "r", end: true);
        b.board.checkPath();
        Assert.True(b.board.isSuccess);
        b.board.CancelInvoke(nameof(GridManager.excSuccess));   // the walker is placed by hand below
        var heroBox = b.hero.GetComponent<BoxCollider2D>()!;
        // The hero enters the tile 0.8 right of its centre and meets the box at 0.1, a move of 0.7
        // to the left against a left-to-right arrow. Entering the tile also raises the base speed
        // to 11.
        b.hero.transform.position = new Vector3(b.X(1) + 0.8f, b.Y(0), 0f);
        bump.grid!.OnTriggerEnter2D(heroBox);
        Assert.Equal(11f, b.hero.MoveSpeed);
        b.hero.transform.position = new Vector3(b.X(1) + 0.1f, b.Y(0), 0f);
        b.hero.moving = true;
        bump.OnTriggerEnter2D(heroBox);

        Assert.True(b.hero.isCountermarch);
        // The walk back carries no level data, and its target is the start cell.
        Assert.Null(b.hero.levelInfo);
        Assert.True(b.hero.moving);
        WalkFixture.AssertNear(GridManager.getGridPos(0, 2), b.hero.targetPos);
        // A second wrong-way contact during the walk back changes nothing.
        bump.OnTriggerEnter2D(heroBox);
        Assert.Equal(1, b.Count(GameEvent.BallStopMove));

        // This is long enough for the walk back to end but not for the restore, so isSuccess is
        // still true. The further second lets the restore run.
        b.scene.Run(0.4f);
        Assert.True(!b.hero.moving, $"at {b.hero.transform.position} toward {b.hero.targetPos}, speed {b.hero.realSpeed}, {b.hero.posList?.Count} left, t={b.scene.Clock.time}");
        Assert.True(b.board.isSuccess);      // closed until the restore has run
        b.scene.Run(1.0f);
        Assert.False(b.board.isSuccess);
        Assert.False(b.hero.isCountermarch);
        Assert.True(b.Count(GameEvent.BallRest) >= 2);
    }

    [Fact]
    public void BumpAfterACurveRetracesTheLastFourPointsOfTheArc()
    {
        var moved = b.hero.movedPosList;
        for (int i = 0; i < 8; i++) moved.Add(new Vector3(i, 0, 0));
        var bump = Bump(1, 1, SpeedbumpDir.LeftToRight);
        // What decides is the tile just before the bump in the path: first the start tile, then
        // the "lt" curve inserted between them.
        b.board.pathPointList = new List<GridComponent> { b.Put(0, 0, "r", start: true), bump.grid! };
        Assert.False(bump.frontGridIsCurveGrid());   // right after the start tile
        b.board.pathPointList.Insert(1, b.Put(0, 1, "lt"));
        Assert.True(bump.frontGridIsCurveGrid());
        b.hero.transform.position = new Vector3(9, 9, 0);
        var back = bump.getCountermarchCurve();
        // The recorded points are x = 0 to 7. The list starts at the hero's own position, leaves
        // out the newest point, 7, and takes the four before it from newest to oldest.
        Assert.Equal(new[] { new Vector3(9, 9, 0), new Vector3(6, 0, 0), new Vector3(5, 0, 0), new Vector3(4, 0, 0), new Vector3(3, 0, 0) }, back);
    }

    [Fact]
    public void WalkersPendingStepsAreCancelledByARebuild()
    {
        b.hero.setPosList(new List<Vector3> { Vector3.Zero, Vector3.One });
        b.hero.startMove();
        // A forward start is still waiting for its delay here. If it were left pending, the hero
        // would set off during the next second on a board that has been rebuilt.
        b.hero.cancelBoardCalls();
        b.scene.Run(1f);
        Assert.False(b.hero.moving);
        Assert.Equal(0, b.Count(GameEvent.BallStartMove));
    }

    [Fact]
    public void ConveyorRecyclesAnArrowThatReachesTheExit()
    {
        var go = b.scene.CreateObject("belt");
        var anim = go.AddComponent<SpeedbumpAnim>();
        anim.speedbumpDir = SpeedbumpDir.UpToDown;
        var icons = Enumerable.Range(0, 3).Select(i =>
        {
            var icon = b.scene.CreateObject("arrow" + i, go.transform);
            // The arrows start at y = -110, -50 and 10, so the first is the one nearest the lower
            // exit.
            icon.transform.localPosition = new Vector3(0, -110 + 60 * i, 0);
            return icon;
        }).ToList();
        anim.iconList.AddRange(icons);
        b.scene.Frames(1);
        anim.Step(0.1f);
        Assert.Same(icons[0], anim.iconList[^1]);
        // The recycled arrow goes to the end of the list, one spacing of 60 above the last one.
        // The expected value uses that arrow's position after the step, because the whole belt has
        // moved.
        Assert.Equal(new Vector3(0, icons[2].transform.localPosition.Y + 60, 0), icons[0].transform.localPosition);
    }

    [Fact]
    public void EndHouseCelebratesArrivalAndAnswersTapsOnlyWhileUnsolved()
    {
        var go = b.scene.CreateObject("house");
        var animator = go.AddComponent<SkeletonAnimator>();
        animator.skeletonData = Endhouse.Skeleton;
        var house = go.AddComponent<Endhouse>();
        house.anim = animator;
        b.scene.Frames(1);
        EventManager.Instance.TriggerEvent(GameEvent.PrincessPlayHobby);
        Assert.Equal(Endhouse.Tap, animator.GetCurrent(0)!.Animation!.Name);
        b.board.isSuccess = true;
        // Replaces the tap animation by hand, so that an answer to the second tap would be visible
        // as a change.
        animator.SetAnimation(0, Endhouse.Idle, true);
        EventManager.Instance.TriggerEvent(GameEvent.PrincessPlayHobby);
        Assert.Equal(Endhouse.Idle, animator.GetCurrent(0)!.Animation!.Name);
        EventManager.Instance.TriggerEvent(GameEvent.HeroArriveDestination);
        Assert.Equal(Endhouse.Arrive, animator.GetCurrent(0)!.Animation!.Name);
        // By now the arrival clip is over and the house has gone on to its Home animation by
        // itself.
        b.scene.Run(1.1f);
        Assert.Equal(Endhouse.Home, animator.GetCurrent(0)!.Animation!.Name);
        // The arrival clip has to finish before Hero.SuccessDelay is up, so lengthening the clip
        // or shortening the delay can break this.
        Assert.True(Endhouse.Skeleton.FindClip(Endhouse.Arrive)!.Duration < Hero.SuccessDelay);
    }
}
