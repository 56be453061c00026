/*
 * Carries the SDK's advert events from Java into the game's static event agent. ZelmorProxy.Init
 * makes one instance and passes it as the fifth argument of the SDK's "init", after
 * MainThreadDispatcher.Init has run, because callbacks may arrive while that call is still in
 * progress. The class keeps no state, so it neither orders, pairs nor filters events. It also
 * catches nothing: an exception from a trigger leaves through the proxy's caller.
 */
using Tilepath.Engine.Java;

namespace com.zelmor;

/// <summary>
/// The receiver the SDK is given: a proxy of the Java interface "com.zelmor.ads.IEventDispatcher". Each
/// of the interface's 30 methods reaches the method of the same name and parameters here, on the thread
/// the SDK called from, and does nothing but call its trigger on <see cref="EventAgent"/>.
/// </summary>
public sealed class EventDispatcher : JavaProxy
{
    /// <summary>
    /// The base class gets the Java interface name as a compile-time constant, so building a
    /// receiver does not depend on ZelmorProxy.invoker being set.
    /// </summary>
    public EventDispatcher() : base(ZelmorProxy.DispatcherInterface) { }

    /// <summary>
    /// Method names keep Java's lower-case spelling because calls are matched by name and
    /// parameters; a rename here would still compile but break the match with the interface.
    /// </summary>
    public void onNetworkInitialized() => EventAgent.TriggerNetworkInitialized();
    public void onAdImpression(string network, string placement, string adformat) => EventAgent.TriggerAdImpression(network, placement, adformat);
    /// <summary>
    /// The five strings share one type, so the compiler cannot catch two of them swapped; their
    /// order must stay the same on both sides of the arrow. The revenue is forwarded beside its
    /// currency code without conversion or rounding.
    /// </summary>
    public void onImpressionRevenue(string network, string placement, string adformat, string precisionType, string currencyCode, float revenue) => EventAgent.TriggerImpressionRevenue(network, placement, adformat, precisionType, currencyCode, revenue);
    /// <summary>
    /// Width comes before height: a call with 320 and 50 reaches the trigger as pixelWidth 320 and
    /// pixelHeight 50.
    /// </summary>
    public void onBannerLoaded(string network, string placement, int pixelWidth, int pixelHeight) => EventAgent.TriggerBannerLoaded(network, placement, pixelWidth, pixelHeight);
    public void onBannerFailedToLoad(string network, string placement, string error) => EventAgent.TriggerBannerFailedToLoad(network, placement, error);
    public void onBannerOpened(string network, string placement) => EventAgent.TriggerBannerOpened(network, placement);
    public void onBannerClicked(string network, string placement) => EventAgent.TriggerBannerClicked(network, placement);
    public void onBannerClosed(string network, string placement) => EventAgent.TriggerBannerClosed(network, placement);
    public void onInterstitialAdLoaded(string network, string placement) => EventAgent.TriggerInterstitialAdLoaded(network, placement);
    public void onInterstitialAdFailedToLoad(string network, string placement, string error) => EventAgent.TriggerInterstitialAdFailedToLoad(network, placement, error);
    public void onInterstitialAdShowed(string network, string placement) => EventAgent.TriggerInterstitialAdShowed(network, placement);
    /// <summary>
    /// Has the same parameters as the failed-to-load callback, so only the trigger's name keeps the
    /// two kinds of failure apart.
    /// </summary>
    public void onInterstitialAdFailedToShow(string network, string placement, string error) => EventAgent.TriggerInterstitialAdFailedToShow(network, placement, error);
    public void onInterstitialAdDismissed(string network, string placement) => EventAgent.TriggerInterstitialAdDismissed(network, placement);
    public void onRewardedAdLoaded(string network, string placement) => EventAgent.TriggerRewardedAdLoaded(network, placement);
    public void onRewardedAdFailedToLoad(string network, string placement, string error) => EventAgent.TriggerRewardedAdFailedToLoad(network, placement, error);
    public void onRewardedAdShowed(string network, string placement) => EventAgent.TriggerRewardedAdShowed(network, placement);
    public void onRewardedAdFailedToShow(string network, string placement, string error) => EventAgent.TriggerRewardedAdFailedToShow(network, placement, error);
    public void onRewardedAdDismissed(string network, string placement) => EventAgent.TriggerRewardedAdDismissed(network, placement);
    /// <summary>
    /// The reward is an event separate from the dismissal, and nothing here links the two. The
    /// amount goes on as received, zero or negative included.
    /// </summary>
    public void onRewardedAdEarnedReward(string network, string placement, string rewardType, int amount) => EventAgent.TriggerRewardedAdEarnedReward(network, placement, rewardType, amount);
    public void onRewardedInterstitialAdLoaded(string network, string placement) => EventAgent.TriggerRewardedInterstitialAdLoaded(network, placement);
    public void onRewardedInterstitialAdFailedToLoad(string network, string placement, string error) => EventAgent.TriggerRewardedInterstitialAdFailedToLoad(network, placement, error);
    public void onRewardedInterstitialAdShowed(string network, string placement) => EventAgent.TriggerRewardedInterstitialAdShowed(network, placement);
    public void onRewardedInterstitialAdFailedToShow(string network, string placement, string error) => EventAgent.TriggerRewardedInterstitialAdFailedToShow(network, placement, error);
    public void onRewardedInterstitialAdDismissed(string network, string placement) => EventAgent.TriggerRewardedInterstitialAdDismissed(network, placement);
    /// <summary>
    /// Rewarded interstitials have their own triggers, so a subscriber to the plain rewarded events
    /// is not reached from here.
    /// </summary>
    public void onRewardedInterstitialAdEarnedReward(string network, string placement, string rewardType, int amount) => EventAgent.TriggerRewardedInterstitialAdEarnedReward(network, placement, rewardType, amount);
    public void onOpenAdLoaded(string network, string placement) => EventAgent.TriggerOpenAdLoaded(network, placement);
    public void onOpenAdFailedToLoad(string network, string placement, string error) => EventAgent.TriggerOpenAdFailedToLoad(network, placement, error);
    public void onOpenAdShowed(string network, string placement) => EventAgent.TriggerOpenAdShowed(network, placement);
    /// <summary>
    /// The failure arrives as error text in an ordinary call, not as an exception.
    /// </summary>
    public void onOpenAdFailedToShow(string network, string placement, string error) => EventAgent.TriggerOpenAdFailedToShow(network, placement, error);
    public void onOpenAdDismissed(string network, string placement) => EventAgent.TriggerOpenAdDismissed(network, placement);
}
