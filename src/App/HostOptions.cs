/*
 * Turns the command line into one immutable record that says how the host runs and carries the
 * game's own options inside it. Parse walks the arguments once from left to right, and its local
 * helpers take an option's value by moving the same index the loop uses. Rules that involve two
 * options wait until the walk is over, so options may come in any order. Input it cannot use ends
 * in a UsageException, which HostProgram prints before returning status 2, while debug-only
 * options given without --debug are dropped with a warning and the run goes on.
 */
using System.Globalization;
using Tilepath.Engine;
using Tilepath.StandIn;

namespace Tilepath.App;

/// <summary>A command line the host cannot run; the message is the one line it prints.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>What the command line asks of the host, and what it passes on to the game.</summary>
public sealed record HostOptions
{
    public GameOptions Game { get; init; } = new();
    public bool Headless { get; init; }
    /// <summary>Frames to run before closing; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>
    /// Null when no picture is wanted. Parse stores a full path ending in .png and refuses it
    /// together with Headless, but the init accessor checks neither, so code that builds the record
    /// directly must keep both rules itself.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? InputFile { get; init; }
    public bool Help { get; init; }
    /// <summary>How the stand-in SDK's adverts behave; null leaves the SDK out altogether.</summary>
    public AdvertMode? Adverts { get; init; } = AdvertMode.Available;
    /// <summary>Warnings about options that were ignored, printed once the run starts.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    /// <summary>
    /// The indent of the closing quotes is stripped from each line of this raw string, so moving
    /// them shifts the printed text. The option names are repeated by hand in Parse's switch;
    /// change both together.
    /// </summary>
    public const string Usage = """
        usage: tilepath [options]
          --device phone|shortphone|tablet  the device screen to pretend to be (default phone: 1080x2340;
                                            shortphone 1080x1800; tablet 1536x2048)
          --debug                           debug run: no SDK call at all, so no analytics and no adverts (the
                                            help button starts the tutorial at once); --unlock and --check-path
                                            work
          --adverts MODE                    the stand-in SDK's adverts: available (default), none (never
                                            load), failing (load, but fail to show), slow (take 25 s to
                                            load), or missing (no SDK at all: no adverts, no analytics)
          --data-dir DIR                    folder of the save file data.json, the run's lock tilepath.lock
                                            and the stand-in SDK's analytics.jsonl
                                            (default $XDG_DATA_HOME/tilepath, else ~/.local/share/tilepath)
          --level N                         start level N once loading ends (clamped to the unlocked levels)
          --unlock N                        debug runs: unlock every level up to N at start, storing a
                                            three-star record with no time for each level it unlocks
          --check-path                      debug runs: check each board's path automatically
          --frames N                        run N frames, then exit
          --fixed-step                      every frame lasts exactly 1/120 s of game time
          --headless                        no window and no sound; runs as fast as it can
          --screenshot FILE                 write the last frame as PNG (needs a window; a file that
                                            cannot be written ends the run with status 1)
          --input FILE                      replay pointer actions: lines like "4.0 click 0.5 0.8",
                                            "6.0 drag 0.3 0.6 0.3 0.7", "7.0 down|move|up X Y"; times in
                                            game seconds, points as fractions of the screen from the top-left
                                            (a regular file of at most 4 MB)
          --help                            show this and exit
        """;

    /// <summary>Reads the command line; throws <see cref="UsageException"/> for anything it cannot use.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var game = new GameOptions();
        var o = new HostOptions();
        var warnings = new List<string>();
        // Held apart from the records until the loop ends, because whether unlock and checkPath
        // count depends on a --debug that may come after them.
        bool debug = false, checkPath = false;
        int unlock = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Returns the argument after the current option and steps i onto it, so the loop does
            // not read it again as an option. Text starting with "--" is refused: "--data-dir
            // --debug" reports a missing value instead of naming a folder "--debug". A single dash
            // passes, so "-5" reaches the caller.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            int Count(int min)
            {
                var v = Value();
                // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" fail, as
                // does a number too large for an int.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new UsageException($"{arg} needs a whole number of at least {min}, not \"{Excerpt.Of(v)}\"");
                return n;
            }

            switch (arg)
            {
                case "--device":
                    var d = Value();
                    game = game with
                    {
                        Device = d.ToLowerInvariant() switch
                        {
                            "phone" => DeviceClass.Phone,
                            "shortphone" or "short-phone" => DeviceClass.ShortPhone,
                            "tablet" => DeviceClass.Tablet,
                            _ => throw new UsageException($"--device must be phone, shortphone or tablet, not \"{Excerpt.Of(d)}\""),
                        },
                    };
                    break;
                case "--debug": debug = true; break;
                case "--adverts":
                    var mode = Value();
                    try
                    {
                        // "missing" is settled here, in any letter case, and becomes null; other
                        // words go to ParseMode, whose ArgumentException is reworded below as a
                        // usage error.
                        o = o with { Adverts = mode.Equals("missing", StringComparison.OrdinalIgnoreCase) ? null : SdkSettings.ParseMode(mode) };
                    }
                    catch (ArgumentException)
                    {
                        throw new UsageException($"--adverts must be available, none, failing, slow or missing, not \"{Excerpt.Of(mode)}\"");
                    }
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (dir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder");
                    // Made absolute now, so a relative folder is resolved against the directory
                    // that is current at parse time.
                    game = game with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--level": game = game with { StartLevel = Count(1) }; break;
                case "--unlock": unlock = Count(1); break;
                case "--check-path": checkPath = true; break;
                // The minimum of 1 keeps an explicit 0 out; 0 stays the default that means no
                // frame limit.
                case "--frames": o = o with { Frames = Count(1) }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--screenshot":
                    var shot = Value();
                    // Only the ending is tested, in any letter case; whether the file can be
                    // written is not checked here.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new UsageException($"--screenshot writes a PNG file; name it *.png, not \"{Excerpt.Of(shot)}\"");
                    o = o with { Screenshot = Path.GetFullPath(shot) };
                    break;
                case "--input":
                    var input = Value();
                    if (input.Trim().Length == 0) throw new UsageException("--input needs a file");
                    // Kept as typed, unlike the data folder and the screenshot, which are stored
                    // as full paths.
                    o = o with { InputFile = input };
                    break;
                // Parsing goes on after this, so a bad option later in the line still throws and
                // the help is not shown.
                case "--help" or "-h": o = o with { Help = true }; break;
                default:
                    throw new UsageException(arg.StartsWith('-')
                        ? $"unknown option {Excerpt.Of(arg)} (see --help)"
                        : $"unexpected argument \"{Excerpt.Of(arg)}\" (see --help)");
            }
        }

        // With "--unlock 5" and no --debug, the warning is added and unlock returns to 0, the same
        // value as when the option is absent.
        if (unlock > 0 && !debug) { warnings.Add("--unlock works in debug runs only (add --debug); ignored"); unlock = 0; }
        if (checkPath && !debug) { warnings.Add("--check-path works in debug runs only (add --debug); ignored"); checkPath = false; }
        // Tested after the loop so that either order of the two options is caught. It stops the
        // run instead of warning, since the requested picture could not be made.
        if (o.Headless && o.Screenshot != null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");

        // Joins the game options with the values held back above; this is where Debug, UnlockLevel
        // and CheckPath get set.
        return o with
        {
            Game = game with { Debug = debug, UnlockLevel = unlock, CheckPath = checkPath },
            Warnings = warnings,
        };
    }
}
