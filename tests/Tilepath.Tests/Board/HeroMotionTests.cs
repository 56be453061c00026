/*
 * Drives a Hero along lists of waypoints and checks its speed, sound pitch, events and final
 * state. The constructor makes the scene and subscribes to the event bus, so each test reads what
 * happened from the events and pitches lists. Time moves either through the scene, which also runs
 * delayed calls, or through hero.Step with a chosen frame length. A walk needs setPosList before
 * startMove, and a forward walk moves only once Hero.StartDelay has passed.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using static Tilepath.Tests.Board.WalkFixture;

namespace Tilepath.Tests.Board;

/// <summary>The walker's motion: the speed law, the walk sound's pitch, the events of a walk and its reset.</summary>
public sealed class HeroMotionTests : IDisposable
{
    private readonly Scene scene;
    private readonly List<GameEvent> events = new();
    private readonly List<float> pitches = new();

    public HeroMotionTests()
    {
        scene = NewScene();
        Runtime.IsDebugBuild = true;
        var bus = EventManager.Instance;
        foreach (var e in new[] { GameEvent.ShowBallMoveEffect, GameEvent.PlayStartMoveBeforeAnim, GameEvent.BallMoveToPos,
                     GameEvent.BallStartMove, GameEvent.EnterEndPointAnimPlay, GameEvent.BallStopMove, GameEvent.BallRest,
                     GameEvent.ResetBallAnim, GameEvent.PlaySoundEffect, GameEvent.StopSoundEffect })
        {
            var key = e;
            bus.Register(key, _ => events.Add(key));
        }
        // The payload arrives as an object and is unboxed, so the sender must pass a float; a
        // boxed double or int would throw here.
        bus.Register(GameEvent.UpdateWalkSoundPitch, p => pitches.Add((float)p!));
    }

    /// <summary>
    /// The flag is static and would outlive the test, so the true set in the constructor is taken
    /// back here.
    /// </summary>
    public void Dispose() => Runtime.IsDebugBuild = false;

    /// <summary>
    /// One frame is run before the hero is handed over. Tests that compare the exact events of a
    /// walk clear the list afterwards, so that nothing from this setup is counted.
    /// </summary>
    private Hero NewHero()
    {
        var go = scene.CreateObject("hero");
        go.tag = Hero.Tag;
        var hero = go.AddComponent<Hero>();
        scene.Frames(1);
        return hero;
    }

    /// <summary>
    /// Gives n points along X from the origin: Line(5, 10f) is x = 0, 10, 20, 30, 40.
    /// </summary>
    private static List<Vector3> Line(int n, float spacing = 0.5f) =>
        Enumerable.Range(0, n).Select(i => new Vector3(i * spacing, 0f, 0f)).ToList();

    /// <summary>
    /// The first three rows fit 3 + (baseSpeed - 3) * ahead / total: 3 + 7 * 38 / 40 = 9.65, and 3
    /// + 8 * 20 / 40 = 7. The last row has no waypoints at all, where the share would be 0 / 0, and
    /// expects the plain base speed.
    /// </summary>
    [Theory]
    [InlineData(38, 40, 10f, 9.65f)]
    [InlineData(16, 40, 10f, 5.8f)]
    [InlineData(20, 40, 11f, 7f)]     // on a speed bump the base is 11
    [InlineData(0, 0, 10f, 10f)]
    public void SpeedFallsWithTheShareOfWaypointsAhead(int ahead, int total, float baseSpeed, float expected)
    {
        Assert.Equal(expected, Hero.SpeedFor(ahead, total, baseSpeed), 4);
    }

    [Fact]
    public void FortyPointWalkMovesOffAt965AndHolds58FromSixteenAhead()
    {
        var hero = NewHero();
        hero.setPosList(Line(40));
        var speedByAhead = new Dictionary<int, float>();
        hero.startMove();
        scene.Run(Hero.StartDelay);
        // The cap on frames makes a walk that never ends fail at the assertion below instead of
        // hanging the run.
        for (int i = 0; i < 2000 && hero.moving; i++)
        {
            // The count is read before the frame because the frame itself can use up waypoints.
            // TryAdd then keeps the first speed seen for each count.
            int ahead = hero.posList!.Count;
            scene.Frames(1);
            speedByAhead.TryAdd(ahead, hero.realSpeed);
        }
        Assert.False(hero.moving);
        Assert.Equal(9.65f, speedByAhead[38], 4);
        Assert.Equal(5.8f, speedByAhead[16], 4);
        // From fifteen ahead down, the speed stays at the value reached at sixteen; the falling
        // share no longer lowers it.
        for (int n = 15; n >= 0; n--) Assert.Equal(5.8f, speedByAhead[n], 4);
        // The first lowered pitch is a tenth of the speed, 9.65 / 10. The last is 0.6 and not
        // 0.58, so the pitch stops falling before the speed of 5.8 would take it there.
        Assert.Equal(0.965f, pitches.First(p => p < 1f), 3);
        Assert.Equal(0.6f, pitches[^1], 4);
    }

    [Fact]
    public void SeventeenPointWalkRunsAtTheBaseSpeedThroughout()
    {
        var hero = NewHero();
        hero.setPosList(Line(17));
        hero.startMove();
        scene.Run(Hero.StartDelay);
        scene.Frames(1);
        // Of 17 points 15 are still ahead after the first moving frame. That is already under
        // sixteen, so the slowing never sets in and the base speed of 10 stays.
        Assert.Equal(15, hero.posList!.Count);
        Assert.Equal(10f, hero.realSpeed);
    }

    /// <summary>
    /// One step of 1/60 s must gain as much as two of 1/120 s, here 0.1 from a speed of 1. Points
    /// 10 units apart keep the target out of reach, so no arrival disturbs the speed. realSpeed is
    /// set after realStartMove so that the steps begin from exactly 1.
    /// </summary>
    [Fact]
    public void SlowSpeedGrowsAtTheSamePaceAtAnyFrameRate()
    {
        var a = NewHero();
        var b = NewHero();
        a.setPosList(Line(5, 10f));
        a.isCountermarch = true;
        a.realStartMove();
        a.realSpeed = 1f;
        a.Step(1f / 60f);
        b.setPosList(Line(5, 10f));
        b.isCountermarch = true;
        b.realStartMove();
        b.realSpeed = 1f;
        b.Step(1f / 120f);
        b.Step(1f / 120f);
        Assert.Equal(1.1f, a.realSpeed, 4);
        Assert.Equal(a.realSpeed, b.realSpeed, 4);
    }

    [Fact]
    public void ForwardWalkLaunchesAndPlaysTheWalkSound()
    {
        var hero = NewHero();
        events.Clear();
        hero.setPosList(Line(20));
        hero.startMove();
        // The comparison is exact and ordered: before the delay is over only these two events may
        // have been sent.
        Assert.Equal(new[] { GameEvent.ShowBallMoveEffect, GameEvent.PlayStartMoveBeforeAnim }, events);
        Assert.False(hero.moving);
        scene.Run(Hero.StartDelay);
        Assert.True(hero.moving);
        Assert.Contains(GameEvent.BallStartMove, events);
        scene.Run(Hero.WalkSoundDelay + 0.02f);
        Assert.Contains(GameEvent.PlaySoundEffect, events);
    }

    [Fact]
    public void WalkBackStartsAtOnceWithoutSoundOrLaunch()
    {
        var hero = NewHero();
        hero.transform.position = new Vector3(0.5f, 0f, 0f);
        events.Clear();
        // The flag must be set before startMove, which reads the direction there: with it the hero
        // is moving at once, without it the start is delayed.
        hero.isCountermarch = true;
        hero.setPosList(new List<Vector3> { hero.transform.position, Vector3.Zero });
        hero.startMove();
        Assert.True(hero.moving);
        scene.Run(0.5f);
        Assert.False(hero.moving);
        Assert.Contains(GameEvent.ShowBallMoveEffect, events);
        Assert.Contains(GameEvent.BallMoveToPos, events);
        Assert.DoesNotContain(GameEvent.PlayStartMoveBeforeAnim, events);
        Assert.DoesNotContain(GameEvent.BallStartMove, events);
        Assert.DoesNotContain(GameEvent.EnterEndPointAnimPlay, events);
        Assert.DoesNotContain(GameEvent.PlaySoundEffect, events);
        // The walk back ends in a reset: no moves remembered, no walk back any more.
        Assert.Empty(hero.movedPosList);
        Assert.False(hero.isCountermarch);
    }

    [Fact]
    public void EveryTargetIsReachedExactlyOnceEvenAtALowFrameRate()
    {
        var hero = NewHero();
        var line = Line(30, 0.02f);
        // The copy keeps the last point at hand whatever the walk does to the list it was given.
        var expected = line.ToList();
        hero.isCountermarch = true;
        hero.setPosList(line);
        hero.startMove();
        // At 10 units a second a step of 0.1 s is worth 1 unit, while the whole line is only 0.58
        // long. The hero must still end on the last point and not beyond it.
        for (int i = 0; i < 200 && hero.moving; i++) hero.Step(0.1f);
        Assert.False(hero.moving);
        AssertNear(expected[^1], hero.transform.position);
    }

    /// <summary>
    /// Resets twice to show that each reset starts from the object's own scale. For Five the ball
    /// goes from 2 to 2 * 0.8 = 1.6, and for Four it is exactly 2 again, which scaling the previous
    /// result would not give.
    /// </summary>
    [Fact]
    public void ResetPutsBallShadowAndLightBackToTheirOwnScaleForTheBoardSize()
    {
        var board = scene.CreateObject("board").AddComponent<GridManager>();
        GridManager.inst = board;
        var go = scene.CreateObject("hero");
        var hero = go.AddComponent<Hero>();
        hero.ball = scene.CreateObject("ball", go.transform).transform;
        hero.ball.localScale = new Vector3(2f, 2f, 1f);
        hero.shadow = scene.CreateObject("shadow", go.transform);
        hero.shadow.transform.localScale = new Vector3(3f, 3f, 1f);
        hero.lightImg = scene.CreateObject("light", go.transform).transform;
        hero.lightImg.localScale = new Vector3(4f, 4f, 1f);
        scene.Frames(1);

        board.type = GameType.Five;
        hero.Reset();
        AssertNear(new Vector3(1.6f, 1.6f, 0.8f), hero.ball.localScale);
        AssertNear(new Vector3(2.4f, 2.4f, 0.8f), hero.shadow.transform.localScale);
        AssertNear(new Vector3(3.2f, 3.2f, 0.8f), hero.lightImg.localScale);

        board.type = GameType.Four;
        hero.Reset();
        Assert.Equal(new Vector3(2f, 2f, 1f), hero.ball.localScale);
        Assert.Equal(new Vector3(3f, 3f, 1f), hero.shadow.transform.localScale);
        Assert.Equal(new Vector3(4f, 4f, 1f), hero.lightImg.localScale);
        Assert.Equal(Hero.BaseMoveSpeed, hero.MoveSpeed);
    }
}
