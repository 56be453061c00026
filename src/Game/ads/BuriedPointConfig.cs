/*
 * Gives callers one shared spelling for each analytics event name, which AdvertManager passes to
 * BuriedPointManager.OnEvent.
 */
namespace Tilepath;

/// <summary>The analytics event names. Level events get "_" and the five-digit level name appended.</summary>
public sealed class BuriedPointConfig
{
    public static readonly string firstDayPlayTotalTime = "FirstDayPlayTotalTime";
    /// <summary>
    /// Follows interstitialAccount in the same request, once the SDK call has reported success, so
    /// one interstitial sends both names.
    /// </summary>
    public static readonly string interstitialAdPlay = "InterstitialAdPlay";
    public static readonly string secondDayLogin = "SecondDayLogin";
    public static readonly string login = "Login";
    public static readonly string interstitialAccount = "InterstitialAccount";
    public static readonly string rewardedAccount = "RewardedAccount";
    public static readonly string clickStartBTN = "ClickStartBTN";
    public static readonly string levelStart = "LevelStart";
    public static readonly string passLevel = "PassLevel";
    public static readonly string replayLevel = "ReplayLevel";
    /// <summary>
    /// Reported before the help button's rule is tested, so it also counts refused presses.
    /// </summary>
    public static readonly string helpRewarded = "HelpRewarded";
    public static readonly string soundBTN = "SoundBTN";
    public static readonly string levelBTN = "LevelBTN";
}
