using System.Text.Json;
using com.zelmor;
using Tilepath.App;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The stand-in SDK as a real one behaves: formats that load, show and reload on the game's clock in each
/// mode of the option, callbacks from its own thread, the overlay, the analytics file, banner panels, and
/// the faults a test can set.
/// </summary>
public sealed class StandInSdkTests
{
    /// <summary>The bridge started over the stand-in, with the rewarded and interstitial formats enabled.</summary>
    private static AdsFixture Started(AdvertMode mode)
    {
        var fx = new AdsFixture(sdk: new SdkSettings { Mode = mode }, boot: false);
        // Init has to come first because it fills the invoker that SetAdEnable calls through.
        ZelmorProxy.Init(4, 1.0f, 5, false);
        ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_INTERSTITIALAD });
        ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_REWARDEDAD });
        return fx;
    }

    private static void Frames(AdsFixture fx, float seconds) => fx.Run(seconds);

    /// <summary>
    /// The second value is the load time in game seconds, with infinity standing for a load that
    /// never succeeds.
    /// </summary>
    [Theory]
    [InlineData(AdvertMode.Available, 1.5)]
    [InlineData(AdvertMode.SlowLoad, 25.0)]
    [InlineData(AdvertMode.FailToShow, 1.5)]
    [InlineData(AdvertMode.None, double.PositiveInfinity)]
    public void AFormatBecomesAvailableWhenItsLoadEndsOnTheGamesClock(AdvertMode mode, double loads)
    {
        using var fx = Started(mode);
        var loaded = new List<float>();
        var failed = new List<string>();
        EventAgent.onRewardedAdLoaded += (_, _) => loaded.Add(fx.Time);
        EventAgent.onRewardedAdFailedToLoad += (_, _, e) => failed.Add(e);
        // Runs half a second past the expected load. Without adverts, 30 s takes in the tries at
        // 1.5, 11.5 and 21.5 s and stops before the one due at 31.5 s.
        float until = double.IsInfinity(loads) ? 30f : (float)loads + 0.5f;
        var first = -1f;
        while (fx.Time < until)
        {
            fx.Frame();
            // Asked after every frame, and the guard keeps the first time it was true.
            if (first < 0 && ZelmorProxy.IsRewardedAdAvailable()) first = fx.Time;
        }
        if (double.IsInfinity(loads))
        {
            Assert.Equal(-1f, first);
            Assert.Equal(3, failed.Count); // at 1.5, 11.5 and 21.5 s: no fill, tried again 10 s later
            Assert.All(failed, e => Assert.Equal("no fill", e));
        }
        else
        {
            // A load can be noticed no earlier than the end of a frame, hence the 0.02 s allowed
            // above the load time.
            Assert.InRange(first, loads, loads + 0.02);
            Assert.Single(loaded);
            Assert.Empty(failed);
        }
    }

    [Fact]
    public void AShowGoesThroughShowingAndTheDismissalAndTheFormatReloads()
    {
        using var fx = Started(AdvertMode.Available);
        // All handlers append to one list, so the comparisons below check the order of the
        // callbacks as well as their contents.
        var seen = new List<string>();
        EventAgent.onRewardedAdShowed += (_, p) => seen.Add("showed " + p);
        EventAgent.onAdImpression += (_, p, f) => seen.Add("impression " + f);
        EventAgent.onImpressionRevenue += (_, _, _, precision, currency, revenue) => seen.Add($"revenue {revenue} {currency}");
        EventAgent.onRewardedAdEarnedReward += (_, _, type, n) => seen.Add($"reward {type} {n}");
        EventAgent.onRewardedAdDismissed += (_, p) => seen.Add("dismissed " + p);
        // Two seconds outlast the 1.5 s load, so the show request finds a ready advert.
        Frames(fx, 2f);
        ZelmorProxy.ShowRewardedAd();
        // Availability ends with the request itself, before the overlay appears in a later frame.
        Assert.False(ZelmorProxy.IsRewardedAdAvailable()); // showing
        Assert.True(fx.RunUntil(() => fx.Sdk!.Overlay != null, 0.5f));
        var overlay = fx.Sdk!.Overlay!;
        Frames(fx, 0.1f);
        Assert.Equal(new[] { "showed help", "impression rewarded", "revenue 0.0125 USD" }, seen);
        Assert.Equal("5", overlay.transform.Find("card/timer/seconds")!.gameObject.GetComponent<Label>()!.text);
        Assert.False(overlay.CloseButton!.gameObject.activeSelf);
        overlay.Close(); // too early: nothing
        Assert.False(overlay.IsClosed);
        Frames(fx, 4.5f);
        // About 4.6 of the five seconds have passed. The 0.4 s left are shown rounded up as 1, and
        // the bar stands near 4.6 / 5 = 0.92, inside the range checked next.
        Assert.Equal("1", overlay.transform.Find("card/timer/seconds")!.gameObject.GetComponent<Label>()!.text);
        Assert.InRange(overlay.transform.Find("card/barFill")!.gameObject.GetComponent<Image>()!.fillAmount, 0.9f, 0.99f);
        Assert.True(fx.RunUntil(() => overlay.CanClose, 0.5f));
        Assert.True(overlay.CloseButton.gameObject.activeInHierarchy);
        overlay.Close();
        Assert.True(fx.RunUntil(() => seen.Contains("dismissed help"), 0.5f));
        // The reward must be reported before the dismissal; the three entries checked earlier are
        // left out by TakeLast.
        Assert.Equal(new[] { "reward help 1", "dismissed help" }, seen.TakeLast(2));
        Assert.Null(fx.Sdk.Overlay);
        Assert.False(ZelmorProxy.IsRewardedAdAvailable());
        // The reload takes as long as a first load, 1.5 s, so 2.1 s is enough.
        Frames(fx, 2.1f);
        Assert.True(ZelmorProxy.IsRewardedAdAvailable()); // reloaded
    }

    [Fact]
    public void InTheFailingModeAReadyAdvertFailsToShowAndLoadsAgain()
    {
        using var fx = Started(AdvertMode.FailToShow);
        var failed = new List<string>();
        EventAgent.onInterstitialAdFailedToShow += (_, p, e) => failed.Add(p + ": " + e);
        Frames(fx, 2f);
        // In this mode the load succeeds as usual; the failure appears when the advert is shown.
        Assert.True(ZelmorProxy.IsInterstitialAdAvailable());
        ZelmorProxy.ShowInterstitialAd();
        Frames(fx, 0.3f);
        // The placement goes with the format: level_end for the interstitial here, help for the
        // rewarded advert in the test above.
        Assert.Equal(new[] { "level_end: the advert could not be shown" }, failed);
        Assert.Null(fx.Sdk!.Overlay);
        // A failed show uses the advert up just as a finished one does, so the format needs
        // another load before it is available.
        Frames(fx, 2.1f);
        Assert.True(ZelmorProxy.IsInterstitialAdAvailable());
    }

    /// <summary>
    /// Takes the dispatcher's place in the call to init, so each callback it implements is seen on
    /// the very thread the SDK used.
    /// </summary>
    private sealed class ThreadRecorder : JavaProxy
    {
        public readonly List<(string what, int thread)> Heard = new();
        public ThreadRecorder() : base(StandInSdk.DispatcherInterface) { }
        public void onNetworkInitialized() { lock (Heard) Heard.Add(("network", Environment.CurrentManagedThreadId)); }
        public void onRewardedAdLoaded(string n, string p) { lock (Heard) Heard.Add(("loaded", Environment.CurrentManagedThreadId)); }
    }

    [Fact]
    public void ItsCallbacksComeFromItsOwnThread()
    {
        using var fx = new AdsFixture(boot: false);
        var recorder = new ThreadRecorder();
        var activity = fx.Scene.GetSystem<HostActivity>()!.Activity;
        using (var invoker = new JavaClassHandle(StandInSdk.InvokerClass))
        {
            using var act = new JavaObjectHandle(activity);
            // The same seven values, in the same order, that Init passes: activity, player, two
            // numbers, the receiver, a number and a bool. The player is null here.
            invoker.CallStatic("init", new object?[] { act, null, 4, 1f, recorder, 5, false });
            // The int array is nested so that it travels as one argument; 3 is
            // ADFORMAT_REWARDEDAD, the format whose load the recorder notes.
            invoker.CallStatic("setAdEnable", new object?[] { new[] { 3 } });
        }
        // Both handles are already released at this point, and the callbacks must still arrive.
        fx.Run(2f);
        // The SDK's thread may still be adding entries, so the list is read under the lock the
        // recorder writes with.
        lock (recorder.Heard)
        {
            Assert.Equal(new[] { "network", "loaded" }, recorder.Heard.Select(h => h.what));
            // Comparing with the SDK's own thread id shows that the callbacks share one thread;
            // the next line shows it is not the test's.
            Assert.All(recorder.Heard, h => Assert.Equal(fx.Sdk!.ThreadId, h.thread));
            Assert.All(recorder.Heard, h => Assert.NotEqual(Environment.CurrentManagedThreadId, h.thread));
        }
    }

    [Fact]
    public void EveryEventAndRecordIsLoggedAndAppendedAsOneJsonObjectALine()
    {
        using var fx = Started(AdvertMode.Available);
        ZelmorProxy.LogEvent("Login", "", "");
        ZelmorProxy.LogEvent("Count", "n", 3);
        ZelmorProxy.LogEvent("Share", "f", 0.5f);
        ZelmorProxy.LogEvent("Ratio", "d", 0.25);
        ZelmorProxy.LogEvent("Pairs", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        ZelmorProxy.LogMissionBegin("00012");
        ZelmorProxy.LogMissionCompleted("00012");
        ZelmorProxy.LogMissionFailed("00012", "走到特殊地块");
        // A parameter is written as name=value and the pairs of a dictionary are joined by spaces,
        // one log line for each of the eight records.
        Assert.Equal(new[]
        {
            "analytics: Login", "analytics: Count n=3", "analytics: Share f=0.5", "analytics: Ratio d=0.25", "analytics: Pairs a=1 b=2",
            "analytics: mission begin 00012", "analytics: mission completed 00012", "analytics: mission failed 00012 走到特殊地块",
        }, fx.LinesMatching("analytics: "));
        // The file is read while the SDK is still running, so records have to reach it as they are
        // made and not when it is shut down.
        var lines = File.ReadAllLines(fx.Sdk!.AnalyticsFile!);
        Assert.Equal(8, lines.Length);
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(Enumerable.Range(1, 8), parsed.Select(p => p.GetProperty("seq").GetInt32()));
        // The index is the order of the calls above: 1 is Count, 2 is Share, 4 is Pairs and 7 the
        // failed mission. Numbers must be stored as JSON numbers, since GetInt32 and GetDouble
        // reject text.
        Assert.Equal(3, parsed[1].GetProperty("paramValue").GetInt32());
        Assert.Equal(0.5, parsed[2].GetProperty("paramValue").GetDouble());
        Assert.Equal("2", parsed[4].GetProperty("params").GetProperty("b").GetString());
        Assert.Equal(("missionFailed", "00012", "走到特殊地块"), (parsed[7].GetProperty("type").GetString(),
            parsed[7].GetProperty("missionId").GetString(), parsed[7].GetProperty("cause").GetString()));
        // Parsing would decode an escaped form to the same text, so the raw line has to be checked
        // as well.
        Assert.Contains("走到特殊地块", lines[7]); // written as text, not escaped
    }

    [Fact]
    public void ABannerAndAMediumRectangleShowAsPanelsWhereTheyAreAsked()
    {
        using var fx = Started(AdvertMode.Available);
        // Enabling a format starts its load, so the ShowBanner that follows at once comes too
        // early.
        ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_BANNER, ZelmorProxy.ADFORMAT_MEDIUMRECTANGLE });
        ZelmorProxy.ShowBanner(); // not loaded yet: nothing to show
        Frames(fx, 0.1f);
        Assert.False(ZelmorProxy.IsBannerVisible());
        Frames(fx, 2f);
        ZelmorProxy.ShowBanner();
        ZelmorProxy.ShowMediumRectangle(ZelmorProxy.ALIGN_PARENT_TOP, 0, 0, 40, 0);
        // The panels are made while frames run, not inside the Show calls, so a few frames must
        // pass before they are looked for.
        Frames(fx, 0.05f);
        Assert.True(ZelmorProxy.IsBannerVisible() && ZelmorProxy.IsMediumRectangleVisible());
        var panels = fx.Scene.Roots.Where(r => r.name.StartsWith(AdvertPanel.ObjectName, StringComparison.Ordinal) && !r.IsDestroyed).ToList();
        Assert.Equal(2, panels.Count);
        var banner = panels.Single(p => p.name.Contains("banner")).transform.Find("panel")!.gameObject.GetComponent<RectTransform>()!;
        var mrec = panels.Single(p => p.name.Contains("medium")).transform.Find("panel")!.gameObject.GetComponent<RectTransform>()!;
        // Y grows upwards from the anchor: a panel at the bottom edge is pushed to a negative
        // offset in one case and the top one to a positive offset in the other.
        Assert.True(banner.anchoredPosition.Y < 0 && mrec.anchoredPosition.Y > 0, "the banner at the bottom, the rectangle at the top");
        ZelmorProxy.HideBanner();
        ZelmorProxy.DestoryMediumRectangle();
        // Hiding and destroying both take the panel out of the scene; they differ in whether the
        // advert stays loaded, which the last step tests for the rectangle.
        Frames(fx, 0.05f);
        Assert.False(ZelmorProxy.IsBannerVisible() || ZelmorProxy.IsMediumRectangleVisible());
        Assert.DoesNotContain(fx.Scene.Roots, r => r.name.StartsWith(AdvertPanel.ObjectName, StringComparison.Ordinal) && !r.IsDestroyed);
        ZelmorProxy.ShowMediumRectangle(ZelmorProxy.ALIGN_PARENT_TOP, 0, 0, 40, 0); // destroyed: not loaded any more
        Frames(fx, 0.05f);
        Assert.False(ZelmorProxy.IsMediumRectangleVisible());
    }

    [Fact]
    public void ADroppedDismissalLeavesTheHelpWaitingAndADoubledOneTeachesOnce()
    {
        using var fx = new AdsFixture(frontier: 5).Playing();
        fx.Sdk!.Faults.SetCallback(CallbackFault.Drop, "onRewardedAdDismissed");
        int builds = 0;
        EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);
        // The button becomes usable once the rewarded advert has loaded, so the press below really
        // shows one.
        Assert.True(fx.RunUntil(() => fx.Help.canClick(), 1f));
        fx.Help.click();
        fx.CloseAdvert();
        fx.Run(1f);
        // The dismissal is what ends the waiting, so with that callback dropped the flag stays set
        // and no level is built.
        Assert.True(fx.Adverts.waitShowTeach);
        Assert.Equal(0, builds);
        // The pair counts dropped callbacks first and doubled ones second.
        Assert.Equal((1L, 0L), fx.Sdk.FaultedCallbacks);

        fx.Sdk.Faults.SetCallback(CallbackFault.Double, "onRewardedAdDismissed");
        fx.Run(2.5f); // reloaded
        // The flag left over from the lost dismissal must not block a new press.
        fx.Help.click();
        fx.CloseAdvert();
        fx.Run(0.5f);
        // ShowLevelTitle marks a level being built for teaching; if the second dismissal were
        // acted on too, the count would be 2.
        Assert.Equal(1, builds);
        Assert.True(fx.Tutor.inTeach);
        Assert.Equal((1L, 1L), fx.Sdk.FaultedCallbacks);
    }

    /// <summary>
    /// Null stands for running with no SDK at all, which "missing" selects. Leaving the option out
    /// gives Available, and "SLOW" shows that case is ignored.
    /// </summary>
    public static TheoryData<string[], AdvertMode?> Options => new()
    {
        { Array.Empty<string>(), AdvertMode.Available },
        { new[] { "--adverts", "available" }, AdvertMode.Available },
        { new[] { "--adverts", "none" }, AdvertMode.None },
        { new[] { "--adverts", "failing" }, AdvertMode.FailToShow },
        { new[] { "--adverts", "SLOW" }, AdvertMode.SlowLoad },
        { new[] { "--adverts", "missing" }, null },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void TheAdvertsOptionSetsTheStandIn(string[] args, AdvertMode? mode)
    {
        Assert.Equal(mode, HostOptions.Parse(args).Adverts);
    }

    /// <summary>
    /// The first row leaves out the value and the second gives an unknown one.
    /// </summary>
    [Theory]
    [InlineData("--adverts")]
    [InlineData("--adverts", "sometimes")]
    public void ABadAdvertsOptionIsACommandLineError(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        Assert.Contains("--adverts", e.Message);
        Assert.Contains("--adverts MODE", HostOptions.Usage);
    }

    [Fact]
    public void AHeadlessRunWithTheSdkMissingPlaysOnWithoutAdvertsOrAnalytics()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-missing-").FullName;
        try
        {
            // A fixed step and a frame limit make the run end by itself after 600 frames.
            var loop = new HostLoop(HostOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "600", "--data-dir", data, "--adverts", "missing" }));
            var lines = new List<string>();
            // Set after the loop is built and before it runs, so it catches what Run logs; the
            // lock covers lines from other threads.
            Log.Sink = l => { lock (lines) lines.Add(l); };
            // Exit code 0 shows that the failed Init is reported as a warning and does not end the
            // game.
            Assert.Equal(0, loop.Run());
            Assert.Null(loop.Sdk);
            // The SDK's settings file must be absent, while data.json below shows that the game
            // still saved its own state.
            Assert.False(File.Exists(Path.Combine(data, SdkSettings.FileName)));
            Assert.Contains(lines, l => l.StartsWith("warning: SDK: Init failed: java.lang.NoClassDefFoundError: com/zelmor/InvokerKt", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(data, "data.json")));
        }
        finally
        {
            // The sink is static, so it has to be cleared even when an assert fails, or later
            // tests would log into this list.
            Log.Sink = null;
            Runtime.Reset();
            Directory.Delete(data, true);
        }
    }
}
