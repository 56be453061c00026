namespace Tilepath;

/// <summary>Device classes the desktop build can pretend to be.</summary>
public enum DeviceClass { Phone, ShortPhone, Tablet }

/// <summary>What a run of the game is told by its command line (the host parses it).</summary>
public sealed record GameOptions
{
    public DeviceClass Device { get; init; } = DeviceClass.Phone;
    /// <summary>Debug-build behaviour everywhere (no analytics, no SDK, advert always available...).</summary>
    public bool Debug { get; init; }
    /// <summary>The persistent data folder holding data.json.</summary>
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>The main scene's debug level skip (debug runs only); 0 is off.</summary>
    public int UnlockLevel { get; init; }
    /// <summary>The boot's automatic map check switch (debug runs only).</summary>
    public bool CheckPath { get; init; }
    /// <summary>Start this level after loading, as a level-select cell does; 0 is off.</summary>
    public int StartLevel { get; init; }

    public static (int width, int height, float dpi) ScreenOf(DeviceClass device) => device switch
    {
        DeviceClass.ShortPhone => (1080, 1800, 400f),
        DeviceClass.Tablet => (1536, 2048, 264f),
        _ => (1080, 2340, 420f),
    };

    public static string DefaultDataDir() =>
        DefaultDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));

    /// <summary>The data folder for these values of XDG_DATA_HOME and HOME. A relative XDG_DATA_HOME is
    /// no data home (the base directory rules say to ignore it): it put the save in whatever folder the
    /// game was started from, so a start from another one began a fresh profile.</summary>
    internal static string DefaultDataDir(string? xdg, string? home)
    {
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tilepath");
        // HOME is what the runtime's user profile folder is on Linux; asking the runtime for it costs the
        // start a few milliseconds more.
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tilepath");
    }
}
