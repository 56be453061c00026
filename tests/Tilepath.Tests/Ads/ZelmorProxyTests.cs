using System.Text.RegularExpressions;
using com.zelmor;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The SDK bridge against the stand-in SDK (and, where a test needs a Java side of its own, a class
/// defined here): each wrapper's Java method, argument list and kinds, the map of the dictionary event,
/// and Init's steps, order and releases.
/// </summary>
public sealed class ZelmorProxyTests : IDisposable
{
    private readonly Scene scene;
    private readonly List<string> trace = new();

    public ZelmorProxyTests()
    {
        // Reset hands back the new scene. The host activity must be installed in it before Init,
        // which passes that activity and its player to the SDK.
        scene = Runtime.Reset();
        HostActivity.Install(scene);
        Log.Sink = _ => { };
    }

    public void Dispose()
    {
        Log.Sink = null;
        Runtime.Reset();
    }

    private StandInSdk Started()
    {
        // Registering defines the SDK's Java class, so it has to come before Init; otherwise the
        // class lookup fails.
        var sdk = StandInSdk.Register();
        ZelmorProxy.Init(4, 1.0f, 5, false);
        return sdk;
    }

    /// <summary>
    /// Trace lines can come from the SDK's thread as well as the test's, hence the lock.
    /// </summary>
    private void Trace() => JavaVm.Trace = line => { lock (trace) trace.Add(line); };

    [Fact]
    public void TheFourteenConstantsHaveTheirValuesInTheirOrder()
    {
        // IsLiteral keeps the constants and leaves out static fields such as invoker. The order is
        // compared too: ALIGN_PARENT_RIGHT, 11, stands before ALIGN_PARENT_TOP, 10.
        var constants = typeof(ZelmorProxy).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => (f.Name, (int)f.GetRawConstantValue()!)).ToArray();
        Assert.Equal(new[]
        {
            ("ADFORMAT_BANNER", 1), ("ADFORMAT_INTERSTITIALAD", 2), ("ADFORMAT_REWARDEDAD", 3), ("ADFORMAT_REWARDEDINTERSTITIALAD", 4),
            ("ADFORMAT_OPENAD", 5), ("ADFORMAT_MEDIUMRECTANGLE", 6), ("BANNER_STYLE_STANDALONE_TOP", 1), ("BANNER_STYLE_STANDALONE_BOTTOM", 2),
            ("BANNER_STYLE_OVERLAP_TOP", 3), ("BANNER_STYLE_OVERLAP_BOTTOM", 4), ("ALIGN_PARENT_LEFT", 9), ("ALIGN_PARENT_RIGHT", 11),
            ("ALIGN_PARENT_TOP", 10), ("ALIGN_PARENT_BOTTOM", 12),
        }, constants);
    }

    /// <summary>
    /// The JVM descriptor of a string, in the form the recorded argument types use.
    /// </summary>
    private const string S = "Ljava/lang/String;";

    /// <summary>A wrapper call, the Java method it must reach, the Java types received and the values.</summary>
    public static TheoryData<string, Action, string, string[], object?[]> Commands => new()
    {
        { "SetAdEnable [1]", () => ZelmorProxy.SetAdEnable(new[] { 1 }), "setAdEnable", new[] { "[I" }, new object?[] { new[] { 1 } } },
        { "SetAdEnable [1,2,3]", () => ZelmorProxy.SetAdEnable(new[] { 1, 2, 3 }), "setAdEnable", new[] { "[I" }, new object?[] { new[] { 1, 2, 3 } } },
        { "ShowBanner", ZelmorProxy.ShowBanner, "showBanner", Array.Empty<string>(), Array.Empty<object?>() },
        { "HideBanner", ZelmorProxy.HideBanner, "hideBanner", Array.Empty<string>(), Array.Empty<object?>() },
        {
            "ShowMediumRectangle", () => ZelmorProxy.ShowMediumRectangle(ZelmorProxy.ALIGN_PARENT_TOP, 5, 6, 7, 8), "showMediumRectangle",
            new[] { "I", "I", "I", "I", "I" }, new object?[] { 10, 5, 6, 7, 8 }
        },
        { "HideMediumRectangle", ZelmorProxy.HideMediumRectangle, "hideMediumRectangle", Array.Empty<string>(), Array.Empty<object?>() },
        { "DestoryMediumRectangle", ZelmorProxy.DestoryMediumRectangle, "destoryMediumRectangle", Array.Empty<string>(), Array.Empty<object?>() },
        { "ShowInterstitialAd", ZelmorProxy.ShowInterstitialAd, "showInterstitialAd", Array.Empty<string>(), Array.Empty<object?>() },
        { "ShowRewardedAd", ZelmorProxy.ShowRewardedAd, "showRewardedAd", Array.Empty<string>(), Array.Empty<object?>() },
        { "ShowRewardedInterstitialAd", ZelmorProxy.ShowRewardedInterstitialAd, "showRewardedInterstitialAd", Array.Empty<string>(), Array.Empty<object?>() },
        { "ShowOpenAd", ZelmorProxy.ShowOpenAd, "showOpenAd", Array.Empty<string>(), Array.Empty<object?>() },
        { "LogMissionBegin", () => ZelmorProxy.LogMissionBegin("00007"), "logMissionBegin", new[] { S }, new object?[] { "00007" } },
        { "LogMissionCompleted", () => ZelmorProxy.LogMissionCompleted("00007"), "logMissionCompleted", new[] { S }, new object?[] { "00007" } },
        { "LogMissionFailed", () => ZelmorProxy.LogMissionFailed("00007", "走到特殊地块"), "logMissionFailed", new[] { S, S }, new object?[] { "00007", "走到特殊地块" } },
        { "LogEvent text", () => ZelmorProxy.LogEvent("Login", "", ""), "logEvent", new[] { S, S, S }, new object?[] { "Login", "", "" } },
        { "LogEvent int", () => ZelmorProxy.LogEvent("e", "n", 3), "logEvent", new[] { S, S, "I" }, new object?[] { "e", "n", 3 } },
        { "LogEvent float", () => ZelmorProxy.LogEvent("e", "n", 0.5f), "logEvent", new[] { S, S, "F" }, new object?[] { "e", "n", 0.5f } },
        { "LogEvent double", () => ZelmorProxy.LogEvent("e", "n", 0.25), "logEvent", new[] { S, S, "D" }, new object?[] { "e", "n", 0.25 } },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void EachCommandReachesItsJavaMethodWithItsValuesInOrderAndOfTheirKinds(string what, Action call, string method, string[] types, object?[] values)
    {
        var sdk = Started();
        // Skips what Init has already recorded, so the call below is compared on its own.
        int before = sdk.Calls.Count;
        call();
        var made = sdk.Calls.Skip(before).ToList();
        var c = Assert.Single(made);
        // Written as a condition so that a failure names the row, which a plain comparison of
        // method names would not.
        Assert.True(c.Method == method, what);
        Assert.Equal(types, c.Types);
        // The comparison goes element by element and into nested arrays, so { 1, 2, 3 } is matched
        // by content.
        Assert.Equal(values, c.Args);
    }

    public static TheoryData<Func<bool>, string> Queries => new()
    {
        { ZelmorProxy.IsBannerVisible, "isBannerVisible" },
        { ZelmorProxy.IsMediumRectangleVisible, "isMediumRectangleVisible" },
        { ZelmorProxy.IsInterstitialAdAvailable, "isInterstitialAdAvailable" },
        { ZelmorProxy.IsRewardedAdAvailable, "isRewardedAdAvailable" },
        { ZelmorProxy.IsRewardedInterstitialAdAvailable, "isRewardedInterstitialAdAvailable" },
        { ZelmorProxy.IsOpenAdAvailable, "isOpenAdAvailable" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void AQueryHandsBackTheJavaBooleanUnchangedAndAsksAgainEveryTime(Func<bool> query, string method)
    {
        // A Java side of our own whose answers alternate, to see that nothing is cached in between.
        Started();
        int asked = 0;
        // The counter goes up before the test for odd: calls 1, 2 and 3 answer true, false and
        // true.
        var fake = new JavaClassDef(ZelmorProxy.InvokerClass).StaticMethod(method, "()Z", _ => JValue.Boolean(++asked % 2 == 1));
        JavaVm.Define(fake);
        // The handle made by Init was looked up before the redefinition, so a new one is needed to
        // reach the alternating class.
        ZelmorProxy.invoker = new JavaClassHandle(ZelmorProxy.InvokerClass);
        Assert.Equal(new[] { true, false, true }, new[] { query(), query(), query() });
        Assert.Equal(3, asked);
    }

    [Fact]
    public void TheDictionaryEventSendsOneMapOfJavaStringsAndLetsItsStringsGoPairByPair()
    {
        var sdk = Started();
        Trace();
        int before = JavaVm.LiveReferences, most = before;
        // Keeps the highest reference count seen at any trace line. It has to be sampled during
        // the call, because the count is back at its start when LogEvent returns.
        JavaVm.Trace = line =>
        {
            lock (trace) trace.Add(line);
            most = Math.Max(most, JavaVm.LiveReferences);
        };
        var pairs = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };
        // Ten pairs in all: keeping every string until the end would hold 21 references, the map
        // and 20 strings, far above the limit of 3 checked below.
        for (int i = 0; i < 8; i++) pairs["k" + i] = "v" + i;
        ZelmorProxy.LogEvent("Pairs", pairs);
        var call = sdk.Calls.Last();
        Assert.Equal("logEvent", call.Method);
        Assert.Equal(new[] { S, "Ljava/util/HashMap;" }, call.Types);
        Assert.Equal("Pairs", call.Args[0]);
        // A hash map promises no order, so both sides are sorted by key before they are compared.
        Assert.Equal(pairs.OrderBy(p => p.Key), ((IReadOnlyDictionary<string, string?>)call.Args[1]!).OrderBy(p => p.Key)!);
        // the map, and one key and one value at a time, whatever the number of pairs
        Assert.True(most <= before + 3, $"{most - before} references held at once");
        Assert.Equal(before, JavaVm.LiveReferences);
        Assert.Equal(pairs.Count, trace.Count(l => l.StartsWith("call java.util.HashMap.put", StringComparison.Ordinal)));
        // Ten pairs give 10 puts and 20 new strings; the event's name adds nothing to this count.
        Assert.Equal(2 * pairs.Count, trace.Count(l => l.StartsWith("new java.lang.String", StringComparison.Ordinal)));

        trace.Clear();
        // An empty dictionary still sends its event, with an empty map, and must make no strings
        // or puts.
        ZelmorProxy.LogEvent("Nothing", new Dictionary<string, string>());
        Assert.Empty((IReadOnlyDictionary<string, string?>)sdk.Calls.Last().Args[1]!);
        Assert.DoesNotContain(trace, l => l.StartsWith("new java.lang.String", StringComparison.Ordinal) || l.Contains(".put("));
        Assert.Equal(before, JavaVm.LiveReferences);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InitMakesTheDispatcherFirstPassesItsSevenValuesInOrderAndReleasesThePlayerThenTheActivity(bool initThrows)
    {
        var sdk = StandInSdk.Register();
        // The fault makes the Java init throw, so the same releases are checked on the failing
        // path.
        if (initThrows) sdk.Faults.Throw("init");
        var activity = scene.GetSystem<HostActivity>()!.Activity;
        // Read before the trace is set, so that its text can be looked for in the init and release
        // lines.
        var player = activity.GetField(HostActivity.PlayerFieldName).L!;
        bool dispatcherFirst = false;
        JavaVm.Trace = line =>
        {
            // Looks at the dispatcher on the first trace line, the class lookup; checking after
            // Init would not show which came first.
            if (trace.Count == 0) dispatcherFirst = MainThreadDispatcher.Instance != null;
            trace.Add(line);
        };
        int before = JavaVm.LiveReferences;

        var error = Record.Exception(() => ZelmorProxy.Init(4, 1.0f, 5, false));
        // The Java error must reach Init's caller when the fault is set, and there must be none
        // otherwise.
        Assert.Equal(initThrows, error is JavaException);

        Assert.True(dispatcherFirst, "the dispatcher exists before the SDK's class is looked up");
        Assert.Equal("find " + ZelmorProxy.InvokerClass, trace[0]);
        int init = trace.FindIndex(l => l.StartsWith("call com.zelmor.InvokerKt.init", StringComparison.Ordinal));
        Assert.True(init > 0);
        // The seven values follow the descriptor in order. The objects' texts are escaped because
        // characters such as $ have a meaning in a pattern, and the proxy's number varies, so any
        // digits are accepted.
        Assert.Matches($@"\)V {Regex.Escape(activity.ToString())}, {Regex.Escape(player.ToString())}, 4, 1f, "
            + @"tilepath\.engine\.Proxy\$com\.zelmor\.ads\.IEventDispatcher@\d+, 5, false$", trace[init]);
        // Releases before the init call are skipped. What remains must be the player and then the
        // activity, so neither is let go before Java has used it.
        var releases = trace.Skip(init + 1).Where(l => l.StartsWith("release", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "release " + player, "release " + activity }, releases);
        // every reference Init took is given back but the SDK's class, kept in invoker
        Assert.Equal(before + 1, JavaVm.LiveReferences);
        Assert.NotNull(ZelmorProxy.invoker);
        var call = sdk.Calls.Single(c => c.Method == "init");
        // Positions 0, 1 and 4 hold the activity, the player and the receiver, which the trace
        // pattern has covered; the plain values are compared here.
        Assert.Equal(new object?[] { 4, 1.0f, 5, false }, new[] { call.Args[2], call.Args[3], call.Args[5], call.Args[6] });
        Assert.Equal(initThrows, !sdk.Started);
    }

    [Fact]
    public void InitTwiceMakesOneDispatcherAndStartsTheSdkAgainWithANewReceiver()
    {
        var sdk = Started();
        var first = MainThreadDispatcher.Instance;
        ZelmorProxy.Init(4, 1.0f, 5, false);
        // The dispatcher is reused while the SDK is started again, so the scene must still hold a
        // single host object.
        Assert.Same(first, MainThreadDispatcher.Instance);
        Assert.Single(scene.Roots, r => r.name == MainThreadDispatcher.HostName);
        var inits = sdk.Calls.Where(c => c.Method == "init").ToList();
        Assert.Equal(2, inits.Count);
        // Position 4 is the receiver passed to the SDK, and each Init must hand over a new one.
        Assert.NotEqual(inits[0].Args[4], inits[1].Args[4]);
    }

    [Fact]
    public void WithoutTheSdkClassInvokerStaysEmptyAndEveryWrapperFailsWithANullReference()
    {
        var e = Assert.Throws<JavaException>(() => ZelmorProxy.Init(4, 1.0f, 5, false));
        Assert.Equal(JavaException.NoClassDefFound, e.JavaClass);
        Assert.Null(ZelmorProxy.invoker);
        Assert.NotNull(MainThreadDispatcher.Instance);
        int before = JavaVm.LiveReferences;
        // Runs each command of the table above; with a null invoker they must all fail in the same
        // way.
        foreach (var row in Commands) Assert.Throws<NullReferenceException>((Action)row[1]);
        Assert.Throws<NullReferenceException>(() => ZelmorProxy.IsRewardedAdAvailable());
        // the dictionary event has made its map by then, and lets it go
        Assert.Throws<NullReferenceException>(() => ZelmorProxy.LogEvent("e", new Dictionary<string, string> { ["a"] = "1" }));
        // The wrappers that failed, the dictionary event among them, must leave no reference
        // behind.
        Assert.Equal(before, JavaVm.LiveReferences);
    }

    [Fact]
    public void AFailureInTheMiddleOfTheMapReleasesWhatItMade()
    {
        Started();
        int before = JavaVm.LiveReferences;
        // a null value cannot become a Java string
        var pairs = new Dictionary<string, string> { ["a"] = "1", ["b"] = null! };
        // Pair "a" has gone into the map by the time "b" fails, so the map and any strings made so
        // far must be released although no map is returned to the caller.
        Assert.Throws<JavaException>(() => ZelmorProxy.CreateJavaMapFromDictainary(pairs));
        Assert.Equal(before, JavaVm.LiveReferences);
    }
}
