/*
 * Carries SDK callbacks from whatever thread raises them to handlers on the main thread. A trigger
 * packs its arguments into a closure and passes it to Queue, which gives it to
 * MainThreadDispatcher; when the closure runs, it reads the event field and hands the list to
 * Deliver, which calls the handlers one by one. The shared state is the event fields and one
 * cached callable. AdvertManager subscribes to seven of the events during its start-up, and a
 * runtime reset drops the subscribers of all of them.
 */
using Tilepath.Engine;

namespace com.zelmor;

/// <summary>
/// The SDK's 30 callbacks as events the game subscribes to, and one trigger per callback that wraps the
/// callback and its arguments into a callable and queues it for the main thread, whether or not anything
/// subscribed. When the callable runs (one per frame, <see cref="MainThreadDispatcher"/>) it reads the
/// event's subscribers as they are then and calls each in the order they subscribed, with the arguments
/// in order. Subscribing and unsubscribing swap the whole subscriber list atomically (the events are
/// plain C# events, whose lists are immutable and replaced by compare-and-swap), so a callable that has
/// read the list is never disturbed by a later change; a handler subscribed twice runs twice, and
/// unsubscribing removes its last entry. A subscriber that throws is logged and the others still run.
/// </summary>
public static class EventAgent
{
    /// <summary>
    /// Runs once, before the first use of any static member here, so the reset hook is in place
    /// before a handler can be added.
    /// </summary>
    static EventAgent() => Runtime.OnReset(ClearSubscribers);

    /// <summary>
    /// Holds the shared callable, not a subscriber list. It looks up onNetworkInitialized each time
    /// it runs, so it stays valid after ClearSubscribers and is not cleared there.
    /// </summary>
    private static Action? networkInitialized;

    /// <summary>
    /// Null while nobody is subscribed, as with the other events here; Deliver accepts that, so
    /// triggers need no check of their own.
    /// </summary>
    public static event Action? onNetworkInitialized;
    public static event Action<string, string, string>? onAdImpression;
    /// <summary>
    /// The five strings share one type, so the compiler cannot catch two of them swapped; the order
    /// here must match TriggerImpressionRevenue and the handlers.
    /// </summary>
    public static event Action<string, string, string, string, string, float>? onImpressionRevenue;
    public static event Action<string, string, int, int>? onBannerLoaded;
    public static event Action<string, string, string>? onBannerFailedToLoad;
    public static event Action<string, string>? onBannerOpened;
    public static event Action<string, string>? onBannerClicked;
    public static event Action<string, string>? onBannerClosed;
    public static event Action<string, string>? onInterstitialAdLoaded;
    public static event Action<string, string, string>? onInterstitialAdFailedToLoad;
    public static event Action<string, string>? onInterstitialAdShowed;
    public static event Action<string, string, string>? onInterstitialAdFailedToShow;
    public static event Action<string, string>? onInterstitialAdDismissed;
    public static event Action<string, string>? onRewardedAdLoaded;
    public static event Action<string, string, string>? onRewardedAdFailedToLoad;
    public static event Action<string, string>? onRewardedAdShowed;
    public static event Action<string, string, string>? onRewardedAdFailedToShow;
    public static event Action<string, string>? onRewardedAdDismissed;
    /// <summary>
    /// The last two values are the reward type and the amount, as passed by
    /// TriggerRewardedAdEarnedReward.
    /// </summary>
    public static event Action<string, string, string, int>? onRewardedAdEarnedReward;
    public static event Action<string, string>? onRewardedInterstitialAdLoaded;
    public static event Action<string, string, string>? onRewardedInterstitialAdFailedToLoad;
    public static event Action<string, string>? onRewardedInterstitialAdShowed;
    public static event Action<string, string, string>? onRewardedInterstitialAdFailedToShow;
    public static event Action<string, string>? onRewardedInterstitialAdDismissed;
    public static event Action<string, string, string, int>? onRewardedInterstitialAdEarnedReward;
    public static event Action<string, string>? onOpenAdLoaded;
    public static event Action<string, string, string>? onOpenAdFailedToLoad;
    public static event Action<string, string>? onOpenAdShowed;
    public static event Action<string, string, string>? onOpenAdFailedToShow;
    public static event Action<string, string>? onOpenAdDismissed;

    /// <summary>
    /// The single way from a trigger to the main thread. Calling Deliver straight from a trigger
    /// would run game code, such as a level rebuild, on the SDK's thread.
    /// </summary>
    private static void Queue(Action callable)
    {
        // Read once into a local, so that the null test and the call use the same dispatcher even
        // if the property changes in between.
        var dispatcher = MainThreadDispatcher.Instance;
        // A callback that comes before the dispatcher exists waits in the same queue for it.
        if (dispatcher != null) dispatcher.Invoke(callable);
        else MainThreadDispatcher.Enqueue(callable);
    }

    /// <summary>
    /// Takes the list as an argument, so the caller's read of the event field is the snapshot:
    /// handlers added or removed during delivery count only from the next callable on. The call
    /// parameter supplies the arguments, which lets one method serve every event signature. The
    /// callback name is used only in the log.
    /// </summary>
    private static void Deliver<T>(T? subscribers, string callback, Action<T> call) where T : Delegate
    {
        // An event without handlers is a null delegate, so a callback nobody listens to ends here
        // without a log entry.
        if (subscribers == null) return;
        // The list is walked by hand because invoking the combined delegate would stop at the
        // first exception. With handlers A, B and C where B throws, A runs, B's error is logged
        // and C still runs.
        foreach (var d in subscribers.GetInvocationList())
        {
            // The list is typed as plain Delegate, but its entries have the event's own type T, so
            // the cast holds. The try sits inside the loop to confine a failure to one handler.
            try { call((T)d); }
            catch (Exception e) { Log.Error($"SDK callback {callback}: a subscriber failed: {e.Message}"); }
        }
    }

    /// <summary>The callback without arguments queues one shared callable, made at its first call.</summary>
    public static void TriggerNetworkInitialized()
    {
        // SDK callbacks may come from several threads, so the volatile read makes sure that a
        // callable seen here is seen fully built.
        var callable = Volatile.Read(ref networkInitialized);
        if (callable == null)
        {
            // Captures nothing: the event field is read when the callable runs, not now, so one
            // object can serve every later call and every run.
            Action made = () => Deliver(onNetworkInitialized, nameof(onNetworkInitialized), h => h());
            // CompareExchange returns the earlier value. If the field was still null, this
            // thread's callable is stored, null comes back and made is used; if another thread
            // stored its own first, that one comes back and made is dropped. Either way all
            // threads queue the same object.
            callable = Interlocked.CompareExchange(ref networkInitialized, made, null) ?? made;
        }
        // The same object may be queued more than once; each entry delivers the callback again.
        Queue(callable);
    }

    /// <summary>
    /// The event is named inside the lambda, so its handlers are read at delivery. Moving that read
    /// outside would freeze the list at trigger time and miss later subscribers.
    /// </summary>
    public static void TriggerAdImpression(string network, string placement, string adformat) =>
        Queue(() => Deliver(onAdImpression, nameof(onAdImpression), h => h(network, placement, adformat)));

    /// <summary>
    /// Each call makes its own closure over its own parameters, so two revenue reports waiting in
    /// the queue keep their separate values.
    /// </summary>
    public static void TriggerImpressionRevenue(string network, string placement, string adformat, string precisionType, string currencyCode, float revenue) =>
        Queue(() => Deliver(onImpressionRevenue, nameof(onImpressionRevenue), h => h(network, placement, adformat, precisionType, currencyCode, revenue)));

    /// <summary>
    /// Width comes before height in the trigger, the event and the handler call; both are int, so a
    /// swap would compile.
    /// </summary>
    public static void TriggerBannerLoaded(string network, string placement, int pixelWidth, int pixelHeight) =>
        Queue(() => Deliver(onBannerLoaded, nameof(onBannerLoaded), h => h(network, placement, pixelWidth, pixelHeight)));

    /// <summary>
    /// The failure triggers carry the error text as their third argument. It is passed on to the
    /// handlers and is not logged here.
    /// </summary>
    public static void TriggerBannerFailedToLoad(string network, string placement, string error) =>
        Queue(() => Deliver(onBannerFailedToLoad, nameof(onBannerFailedToLoad), h => h(network, placement, error)));

    public static void TriggerBannerOpened(string network, string placement) =>
        Queue(() => Deliver(onBannerOpened, nameof(onBannerOpened), h => h(network, placement)));

    public static void TriggerBannerClicked(string network, string placement) =>
        Queue(() => Deliver(onBannerClicked, nameof(onBannerClicked), h => h(network, placement)));

    public static void TriggerBannerClosed(string network, string placement) =>
        Queue(() => Deliver(onBannerClosed, nameof(onBannerClosed), h => h(network, placement)));

    public static void TriggerInterstitialAdLoaded(string network, string placement) =>
        Queue(() => Deliver(onInterstitialAdLoaded, nameof(onInterstitialAdLoaded), h => h(network, placement)));

    public static void TriggerInterstitialAdFailedToLoad(string network, string placement, string error) =>
        Queue(() => Deliver(onInterstitialAdFailedToLoad, nameof(onInterstitialAdFailedToLoad), h => h(network, placement, error)));

    public static void TriggerInterstitialAdShowed(string network, string placement) =>
        Queue(() => Deliver(onInterstitialAdShowed, nameof(onInterstitialAdShowed), h => h(network, placement)));

    public static void TriggerInterstitialAdFailedToShow(string network, string placement, string error) =>
        Queue(() => Deliver(onInterstitialAdFailedToShow, nameof(onInterstitialAdFailedToShow), h => h(network, placement, error)));

    /// <summary>
    /// AdvertManager's handler clears waitShowSuccess when this is delivered, so the flag stays set
    /// while the callable waits in the queue.
    /// </summary>
    public static void TriggerInterstitialAdDismissed(string network, string placement) =>
        Queue(() => Deliver(onInterstitialAdDismissed, nameof(onInterstitialAdDismissed), h => h(network, placement)));

    public static void TriggerRewardedAdLoaded(string network, string placement) =>
        Queue(() => Deliver(onRewardedAdLoaded, nameof(onRewardedAdLoaded), h => h(network, placement)));

    public static void TriggerRewardedAdFailedToLoad(string network, string placement, string error) =>
        Queue(() => Deliver(onRewardedAdFailedToLoad, nameof(onRewardedAdFailedToLoad), h => h(network, placement, error)));

    public static void TriggerRewardedAdShowed(string network, string placement) =>
        Queue(() => Deliver(onRewardedAdShowed, nameof(onRewardedAdShowed), h => h(network, placement)));

    public static void TriggerRewardedAdFailedToShow(string network, string placement, string error) =>
        Queue(() => Deliver(onRewardedAdFailedToShow, nameof(onRewardedAdFailedToShow), h => h(network, placement, error)));

    /// <summary>
    /// Delivery of this callback is what makes AdvertManager rebuild the level and start the
    /// tutorial, provided waitShowTeach is set. Both touch scene objects, hence the need for the
    /// main thread.
    /// </summary>
    public static void TriggerRewardedAdDismissed(string network, string placement) =>
        Queue(() => Deliver(onRewardedAdDismissed, nameof(onRewardedAdDismissed), h => h(network, placement)));

    /// <summary>
    /// AdvertManager does not subscribe to this one; it grants the help on the dismissal, so the
    /// reward type and amount do not affect it.
    /// </summary>
    public static void TriggerRewardedAdEarnedReward(string network, string placement, string rewardType, int amount) =>
        Queue(() => Deliver(onRewardedAdEarnedReward, nameof(onRewardedAdEarnedReward), h => h(network, placement, rewardType, amount)));

    public static void TriggerRewardedInterstitialAdLoaded(string network, string placement) =>
        Queue(() => Deliver(onRewardedInterstitialAdLoaded, nameof(onRewardedInterstitialAdLoaded), h => h(network, placement)));

    public static void TriggerRewardedInterstitialAdFailedToLoad(string network, string placement, string error) =>
        Queue(() => Deliver(onRewardedInterstitialAdFailedToLoad, nameof(onRewardedInterstitialAdFailedToLoad), h => h(network, placement, error)));

    public static void TriggerRewardedInterstitialAdShowed(string network, string placement) =>
        Queue(() => Deliver(onRewardedInterstitialAdShowed, nameof(onRewardedInterstitialAdShowed), h => h(network, placement)));

    public static void TriggerRewardedInterstitialAdFailedToShow(string network, string placement, string error) =>
        Queue(() => Deliver(onRewardedInterstitialAdFailedToShow, nameof(onRewardedInterstitialAdFailedToShow), h => h(network, placement, error)));

    /// <summary>
    /// Raises its own event, separate from the rewarded one, so dismissing a rewarded interstitial
    /// does not start the tutorial.
    /// </summary>
    public static void TriggerRewardedInterstitialAdDismissed(string network, string placement) =>
        Queue(() => Deliver(onRewardedInterstitialAdDismissed, nameof(onRewardedInterstitialAdDismissed), h => h(network, placement)));

    public static void TriggerRewardedInterstitialAdEarnedReward(string network, string placement, string rewardType, int amount) =>
        Queue(() => Deliver(onRewardedInterstitialAdEarnedReward, nameof(onRewardedInterstitialAdEarnedReward), h => h(network, placement, rewardType, amount)));

    /// <summary>
    /// The open-advert triggers take the same route as the rest, though AdvertManager subscribes to
    /// none of them.
    /// </summary>
    public static void TriggerOpenAdLoaded(string network, string placement) =>
        Queue(() => Deliver(onOpenAdLoaded, nameof(onOpenAdLoaded), h => h(network, placement)));

    public static void TriggerOpenAdFailedToLoad(string network, string placement, string error) =>
        Queue(() => Deliver(onOpenAdFailedToLoad, nameof(onOpenAdFailedToLoad), h => h(network, placement, error)));

    public static void TriggerOpenAdShowed(string network, string placement) =>
        Queue(() => Deliver(onOpenAdShowed, nameof(onOpenAdShowed), h => h(network, placement)));

    public static void TriggerOpenAdFailedToShow(string network, string placement, string error) =>
        Queue(() => Deliver(onOpenAdFailedToShow, nameof(onOpenAdFailedToShow), h => h(network, placement, error)));

    public static void TriggerOpenAdDismissed(string network, string placement) =>
        Queue(() => Deliver(onOpenAdDismissed, nameof(onOpenAdDismissed), h => h(network, placement)));

    /// <summary>A new run starts with no subscriber (the run's own start-up subscribes again).</summary>
    private static void ClearSubscribers()
    {
        // Assigning null drops the whole list at once, which C# allows only inside the declaring
        // class; other code can only add or remove handlers. An event added to this class needs
        // its own line here, or its handlers would outlive the run and be called alongside the new
        // ones. A callable that runs after this finds either no handler or those of the new run.
        onNetworkInitialized = null;
        onAdImpression = null;
        onImpressionRevenue = null;
        onBannerLoaded = null;
        onBannerFailedToLoad = null;
        onBannerOpened = null;
        onBannerClicked = null;
        onBannerClosed = null;
        onInterstitialAdLoaded = null;
        onInterstitialAdFailedToLoad = null;
        onInterstitialAdShowed = null;
        onInterstitialAdFailedToShow = null;
        onInterstitialAdDismissed = null;
        onRewardedAdLoaded = null;
        onRewardedAdFailedToLoad = null;
        onRewardedAdShowed = null;
        onRewardedAdFailedToShow = null;
        onRewardedAdDismissed = null;
        onRewardedAdEarnedReward = null;
        onRewardedInterstitialAdLoaded = null;
        onRewardedInterstitialAdFailedToLoad = null;
        onRewardedInterstitialAdShowed = null;
        onRewardedInterstitialAdFailedToShow = null;
        onRewardedInterstitialAdDismissed = null;
        onRewardedInterstitialAdEarnedReward = null;
        onOpenAdLoaded = null;
        onOpenAdFailedToLoad = null;
        onOpenAdShowed = null;
        onOpenAdFailedToShow = null;
        onOpenAdDismissed = null;
    }
}
