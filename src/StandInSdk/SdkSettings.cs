namespace Tilepath.StandIn;

/// <summary>How the stand-in's advert network behaves, for a manual run or a test.</summary>
public enum AdvertMode
{
    /// <summary>Every format loads in a moment and shows when asked.</summary>
    Available,
    /// <summary>No format ever loads: every load fails with "no fill" and is retried later.</summary>
    None,
    /// <summary>Formats load, but every show fails.</summary>
    FailToShow,
    /// <summary>Formats load, slowly: each load takes <see cref="SdkSettings.SlowLoadSeconds"/>.</summary>
    SlowLoad,
}

/// <summary>The stand-in SDK's settings. Times are seconds of the host's uptime (its clock, which runs on while a
/// full-window advert holds the game's).</summary>
public sealed record SdkSettings
{
    public AdvertMode Mode { get; init; } = AdvertMode.Available;
    /// <summary>Folder of "analytics.jsonl"; nothing is written when null.</summary>
    public string? DataDir { get; init; }

    public double LoadSeconds { get; init; } = 1.5;
    public double SlowLoadSeconds { get; init; } = 25.0;
    public double ReloadSeconds { get; init; } = 2.0;
    public double RetrySeconds { get; init; } = 10.0;
    /// <summary>From init to "network initialised".</summary>
    public double NetworkSeconds { get; init; } = 0.3;
    /// <summary>From a show request to the advert on screen (or its failure).</summary>
    public double ShowSeconds { get; init; } = 0.15;
    /// <summary>From the close press to the dismissal callback.</summary>
    public double DismissSeconds { get; init; } = 0.1;
    /// <summary>How long a full-window advert runs before it may be closed.</summary>
    public double InterstitialSeconds { get; init; } = 3.0;
    public double RewardedSeconds { get; init; } = 5.0;

    public const string FileName = "analytics.jsonl";

    public static AdvertMode ParseMode(string text) => text.ToLowerInvariant() switch
    {
        "available" => AdvertMode.Available,
        "none" => AdvertMode.None,
        "fail" or "failing" or "fail-to-show" => AdvertMode.FailToShow,
        "slow" or "slow-to-load" => AdvertMode.SlowLoad,
        _ => throw new ArgumentException($"advert mode must be available, none, failing or slow, not \"{text}\""),
    };

    public static string NameOf(AdvertMode mode) => mode switch
    {
        AdvertMode.None => "none available",
        AdvertMode.FailToShow => "failing to show",
        AdvertMode.SlowLoad => "slow to load",
        _ => "adverts available",
    };
}
