using Tilepath.Engine.Java;

namespace com.zelmor;

/// <summary>
/// The only road from the game into the maker's SDK: each operation is one synchronous static call of the
/// SDK's Java class "com.zelmor.InvokerKt" over the Java interop layer, with its arguments in order and of
/// their Java kinds, and hands back the Java result where there is one. <see cref="Init"/> also makes the
/// main-thread dispatcher and the callback receiver. Nothing here catches or logs: an error of the Java
/// side reaches the caller, and a call before <see cref="Init"/> fails with a null reference.
/// </summary>
public static class ZelmorProxy
{
    /// <summary>The SDK's class, on which every call is made; set by <see cref="Init"/> and never released.</summary>
    public static JavaClassHandle? invoker;

    public const int ADFORMAT_BANNER = 1;
    public const int ADFORMAT_INTERSTITIALAD = 2;
    public const int ADFORMAT_REWARDEDAD = 3;
    public const int ADFORMAT_REWARDEDINTERSTITIALAD = 4;
    public const int ADFORMAT_OPENAD = 5;
    public const int ADFORMAT_MEDIUMRECTANGLE = 6;
    public const int BANNER_STYLE_STANDALONE_TOP = 1;
    public const int BANNER_STYLE_STANDALONE_BOTTOM = 2;
    public const int BANNER_STYLE_OVERLAP_TOP = 3;
    public const int BANNER_STYLE_OVERLAP_BOTTOM = 4;
    public const int ALIGN_PARENT_LEFT = 9;
    public const int ALIGN_PARENT_RIGHT = 11;
    public const int ALIGN_PARENT_TOP = 10;
    public const int ALIGN_PARENT_BOTTOM = 12;

    public const string InvokerClass = "com.zelmor.InvokerKt";
    public const string ReflectionClass = "com.zelmor.toolkit.Reflection";
    public const string DispatcherInterface = "com.zelmor.ads.IEventDispatcher";

    // The engine's player class, and the activity's field that holds the engine's player object.
    private const string PlayerClass = HostActivity.PlayerClassName;
    private const string PlayerObjectField = HostActivity.PlayerFieldName;

    private const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    static ZelmorProxy() => Tilepath.Engine.Runtime.OnReset(() => invoker = null);

    /// <summary>Starts the SDK: the dispatcher first (the SDK may call back while it starts), then the SDK's
    /// "init" with the activity, the player object, the banner style and width ratio, a new callback
    /// receiver, the test group and the advert test flag. The activity and the player object are released
    /// when it ends, the player object first, also when a step fails.</summary>
    public static void Init(int bannerStyle, float bannerWidthRatio, int abTestingId, bool enableAdsTest)
    {
        MainThreadDispatcher.Init();
        invoker = new JavaClassHandle(InvokerClass);
        JavaObjectHandle activity;
        using (var playerClass = new JavaClassHandle(PlayerClass))
            activity = playerClass.GetStatic<JavaObjectHandle>(HostActivity.CurrentActivityField);
        try
        {
            JavaObjectHandle player;
            using (var reflection = new JavaClassHandle(ReflectionClass))
                player = reflection.CallStatic<JavaObjectHandle>("getFieldValue", new object?[] { activity, PlayerObjectField });
            try
            {
                invoker.CallStatic("init", new object?[]
                {
                    activity, player, bannerStyle, bannerWidthRatio, new EventDispatcher(), abTestingId, enableAdsTest,
                });
            }
            finally
            {
                if (!player.IsNull) player.Dispose();
            }
        }
        finally
        {
            if (!activity.IsNull) activity.Dispose();
        }
    }

    private static void Command(string method) => invoker!.CallStatic(method, JavaArguments.Empty);

    private static bool Query(string method) => invoker!.CallStatic<bool>(method, JavaArguments.Empty);

    /// <summary>One call, with the whole list as one Java int array.</summary>
    public static void SetAdEnable(int[] adformatIds) => invoker!.CallStatic("setAdEnable", new object?[] { adformatIds });

    public static bool IsBannerVisible() => Query("isBannerVisible");
    public static void ShowBanner() => Command("showBanner");
    public static void HideBanner() => Command("hideBanner");
    public static bool IsMediumRectangleVisible() => Query("isMediumRectangleVisible");

    public static void ShowMediumRectangle(int align, int leftMarginInDp, int rightMarginInDp, int topMarginInDp, int bottomMarginInDp) =>
        invoker!.CallStatic("showMediumRectangle", new object?[] { align, leftMarginInDp, rightMarginInDp, topMarginInDp, bottomMarginInDp });

    public static void HideMediumRectangle() => Command("hideMediumRectangle");
    public static void DestoryMediumRectangle() => Command("destoryMediumRectangle");
    public static bool IsInterstitialAdAvailable() => Query("isInterstitialAdAvailable");
    public static void ShowInterstitialAd() => Command("showInterstitialAd");
    public static bool IsRewardedAdAvailable() => Query("isRewardedAdAvailable");
    public static void ShowRewardedAd() => Command("showRewardedAd");
    public static bool IsRewardedInterstitialAdAvailable() => Query("isRewardedInterstitialAdAvailable");
    public static void ShowRewardedInterstitialAd() => Command("showRewardedInterstitialAd");
    public static bool IsOpenAdAvailable() => Query("isOpenAdAvailable");
    public static void ShowOpenAd() => Command("showOpenAd");

    public static void LogMissionBegin(string missionId) => invoker!.CallStatic("logMissionBegin", new object?[] { missionId });
    public static void LogMissionCompleted(string missionId) => invoker!.CallStatic("logMissionCompleted", new object?[] { missionId });
    public static void LogMissionFailed(string missionId, string cause) => invoker!.CallStatic("logMissionFailed", new object?[] { missionId, cause });

    public static void LogEvent(string eventName, string paramName, string paramValue) =>
        invoker!.CallStatic("logEvent", new object?[] { eventName, paramName, paramValue });

    public static void LogEvent(string eventName, string paramName, int paramValue) =>
        invoker!.CallStatic("logEvent", new object?[] { eventName, paramName, paramValue });

    public static void LogEvent(string eventName, string paramName, float paramValue) =>
        invoker!.CallStatic("logEvent", new object?[] { eventName, paramName, paramValue });

    public static void LogEvent(string eventName, string paramName, double paramValue) =>
        invoker!.CallStatic("logEvent", new object?[] { eventName, paramName, paramValue });

    /// <summary>The event name and a Java map of the pairs; the map is let go once the call returns.</summary>
    public static void LogEvent(string eventName, IDictionary<string, string> parameters)
    {
        using var map = CreateJavaMapFromDictainary(parameters);
        invoker!.CallStatic("logEvent", new object?[] { eventName, map });
    }

    /// <summary>A new "java.util.HashMap" holding every pair as Java strings, in the dictionary's order.
    /// Each pair's two strings are released right after its "put", so the references held do not grow
    /// with the number of pairs. The caller owns the map.</summary>
    public static JavaObjectHandle CreateJavaMapFromDictainary(IDictionary<string, string> parameters)
    {
        var map = new JavaObjectHandle("java.util.HashMap", JavaArguments.Empty);
        try
        {
            var put = JavaRaw.GetMethodId(map.RawClass!, "put", PutSignature);
            var pair = new object?[2];
            using var entries = parameters.GetEnumerator();
            while (entries.MoveNext())
            {
                JavaObjectHandle? key = null, value = null;
                try
                {
                    key = new JavaObjectHandle("java.lang.String", new object?[] { entries.Current.Key });
                    value = new JavaObjectHandle("java.lang.String", new object?[] { entries.Current.Value });
                    pair[0] = key;
                    pair[1] = value;
                    var raw = JavaRaw.ToRawArguments(pair);
                    try { JavaRaw.CallObjectMethod(map.RawObject!, put, raw); }
                    finally { JavaRaw.ReleaseRawArguments(raw); }
                }
                finally
                {
                    value?.Dispose();
                    key?.Dispose();
                }
            }
            return map;
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }
}
