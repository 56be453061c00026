/*
 * Drives the help button of a booted game and checks when it may be used, when its spin starts and
 * stops, and what a press sets off. Tests bring an AdsFixture to Loaded() or Playing(), change a
 * condition, then either call canClick, poll and click directly or let Run advance frames until
 * the button's own poll notices. The rule is read at once through canClick, while the spin follows
 * it no sooner than the next poll. Outcomes are read from the animation track, the SDK's recorded
 * calls, the analytics records and events counted through EventManager.
 */
using Tilepath.Engine;
using Tilepath.StandIn;

namespace Tilepath.Tests.Ads;

/// <summary>The help button in the booted game: its rule, its poll and spin, its permission and its press.</summary>
public sealed class HelpButtonTests
{
    /// <summary>
    /// Null means that no entry is playing on the track, so comparing with a clip name fails
    /// instead of throwing.
    /// </summary>
    private static string? Clip(ADBtnManager help) => help.anim!.GetCurrent(ADBtnManager.Track)?.AnimationName;

    /// <summary>
    /// Each action breaks one condition in a game where canClick has just been true, so a refusal
    /// can be put down to that condition. The rows hold delegates because the fixture they act on
    /// exists only inside the test.
    /// </summary>
    public static TheoryData<string, Action<AdsFixture>> Refusals => new()
    {
        { "the tutorial runs", fx => fx.Tutor.startTeach() },
        { "a path was found", fx => fx.Board.isSuccess = true },
        { "the level failed by fire", fx => fx.Board.isFail = true },
        { "no permission from the screens", fx => fx.Help.adBtninteractable = false },
        { "no rewarded advert ready", fx => fx.Sdk!.Faults.Throw("isRewardedAdAvailable") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void InAReleaseRunTheRuleRefusesAndAPressThenOnlySendsHelpRewarded(string what, Action<AdsFixture> refuse)
    {
        using var fx = new AdsFixture(frontier: 5).Playing();
        Assert.True(fx.Help.canClick(), "usable before: " + what);
        refuse(fx);
        Assert.False(fx.Help.canClick(), what);
        int sounds = 0;
        EventManager.Instance.Register(GameEvent.PlaySoundEffect, _ => sounds++);
        // Both counts are taken after the refusal is set up, so the Skip calls below leave just
        // what the press itself caused.
        int sent = fx.Analytics.Count, calls = fx.Sdk!.Calls.Count;
        fx.Help.click();
        Assert.Equal(new[] { "HelpRewarded_00005" }, fx.Analytics.Skip(sent));
        // A single logEvent shows that the press reported itself but asked for no advert.
        Assert.Equal(new[] { "logEvent" }, fx.Sdk.Calls.Skip(calls).Select(c => c.Method));
        Assert.Equal(0, sounds);
        Assert.False(fx.Adverts.waitShowTeach);
        // 2.1 s covers two one-second polls, so a spin that a poll wrongly started would show by
        // now.
        fx.Run(2.1f);
        Assert.False(fx.Help.spinning);
        Assert.Equal(ADBtnManager.IdleClip, Clip(fx.Help));
    }

    [Fact]
    public void BeforeTheStartButtonGivesPermissionTheRuleFailsEvenWithAnAdvertReady()
    {
        using var fx = new AdsFixture(frontier: 5).Loaded();
        // Two seconds outlast the 1.5 s load, so the advert is ready and the missing permission is
        // what refuses.
        fx.Run(2f);
        Assert.True(fx.Adverts.canShowRewardedVideo());
        Assert.False(fx.Help.adBtninteractable);
        Assert.False(fx.Help.canClick());
        Assert.False(fx.Help.spinning);
    }

    [Fact]
    public void ThePermissionOfTheStartPressSpinsTheButtonAtItsFirstPollAndTheDelayedCallFindsItSpinning()
    {
        using var fx = new AdsFixture(frontier: 5).Loaded();
        var help = fx.Help;
        int starts = 0;
        // Counting starts of the spin clip exposes a restart, which the spinning flag cannot show
        // because it stays true throughout.
        help.anim!.AnimationState.Start += e => { if (e.AnimationName == ADBtnManager.SpinClip) starts++; };
        NewStartUI.inst!.click(); // shows the button and raises the permission
        Assert.True(help.adBtninteractable);
        Assert.True(help.IsInvoking(nameof(ADBtnManager.playRotation)));
        // 0.9 s stops short of the one-second poll and 0.2 s more passes it, at 1.1 s; by 2.1 s
        // the delayed call has run as well.
        fx.Run(0.9f);
        Assert.False(help.spinning);
        fx.Run(0.2f); // the poll, a second after the button came up, is first
        Assert.True(help.spinning);
        Assert.Equal(ADBtnManager.SpinClip, Clip(help));
        Assert.True(help.anim.GetCurrent(0)!.Loop);
        fx.Run(1.0f); // the delayed call finds it spinning and leaves it be
        Assert.False(help.IsInvoking(nameof(ADBtnManager.playRotation)));
        Assert.Equal(1, starts);

        // anything but a bool leaves the permission as it was
        EventManager.Instance.TriggerEvent(GameEvent.ModBtnSetInteractable, "yes");
        Assert.True(help.adBtninteractable);
        Assert.Single(fx.LinesMatching("warning: help button: permission must be a bool"));
    }

    [Fact]
    public void AFrameOfOnePointThreeSecondsGivesOnePollAndTheNextComesAFullSecondLater()
    {
        using var fx = new AdsFixture(frontier: 5).Playing();
        var help = fx.Help;
        // Passing a whole period makes a poll happen however much time earlier frames had
        // gathered, and leaves the timer at zero.
        help.poll(ADBtnManager.PollPeriod);
        Assert.True(help.spinning);
        fx.Tutor.inTeach = true; // the rule fails from here on; only a poll notices
        // The poll drops the surplus 0.3 s. Counting from zero, 0.75 s is too short and 0.25 s
        // more makes exactly one second; both fractions are exact in binary, so rounding cannot
        // move the result.
        help.poll(1.3f);
        Assert.False(help.spinning);
        fx.Tutor.inTeach = false;
        help.poll(0.75f); // 0.3 s carried over would make this a poll
        Assert.False(help.spinning);
        help.poll(0.25f);
        Assert.True(help.spinning);
    }

    [Fact]
    public void AfterTheRuleFailsTheSpinGoesOnUntilTheNextPollAndThenStandsInItsIdlePose()
    {
        using var fx = new AdsFixture(frontier: 5).Playing();
        var help = fx.Help;
        help.poll(ADBtnManager.PollPeriod); // a poll now: the next is a second of frames away
        Assert.True(help.spinning);
        // Success breaks the rule but does not touch the animation: at 0.9 s the button still
        // spins, and the poll inside the next 0.15 s stops it.
        fx.Board.isSuccess = true;
        fx.Run(0.9f);
        Assert.True(help.spinning);
        Assert.Equal(ADBtnManager.SpinClip, Clip(help));
        fx.Run(0.15f);
        Assert.False(help.spinning);
        var idle = help.anim!.GetCurrent(0)!;
        Assert.Equal((ADBtnManager.IdleClip, false), (idle.AnimationName, idle.Loop));
        Assert.Equal("", help.anim.startingAnimation);
        // the setup pose: the ring gone, the bulb upright
        Assert.Equal(0f, help.transform.Find("ring")!.gameObject.GetComponent<Image>()!.color.a);
        Assert.Equal(0f, help.transform.Find("icon")!.localEulerAngles.Z, 3);
    }

    [Fact]
    public void ADebugPressIgnoresAdvertAndPermissionAndTeachesAtOnceSendingNothing()
    {
        // With no advert ever loading and the permission withdrawn on the next line, both
        // conditions that stop a release press are present.
        using var fx = new AdsFixture(debug: true, frontier: 5, sdk: new SdkSettings { Mode = AdvertMode.None }).Playing();
        fx.Help.adBtninteractable = false;
        Assert.True(fx.Help.canClick());
        var sounds = new List<object?>();
        EventManager.Instance.Register(GameEvent.PlaySoundEffect, p => sounds.Add(p));
        int builds = 0;
        EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);
        fx.Help.click();
        Assert.Equal(new object?[] { "Tolvenstrix/Music/Button" }, sounds);
        Assert.Equal(1, builds);
        Assert.True(fx.Tutor.inTeach);
        // No starting count is subtracted, so this covers the run from its boot and not just the
        // press.
        Assert.Equal(0, fx.Sdk!.CallCount);
        fx.Run(1.1f);
        Assert.False(fx.Help.spinning);
    }

    [Fact]
    public void ADebugPressOnALevelWithoutAStoredSolutionRebuildsItAndTheButtonStaysUsable()
    {
        // The test owns this directory. The fixture is disposed at the end of the try block,
        // before the finally deletes the assets it was using.
        var assets = AdsFixture.AssetsWithoutSolution(5);
        try
        {
            using var fx = new AdsFixture(debug: true, frontier: 5, assets: assets).Playing();
            int builds = 0;
            EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);
            fx.Help.click();
            Assert.Equal(1, builds);
            // Without a solution no teaching begins, and since running teaching is one of the
            // things that refuse a press, the button stays usable.
            Assert.False(fx.Tutor.inTeach);
            Assert.True(fx.Help.canClick());
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void ThePollAsksTheSdkWithoutCostingTheFrameAnyGarbage()
    {
        using var fx = new AdsFixture(frontier: 5).Playing();
        var help = fx.Help;
        // The first polls may allocate through compilation and first use, so they are made before
        // the measurement.
        for (int i = 0; i < 10; i++) help.poll(ADBtnManager.PollPeriod); // warm
        long asked = fx.Sdk!.Queries("isRewardedAdAvailable");
        // The counter belongs to the current thread, so what the SDK's thread allocates is left
        // out, and the polls must run here to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) help.poll(ADBtnManager.PollPeriod);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each poll asks at least twice, so 100 polls give 200 queries or more; this rules out a
        // zero-byte result from polls that did nothing.
        Assert.True(fx.Sdk.Queries("isRewardedAdAvailable") - asked >= 200, "every poll asked the SDK");
        Assert.Equal(0, bytes);
    }
}
