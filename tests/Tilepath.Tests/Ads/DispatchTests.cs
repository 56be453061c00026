/*
 * Follows SDK callbacks from the thread that makes them to the subscribers on the main thread. A
 * callback enters through an EventDispatcher or an EventAgent trigger, waits in a queue, and is
 * run by the MainThreadDispatcher when the scene ticks, one per frame. Until
 * MainThreadDispatcher.Init has run, callbacks only pile up. Subscribers call Hear, which notes
 * frame and thread, so the tests can check order, pace and thread. The runtime is reset before and
 * after each test because the scene and the dispatcher are shared static state.
 */
using System.Reflection;
using com.zelmor;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The SDK's callbacks on their way to the main thread: the receiver, the events and their triggers, and
/// the dispatcher that runs one queued callable per frame.
/// </summary>
public sealed class DispatchTests : IDisposable
{
    private readonly Scene scene;
    /// <summary>
    /// Locked on writing, since a log line may come from another thread than the test's.
    /// </summary>
    private readonly List<string> lines = new();
    /// <summary>
    /// Frame and thread are taken when the subscriber runs, not when the callback was made.
    /// </summary>
    private readonly List<(string what, long frame, int thread)> heard = new();

    public DispatchTests()
    {
        // The reset comes first, so that the sink and the SDK registration apply to the new scene.
        scene = Runtime.Reset();
        Log.Sink = l => { lock (lines) lines.Add(l); };
        StandInSdk.Register(); // defines the callback interface
    }

    public void Dispose()
    {
        Log.Sink = null;
        Runtime.Reset();
    }

    private void Hear(string what) { lock (heard) heard.Add((what, scene.Clock.frameCount, Environment.CurrentManagedThreadId)); }

    /// <summary>
    /// Ticks with zero elapsed time: the frame count moves but the game clock does not, so what
    /// runs here depends on frames alone.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Tick(0f);
    }

    [Fact]
    public void CallbacksArrivingTogetherReachTheirSubscribersOnePerFrameFirstComeFirst()
    {
        MainThreadDispatcher.Init();
        EventAgent.onInterstitialAdLoaded += (n, p) => Hear("interstitial " + p);
        EventAgent.onRewardedAdLoaded += (n, p) => Hear("rewarded " + p);
        var receiver = new EventDispatcher();
        var sdkThread = new Thread(() =>
        {
            receiver.onRewardedAdLoaded("net", "a");
            receiver.onBannerClosed("net", "nobody listens");
            receiver.onInterstitialAdLoaded("net", "b");
            receiver.onRewardedAdLoaded("net", "c");
        });
        sdkThread.Start();
        // Joining before any frame runs fixes the queue at four entries in a known order.
        sdkThread.Join();
        Assert.Empty(heard);
        Frames(5);
        // The callback nobody subscribed to takes its frame all the same.
        Assert.Equal(new[] { ("rewarded a", 1L), ("interstitial b", 3L), ("rewarded c", 4L) }, heard.Select(h => (h.what, h.frame)));
        // The thread that ticks the scene is the test's own, so each subscriber must have run
        // there and not on sdkThread.
        Assert.All(heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.thread));
        Assert.Equal(0, MainThreadDispatcher.Pending);
    }

    [Fact]
    public void ACallbackMadeOnTheMainThreadInsideAnSdkCallIsQueuedNotRunInsideIt()
    {
        var activity = HostActivity.Install(scene);
        var sdk = StandInSdk.Register();
        ZelmorProxy.Init(4, 1.0f, 5, false);
        EventAgent.onRewardedAdFailedToShow += (n, p, e) => Hear("failed: " + e);
        ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_REWARDEDAD });
        // Nothing has loaded yet: the stand-in answers the show at once, on this thread, inside the call.
        ZelmorProxy.ShowRewardedAd();
        // The failure was already answered inside the call above. An empty list shows that it was
        // queued although it came on the main thread.
        Assert.Empty(heard);
        Frames(1);
        Assert.Equal(new[] { "failed: no advert is ready" }, heard.Select(h => h.what));
        // Confirms that the show ran on this thread, which is what makes the case worth testing.
        Assert.Contains(sdk.Calls, c => c.Method == "showRewardedAd" && c.ThreadId == Environment.CurrentManagedThreadId);
        _ = activity;
        sdk.Shutdown();
    }

    [Fact]
    public void ASubscriberAddedAfterTheCallbackWasQueuedButBeforeItRunsReceivesIt()
    {
        MainThreadDispatcher.Init();
        // Nobody is subscribed yet. The subscribers are looked up when the queued callable runs,
        // so the one added next still hears it.
        EventAgent.TriggerInterstitialAdDismissed("net", "early");
        EventAgent.onInterstitialAdDismissed += (n, p) => Hear(p);
        Frames(1);
        Assert.Equal(new[] { "early" }, heard.Select(h => h.what));
    }

    /// <summary>
    /// A named method, because -= must be given a delegate equal to the one that was added.
    /// </summary>
    private void Counted(string network, string placement) => Hear("counted " + placement);

    [Fact]
    public void AHandlerSubscribedTwiceRunsTwiceAndUnsubscribingTakesOneEntryAway()
    {
        MainThreadDispatcher.Init();
        EventAgent.onOpenAdDismissed += Counted;
        EventAgent.onOpenAdDismissed += Counted;
        EventAgent.TriggerOpenAdDismissed("net", "1");
        // A single frame is enough for both entries, since they belong to one queued callback.
        Frames(1);
        Assert.Equal(2, heard.Count(h => h.what == "counted 1"));

        EventAgent.onOpenAdDismissed -= Counted;
        EventAgent.onOpenAdShowed -= Counted; // never subscribed there: nothing changes
        EventAgent.TriggerOpenAdDismissed("net", "2");
        Frames(1);
        // One of the two entries is left, so the second trigger is heard once.
        Assert.Single(heard, h => h.what == "counted 2");
    }

    [Fact]
    public void TheDispatcherIsOneHiddenHostObjectThatInitMakesOnceAndAgainWhenDestroyed()
    {
        Assert.Null(MainThreadDispatcher.Instance);
        MainThreadDispatcher.Init();
        var first = MainThreadDispatcher.Instance!;
        MainThreadDispatcher.Init();
        // A second Init must keep the live dispatcher, or two of them would serve the same queue.
        Assert.Same(first, MainThreadDispatcher.Instance);
        var host = Assert.Single(scene.Roots, r => r.name == MainThreadDispatcher.HostName);
        Assert.Equal(61, (int)host.hideFlags);
        Assert.True(host.keptOnSceneLoad);
        Assert.Single(host.Components.OfType<MainThreadDispatcher>());

        scene.Destroy(host);
        MainThreadDispatcher.Init();
        Assert.NotSame(first, MainThreadDispatcher.Instance);
        // The destroyed host may still be listed among the roots, so it is filtered out by its
        // flag.
        Assert.Single(scene.Roots, r => r.name == MainThreadDispatcher.HostName && !r.IsDestroyed);
    }

    [Fact]
    public void ACallbackBeforeTheDispatcherExistsWaitsForItInsteadOfBeingLost()
    {
        EventAgent.onRewardedAdDismissed += (n, p) => Hear(p);
        var t = new Thread(() => EventAgent.TriggerRewardedAdDismissed("net", "before init"));
        t.Start();
        t.Join();
        // Frames alone must not deliver anything, and must not drop it either.
        Frames(3);
        Assert.Empty(heard); // nothing serves the queue yet
        MainThreadDispatcher.Init();
        Frames(1);
        Assert.Equal(new[] { "before init" }, heard.Select(h => h.what));
    }

    [Fact]
    public void ASubscriberThatThrowsIsLoggedTheOthersOfThatCallbackStillRunAndTheQueueGoesOn()
    {
        MainThreadDispatcher.Init();
        EventAgent.onBannerClicked += (n, p) => Hear("first " + p);
        // Placed between two working subscribers to show that the failure stops neither the later
        // one nor the next queued callback.
        EventAgent.onBannerClicked += (n, p) => throw new InvalidOperationException("subscriber broke");
        EventAgent.onBannerClicked += (n, p) => Hear("third " + p);
        EventAgent.TriggerBannerClicked("net", "x");
        EventAgent.TriggerBannerClicked("net", "y");
        // Two triggers take two frames, however many subscribers each has.
        Frames(2);
        Assert.Equal(new[] { "first x", "third x", "first y", "third y" }, heard.Select(h => h.what));
        Assert.Equal(2, lines.Count(l => l.StartsWith("error: SDK callback onBannerClicked: a subscriber failed: subscriber broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnOrderingOfThousandsFromFourThreadsIsKeptPerThreadOnePerFrame()
    {
        MainThreadDispatcher.Init();
        var got = new List<(int thread, int n, long frame)>();
        // The two integers of the banner event carry the thread number and a running number, which
        // is enough to check the order afterwards.
        EventAgent.onBannerLoaded += (net, p, thread, n) => got.Add((thread, n, scene.Clock.frameCount));
        const int each = 500;
        // ToList makes the threads once; without it, each pass over the query would create new
        // ones that were never started. The lambda parameter t is separate for each thread, so
        // each keeps its own number.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) EventAgent.TriggerBannerLoaded("net", "p", t, i);
        })).ToList();
        // The loop below asks first whether a thread is alive and only then for the queue length.
        // Once all have ended nothing more can be added, so an empty queue is final.
        threads.ForEach(t => t.Start());
        // frames run while the threads are still calling back
        while (threads.Any(t => t.IsAlive) || MainThreadDispatcher.Pending > 0) scene.Tick(0f);
        threads.ForEach(t => t.Join());
        Assert.Equal(4 * each, got.Count);
        // Order is promised within a thread only: each one's numbers must run from 0 to 499, while
        // the threads may mix freely.
        for (int t = 0; t < 4; t++) Assert.Equal(Enumerable.Range(0, each), got.Where(g => g.thread == t).Select(g => g.n));
        // As many different frames as callbacks, 2000 of each, means that no frame ran two.
        Assert.Equal(got.Count, got.Select(g => g.frame).Distinct().Count());
    }

    // ---- all thirty, through the Java side of the receiver -------------------------------------------

    private sealed class Recorder
    {
        /// <summary>
        /// One array per call. The methods below all differ in parameter types, which is how the
        /// test picks the handler; a callback with a new shape needs a method here, or the lookup
        /// throws.
        /// </summary>
        public readonly List<object?[]> Got = new();
        public void On0() => Got.Add(Array.Empty<object?>());
        public void On2(string a, string b) => Got.Add(new object?[] { a, b });
        public void On3(string a, string b, string c) => Got.Add(new object?[] { a, b, c });
        public void OnBanner(string a, string b, int w, int h) => Got.Add(new object?[] { a, b, w, h });
        public void OnReward(string a, string b, string c, int n) => Got.Add(new object?[] { a, b, c, n });
        public void OnRevenue(string a, string b, string c, string d, string e, float r) => Got.Add(new object?[] { a, b, c, d, e, r });
    }

    /// <summary>
    /// The cases come from the SDK's own table, so a callback added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string, string> Callbacks()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, signature) in StandInSdk.CallbackMethods) data.Add(name, signature);
        return data;
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void EveryInterfaceMethodReachesItsEventWithItsArgumentsUnchangedAndInOrder(string callback, string signature)
    {
        MainThreadDispatcher.Init();
        var ev = typeof(EventAgent).GetEvent(callback, BindingFlags.Public | BindingFlags.Static)!;
        var recorder = new Recorder();
        // The delegate's Invoke method gives the parameter types that a handler for this event
        // must have.
        var parameters = ev.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
        // Checking the declaring type leaves out methods inherited from object, such as ToString,
        // which would also match an event without parameters.
        var handler = typeof(Recorder).GetMethods().Single(m =>
            m.DeclaringType == typeof(Recorder) && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
        ev.AddEventHandler(null, Delegate.CreateDelegate(ev.EventHandlerType, recorder, handler));

        var types = JavaSignature.Parse(signature).parameters;
        // Each value shows its position, so swapped arguments are noticed. Two strings and two
        // integers become v0, v1, 1002 and 1003; a float at index 5 becomes 6.25.
        var values = types.Select<string, object>((t, i) => t switch { "I" => 1000 + i, "F" => 1.25f + i, _ => $"v{i}" }).ToArray();
        var receiver = new EventDispatcher();
        // Enters by name and signature on another thread, as a call from Java would, and so covers
        // the argument conversion too.
        var t = new Thread(() => JavaVm.CallMethod(receiver.JavaSide, callback, signature, values.Select(JavaArguments.ToJava).ToArray()));
        t.Start();
        t.Join();
        Frames(1);
        // Single also proves that the event was raised once and not twice.
        Assert.Equal(values, Assert.Single(recorder.Got));
    }

    [Fact]
    public void TheCallbackWithoutArgumentsQueuesOneSharedCallable()
    {
        MainThreadDispatcher.Init();
        int n = 0;
        EventAgent.onNetworkInitialized += () => n++;
        EventAgent.TriggerNetworkInitialized();
        EventAgent.TriggerNetworkInitialized();
        var field = typeof(EventAgent).GetField("networkInitialized", BindingFlags.NonPublic | BindingFlags.Static)!;
        // Read after two triggers and again after a third; the same object both times means that a
        // trigger does not make a new callable.
        var shared = field.GetValue(null);
        EventAgent.TriggerNetworkInitialized();
        Assert.Same(shared, field.GetValue(null));
        // The same callable stands in the queue three times, and each entry takes its own frame
        // and runs; equal entries are not merged.
        Frames(3);
        Assert.Equal(3, n);
    }
}
