/*
 * Checks tween behaviour by running a simulated scene and reading the target's values back, with
 * no real time passing. Apart from the two easing tests, which evaluate curves directly, the tests
 * build a scene, start tweens through calls on a transform, on a colour component or on Tweens,
 * then advance the clock by frames or seconds and compare positions, angles, callbacks or counts.
 * A started tween changes nothing until the scene steps, so the order of starting, stepping and
 * asserting is part of what each test checks. Each of these tests makes its own scene and shares
 * no fields with the others.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

/// <summary>
/// Frame counts here rest on 120 frames a second: 0.1 s is 12 frames, 0.05 s is 6 and 0.3 s is 36.
/// A different step length would shift each half-way check that counts frames.
/// </summary>
public class TweenTests
{
    /// <summary>
    /// Gives FadeTo a component with a colour to drive. It holds the value and draws nothing, so
    /// the test reads back just what the tween wrote.
    /// </summary>
    private sealed class Tint : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// Expected values are the curves at 0.5, rounded to five decimals and compared to four. InQuad
    /// gives 0.5² = 0.25 and its mirror OutQuad 1 - 0.25 = 0.75. The Back and Elastic rows leave
    /// the 0 to 1 range on purpose, since those curves overshoot: InBack dips to -0.0877 and
    /// OutElastic reaches 1.0156.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.76563f)]
    [InlineData(Ease.InBounce, 0.23438f)]
    [InlineData(Ease.OutElastic, 1.01563f)]
    public void EaseMidpoints(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Walks the enum itself, so an ease added later is covered here without a new table row.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Catches a curve that reaches 1 only through a special case at the end and would
            // visibly jump in the last frame. The upper bound leaves room for curves that
            // overshoot.
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
        // Tests that set no ease depend on this default, such as the 7.5 expected half way through
        // the ball's move to 10.
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }

    [Fact]
    public void MoveTakesItsDurationInGameTimeWithTheDefaultEase()
    {
        var scene = NewScene();
        var go = scene.CreateObject("ball");
        bool done = false;
        var t = go.transform.MoveTo(new Vector3(10, 0, 0), 0.3f).OnComplete(() => done = true);
        Assert.Equal(Ease.OutQuad, t.EaseType);

        scene.Frames(18); // half way
        // OutQuad at half time is 0.75, so 10 × 0.75 = 7.5; a linear move would stand at 5.
        Assert.Equal(7.5f, go.transform.position.X, 3);
        // Stops at frame 35, one short of the end, so that an early completion shows as well as a
        // late one.
        scene.Frames(17);
        Assert.False(done);
        scene.Frames(1);   // 36 frames = 0.3 s
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var scene = NewScene();
        var go = scene.CreateObject();
        go.transform.LocalMoveXTo(4f, 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
        scene.Frames(6);
        // The new x of 2 must become the start: half of 2 to 4 is 3. Had the start been read when
        // the tween was made, at x = 0, the half-way value would be 2. The y of 5 shows that the
        // tween leaves the other axes alone.
        go.transform.localPosition = new Vector3(2f, 5f, 0f); // moved while the tween waits
        scene.Frames(6);   // delay over
        scene.Frames(6);   // half of the move
        Assert.Equal(3f, go.transform.localPosition.X, 3);
        Assert.Equal(5f, go.transform.localPosition.Y);   // only x is driven
        scene.Frames(6);
        Assert.Equal(4f, go.transform.localPosition.X, 4);
    }

    [Fact]
    public void KillStopsWithoutCallbackAndKillWithCompleteJumpsToTheEnd()
    {
        var scene = NewScene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        int calls = 0;
        var ta = a.transform.ScaleTo(2f, 1f).OnComplete(() => calls++);
        // Adds 10 where the other callback adds 1, so the total tells which of them ran: 10 means
        // only b's, 11 would mean both.
        b.transform.ScaleTo(3f, 1f).OnComplete(() => calls += 10);
        scene.Frames(12);
        var midA = a.transform.localScale;
        ta.Kill();
        // The return value counts the tweens affected. Completing sets the end value and runs the
        // callback, unlike the plain Kill above.
        Assert.Equal(1, b.transform.KillTweens(complete: true));
        scene.Frames(12);
        Assert.Equal(midA, a.transform.localScale);
        Assert.Equal(new Vector3(3f), b.transform.localScale);
        Assert.Equal(10, calls);
        Assert.True(ta.IsKilled);
    }

    [Fact]
    public void CompleteByTargetFinishesARunningRotationAtOnce()
    {
        var scene = NewScene();
        var icon = scene.CreateObject("icon").transform;
        icon.LocalRotateZTo(-90f, 0.3f);
        scene.Frames(3);
        // No frame is stepped after this call, so the end angle has to be written by the call
        // itself. It reads back as -90, not wrapped to 270.
        Assert.Equal(1, icon.CompleteTweens());
        Assert.Equal(-90f, icon.localEulerAngles.Z);
        Assert.False(Tweens.IsTweening(icon));
    }

    /// <summary>
    /// Shortest wraps the difference into half a turn either way, while Direct takes it as it is.
    /// From 350 to 10 the difference of -340 becomes +20, so half way is 360; from -270 to 0 the
    /// difference of 270 becomes -90, so half way is -315.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 360f)]   // through 360, 20 degrees
    [InlineData(-270f, 0f, RotateMode.Shortest, -315f)]  // -270 to 0 the short way is +90
    [InlineData(0f, 270f, RotateMode.Shortest, -45f)]    // 0 to 270 the short way is -90
    [InlineData(0f, 270f, RotateMode.Direct, 135f)]
    public void RotationHalfWay(float from, float to, RotateMode mode, float expectedHalf)
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        t.localEulerAngles = new Vector3(0, 0, from);
        t.LocalRotateZTo(to, 1f, mode).SetEase(Ease.Linear);
        scene.Run(0.5f);
        Assert.Equal(expectedHalf, t.localEulerAngles.Z, 2);
        scene.Run(0.5f);
        // Whatever way was taken, the final angle reads as the one asked for: 350 to 10 passes 360
        // yet ends at 10, not 370.
        Assert.Equal(to, t.localEulerAngles.Z, 3);
    }

    [Fact]
    public void ZeroLengthTweenLandsInTheNextFrame()
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        t.localEulerAngles = new Vector3(0, 0, 90);
        t.LocalRotateTo(Vector3.Zero, 0f);
        // Even with no duration the call itself writes nothing; the value lands when the scene
        // next steps.
        Assert.Equal(90f, t.localEulerAngles.Z);
        scene.Frames(1);
        Assert.Equal(0f, t.localEulerAngles.Z);
    }

    [Fact]
    public void JumpRisesByItsPowerAndLandsOnTheTarget()
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        // One jump of power 2 over 1 s: the arc peaks at half time, where x is half of 4 and y is
        // the full 2, and comes back to y = 0 at the end.
        t.JumpTo(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        scene.Run(0.5f);
        Assert.Equal(2f, t.position.X, 3);
        Assert.Equal(2f, t.position.Y, 3);
        scene.Run(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), t.position);
    }

    [Fact]
    public void DestroyedTargetDropsItsTweensSilently()
    {
        var scene = NewScene();
        var go = scene.CreateObject();
        bool done = false;
        go.transform.MoveTo(Vector3.One, 0.1f).OnComplete(() => done = true);
        scene.Frames(2);
        scene.Destroy(go);
        // Runs well past the tween's 0.1 s, so a completion that was merely late would still be
        // seen.
        scene.Run(0.2f);
        Assert.False(done);
        Assert.Equal(0, TweenSystem.Of(scene).ActiveCount);
    }

    [Fact]
    public void PauseByTransformHoldsEveryTweenOfIt()
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        t.ScaleTo(0.7f, 0.5f);
        t.LocalMoveTo(new Vector3(1, 1, 0), 0.5f);
        scene.Frames(10);
        var s = t.localScale; var p = t.localPosition;
        Assert.Equal(2, t.PauseTweens());
        // Twice the tweens' 0.5 s, so a tween that was not held would have reached its end by now.
        scene.Run(1f);
        Assert.Equal(s, t.localScale);
        Assert.Equal(p, t.localPosition);
        t.PlayTweens();
        scene.Run(1f);
        Assert.Equal(new Vector3(0.7f), t.localScale);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheClockIsStopped()
    {
        var scene = NewScene();
        scene.Clock.timeScale = 0f;
        var a = scene.CreateObject().transform;
        var b = scene.CreateObject().transform;
        a.LocalMoveXTo(1f, 0.1f);
        // SetUpdate(true) puts this tween on unscaled time; the otherwise identical one on a stays
        // at 0 because its clock is stopped.
        b.LocalMoveXTo(1f, 0.1f).SetUpdate(true);
        scene.Run(0.2f);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Equal(1f, b.localPosition.X);
    }

    [Fact]
    public void LoopsRestartAndYoyo()
    {
        var scene = NewScene();
        var r = scene.CreateObject().transform;
        var y = scene.CreateObject().transform;
        int done = 0;
        r.LocalMoveXTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart).OnComplete(() => done++);
        y.LocalMoveXTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        // At 0.75 s both are half way through their second pass and read 0.5, one rising and one
        // falling. Only the end tells them apart: Restart finishes at 1, Yoyo back at 0.
        scene.Run(0.75f);
        Assert.Equal(0.5f, r.localPosition.X, 3);
        Assert.Equal(0.5f, y.localPosition.X, 3);
        scene.Run(0.25f);
        Assert.Equal(1f, r.localPosition.X, 3);
        Assert.Equal(0f, y.localPosition.X, 3);
        // Completion fires once per tween after its last loop; firing on each loop would give 4.
        Assert.Equal(2, done);
    }

    [Fact]
    public void ColourAlphaAndValueTweens()
    {
        var scene = NewScene();
        var tint = scene.CreateObject().AddComponent<Tint>();
        tint.color = new Color(1, 0, 0, 1);
        tint.FadeTo(0f, 0.2f).SetEase(Ease.Linear);
        float v = 2f;
        // This tween has no target object, only a getter for the start value and a setter for each
        // step. From 2 to 4 it stands at 3 half way.
        Tweens.To(() => v, x => v = x, 4f, 0.2f).SetEase(Ease.Linear);
        scene.Run(0.1f);
        Assert.Equal(new Color(1, 0, 0, 0.5f).a, tint.color.a, 3);
        Assert.Equal(1f, tint.color.r);
        Assert.Equal(3f, v, 3);
        scene.Run(0.1f);
        Assert.Equal(0f, tint.color.a);
        Assert.Equal(4f, v);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.white, Color.clear, 0.5f));
    }

    [Fact]
    public void SequencePlacesTweensAndCallbacksOnOneTimeline()
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        var log = new List<string>();
        // The timeline is the move from 0 to 0.5 s, "moved" at 0.5 s, and the scale from 0.5 to 1
        // s. InsertCallback takes an absolute time, so "quarter" comes first though it is added
        // last. Appended tweens wait their turn: at 0.75 s the scale is 1.5, where one running by
        // itself from the start would already be 2.
        Tweens.Sequence()
            .Append(t.LocalMoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("moved"))
            .Append(t.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("quarter"))
            .OnComplete(() => log.Add("done"));
        scene.Run(0.25f);
        Assert.Equal(new[] { "quarter" }, log);
        scene.Run(0.5f);
        Assert.Equal(1f, t.localPosition.X, 3);
        Assert.Equal(1.5f, t.localScale.X, 3);
        Assert.Equal(new[] { "quarter", "moved" }, log);
        scene.Run(0.25f);
        Assert.Equal(new[] { "quarter", "moved", "done" }, log);
        Assert.Equal(2f, t.localScale.X, 3);
    }

    /// <summary>A motion started again once its tween has ended, or right after killing it (a ball turning
    /// at every waypoint), is a new tween that starts from where its target stands; the killed one no longer
    /// moves it, so the new one alone steps, once a frame.</summary>
    [Fact]
    public void AMotionStartedAgainAfterItsTweenEndedOrWasKilledStartsFromWhereItsTargetStands()
    {
        var scene = NewScene();
        var ball = scene.CreateObject("ball").transform;
        int completions = 0;
        var first = ball.LocalMoveTo(new Vector3(10, 0, 0), 0.1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        scene.Frames(12);
        Assert.Equal(1, completions);
        Assert.False(first.IsActive);
        Assert.Equal(new Vector3(10, 0, 0), ball.localPosition);

        ball.LocalMoveTo(new Vector3(10, 6, 0), 0.1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        scene.Frames(6);                                  // half of 0.1 s, from (10, 0)
        Assert.Equal(3f, ball.localPosition.Y, 3);
        Assert.Equal(10f, ball.localPosition.X, 3);
        scene.Frames(6);
        Assert.Equal(2, completions);
        Assert.Equal(new Vector3(10, 6, 0), ball.localPosition);

        var moving = ball.LocalMoveTo(new Vector3(22, 6, 0), 0.1f).SetEase(Ease.Linear);
        scene.Frames(2);
        moving.Kill();
        ball.LocalMoveTo(new Vector3(22, 6, 0), 0.1f).SetEase(Ease.Linear);
        float from = ball.localPosition.X;
        scene.Frames(1);
        // Two of twelve frames took x from 10 to 12, so the new tween's first step is (22 - 12) /
        // 12, to about 12.83. Had the killed tween kept stepping, it would have written 13 in this
        // frame.
        Assert.Equal(from + (22 - from) / 12f, ball.localPosition.X, 3);
        Assert.Equal(1, TweenSystem.Of(scene).ActiveCount);
        Assert.False(moving.IsActive);
    }

    /// <summary>The same motion asked for again while it still runs (a pulse at every star, stars close
    /// together): each ask is a tween of its own, the earlier ones run on with their own settings and
    /// callbacks, and the last made wins the frames they share. A motion asked for again from its own
    /// completion starts afresh each time.</summary>
    [Fact]
    public void AMotionAskedForAgainWhileItRunsIsATweenOfItsOwnAndTheLastMadeWins()
    {
        var scene = NewScene();
        var figure = scene.CreateObject("figure").transform;
        int firstDone = 0;
        // Lasts 30 frames in all: 6 of delay, then two loops of 12. At frame 3 it is still
        // waiting, yet counts as active.
        var a = figure.ScaleTo(2f, 0.1f).SetEase(Ease.Linear).SetDelay(0.05f).SetLoops(2).OnComplete(() => firstDone++);
        scene.Frames(3);
        var b = figure.ScaleTo(Vector3.One * 3f, 0.1f);
        var c = figure.ScaleTo(Vector3.One * 4f, 0.1f);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.True(a.IsActive && b.IsActive && c.IsActive);
        // The later requests on the same target must not overwrite the settings of the first.
        Assert.Equal((2, 0.05f), (a.Loops, a.Delay));
        // Reaches frame 15, where b and c end and a is 9 frames into its first loop. All three
        // write the scale in that frame, and 4 stands because c was made last.
        scene.Frames(12);                                                // b and c end together, c last
        Assert.Equal(Vector3.One * 4f, figure.localScale);
        Assert.True(a.IsActive && !b.IsActive && !c.IsActive);
        scene.Run(0.3f);
        Assert.Equal(1, firstDone);
        Assert.Equal(Vector3.One * 2f, figure.localScale);              // a ran on to its own end

        var pulses = new List<Tween>();
        // The count check ends the chain; without it each completion would start another tween for
        // as long as the scene runs. Three tweens of 0.05 s fit easily in the 0.5 s run below.
        void Again() { if (pulses.Count < 3) pulses.Add(figure.ScaleTo(1.5f, 0.05f).OnComplete(Again)); }
        figure.localScale = Vector3.One;
        Again();
        scene.Run(0.5f);
        Assert.Equal(3, pulses.Distinct().Count());
        Assert.Equal(Vector3.One * 1.5f, figure.localScale);
    }

    /// <summary>A pulse asked for at every star (a scale up, then back from its completion) costs its two
    /// tweens and nothing that stays: well within the frame budget of a walk, and the tween system's list
    /// does not grow with the pulses it has run.</summary>
    [Fact]
    public void APulseAskedForAgainAndAgainCostsItsTweensAndNoMore()
    {
        var scene = NewScene();
        var figure = scene.CreateObject("figure").transform;
        // Made once and shared, so that the measured pulses do not each allocate a new completion
        // delegate.
        Action settle = () => figure.ScaleTo(Vector3.One, 0.2f);
        void Pulse() => figure.ScaleTo(new Vector3(1.2f), 0.2f).OnComplete(settle);
        // Warm-up pulses keep one-time allocations, such as first calls and list growth, out of
        // the measurement. Each pulse takes 0.4 s of the 0.5 s run, so it has settled before the
        // next begins.
        for (int i = 0; i < 3; i++) { Pulse(); scene.Run(0.5f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { Pulse(); scene.Run(0.5f); }
        long perPulse = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // The limit also covers what the frames allocate: at 60 frames a pulse, just 18 bytes a
        // frame would come to 1080 and fail.
        Assert.True(perPulse <= 1024, $"a pulse made {perPulse} B");
        Assert.Equal(Vector3.One, figure.localScale);
        Assert.Equal(0, TweenSystem.Of(scene).ActiveCount);
    }
}
