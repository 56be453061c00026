using System.Reflection;
using com.zelmor;
using Tilepath.StandIn;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The advert rules in the booted game against the stand-in SDK: start-up, the interstitial after a won
/// level, the help advert and its dismissal, debug runs, and an SDK that is missing or fails.
/// </summary>
public sealed class AdvertManagerTests
{
    /// <summary>A profile first started yesterday and not yet flagged: this start is its second day.</summary>
    private static string SecondDaySave() => SaveJson(new { Day = 14, secondLogin = 0 });

    /// <summary>
    /// A field-like event keeps its handlers in a private static field of the same name, hence the
    /// reflection. An event without subscribers holds null and yields nothing. A handler subscribed
    /// twice comes out as two pairs, so a double subscription changes the count.
    /// </summary>
    private static IEnumerable<(string callback, string handler)> Subscriptions()
    {
        foreach (var (name, _) in StandInSdk.CallbackMethods)
        {
            // The null-forgiving mark means that a callback name with no matching field on
            // EventAgent stops the test with an exception on the next line.
            var field = typeof(EventAgent).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!;
            if (field.GetValue(null) is Delegate d)
                foreach (var h in d.GetInvocationList()) yield return (name, h.Method.Name);
        }
    }

    /// <summary>
    /// The release test sorts the live subscriptions by their place in this array before comparing.
    /// A callback missing here gets index -1 and sorts to the front, so an extra subscription
    /// breaks the match as surely as a lost one. The length also serves as the expected count when
    /// the SDK is broken.
    /// </summary>
    private static readonly (string, string)[] SevenSubscriptions =
    {
        ("onNetworkInitialized", "OnNetworkInitialized"),
        ("onInterstitialAdFailedToShow", "OnInterstitialAdFailedToShow"),
        ("onInterstitialAdDismissed", "OnInterstitialAdDismissed"),
        ("onRewardedAdFailedToShow", "OnRewardedAdFailedToShow"),
        ("onRewardedAdDismissed", "OnRewardedAdDismissed"),
        ("onRewardedInterstitialAdFailedToShow", "OnRewardedInterstitialAdFailedToShow"),
        ("onRewardedInterstitialAdDismissed", "OnRewardedInterstitialAdDismissed"),
    };

    [Fact]
    public void AReleaseStartStartsTheSdkEnablesThreeFormatsOneByOneSubscribesSevenAndSendsLoginBeforeTheSecondDay()
    {
        using var fx = new AdsFixture(save: SecondDaySave());
        // Start-up is given one frame before the call list is read.
        fx.Frame();
        var calls = fx.Sdk!.Calls;
        // the reflection read of Init (the player object), then the SDK's own calls
        Assert.Equal(new[] { "getFieldValue", "init", "setAdEnable", "setAdEnable", "setAdEnable", "logEvent", "logEvent" }, calls.Select(c => c.Method));
        Assert.Equal(new object?[] { 4, 1.0f, 5, false }, new[] { calls[1].Args[2], calls[1].Args[3], calls[1].Args[5], calls[1].Args[6] });
        // Skipping the reflection read and init leaves the three setAdEnable calls. Their first
        // arguments are the one-element arrays 1, 2 and 3, which shows three separate calls and
        // not one call with three formats.
        Assert.Equal(new[] { new[] { 1 }, new[] { 2 }, new[] { 3 } }, calls.Skip(2).Take(3).Select(c => (int[])c.Args[0]!));
        Assert.Equal(new[] { "Login", "SecondDayLogin" }, fx.Analytics);
        // In the order of the callback table, and nothing on the earned reward.
        Assert.Equal(SevenSubscriptions, Subscriptions().OrderBy(s => Array.FindIndex(SevenSubscriptions, x => x.Item1 == s.callback)));
        // Single also requires that exactly one root object bears the manager's name, so a second
        // manager object would fail here.
        Assert.Same(fx.Scene.Roots.Single(r => r.name == GameEntry.AdvertManagerObjectName).GetComponent<AdvertManager>(), AdvertManager.inst);
    }

    [Fact]
    public void ADebugRunMakesNoSdkCallAtAllReadsEveryAdvertAsAvailableAndStillChecksTheSecondDay()
    {
        using var fx = new AdsFixture(debug: true, save: SecondDaySave());
        fx.Playing();
        // Three seconds of play let the repeated availability polls run as well, so the zero below
        // covers more than start-up.
        fx.Run(3f);
        Assert.Equal(0, fx.Sdk!.CallCount);
        Assert.False(fx.Sdk.Started);
        Assert.Null(ZelmorProxy.invoker);
        Assert.Null(MainThreadDispatcher.Instance);
        // The fields are static, so this also needs the handlers of fixtures that ran earlier in
        // the process to be gone.
        Assert.Empty(Subscriptions());
        Assert.True(fx.Adverts.canShowRewardedVideo());
        Assert.True(fx.Adverts.canShowInterstitial());
        // The save began with 0, so the 1 shows that the second-day check ran although the SDK was
        // not started.
        Assert.Equal(1, Player.Instance.secondLogin);
        Assert.False(File.Exists(Path.Combine(fx.DataDir, SdkSettings.FileName)));
    }

    [Theory]
    [InlineData(4, 4, true)]   // the frontier becomes 5
    [InlineData(3, 3, false)]  // the frontier becomes 4
    [InlineData(9, 2, true)]   // a replay, with the frontier at 9
    public void AnInterstitialFollowsAWonLevelOnceTheFrontierIsFiveOrMore(int frontier, int level, bool interstitial)
    {
        using var fx = new AdsFixture(frontier: frontier).Playing();
        // Playing starts the frontier level, so only the replay row, level 2 with the frontier at
        // 9, has to start another one.
        if (level != frontier) LevelStart.run(level, report: true);
        fx.Run(1.5f);
        Assert.Equal(level, Player.Instance.getCurGameLevel());
        fx.Win();
        Assert.Equal(interstitial, fx.CallNames.Contains("showInterstitialAd"));
        Assert.Equal(interstitial, fx.Adverts.waitShowSuccess);
        var names = fx.Analytics;
        int account = names.IndexOf("InterstitialAccount");
        // IndexOf gives -1 when the name was not sent, so one comparison covers the rows with and
        // without an advert.
        Assert.Equal(interstitial, account >= 0);
        if (interstitial) Assert.Equal("InterstitialAdPlay", names[account + 1]);
        else Assert.DoesNotContain("InterstitialAdPlay", names);
    }

    /// <summary>The game is held under the interstitial as a phone holds it under another screen: the
    /// level-complete flow stands still while the advert counts down and goes on, on its own time, once it
    /// is closed. Nothing waits for the SDK's answer: with the dismissal lost, the screen opens all the same.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLevelCompleteFlowWaitsBeneathTheInterstitialAndGoesOnOnceItIsClosed(bool dismissalLost)
    {
        using var fx = new AdsFixture(frontier: 4).Playing();
        if (dismissalLost) fx.Sdk!.Faults.SetCallback(CallbackFault.Drop, "onInterstitialAdDismissed");
        fx.Win();
        Assert.True(fx.RunUntil(() => fx.Sdk!.Overlay != null, 1f), "the interstitial is on screen");
        var overlay = fx.Sdk!.Overlay!;
        Assert.False(overlay.Format.Rewarded);
        // Taken once the overlay is up. The later comparison is exact because a held clock must
        // not advance at all, not even by one frame.
        float held = fx.Scene.Clock.time;
        Assert.True(fx.RunUntil(() => overlay.CanClose, 4f));
        Assert.True(NewSuccessUI.inst!.isHided, "the level-complete screen did not open under the advert");
        Assert.Equal(held, fx.Scene.Clock.time);
        fx.Tap(fx.CentreOf(overlay.CloseButton!.gameObject));
        Assert.True(overlay.IsClosed);
        // The screen was due 2.3 s after the arrival; the advert came up about 1.75 s after it.
        Assert.True(fx.RunUntil(() => NewSuccessUI.inst is { isHided: false }, 1f), "the level-complete screen opens after the close");
        // RunUntil returns false on timeout. With the dismissal lost the wait flag is still set
        // after the second, though the screen has already opened; otherwise the dismissal clears
        // it.
        Assert.Equal(!dismissalLost, fx.RunUntil(() => !fx.Adverts.waitShowSuccess, 1f));
        fx.Run(1f);
        // Runs in both cases, so it also proves that a wait flag left set does not stop the move
        // to level 5.
        NewSuccessUI.inst.next();
        fx.Run(1.5f);
        Assert.Equal(5, Player.Instance.getCurGameLevel());
    }

    [Fact]
    public void WithNoInterstitialReadyAWinLogsItAndSendsNeitherAccountNorPlay()
    {
        using var fx = new AdsFixture(frontier: 4, sdk: new SdkSettings { Mode = AdvertMode.None }).Playing();
        fx.Win();
        // Exactly one line must equal the message, so logging it twice for one win would fail too.
        Assert.Single(fx.Lines, AdvertManager.InterstitialUnavailableLog);
        Assert.DoesNotContain("showInterstitialAd", fx.CallNames);
        Assert.DoesNotContain("InterstitialAccount", fx.Analytics);
        Assert.DoesNotContain("InterstitialAdPlay", fx.Analytics);
        Assert.False(fx.Adverts.waitShowSuccess);
    }

    /// <summary>Frontier 5 with its level in play and the help spinning.</summary>
    private static AdsFixture HelpReady(SdkSettings? sdk = null, string? assets = null)
    {
        var fx = new AdsFixture(frontier: 5, sdk: sdk, assets: assets).Playing();
        // The button starts to spin only when a poll finds an advert available, so the fixture is
        // run for up to 2 s before a test relies on it.
        Assert.True(fx.RunUntil(() => fx.Help.spinning, 2f), "the help button spins");
        return fx;
    }

    [Fact]
    public void TheHelpAdvertSendsRewardedAccountAndItsDismissalRebuildsTheLevelAndTeachesItFromTheFirstStep()
    {
        using var fx = HelpReady();
        // Read from the stored solution before the advert, so the step the tutorial shows later is
        // checked against the map's data and not against itself.
        var firstStep = fx.Tutor.getMapTeach()!.stepList[0];
        // Kept because the same point is pressed again once the advert covers the button.
        var helpAt = fx.CentreOf(fx.Help.gameObject);
        fx.Tap(helpAt);
        Assert.Equal(new[] { "HelpRewarded_00005", "RewardedAccount" }, fx.Analytics.TakeLast(2));
        Assert.True(fx.Adverts.waitShowTeach);
        Assert.True(fx.RunUntil(() => fx.Sdk!.Overlay != null, 1f));
        var overlay = fx.Sdk!.Overlay!;
        Assert.True(overlay.Format.Rewarded);
        int builds = 0;
        // Registered after the level was first built, so the count holds rebuilds only.
        EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);

        // The advert takes every press: the help button under it hears nothing, and there is no close yet.
        int sent = fx.Analytics.Count;
        fx.Tap(helpAt);
        Assert.Equal(sent, fx.Analytics.Count);
        Assert.False(overlay.IsClosed);
        Assert.True(fx.RunUntil(() => overlay.CanClose, 6f));
        fx.Tap(fx.CentreOf(overlay.CloseButton!.gameObject));
        Assert.True(fx.RunUntil(() => !fx.Adverts.waitShowTeach, 1f));
        Assert.Equal(1, builds);
        Assert.False(fx.Board.isSuccess);
        Assert.True(fx.Tutor.inTeach);
        var step = fx.Tutor.getCurMapTeachStepInfo()!;
        Assert.Equal((firstStep.oriRow, firstStep.oriCol, firstStep.targetRow, firstStep.targetCol), (step.oriRow, step.oriCol, step.targetRow, step.targetCol));
        Assert.DoesNotContain(fx.Analytics, n => n.StartsWith("LevelStart", StringComparison.Ordinal) && n != "LevelStart_00005");

        // A second dismissal changes nothing.
        fx.Sdk.CallBack("onRewardedAdDismissed", StandInSdk.Network, "help");
        // The first dismissal has already cleared waitShowTeach, so this one finds no request
        // waiting and the count stays at 1.
        fx.Run(0.2f);
        Assert.Equal(1, builds);
        fx.Run(1.1f);
        Assert.False(fx.Help.spinning); // the tutorial runs: the next poll stands it still
    }

    [Fact]
    public void AHelpAdvertThatFailsToShowStillCountsItsRequestAndLeavesTheWaitSetForTheNextDismissal()
    {
        using var fx = HelpReady(new SdkSettings { Mode = AdvertMode.FailToShow });
        int builds = 0;
        EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);
        bool failed = false;
        // Added after the manager's own handler, and delegates run in order of subscription. Once
        // failed is true, the manager has therefore had its turn.
        EventAgent.onRewardedAdFailedToShow += (_, _, _) => failed = true;
        fx.Help.click();
        Assert.Equal("RewardedAccount", fx.Analytics.Last());
        Assert.True(fx.RunUntil(() => failed, 1f));
        fx.Run(0.5f);
        // The failure does not clear the flag, and that is why the dismissal sent by hand below
        // still rebuilds and teaches.
        Assert.True(fx.Adverts.waitShowTeach);
        Assert.Equal(0, builds);
        Assert.False(fx.Tutor.inTeach);
        Assert.Null(fx.Sdk!.Overlay);
        // the next rewarded dismissal teaches as usual
        fx.Sdk.CallBack("onRewardedAdDismissed", StandInSdk.Network, "help");
        fx.Run(0.1f);
        Assert.Equal(1, builds);
        Assert.True(fx.Tutor.inTeach);
    }

    [Fact]
    public void TheHelpDismissalOnALevelWithoutAStoredSolutionRebuildsItAndTeachesNothing()
    {
        var assets = AdsFixture.AssetsWithoutSolution(5);
        try
        {
            // The using declaration sits inside the try, so the fixture is disposed before the
            // finally block deletes the assets folder it was given.
            using var fx = HelpReady(assets: assets);
            Assert.Null(fx.Tutor.getMapTeach());
            int builds = 0;
            EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);
            fx.Help.click();
            // The pattern is false both while there is no overlay and while it still counts down,
            // so one wait of 7 s covers the two stages.
            Assert.True(fx.RunUntil(() => fx.Sdk!.Overlay is { CanClose: true }, 7f));
            fx.Sdk!.Overlay!.Close();
            Assert.True(fx.RunUntil(() => !fx.Adverts.waitShowTeach, 1f));
            Assert.Equal(1, builds);
            Assert.False(fx.Tutor.inTeach);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    /// <summary>
    /// A null second value means the fixture gets no SDK at all; otherwise it names the SDK method
    /// that is made to throw.
    /// </summary>
    public static TheoryData<string, string?> BrokenSdks => new()
    {
        { "missing", null },
        { "init throws", "init" },
        { "setAdEnable throws", "setAdEnable" },
        { "logEvent throws", "logEvent" },
    };

    [Theory]
    [MemberData(nameof(BrokenSdks))]
    public void EveryStartUpStepRunsWhenAnEarlierOneFailedAndPlayGoesOn(string what, string? throwing)
    {
        // Booting is put off so that the fault is in place before start-up makes its first SDK
        // call.
        using var fx = new AdsFixture(save: SecondDaySave(), withSdk: throwing != null, boot: false);
        if (throwing != null) fx.Sdk!.Faults.Throw(throwing);
        fx.Boot();
        fx.Frame();
        Assert.Equal(SevenSubscriptions.Length, Subscriptions().Count());
        Assert.Equal(1, Player.Instance.secondLogin); // the second-day check always runs
        var errors = fx.LinesMatching("warning: SDK: ");
        Assert.NotEmpty(errors);
        // Splitting "warning: SDK: IsRewardedAdAvailable failed" at spaces puts the operation at
        // index 2. Equal counts mean that no operation logged twice, even one that start-up calls
        // several times, such as setAdEnable.
        Assert.Equal(errors.Count, errors.Select(e => e.Split(' ')[2]).Distinct().Count()); // one line per operation
        // and the game plays: a level is started and won
        fx.Playing();
        fx.Win();
        Assert.True(Player.Instance.getLevel() == 2, what + ": level 1 won");
    }

    [Fact]
    public void AQueryThatKeepsFailingIsLoggedOnceAnswersFalseAndTheButtonStaysIdleUntilItWorksAgain()
    {
        using var fx = HelpReady();
        fx.Sdk!.Faults.Throw("isRewardedAdAvailable");
        // Long enough for several failing polls, which together may leave only one line.
        fx.Run(6f);
        Assert.Single(fx.LinesMatching("warning: SDK: IsRewardedAdAvailable failed"));
        Assert.False(fx.Help.spinning);
        Assert.False(fx.Adverts.canShowRewardedVideo());
        fx.Help.click();
        // The click is still reported, but the request ends there: the failed query reads as
        // false, so no show call follows.
        Assert.Equal("HelpRewarded_00005", fx.Analytics.Last());
        Assert.DoesNotContain("showRewardedAd", fx.CallNames);

        // One working query re-arms the log, so the next failure writes a second line. Waiting for
        // the spin proves that such a query took place before the fault returns.
        fx.Sdk.Faults.StopThrowing("isRewardedAdAvailable");
        Assert.True(fx.RunUntil(() => fx.Help.spinning, 1.1f));
        fx.Sdk.Faults.Throw("isRewardedAdAvailable");
        fx.Run(1.1f);
        Assert.Equal(2, fx.LinesMatching("warning: SDK: IsRewardedAdAvailable failed").Count); // it worked in between
    }

    [Theory]
    [InlineData("showRewardedAd")]
    [InlineData("showInterstitialAd")]
    public void AShowThatThrowsSendsNothingElseForThatRequest(string show)
    {
        using var fx = HelpReady();
        fx.Sdk!.Faults.Throw(show);
        if (show == "showRewardedAd") fx.Help.click();
        else EventManager.Instance.TriggerEvent(GameEvent.ShowSuccessInterstitial);
        // The log uses the proxy's capitalised name: showRewardedAd is looked for as
        // ShowRewardedAd.
        Assert.Single(fx.LinesMatching("warning: SDK: " + char.ToUpperInvariant(show[0]) + show[1..] + " failed"));
        Assert.DoesNotContain("RewardedAccount", fx.Analytics);
        Assert.DoesNotContain("InterstitialAccount", fx.Analytics);
        Assert.DoesNotContain("InterstitialAdPlay", fx.Analytics);
        fx.Run(1f);
        Assert.Null(fx.Sdk.Overlay);
    }

    [Fact]
    public void TheTestGroupIsNeverNonAndAOrBAboutHalfTheTimeEach()
    {
        var draws = Enumerable.Range(0, 10_000).Select(_ => ADConfig.randomADTestPlan()).ToList();
        Assert.DoesNotContain(ADPlan.Non, draws);
        int a = draws.Count(d => d == ADPlan.A);
        // six standard deviations either side of half
        Assert.InRange(a, 4700, 5300);
    }
}
