using com.zelmor;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath;

/// <summary>
/// The advert rules, for the whole run: it starts the SDK when it wakes and, before its first frame,
/// enables the banner, interstitial and rewarded formats and subscribes to seven SDK callbacks (release
/// runs), then listens on the bus, sends "Login" and runs the second-day check. It answers whether a
/// rewarded advert or an interstitial can be shown, shows the rewarded advert the help button asks for
/// (its dismissal rebuilds the level and starts the tutorial) and the interstitial that follows a won
/// level. A debug run makes no SDK call at all and reads every advert as available.
/// </summary>
public sealed class AdvertManager : Component
{
    public static AdvertManager? inst;

    /// <summary>An interstitial was asked for and its dismissal has not come yet.</summary>
    public bool waitShowSuccess;
    /// <summary>A help advert was asked for and its dismissal has not come yet; only then does a rewarded
    /// dismissal start the tutorial.</summary>
    public bool waitShowTeach;

    public const int BannerStyle = ZelmorProxy.BANNER_STYLE_OVERLAP_BOTTOM;
    public const float BannerWidthRatio = 1.0f;
    public const int AbTestingId = 5;
    public const bool EnableAdsTest = false;

    public const string RewardedUnavailableLog = "rewardedVideo available false";
    public const string InterstitialUnavailableLog = "Interstitial available false";

    static AdvertManager() => Runtime.OnReset(() => inst = null);

    protected override void Awake() => InitZelmor();

    protected override void Start()
    {
        inst = this;
        init();
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowRewardedVideo, showRewardedVideo);
        bus.Register(GameEvent.ShowTeachRewardedVideo, showTeachRewardedVideo);
        bus.Register(GameEvent.ShowSuccessInterstitial, showSuccessInterstitial);
        loginEvent();
    }

    protected override void OnDestroy()
    {
        // The SDK subscriptions stay, and the SDK is not stopped.
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowRewardedVideo, showRewardedVideo);
        bus.RemoveListering(GameEvent.ShowTeachRewardedVideo, showTeachRewardedVideo);
        bus.RemoveListering(GameEvent.ShowSuccessInterstitial, showSuccessInterstitial);
        if (inst == this) inst = null;
    }

    // ---- start-up ---------------------------------------------------------------------------------
    // Every step runs even when an earlier one failed: a missing SDK costs the adverts, not the game.

    public void InitZelmor()
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("Init", () => ZelmorProxy.Init(BannerStyle, BannerWidthRatio, AbTestingId, EnableAdsTest));
    }

    public void init()
    {
        if (Runtime.IsDebugBuild) return;
        // One format per call.
        SdkCalls.Run("SetAdEnable", () => ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_BANNER }), "banner");
        SdkCalls.Run("SetAdEnable", () => ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_INTERSTITIALAD }), "interstitial");
        SdkCalls.Run("SetAdEnable", () => ZelmorProxy.SetAdEnable(new[] { ZelmorProxy.ADFORMAT_REWARDEDAD }), "rewarded");
        EventAgent.onNetworkInitialized += OnNetworkInitialized;
        EventAgent.onInterstitialAdFailedToShow += OnInterstitialAdFailedToShow;
        EventAgent.onInterstitialAdDismissed += OnInterstitialAdDismissed;
        EventAgent.onRewardedAdFailedToShow += OnRewardedAdFailedToShow;
        EventAgent.onRewardedAdDismissed += OnRewardedAdDismissed;
        EventAgent.onRewardedInterstitialAdFailedToShow += OnRewardedInterstitialAdFailedToShow;
        EventAgent.onRewardedInterstitialAdDismissed += OnRewardedInterstitialAdDismissed;
    }

    /// <summary>"Login", then the profile's second-day check, which runs in every build.</summary>
    public void loginEvent()
    {
        BuriedPointManager.OnEvent(BuriedPointConfig.login, "", "");
        Player.Instance.checkSecondLogin();
    }

    // ---- availability -----------------------------------------------------------------------------

    // Made once: the help button asks every second, and asking should cost the frame nothing.
    private static readonly Func<bool> RewardedAvailable = ZelmorProxy.IsRewardedAdAvailable;
    private static readonly Func<bool> InterstitialAvailable = ZelmorProxy.IsInterstitialAdAvailable;

    public bool canShowRewardedVideo() =>
        Runtime.IsDebugBuild || SdkCalls.Ask("IsRewardedAdAvailable", RewardedAvailable);

    public bool canShowInterstitial() =>
        Runtime.IsDebugBuild || SdkCalls.Ask("IsInterstitialAdAvailable", InterstitialAvailable);

    // ---- requests ---------------------------------------------------------------------------------

    /// <summary>The help's advert: its dismissal rebuilds the level and teaches it.</summary>
    public void showTeachRewardedVideo(object? _) => requestRewarded(forHelp: true);

    /// <summary>A plain rewarded advert (nothing raises it): its dismissal changes nothing.</summary>
    public void showRewardedVideo(object? _) => requestRewarded(forHelp: false);

    private void requestRewarded(bool forHelp)
    {
        if (!canShowRewardedVideo())
        {
            Log.Info(RewardedUnavailableLog);
            return;
        }
        if (Runtime.IsDebugBuild) return; // a debug run shows no advert (the help teaches at once)
        if (forHelp) waitShowTeach = true;
        // "RewardedAccount" goes with the request, not with the SDK's report that it showed.
        if (!SdkCalls.Run("ShowRewardedAd", ZelmorProxy.ShowRewardedAd)) return;
        BuriedPointManager.OnEvent(BuriedPointConfig.rewardedAccount, "", "");
    }

    /// <summary>After a won level (the walker asks only once the frontier is 5 or more); nothing waits for it.</summary>
    public void showSuccessInterstitial(object? _)
    {
        if (!canShowInterstitial())
        {
            Log.Info(InterstitialUnavailableLog);
            return;
        }
        if (Runtime.IsDebugBuild) return;
        waitShowSuccess = true;
        if (!SdkCalls.Run("ShowInterstitialAd", ZelmorProxy.ShowInterstitialAd)) return;
        BuriedPointManager.OnEvent(BuriedPointConfig.interstitialAccount, "", "");
        BuriedPointManager.OnEvent(BuriedPointConfig.interstitialAdPlay, "", "");
    }

    // ---- SDK callbacks (on the main thread, through the callback queue) ----------------------------

    public void OnNetworkInitialized() { }

    public void OnInterstitialAdFailedToShow(string network, string placement, string error) { }

    public void OnInterstitialAdDismissed(string network, string placement)
    {
        if (waitShowSuccess) waitShowSuccess = false;
    }

    /// <summary>A help advert that failed to show leaves <see cref="waitShowTeach"/> set: the next rewarded
    /// dismissal teaches the level as usual.</summary>
    public void OnRewardedAdFailedToShow(string network, string placement, string error) { }

    /// <summary>The help is granted on the dismissal alone, however long the advert was watched.</summary>
    public void OnRewardedAdDismissed(string network, string placement)
    {
        if (!waitShowTeach) return;
        waitShowTeach = false;
        GridManager.inst?.reset();
        GridTeachManager.inst?.startTeach();
    }

    public void OnRewardedInterstitialAdFailedToShow(string network, string placement, string error) { }

    public void OnRewardedInterstitialAdDismissed(string network, string placement) { }
}
