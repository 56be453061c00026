using System.Collections.Concurrent;
using Tilepath.Engine;
using Tilepath.Engine.Java;

namespace Tilepath.StandIn;

/// <summary>One call the game made into the stand-in: the Java method, its signature, the values as the
/// Java side received them (their Java types beside), and the thread it came on.</summary>
public sealed record SdkCall(string Method, string Signature, IReadOnlyList<object?> Args, IReadOnlyList<string> Types, int ThreadId)
{
    public override string ToString() => $"{Method}({string.Join(", ", Args.Select(Show))})";

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        int[] list => "[" + string.Join(", ", list) + "]",
        IReadOnlyDictionary<string, string?> map => "{" + string.Join(", ", map.Select(p => p.Key + "=" + p.Value)) + "}",
        _ => a.ToString() ?? "",
    };
}

/// <summary>
/// A simulated advert and analytics SDK, written in C# in place of the maker's Android one, which this
/// machine does not have. It defines the Java classes "com.zelmor.InvokerKt" (the SDK's calls),
/// "com.zelmor.toolkit.Reflection" and the callback interface "com.zelmor.ads.IEventDispatcher". Once
/// started by "init" it runs a thread of its own: each advert format loads, becomes ready, shows (a
/// full-window overlay drawn through the activity's UI thread, with a countdown and a close button) and
/// reloads, on the host's clock; every callback is made from that thread through the receiver it was
/// given. Analytics are logged and appended to "analytics.jsonl". Every call is recorded, and tests can
/// make any method throw and drop or double any callback.
/// </summary>
public sealed class StandInSdk
{
    public const string InvokerClass = "com.zelmor.InvokerKt";
    public const string ReflectionClass = "com.zelmor.toolkit.Reflection";
    public const string DispatcherInterface = "com.zelmor.ads.IEventDispatcher";
    public const string Network = "StandIn";

    private const string S = "Ljava/lang/String;";
    private const string Obj = "Ljava/lang/Object;";

    /// <summary>The receiver's 30 methods with their signatures, in the interface's order.</summary>
    public static readonly IReadOnlyList<(string name, string signature)> CallbackMethods = new[]
    {
        ("onNetworkInitialized", "()V"),
        ("onAdImpression", $"({S}{S}{S})V"),
        ("onImpressionRevenue", $"({S}{S}{S}{S}{S}F)V"),
        ("onBannerLoaded", $"({S}{S}II)V"),
        ("onBannerFailedToLoad", $"({S}{S}{S})V"),
        ("onBannerOpened", $"({S}{S})V"),
        ("onBannerClicked", $"({S}{S})V"),
        ("onBannerClosed", $"({S}{S})V"),
        ("onInterstitialAdLoaded", $"({S}{S})V"),
        ("onInterstitialAdFailedToLoad", $"({S}{S}{S})V"),
        ("onInterstitialAdShowed", $"({S}{S})V"),
        ("onInterstitialAdFailedToShow", $"({S}{S}{S})V"),
        ("onInterstitialAdDismissed", $"({S}{S})V"),
        ("onRewardedAdLoaded", $"({S}{S})V"),
        ("onRewardedAdFailedToLoad", $"({S}{S}{S})V"),
        ("onRewardedAdShowed", $"({S}{S})V"),
        ("onRewardedAdFailedToShow", $"({S}{S}{S})V"),
        ("onRewardedAdDismissed", $"({S}{S})V"),
        ("onRewardedAdEarnedReward", $"({S}{S}{S}I)V"),
        ("onRewardedInterstitialAdLoaded", $"({S}{S})V"),
        ("onRewardedInterstitialAdFailedToLoad", $"({S}{S}{S})V"),
        ("onRewardedInterstitialAdShowed", $"({S}{S})V"),
        ("onRewardedInterstitialAdFailedToShow", $"({S}{S}{S})V"),
        ("onRewardedInterstitialAdDismissed", $"({S}{S})V"),
        ("onRewardedInterstitialAdEarnedReward", $"({S}{S}{S}I)V"),
        ("onOpenAdLoaded", $"({S}{S})V"),
        ("onOpenAdFailedToLoad", $"({S}{S}{S})V"),
        ("onOpenAdShowed", $"({S}{S})V"),
        ("onOpenAdFailedToShow", $"({S}{S}{S})V"),
        ("onOpenAdDismissed", $"({S}{S})V"),
    };

    private static readonly Dictionary<string, string> SignatureOf = CallbackMethods.ToDictionary(c => c.name, c => c.signature);

    private readonly object gate = new();
    private readonly SdkSettings settings;
    private readonly AnalyticsLog analytics;
    private readonly ConcurrentQueue<SdkCall> calls = new();
    private readonly ConcurrentDictionary<string, long> queries = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AdUnit> units = new();
    private JavaObject? activity;
    private JavaObject? receiver;
    private SdkWorker? worker;
    private JavaMethodDef? uptime;
    private bool stopped;
    private long dropped, doubled;
    /// <summary>Full-window adverts up now (main thread).</summary>
    private int covering;

    private StandInSdk(SdkSettings settings)
    {
        this.settings = settings;
        analytics = new AnalyticsLog(settings.DataDir);
        foreach (var f in AdUnit.Formats) units[f.Id] = new AdUnit(f);
    }

    public SdkSettings Settings => settings;
    public SdkFaults Faults { get; } = new();

    /// <summary>Every call the game made, in order, but the availability and visibility queries.</summary>
    public IReadOnlyList<SdkCall> Calls => calls.ToArray();

    /// <summary>How many times each query ("isRewardedAdAvailable", ...) was asked.</summary>
    public long Queries(string method) => queries.TryGetValue(method, out var n) ? n : 0;

    /// <summary>Calls and queries together: nothing at all reached the SDK when this is 0.</summary>
    public long CallCount => calls.Count + queries.Values.Sum();

    /// <summary>Every analytics event and mission record received, in order.</summary>
    public IReadOnlyList<AnalyticsRecord> Analytics => analytics.Records;

    public string? AnalyticsFile => analytics.FilePath;

    public bool Started => worker != null;

    /// <summary>The id of the SDK's own thread once started.</summary>
    public int? ThreadId => worker?.ThreadId;

    /// <summary>Callbacks dropped and doubled by <see cref="Faults"/> so far.</summary>
    public (long dropped, long doubled) FaultedCallbacks => (Interlocked.Read(ref dropped), Interlocked.Read(ref doubled));

    /// <summary>The overlay on screen now, if any (main thread).</summary>
    public AdvertOverlay? Overlay { get; private set; }

    /// <summary>Defines the SDK's Java classes, in place of any earlier ones. Nothing runs until "init".</summary>
    public static StandInSdk Register(SdkSettings? settings = null)
    {
        var sdk = new StandInSdk(settings ?? new SdkSettings());
        JavaVm.Define(sdk.InvokerClassDef());
        JavaVm.Define(new JavaClassDef(ReflectionClass)
            .StaticMethod("getFieldValue", $"({Obj}{S}){Obj}", a => sdk.Entry("getFieldValue", $"({Obj}{S}){Obj}", a, false, _ =>
            {
                var target = a[0].L ?? throw new JavaException(JavaException.NullPointer, "getFieldValue on null");
                var name = a[1].Str ?? throw new JavaException(JavaException.NullPointer, "getFieldValue of no name");
                return target.GetField(name);
            })));
        var iface = new JavaClassDef(DispatcherInterface, isInterface: true);
        foreach (var (name, signature) in CallbackMethods) iface.AbstractMethod(name, signature);
        JavaVm.Define(iface);
        JavaVm.OnShutdown(sdk.Shutdown);
        return sdk;
    }

    /// <summary>Waits until the SDK's thread has done all that is due by the host's clock now (a test or a
    /// harness calls it after each frame, so that the thread's work lands at the same frame every run).</summary>
    public void Sync() => worker?.Sync();

    /// <summary>Stops the thread; later calls fail as before "init".</summary>
    public void Shutdown()
    {
        SdkWorker? w;
        lock (gate)
        {
            stopped = true;
            w = worker;
            worker = null;
        }
        w?.Stop();
    }

    // ---- the Java class -----------------------------------------------------------------------------

    private JavaClassDef InvokerClassDef()
    {
        var c = new JavaClassDef(InvokerClass);
        void Static(string name, string signature, Func<JValue[], JValue> body, bool needsStart = true) =>
            c.StaticMethod(name, signature, a => Entry(name, signature, a, needsStart, body));
        void Command(string name, Action<JValue[]> body, string signature = "()V") => Static(name, signature, a => { body(a); return JValue.Void; });

        Static("init", $"({Obj}{Obj}IFL{DispatcherInterface.Replace('.', '/')};IZ)V", a => { Init(a); return JValue.Void; }, needsStart: false);
        Command("setAdEnable", a => SetAdEnable((int[])(a[0].L?.Peer ?? throw new JavaException(JavaException.NullPointer, "setAdEnable(null)"))), "([I)V");
        Static("isBannerVisible", "()Z", _ => JValue.Boolean(Unit(AdUnit.Banner).Visible));
        Command("showBanner", _ => ShowPanel(AdUnit.Banner, null));
        Command("hideBanner", _ => HidePanel(AdUnit.Banner, destroy: false));
        Static("isMediumRectangleVisible", "()Z", _ => JValue.Boolean(Unit(AdUnit.MediumRectangle).Visible));
        Command("showMediumRectangle", a => ShowPanel(AdUnit.MediumRectangle, new[] { a[0].I, a[1].I, a[2].I, a[3].I, a[4].I }), "(IIIII)V");
        Command("hideMediumRectangle", _ => HidePanel(AdUnit.MediumRectangle, destroy: false));
        Command("destoryMediumRectangle", _ => HidePanel(AdUnit.MediumRectangle, destroy: true));
        foreach (var f in AdUnit.Formats.Where(f => f.FullWindow))
        {
            int id = f.Id;
            Static("is" + f.JavaName + "Available", "()Z", _ => JValue.Boolean(IsReady(id)));
            Command("show" + f.JavaName, _ => Show(id));
        }
        Command("logMissionBegin", a => analytics.Mission(Now(), "missionBegin", Text(a[0]), null), $"({S})V");
        Command("logMissionCompleted", a => analytics.Mission(Now(), "missionCompleted", Text(a[0]), null), $"({S})V");
        Command("logMissionFailed", a => analytics.Mission(Now(), "missionFailed", Text(a[0]), Text(a[1])), $"({S}{S})V");
        Command("logEvent", a => analytics.Event(Now(), Text(a[0]), Text(a[1]), Text(a[2])), $"({S}{S}{S})V");
        Command("logEvent", a => analytics.Event(Now(), Text(a[0]), Text(a[1]), a[2].I), $"({S}{S}I)V");
        Command("logEvent", a => analytics.Event(Now(), Text(a[0]), Text(a[1]), a[2].F), $"({S}{S}F)V");
        Command("logEvent", a => analytics.Event(Now(), Text(a[0]), Text(a[1]), a[2].D), $"({S}{S}D)V");
        Command("logEvent", a => analytics.EventWithMap(Now(), Text(a[0]), MapOf(a[1])), $"({S}Ljava/util/Map;)V");
        return c;
    }

    private JValue Entry(string method, string signature, JValue[] args, bool needsStart, Func<JValue[], JValue> body)
    {
        // The queries come every second: they are counted, not recorded one by one, so that asking costs
        // the game's frame no garbage.
        if (args.Length == 0 && signature == "()Z") queries.AddOrUpdate(method, 1, static (_, n) => n + 1);
        else
            calls.Enqueue(new SdkCall(method, signature, args.Select(Decode).ToArray(), args.Select(a => a.Type).ToArray(),
                Environment.CurrentManagedThreadId));
        if (Faults.Throws(method))
            throw new JavaException(JavaException.IllegalState, $"stand-in SDK: {method} failed (a fault set by a test)");
        if (needsStart && !Started)
            throw new JavaException(JavaException.IllegalState, $"stand-in SDK: {method} before init");
        return body(args);
    }

    private static object? Decode(JValue v) => v.Type switch
    {
        "Z" => v.Z,
        "I" => v.I,
        "F" => v.F,
        "D" => v.D,
        JValue.NullType => null,
        _ => v.L!.Peer switch
        {
            string s => s,
            int[] list => list.ToArray(),
            JavaHashMap map => map.Entries.ToDictionary(e => e.key?.Peer as string ?? "null", e => e.value?.Peer as string) as IReadOnlyDictionary<string, string?>,
            _ => v.L.ToString(),
        },
    };

    private static string Text(JValue v) => v.Str ?? throw new JavaException(JavaException.NullPointer, "a null string");

    private static IReadOnlyList<(string, string)> MapOf(JValue v)
    {
        var map = v.L?.Peer as JavaHashMap ?? throw new JavaException(JavaException.NullPointer, "logEvent with no map");
        return map.Entries.Select(e => (e.key?.Peer as string ?? "null", e.value?.Peer as string ?? "null")).ToArray();
    }

    // ---- start ----------------------------------------------------------------------------------

    private void Init(JValue[] a)
    {
        var act = a[0].L ?? throw new JavaException(JavaException.IllegalArgument, "stand-in SDK: init without an activity");
        var dispatcher = a[4].L ?? throw new JavaException(JavaException.IllegalArgument, "stand-in SDK: init without a callback receiver");
        int style = a[2].I, group = a[5].I;
        float ratio = a[3].F;
        bool test = a[6].Z;
        var clock = JavaVm.FindMethod(act.Class, "getUptimeSeconds", "()D", isStatic: false);
        JavaVm.FindMethod(act.Class, "runOnUiThread", "(Ljava/lang/Runnable;)V", isStatic: false);
        bool again;
        lock (gate)
        {
            if (stopped) throw new JavaException(JavaException.IllegalState, "stand-in SDK: shut down");
            activity = act;
            uptime = clock;
            receiver = dispatcher;
            again = worker != null;
            worker ??= new SdkWorker(Now, Tick);
        }
        Log.Info($"stand-in SDK: {(again ? "started again" : "started")} ({SdkSettings.NameOf(settings.Mode)}; banner style {style}, "
            + $"width ratio {ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)}, test group {group}, test adverts {(test ? "on" : "off")})");
        worker!.After(settings.NetworkSeconds, () => Emit("onNetworkInitialized"));
    }

    private double Now()
    {
        var act = activity;
        var clock = uptime;
        return act == null || clock == null ? 0 : JavaVm.Invoke(clock, act, Array.Empty<JValue>()).D;
    }

    private AdUnit Unit(int id) => units[id];

    private void SetAdEnable(int[] ids)
    {
        foreach (var id in ids)
        {
            if (!units.TryGetValue(id, out var unit))
            {
                Log.Warning($"stand-in SDK: setAdEnable: no advert format {id}; ignored");
                continue;
            }
            lock (gate)
            {
                if (unit.State != AdState.Disabled) continue;
                unit.State = AdState.Loading;
                unit.Due = Now() + LoadTime;
            }
        }
    }

    private double LoadTime => settings.Mode == AdvertMode.SlowLoad ? settings.SlowLoadSeconds : settings.LoadSeconds;

    /// <summary>Loads that have come to their end: a format becomes ready, or (no fill) tries again later.</summary>
    private bool Tick(double now)
    {
        bool loading = false;
        var events = new List<(string name, object[] args)>();
        lock (gate)
        {
            foreach (var unit in units.Values)
            {
                Advance(unit, now, events);
                loading |= unit.State == AdState.Loading;
            }
        }
        foreach (var (name, args) in events) Emit(name, args);
        return loading;
    }

    private void Advance(AdUnit unit, double now, List<(string, object[])> events)
    {
        if (unit.State != AdState.Loading || now < unit.Due) return;
        if (settings.Mode == AdvertMode.None)
        {
            unit.Due = now + settings.RetrySeconds;
            if (unit.Format.Callbacks) events.Add((unit.Format.Prefix + "FailedToLoad", new object[] { Network, unit.Format.Placement, "no fill" }));
            return;
        }
        unit.State = AdState.Ready;
        if (!unit.Format.Callbacks) return;
        events.Add(unit.Format.Id == AdUnit.Banner
            ? (unit.Format.Prefix + "Loaded", new object[] { Network, unit.Format.Placement, 1080, 168 })
            : (unit.Format.Prefix + "Loaded", new object[] { Network, unit.Format.Placement }));
    }

    /// <summary>A query sees the format as the clock has it now, whether or not the thread has looked yet
    /// (a load that ended meanwhile is reported from the thread all the same).</summary>
    private bool IsReady(int id)
    {
        lock (gate) return Catch(Unit(id)).State == AdState.Ready;
    }

    /// <summary>Brings a format up to the clock, under the lock; its callbacks go out from the thread.</summary>
    private AdUnit Catch(AdUnit unit)
    {
        if (unit.State != AdState.Loading || Now() < unit.Due) return unit;
        var events = new List<(string, object[])>();
        Advance(unit, Now(), events);
        foreach (var (name, args) in events) worker?.After(0, () => Emit(name, args));
        return unit;
    }

    // ---- full-window adverts ----------------------------------------------------------------------

    private void Show(int id)
    {
        var unit = Unit(id);
        bool ready;
        lock (gate)
        {
            ready = Catch(unit).State == AdState.Ready;
            if (ready) unit.State = AdState.Showing;
        }
        if (!ready)
        {
            // As SDKs do, a show that cannot happen is answered at once, on the caller's thread.
            Emit(unit.Format.Prefix + "FailedToShow", Network, unit.Format.Placement, "no advert is ready");
            return;
        }
        Log.Info($"stand-in SDK: {unit.Format.Label} asked for");
        worker!.After(settings.ShowSeconds, () => Present(unit));
    }

    private void Present(AdUnit unit)
    {
        if (settings.Mode == AdvertMode.FailToShow)
        {
            Reload(unit);
            Log.Info($"stand-in SDK: {unit.Format.Label} failed to show");
            Emit(unit.Format.Prefix + "FailedToShow", Network, unit.Format.Placement, "the advert could not be shown");
            return;
        }
        var seconds = unit.Format.Rewarded ? settings.RewardedSeconds : settings.InterstitialSeconds;
        OnUiThread(() =>
        {
            Overlay = AdvertOverlay.Show(Runtime.Scene, unit.Format, seconds, () =>
            {
                Overlay = null;
                Uncover();
                worker?.After(settings.DismissSeconds, () => Dismissed(unit));
            });
            Cover();
        });
        Log.Info($"stand-in SDK: {unit.Format.Label} shown");
        Emit(unit.Format.Prefix + "Showed", Network, unit.Format.Placement);
        Emit("onAdImpression", Network, unit.Format.Placement, unit.Format.FormatName);
        Emit("onImpressionRevenue", Network, unit.Format.Placement, unit.Format.FormatName, "estimated", "USD", 0.0125f);
    }

    // A full-window advert is a screen of its own on a phone: the game's activity is paused beneath it
    // until it closes, and resumed before the SDK reports the dismissal. The stand-in draws its advert in
    // the game's window, so it tells the activity itself, as the system would.
    private void Cover()
    {
        if (covering++ == 0) Lifecycle("onPause");
    }

    private void Uncover()
    {
        if (covering > 0 && --covering == 0) Lifecycle("onResume");
    }

    private void Lifecycle(string method)
    {
        if (activity is { } act) JavaVm.CallMethod(act, method, "()V");
    }

    private void Dismissed(AdUnit unit)
    {
        Reload(unit);
        Log.Info($"stand-in SDK: {unit.Format.Label} closed");
        if (unit.Format.Rewarded) Emit(unit.Format.Prefix + "EarnedReward", Network, unit.Format.Placement, "help", 1);
        Emit(unit.Format.Prefix + "Dismissed", Network, unit.Format.Placement);
    }

    private void Reload(AdUnit unit)
    {
        lock (gate)
        {
            unit.State = AdState.Loading;
            unit.Due = Now() + settings.ReloadSeconds;
        }
    }

    // ---- banner and medium rectangle -----------------------------------------------------------

    private void ShowPanel(int id, int[]? placement)
    {
        var unit = Unit(id);
        lock (gate)
        {
            Catch(unit);
            if (unit.State != AdState.Ready && unit.State != AdState.Showing) return; // not loaded: nothing to show
            unit.State = AdState.Showing;
            unit.Visible = true;
        }
        OnUiThread(() => unit.View = AdvertPanel.Show(Runtime.Scene, unit.Format, placement, unit.View));
    }

    private void HidePanel(int id, bool destroy)
    {
        var unit = Unit(id);
        lock (gate)
        {
            unit.Visible = false;
            if (unit.State == AdState.Showing) unit.State = AdState.Ready;
            if (destroy) unit.State = AdState.Disabled;
        }
        OnUiThread(() => { unit.View?.Close(); unit.View = null; });
    }

    private void OnUiThread(Action action)
    {
        var act = activity ?? throw new JavaException(JavaException.IllegalState, "stand-in SDK: no activity");
        JavaVm.CallMethod(act, "runOnUiThread", "(Ljava/lang/Runnable;)V", JValue.Object(JavaVm.NewRunnable(action)));
    }

    // ---- callbacks ------------------------------------------------------------------------------

    private void Emit(string name, params object[] args)
    {
        var fault = Faults.CallbackFor(name);
        if (fault == CallbackFault.Drop)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        CallBack(name, args);
        if (fault == CallbackFault.Double)
        {
            Interlocked.Increment(ref doubled);
            CallBack(name, args);
        }
    }

    /// <summary>Calls the receiver's method <paramref name="name"/> with these values, on the calling
    /// thread, past any fault (tests call back from threads of their own with it).</summary>
    public void CallBack(string name, params object[] args)
    {
        var target = receiver;
        if (target == null) return;
        try
        {
            JavaVm.CallMethod(target, name, SignatureOf[name], args.Select(JavaArguments.ToJava).ToArray());
        }
        catch (JavaException e)
        {
            Log.Error($"stand-in SDK: callback {name} failed: {e.Message}");
        }
    }
}

internal enum AdState { Disabled, Loading, Ready, Showing }

/// <summary>One advert format of the stand-in and where it stands.</summary>
internal sealed class AdUnit
{
    public const int Banner = 1, Interstitial = 2, Rewarded = 3, RewardedInterstitial = 4, OpenAd = 5, MediumRectangle = 6;

    public static readonly AdFormat[] Formats =
    {
        new(Banner, "banner", "Banner", "onBanner", "banner_bottom", FullWindow: false, Rewarded: false, Callbacks: true),
        new(Interstitial, "interstitial", "InterstitialAd", "onInterstitialAd", "level_end", FullWindow: true, Rewarded: false, Callbacks: true),
        new(Rewarded, "rewarded", "RewardedAd", "onRewardedAd", "help", FullWindow: true, Rewarded: true, Callbacks: true),
        new(RewardedInterstitial, "rewarded interstitial", "RewardedInterstitialAd", "onRewardedInterstitialAd", "bonus", FullWindow: true, Rewarded: true, Callbacks: true),
        new(OpenAd, "open", "OpenAd", "onOpenAd", "app_open", FullWindow: true, Rewarded: false, Callbacks: true),
        new(MediumRectangle, "medium rectangle", "MediumRectangle", "", "mrec", FullWindow: false, Rewarded: false, Callbacks: false),
    };

    public AdUnit(AdFormat format) { Format = format; }

    public AdFormat Format { get; }
    public AdState State;
    public double Due;
    public bool Visible;
    public AdvertPanel? View;
}

/// <summary>A format: its id, its name in logs and callbacks, its Java name, and what kind of advert it is.</summary>
public sealed record AdFormat(int Id, string FormatName, string JavaName, string Prefix, string Placement, bool FullWindow, bool Rewarded, bool Callbacks)
{
    public string Label => FormatName + " advert";
}
