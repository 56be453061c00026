/*
 * Checks the tween engine by starting motions on objects in a scene, stepping that scene by hand
 * and reading back the values the tweens wrote. Apart from the pure easing checks, a test builds
 * its own scene with NewScene, then advances it with Frames, counted in frames, or Run, counted in
 * seconds; 120 frames make one second, so 0.1 s is 12 frames. A tween writes nothing until the
 * scene is stepped, so assertions depend on the order of starting, stepping and reading. The later
 * tests cover finished tweens that are run again, either through Rerun or through slots the caller
 * keeps and passes by ref.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// A bare colour holder that can be attached to an object, so the fade test can read back
    /// exactly what the tween writes. It starts white, so a test that needs another start colour
    /// sets it first.
    /// </summary>
    private sealed class Tint : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// Each row gives the eased value at half time. In and out versions of a curve mirror each
    /// other, so their midpoints add up to 1: InCubic is 0.5 cubed = 0.125 and OutCubic is 0.875.
    /// The back curves leave the 0 to 1 range on purpose, with -0.0877 and 1.0877.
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
        // Walks the enum itself, so an ease added later is checked without touching this test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The ends are compared without tolerance because a tween has to start and land
            // exactly on its values. An exponential curve such as 2^(10t - 10) gives about 0.001
            // at 0, so it passes only if the ends are handled apart.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Catches a curve that reaches 1 only by a jump at the very end: just before it, the
            // value must already be within 0.1 of the target.
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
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
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, so the ball has covered 7.5 of its 10
        // units; a linear move would stand at 5.
        Assert.Equal(7.5f, go.transform.position.X, 3);
        scene.Frames(17);
        // After 35 of the 36 frames the callback must not have run, which pins completion to the
        // exact frame.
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
        // 0.1 s of delay and 0.1 s of motion are 12 frames each. The start value must not be
        // captured here, since the object is moved during the delay.
        go.transform.LocalMoveXTo(4f, 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
        scene.Frames(6);
        go.transform.localPosition = new Vector3(2f, 5f, 0f); // moved while the tween waits
        scene.Frames(6);   // delay over
        scene.Frames(6);   // half of the move
        // Half way from 2, the x set during the wait, to 4 is 3. A start read when the tween was
        // made would have been 0 and would give 2.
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
        // Adds 10 where the other callback adds 1, so the single total shows which callbacks ran:
        // 10 means b's once and a's not at all.
        b.transform.ScaleTo(3f, 1f).OnComplete(() => calls += 10);
        scene.Frames(12);
        var midA = a.transform.localScale;
        ta.Kill();
        // The returned number is how many tweens were hit. With complete set, b jumps to its end
        // scale and its callback runs, though only a tenth of its second has passed.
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
        // Three frames into a 36-frame turn, completing by target writes the end angle at once,
        // with no further step needed before it is read.
        Assert.Equal(1, icon.CompleteTweens());
        Assert.Equal(-90f, icon.localEulerAngles.Z);
        Assert.False(Tweens.IsTweening(icon));
    }

    /// <summary>
    /// The last column is the angle after half the turn. From 350 to 10 the short way is +20, so
    /// half is 360. In the second row 0 lies 270 above the start, so the turn goes 90 down and half
    /// of it is -315. Direct ignores the short way and goes the full 270, half being 135.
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
        // However the turn went, it ends reading the angle asked for and not an equivalent one:
        // 350 to 10 passes through 360 but must finish at 10, not 370.
        Assert.Equal(to, t.localEulerAngles.Z, 3);
    }

    [Fact]
    public void ZeroLengthTweenLandsInTheNextFrame()
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        t.localEulerAngles = new Vector3(0, 0, 90);
        t.LocalRotateTo(Vector3.Zero, 0f);
        // Even with zero duration the call itself changes nothing; the value is written when the
        // scene next steps.
        Assert.Equal(90f, t.localEulerAngles.Z);
        scene.Frames(1);
        Assert.Equal(0f, t.localEulerAngles.Z);
    }

    [Fact]
    public void JumpRisesByItsPowerAndLandsOnTheTarget()
    {
        var scene = NewScene();
        var t = scene.CreateObject().transform;
        // The arguments after the target are a height of 2, one jump and a duration of 1 s. With
        // linear ease the top is at half time, where x is half of 4 and y equals the full height.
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
        // Runs well past the 0.1 s the move would have needed, so a tween that survived its target
        // would have called back by now.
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
        // Both tweens on the transform are paused, whichever property they drive, and the count
        // confirms it.
        Assert.Equal(2, t.PauseTweens());
        // Twice the length of either tween, so any progress while paused would show up as a
        // changed scale or position.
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
        // SetUpdate(true) puts this tween on unscaled time; its twin on a stays on the scene
        // clock, whose time scale of 0 keeps it at its start.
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
        scene.Run(0.75f);
        // At 0.75 s both are half way through their second loop: Restart is going 0 to 1 again and
        // Yoyo is coming back from 1 to 0. Both read 0.5 here, so only the end values below, 1 and
        // 0, tell the two loop types apart.
        Assert.Equal(0.5f, r.localPosition.X, 3);
        Assert.Equal(0.5f, y.localPosition.X, 3);
        scene.Run(0.25f);
        Assert.Equal(1f, r.localPosition.X, 3);
        Assert.Equal(0f, y.localPosition.X, 3);
        // One completion for each tween after its last loop; a callback on every loop would give
        // 4.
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
        // A tween without a target object: it reads and writes the captured local through the two
        // delegates, yet is still stepped by the scene's frames. From 2 to 4, half way is 3.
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
        // Append places an item at the current end, so the move fills 0 to 0.5 s, the "moved"
        // callback sits at 0.5 and the scaling fills 0.5 to 1 s. InsertCallback takes a time from
        // the sequence's start, so "quarter" fires first although it is added last.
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
        // At 0.75 s the scaling is half way from 1 to 2.
        Assert.Equal(1.5f, t.localScale.X, 3);
        Assert.Equal(new[] { "quarter", "moved" }, log);
        scene.Run(0.25f);
        Assert.Equal(new[] { "quarter", "moved", "done" }, log);
        Assert.Equal(2f, t.localScale.X, 3);
    }

    [Fact]
    public void RerunStartsAFinishedTweenAgainFromWhereItsTargetStands()
    {
        var scene = NewScene();
        var ball = scene.CreateObject("ball").transform;
        int completions = 0;
        var t = ball.LocalMoveTo(new Vector3(10, 0, 0), 0.1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Assert.False(t.Rerun(new Vector3(0, 5, 0)));   // still running: left alone
        scene.Frames(12);
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(10, 0, 0), ball.localPosition);

        // Rerun starts from the current position (10, 0, 0) with a new end. Duration, linear ease
        // and callback stay from the first run, which is why y is 3 after six frames and
        // completions reaches 2.
        Assert.True(t.Rerun(new Vector3(10, 6, 0)));
        Assert.True(t.IsActive);
        scene.Frames(6);                                  // half of 0.1 s, from (10, 0)
        Assert.Equal(3f, ball.localPosition.Y, 3);
        Assert.Equal(10f, ball.localPosition.X, 3);
        scene.Frames(6);
        Assert.Equal(2, completions);
        Assert.Equal(new Vector3(10, 6, 0), ball.localPosition);
    }

    [Fact]
    public void ATweenKilledAndRerunInOneFrameStillStepsOncePerFrame()
    {
        var scene = NewScene();
        var ball = scene.CreateObject("ball").transform;
        var t = ball.LocalMoveTo(new Vector3(12, 0, 0), 0.1f).SetEase(Ease.Linear);
        scene.Frames(2);
        t.Kill();
        Assert.True(t.Rerun(new Vector3(12, 0, 0)));      // still in the system's list: not listed twice
        float from = ball.localPosition.X;
        scene.Frames(1);
        // The move covers one unit a frame, so it stands at 2 when killed. Run again, it has its
        // full 12 frames for the remaining 10 units, so one frame adds 10 / 12. Being listed twice
        // would add that step twice.
        Assert.Equal(from + (12 - from) / 12f, ball.localPosition.X, 3);
        Assert.Equal(1, TweenSystem.Of(scene).ActiveCount);

        var box = scene.CreateObject("box").transform;
        var gone = box.LocalMoveTo(Vector3.One, 0.01f);
        scene.Frames(3);
        scene.Destroy(box.gameObject);
        scene.Frames(1);
        Assert.False(gone.Rerun(Vector3.Zero));          // its target went away
    }

    /// <summary>A kept tween is run again only once its system has dropped it: one still running, or
    /// finished or killed but still listed, is left alone and a new one takes the slot, so no one who still
    /// runs, lists or completes it sees it change. Run again, it behaves exactly as a new tween: the settings
    /// of its earlier run (delay, loops, ease, callbacks) are gone and it moves as a fresh one does.</summary>
    [Fact]
    public void AKeptTweenIsRunAgainOnlyOnceDroppedAndThenBehavesAsANewOne()
    {
        var scene = NewScene();
        var star = scene.CreateObject("star").transform;
        Tween? kept = null;
        int firstDone = 0;
        var first = star.ScaleTo(2f, 0.1f, ref kept).SetEase(Ease.Linear).SetDelay(0.05f).SetLoops(2).OnComplete(() => firstDone++);
        Assert.Same(first, kept);
        // Three frames are still inside the 0.05 s delay. A waiting tween counts as running, so
        // the slot must not hand it out again.
        scene.Frames(3);
        var second = star.ScaleTo(3f, 0.1f, ref kept);           // the first still runs: a new one
        Assert.NotSame(first, second);
        Assert.Same(second, kept);
        Assert.True(first.IsActive);
        Assert.Equal((2, 0.05f), (first.Loops, first.Delay));   // untouched
        // Long enough for the first tween's delay and both loops as well as for the second tween,
        // so both are finished and dropped before the slot is used again.
        scene.Run(0.4f);
        Assert.Equal(1, firstDone);

        var again = star.ScaleTo(3f, 0.1f, ref kept);           // the second is done and dropped: run again
        Assert.Same(second, again);
        scene.Frames(2);
        again.Kill();                                            // killed, still listed until the next pass
        var third = star.ScaleTo(1f, 0.1f, ref kept);
        Assert.NotSame(again, third);
        Assert.True(again.IsKilled);
        scene.Run(0.2f);

        // A tween asked for again from its own completion is still listed then: a new one.
        Tween? pulse = null;
        var kinds = new List<Tween>();
        // Each completion asks the same slot for the next pulse, up to three. The finishing tween
        // is still listed while its callback runs, so reusing it would change it under the system;
        // three distinct tweens show that this does not happen.
        void Again() { if (kinds.Count < 3) kinds.Add(star.ScaleTo(1.5f, 0.05f, ref pulse).OnComplete(Again)); }
        Again();
        scene.Run(0.5f);
        Assert.Equal(3, kinds.Distinct().Count());

        // Dropped: run again, as a new tween made at the same moment on a twin.
        var twin = scene.CreateObject("twin").transform;
        // Both must start at the same scale, or the frame by frame comparison below would differ
        // for reasons unrelated to reuse.
        star.localScale = twin.localScale = Vector3.One;
        var reused = star.ScaleTo(4f, 0.2f, ref kept);
        var fresh = twin.ScaleTo(4f, 0.2f);
        Assert.Same(third, reused);
        Assert.Equal((fresh.Delay, fresh.Loops, fresh.EaseType, fresh.Duration, fresh.IsActive, fresh.Elapsed),
            (reused.Delay, reused.Loops, reused.EaseType, reused.Duration, reused.IsActive, reused.Elapsed));
        // The motion takes 24 frames; the extra ones also compare the landing and the rest after
        // it.
        for (int f = 0; f < 30; f++)
        {
            scene.Frames(1);
            Assert.Equal(twin.localScale, star.localScale);
        }
        Assert.False(reused.IsActive);
        Assert.Equal(1, firstDone);                               // the first run's callback never came back

        // One inside a sequence belongs to the sequence: never run again from the slot.
        Tween? inSequence = null;
        var child = star.ScaleTo(2f, 0.05f, ref inSequence);
        // Once appended, the child is driven by the sequence. Even after the sequence has
        // finished, the slot must give a different tween.
        var sequence = Tweens.Sequence(star).Append(child);
        scene.Run(0.2f);
        Assert.NotSame(child, star.ScaleTo(1f, 0.05f, ref inSequence));
        Assert.False(sequence.IsActive);

        // Another transform's slot is not taken over either.
        Assert.NotSame(reused, twin.ScaleTo(1f, 0.1f, ref kept));
    }

    /// <summary>With several slots a motion asked for again while it runs takes another slot; one still
    /// running is never taken over, and once every slot is in use the oldest-filled gives its place (its
    /// tween runs on, unkept).</summary>
    [Fact]
    public void KeptTweensInSeveralSlotsAreRunAgainOnlyOnceDropped()
    {
        var scene = NewScene();
        var figure = scene.CreateObject("figure").transform;
        var slots = new Tween?[2];
        // Passed by ref with the array on each call, so it has to be kept together with its slots
        // from one call to the next.
        int last = 0;
        var a = figure.ScaleTo(Vector3.One * 2f, 0.1f, slots, ref last);
        var b = figure.ScaleTo(Vector3.One * 3f, 0.1f, slots, ref last);   // a still runs
        var c = figure.ScaleTo(Vector3.One * 4f, 0.1f, slots, ref last);   // both run: a slot given up
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.True(a.IsActive && b.IsActive && c.IsActive);
        Assert.Contains(c, slots);
        scene.Run(0.2f);
        Assert.Equal(Vector3.One * 4f, figure.localScale);                // the last made still wins
        // All three have been dropped by now, so this call must reuse one of them, and the one it
        // returns must be held in a slot.
        var again = figure.ScaleTo(Vector3.One, 0.1f, slots, ref last);
        Assert.Contains(again, slots);
        Assert.Contains(again, new[] { a, b, c });
        scene.Run(0.2f);
        Assert.Equal(Vector3.One, figure.localScale);
    }

    /// <summary>Slots filled ahead hold tweens that do not run (nothing moves, nothing is listed); the first
    /// overlapping motions take them without making anything, and move exactly as new tweens do.</summary>
    [Fact]
    public void SlotsFilledAheadAreTakenByTheFirstMotionsWithoutGarbage()
    {
        var scene = NewScene();
        var figure = scene.CreateObject("figure").transform;
        var twin = scene.CreateObject("twin").transform;
        var slots = new Tween?[3];
        figure.KeepScaleTweens(slots);
        // A copy of the references, so the later checks can tell the tweens made ahead from any
        // created afterwards.
        var made = slots.ToArray();
        Assert.All(made, t => Assert.False(t!.IsActive));
        Assert.Equal(0, TweenSystem.Of(scene).ActiveCount);
        scene.Frames(3);
        Assert.Equal(Vector3.One, figure.localScale);
        figure.KeepScaleTweens(slots);                                     // filled slots stay as they are
        Assert.Equal(made, slots);

        // The system's own list grown beforehand, by motions of the twin.
        for (int i = 0; i < 4; i++) twin.ScaleTo(2f, 0.05f);
        // Lets the twin's four overlapping tweens finish. They outnumber the three measured below,
        // so the list does not need to grow during the measurement.
        scene.Run(0.2f);
        int last = 0;
        var ends = new[] { 1.2f, 1.5f, 0.8f };
        var runs = new Tween[3];
        // Counts bytes allocated on this thread, so the arrays above are made beforehand and the
        // assertions, which may allocate, wait until the difference has been taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            runs[i] = figure.ScaleTo(new Vector3(ends[i]), 0.2f, slots, ref last);
            // Two frames of a 24-frame motion, so each new request comes while the earlier ones
            // still run and has to take another slot.
            scene.Frames(2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(3, runs.Distinct().Count());
        Assert.All(runs, r => Assert.Contains(r, made));

        // The same motions in new tweens on a twin, from the same start: the same scales frame by frame.
        scene.Run(0.5f);
        figure.localScale = twin.localScale = Vector3.One;
        for (int i = 0; i < 3; i++)
        {
            figure.ScaleTo(new Vector3(ends[i]), 0.2f, slots, ref last);
            twin.ScaleTo(new Vector3(ends[i]), 0.2f);
            for (int f = 0; f < 2; f++) { scene.Frames(1); Assert.Equal(twin.localScale, figure.localScale); }
        }
        for (int f = 0; f < 40; f++) { scene.Frames(1); Assert.Equal(twin.localScale, figure.localScale); }
        // The last motion started also ends last, so its end scale is the one that remains.
        Assert.Equal(new Vector3(0.8f), figure.localScale);
    }

    /// <summary>A pulse asked for at every star makes no garbage once its tweens are kept.</summary>
    [Fact]
    public void APulseRunAgainAndAgainInKeptTweensMakesNoGarbage()
    {
        var scene = NewScene();
        var figure = scene.CreateObject("figure").transform;
        Tween? pulsing = null, settling = null;
        Action? settle = null;
        // One delegate is made here and handed to every pulse; a lambda written inside Pulse could
        // allocate on each call. Settling has its own slot because the pulse is still listed when
        // its completion asks for it.
        settle = () => figure.ScaleTo(Vector3.One, 0.2f, ref settling);
        void Pulse() => figure.ScaleTo(new Vector3(1.2f), 0.2f, ref pulsing).OnComplete(settle);
        // Warm-up rounds that create both tweens and let the engine's storage grow before
        // measuring. Pulse and settling take 0.4 s together, so a 0.5 s run leaves both dropped
        // and ready for the next round.
        for (int i = 0; i < 3; i++) { Pulse(); scene.Run(0.5f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { Pulse(); scene.Run(0.5f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.One, figure.localScale);
    }
}
