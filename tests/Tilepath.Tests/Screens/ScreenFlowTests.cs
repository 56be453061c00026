/*
 * Checks when each screen hand-over raises its events and which presses it ignores while under
 * way. A test boots a ScreenFixture, brings it to the start screen with Loaded or into a level
 * with Playing, notes the time, presses through the screens' own methods or a scripted pointer,
 * and runs the fixed-step clock on. The fixture records bus events with their times, and the
 * assertions compare those times with the press. Recording covers the set-up as well, so counts
 * either filter by time or allow for events raised before the press.
 */
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Tests.Screens;

/// <summary>The timelines of the screen hand-overs and the rulings on presses during them.</summary>
public class ScreenFlowTests
{
    [Fact]
    public void TheStartButtonStartsTheFrontierLevelOnTheLevelStartSequenceAndActsOnce()
    {
        using var fx = new ScreenFixture().Loaded();
        Assert.False(NewStartUI.inst!.isHided);
        float t0 = fx.Now;
        NewStartUI.inst.click();
        NewStartUI.inst.click(); // a second press while leaving does nothing
        fx.Run(1.3f);

        // 0.3 s: the scale bracket around the board's build, once.
        var scales = fx.Events.Where(e => e.key == GameEvent.SetNewGameUIScale).ToList();
        // One level start raises this event twice, 1.0 and then 0.8, so a second accepted press
        // would have made four.
        Assert.Equal(2, scales.Count);
        Assert.Equal(1.0f, (float)scales[0].payload!);
        Assert.Equal(0.8f, (float)scales[1].payload!);
        Assert.InRange(scales[0].at - t0, 0.29f, 0.32f);
        Assert.Equal(1, fx.Count(GameEvent.ShowLevelTitle));
        // The window spans a little over three 1/120 s steps, which absorbs frame rounding. An
        // event that never came yields NaN from FirstAfter and fails the range check.
        Assert.InRange(fx.FirstAfter(GameEvent.ShowNewGameUI, t0), 0.79f, 0.82f);
        Assert.InRange(fx.FirstAfter(GameEvent.ShowChoutiUI, t0), 1.09f, 1.12f);
        Assert.Equal(1, fx.Count(GameEvent.ShowNewGameUI));
        Assert.Equal(1, Player.Instance.getCurGameLevel());
        // the start screen is gone for good, its controller still answers
        Assert.True(NewStartUI.inst.IsDestroyed);
        Assert.True(NewStartUI.inst.isHided);
        // The scale set by the second event of the bracket is the one that stays.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), NewGameUI.inst!.transform.localScale);
    }

    [Fact]
    public void TheStartButtonsShineSweepsAcrossPlayAndLeavesItCleanEveryTime()
    {
        using var fx = new ScreenFixture();
        // Stops short of the first shine, at a time when the start screen already exists.
        fx.Run(3.4f);
        var button = NewStartUI.inst!.startButton!.transform;
        Graphic Part(string name) => button.gameObject.GetComponentsInChildren<Graphic>(true).Single(g => g.gameObject.name == name);
        var streak = Part("streak");
        var glow = Part("glow");
        // The first shine at 3.5 s and its repeat 3 s later, each watched for 0.8 s.
        foreach (float from in new[] { 3.45f, 6.45f })
        {
            // Runs to an absolute time, so overshoot from the previous watch does not add up.
            fx.Run(from - fx.Now);
            float minX = float.MaxValue, maxX = float.MinValue, brightest = 0f, glowBrightest = 0f;
            // Ticks frame by frame instead of calling Run, because the extremes must be sampled in
            // between.
            for (float end = fx.Now + 0.8f; fx.Now < end;)
            {
                fx.Scene.Tick(0f);
                float x = streak.transform.localPosition.X;
                // Positions count only while the streak can be seen; where it waits while
                // transparent says nothing about the sweep.
                if (streak.color.a > 0.05f) { minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); }
                brightest = MathF.Max(brightest, streak.color.a);
                glowBrightest = MathF.Max(glowBrightest, glow.color.a);
            }
            // across the whole button (330 wide, PLAY in its middle), then gone
            Assert.True(brightest > 0.8f, $"the streak shone ({brightest})");
            Assert.True(minX < -120f && maxX > 120f, $"the streak swept from {minX} to {maxX}");
            Assert.True(glowBrightest > 0.6f, "the glow blinked");
            // The watch ends about 0.75 s into the shine, by which time both overlays must have
            // faded to nothing.
            Assert.Equal(0f, streak.color.a, 3);
            Assert.Equal(0f, glow.color.a, 3);
        }
    }

    [Fact]
    public void TheResetCurtainRebuildsAtZeroPointSevenAndBlocksInputUntilOnePointFive()
    {
        using var fx = new ScreenFixture().Playing();
        float t0 = fx.Now;
        var curtain = NewResetUI.inst!;
        BtnUIManager.inst!.clickReset();
        fx.Run(0.45f);
        Assert.False(curtain.isHided);
        Assert.True(curtain.gameObject.activeSelf);
        BtnUIManager.inst.clickReset(); // ignored while the curtain is out
        BtnUIManager.inst.clickLevel(); // and so is the level button
        fx.Run(1.2f);
        // Entering the level already raised one title event, so only those after the press are
        // counted.
        var builds = fx.TimesOf(GameEvent.ShowLevelTitle).Where(t => t > t0).ToList();
        Assert.Single(builds);
        Assert.InRange(builds[0] - t0, 0.69f, 0.72f);
        // A level press that got through would have raised HideChoutiUI at once and ShowNewLevelUI
        // 0.6 s later; neither may appear.
        Assert.Equal(0, fx.Events.Count(e => e.key == GameEvent.HideChoutiUI && e.at > t0));
        Assert.Equal(0, fx.Count(GameEvent.ShowNewLevelUI));
        Assert.True(curtain.isHided);
        Assert.False(curtain.gameObject.activeSelf); // slid out and put away at 1.3
        // The search starts 0.01 s late to skip an event at the press itself. FirstAfter measures
        // from that shifted start, so an event 1.5 s after the press reads as 1.49, and the lower
        // bound is moved by the same amount.
        Assert.InRange(fx.FirstAfter(GameEvent.EnterLevel, t0 + 0.01f), 1.49f - 0.01f, 1.52f);
    }

    [Fact]
    public void TheLevelCompleteScreenClearsSuccessAtZeroPointFourAndOffersItsButtonsAtZeroPointSix()
    {
        using var fx = new ScreenFixture().Playing();
        var screen = NewSuccessUI.inst!;
        // Win sets the success flag and star count before raising the event that opens the screen,
        // and returns the time of that event.
        float t0 = fx.Win(2);
        fx.Run(0.35f);
        // The checks fall on either side of each change: 0.35 and 0.45 s around the clearing of
        // success, then 0.65 s for the buttons.
        Assert.True(fx.Board.isSuccess);
        Assert.False(screen.btn!.interactable);
        BtnUIManager.inst!.clickLevel(); // ignored: the level is still won
        Assert.False(NewSuccessUI.inst!.isHided);
        fx.Run(0.1f);
        Assert.False(fx.Board.isSuccess);
        fx.Run(0.2f);
        Assert.True(screen.btn.interactable);
        Assert.Equal("start2", screen.anim!.GetCurrent(0)!.AnimationName);
        Assert.True(screen.resetbtn!.transform.parent!.gameObject.activeSelf);
        // With two stars the next button stands 91 to the right, sharing the row with replay; with
        // three it is centred at 0.
        Assert.Equal(new Vector3(91, -220, 0), screen.btn.transform.parent!.localPosition);
        Assert.Equal("Level:1", screen.levelText!.text);
        // Confirms that the three runs really add up to about 0.65 s, since each may overshoot by
        // part of a step.
        Assert.InRange(fx.Now - t0, 0.64f, 0.7f);
    }

    [Fact]
    public void ThreeStarsCentreTheNextButtonAndHideReplay()
    {
        using var fx = new ScreenFixture().Playing();
        fx.Win(3);
        fx.Run(0.7f);
        var screen = NewSuccessUI.inst!;
        // The button's parent is what gets switched off, so the check looks there and not at the
        // button.
        Assert.False(screen.resetbtn!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, -220, 0), screen.btn!.transform.parent!.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NextAndReplayActOnceWhileTheScreenCloses(bool next)
    {
        using var fx = new ScreenFixture().Playing();
        Player.Instance.addLevel(1); // level 1 passed: the frontier is 2
        fx.Win(1);
        fx.Run(0.7f);
        var screen = NewSuccessUI.inst!;
        float t0 = fx.Now;
        // Both presses land in the same frame, before the closing has moved on at all.
        if (next) { screen.next(); screen.next(); } else { screen.replay(); screen.replay(); }
        fx.Run(1.5f);
        Assert.Equal(2, fx.Events.Count(e => e.key == GameEvent.SetNewGameUIScale && e.at >= t0));
        // Next moves on to the frontier, level 2, while replay stays on level 1.
        Assert.Equal(next ? 2 : 1, Player.Instance.getCurGameLevel());
        Assert.False(screen.gameObject.activeSelf);
        Assert.InRange(fx.FirstAfter(GameEvent.ShowNewGameUI, t0), 0.79f, 0.82f);
        // From this screen ShowChoutiUI comes 0.3 s later than from the start screen, although
        // ShowNewGameUI keeps its 0.8 s.
        Assert.InRange(fx.FirstAfter(GameEvent.ShowChoutiUI, t0), 1.39f, 1.42f);
    }

    [Fact]
    public void TheLevelSelectOpensFromTheGameAndCellsWaitUntilItHasSettled()
    {
        using var fx = new ScreenFixture().Playing();
        var levels = NewLeveUI.inst!;
        float t0 = fx.Now;
        BtnUIManager.inst!.clickLevel();
        BtnUIManager.inst.clickLevel(); // a second press during the hand-over does nothing
        // Checked before a frame has run: the press raises the event at once, and the second press
        // must add none.
        Assert.Equal(1, fx.Count(GameEvent.HideChoutiUI) - 1); // the one at start-up, then this one
        fx.Run(0.65f);
        Assert.InRange(fx.FirstAfter(GameEvent.ShowNewLevelUI, t0), 0.59f, 0.62f);
        // At 0.65 s the show event has been raised, but the screen still reports itself hidden
        // until it has grown.
        Assert.True(levels.isHided);
        fx.Run(0.3f);
        Assert.False(levels.isHided); // grown at 0.9
        Assert.False(levels.alreadyShow);
        fx.Run(0.5f);
        Assert.True(levels.alreadyShow); // 1.4
        Assert.False(BtnUIManager.inst.levelBtn!.interactable);

        // A cell press leaves for the game: the level select is inactive 0.7 s after it begins to leave.
        var cell = fx.Scene.FindAll<NewLevelGrid>(true).First(c => c.level == 1);
        float t1 = fx.Now;
        cell.click();
        cell.click(); // the hand-over is under way
        fx.Run(1.6f);
        Assert.Equal(2, fx.Events.Count(e => e.key == GameEvent.SetNewGameUIScale && e.at >= t1));
        Assert.InRange(fx.FirstAfter(GameEvent.HideNewLevelUI, t1), 0.49f, 0.52f);
        // Leaving the level select delays the game by 0.5 s compared with the start button: 1.3 s
        // instead of 0.8 s.
        Assert.InRange(fx.FirstAfter(GameEvent.ShowNewGameUI, t1), 1.29f, 1.32f);
        Assert.False(levels.gameObject.activeSelf);
        Assert.True(BtnUIManager.inst.levelBtn.interactable); // the drawer is back in its game form
    }

    /// <summary>
    /// Coming from the start screen, the cells settle 0.2 s sooner than the 1.4 s needed from the
    /// game.
    /// </summary>
    [Fact]
    public void FromTheStartScreenTheLevelSelectsCellsTakePressesAtOnePointTwo()
    {
        using var fx = new ScreenFixture().Loaded();
        var levels = NewLeveUI.inst!;
        float t0 = fx.Now;
        BtnUIManager.inst!.clickLevel();
        var cell = fx.Scene.FindAll<NewLevelGrid>(true).First(c => c.level == 1);
        fx.Run(1.15f);
        cell.click(); // not settled yet
        Assert.Equal(0, fx.Count(GameEvent.SetNewGameUIScale));
        // Runs only the time left until 1.2 s after the press, so the first run's rounding is not
        // added.
        fx.Run(1.2f - (fx.Now - t0));
        Assert.True(levels.alreadyShow);
        float t1 = fx.Now;
        cell.click();
        // No frame runs after the click, so both scale events must be raised inside the press
        // itself.
        Assert.Equal(2, fx.Count(GameEvent.SetNewGameUIScale));
        Assert.InRange(t1 - t0, 1.19f, 1.21f);
    }

    /// <summary>
    /// Attribute data must be constants and the buttons exist only after boot, so the cases are
    /// named here and turned into buttons inside the test.
    /// </summary>
    public enum Pressed { Start, Sound, Reset, Help, Level, NextPage }

    /// <summary>Each button pressed and let go by the pointer gives one click: the press click of its
    /// feedback, or (sound, reset, help) the click of its own handler, never both. The reset's comes at
    /// the rebuild, 0.7 s after the press.</summary>
    [Theory]
    [InlineData(Pressed.Start, 0f)]
    [InlineData(Pressed.Level, 0f)]
    [InlineData(Pressed.NextPage, 0f)]
    [InlineData(Pressed.Sound, 0.05f)]
    [InlineData(Pressed.Help, 0.05f)]
    [InlineData(Pressed.Reset, 0.75f)]
    public void AButtonPressClicksOnce(Pressed which, float clickAt)
    {
        using var fx = which == Pressed.Start ? new ScreenFixture().Loaded() : new ScreenFixture().Playing();
        var pointer = new ManualPointerSource();
        EventSystem.Install(fx.Scene, pointer);
        // In a debug run help is always to be had, so its press is accepted at once.
        if (which == Pressed.Help) Runtime.IsDebugBuild = true;
        var bar = BtnUIManager.inst!;
        if (which == Pressed.NextPage)
        {
            bar.clickLevel();
            // Longer than the 1.4 s the level select needs to settle, so the page button is
            // pressed on a resting screen.
            fx.Run(1.6f);
        }
        var target = which switch
        {
            Pressed.Start => NewStartUI.inst!.startButton!,
            Pressed.Sound => bar.soundBtn!,
            Pressed.Reset => bar.resetBtn!,
            Pressed.Help => bar.adBtn!,
            Pressed.Level => bar.levelBtn!,
            _ => bar.nextBtn!,
        };
        var at = Acceptance.JourneyLayout.CentreOf(fx.Scene, target.gameObject);
        // CentreOf gives fractions with y from the top, while the pointer takes pixels with y from
        // the bottom: 0.25 on a height of 1000 becomes 750.
        var pixel = new Vector2(at.X * Tilepath.Engine.Screen.width, (1f - at.Y) * Tilepath.Engine.Screen.height);
        float t0 = fx.Now;
        pointer.Push(pixel, true);
        fx.Run(0.05f);
        pointer.Push(pixel, false);
        fx.Run(1.5f);
        // The time filter drops clicks made during set-up. The static Equals also copes with
        // events that carry no payload.
        var clicks = fx.Events.Where(e => e.key == GameEvent.PlaySoundEffect && Equals(e.payload, SoundEffectConfig.clickBtn) && e.at > t0)
            .Select(e => e.at - t0).ToList();
        Assert.Single(clicks);
        // Times count from the pointer going down: 0 is the press, 0.05 the release, and 0.75 the
        // release plus the curtain's 0.7 s to the rebuild.
        Assert.InRange(clicks[0], clickAt - 0.01f, clickAt + 0.02f);
    }

    [Fact]
    public void DelayedActionsOfADestroyedScreenAreDropped()
    {
        using var fx = new ScreenFixture().Loaded();
        int ran = 0;
        var owner = fx.Scene.CreateObject("owner").AddComponent<Widgets>();
        ScreenFlow.after(owner, 0.2f, () => ran++);
        // The owner goes before the 0.2 s delay is up, and the run of 0.5 s passes the due time,
        // so a surviving action would have been counted.
        fx.Scene.Destroy(owner.gameObject);
        fx.Run(0.5f);
        Assert.Equal(0, ran);
    }

    /// <summary>
    /// An empty component, needed because a delayed action is tied to the component that owns it.
    /// </summary>
    private sealed class Widgets : Component { }

    [Fact]
    public void TheHudSingletonsAreLiveAsSoonAsTheCanvasExists()
    {
        using var fx = new ScreenFixture();
        // A single tick is enough; waiting for the start screen would hide a late creation.
        fx.Scene.Tick(0f); // the loading screen's first frame creates the game canvas
        Assert.NotNull(LevelTimeManager.inst);
        Assert.NotNull(IQScoreManager.inst);
        Assert.Equal(0f, LevelTimeManager.inst!.getTime());
    }

    [Fact]
    public void TheStartUpLevelOptionOpensThatLevelAsACellWould()
    {
        using var fx = new ScreenFixture(beforeBoot: null);
        Player.Instance.addLevel(5);
        // Set after boot but before loading ends, which is when the option takes effect. The
        // frontier was raised first so that level 4 is open.
        ScreenTemplates.startLevelAfterLoading = 4;
        fx.Run(3.8f);
        // The start screen has already given way at the moment when Loaded would normally leave it
        // showing.
        Assert.True(NewStartUI.inst!.isHided);
        fx.Run(1.5f);
        Assert.Equal(4, Player.Instance.getCurGameLevel());
        Assert.Equal(1, fx.Count(GameEvent.ShowNewGameUI));
    }
}
