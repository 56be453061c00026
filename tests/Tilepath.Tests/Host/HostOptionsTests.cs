/*
 * Checks the host's command line: what HostOptions.Parse refuses, where accepted switches land,
 * and whether its usage text agrees with the README. Parse throws UsageException on bad input,
 * while HostProgram.Run turns arguments into an exit code, 2 for a usage error and 0 for --help.
 * The README comparison reads the repository from disk, so the test binaries must sit somewhere
 * below the folder that holds Tilepath.slnx. The default data folder is tested by passing both
 * folder values in, so no environment variable has to be set.
 */
using Tilepath.App;

namespace Tilepath.Tests.Host;

public class HostOptionsTests
{
    /// <summary>
    /// Two cases are easy to misread: "--frames" "--headless" fails because an option's name is not
    /// taken as a frame count, and the last case is refused for the combination, since a screenshot
    /// cannot be asked of a headless run.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("level")]
    [InlineData("--device")]
    [InlineData("--device", "watch")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--headless")]
    [InlineData("--level", "1.5")]
    [InlineData("--unlock")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot")]
    [InlineData("--input")]
    [InlineData("--input", "")]
    [InlineData("--headless", "--screenshot", "s.png")]
    public void BadCommandLinesExitWithTwo(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        // Run gets the same arguments and must return the code itself; an exception escaping from
        // it would fail the test.
        Assert.Equal(2, HostProgram.Run(args));
    }

    /// <summary>A value a command line quotes back is a fragment, however long the value.</summary>
    [Theory]
    [InlineData("--device")]
    [InlineData("--adverts")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    public void ABadValueIsQuotedAsAFragment(string option)
    {
        // The value is 8,001 characters with its line break at index 4000, so a message that
        // quoted it whole would fail both checks below.
        var value = new string('w', 4000) + "\n" + new string('w', 4000);
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse([option, value]));
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void EveryOptionReachesTheGameOrTheHost()
    {
        // --debug has to be here for --unlock and --check-path to take effect, and --headless has
        // to stay out because Parse refuses it beside --screenshot.
        var o = HostOptions.Parse(new[]
        {
            "--device", "tablet", "--debug", "--data-dir", "/tmp/tp", "--frames", "5", "--fixed-step",
            "--screenshot", "out/s.png", "--input", "moves.txt", "--level", "7", "--unlock", "12", "--check-path",
        });
        Assert.Equal(DeviceClass.Tablet, o.Game.Device);
        Assert.True(o.Game.Debug);
        Assert.Equal("/tmp/tp", o.Game.DataDir);
        Assert.Equal(7, o.Game.StartLevel);
        Assert.Equal(12, o.Game.UnlockLevel);
        Assert.True(o.Game.CheckPath);
        Assert.Equal(5, o.Frames);
        Assert.True(o.FixedStep);
        // Only the end is compared, which leaves room for a folder in front of the relative path.
        Assert.EndsWith("out/s.png", o.Screenshot);
        Assert.Equal("moves.txt", o.InputFile);
        Assert.Empty(o.Warnings);
        Assert.False(o.Headless);
    }

    [Fact]
    public void DebugOnlySwitchesAreIgnoredWithAWarningOutsideDebug()
    {
        // Without --debug the 30 is dropped and UnlockLevel stays 0, yet parsing goes on and
        // --device still applies.
        var o = HostOptions.Parse(new[] { "--unlock", "30", "--check-path", "--device", "shortphone" });
        Assert.Equal(0, o.Game.UnlockLevel);
        Assert.False(o.Game.CheckPath);
        Assert.Equal(2, o.Warnings.Count);
        Assert.All(o.Warnings, w => Assert.Contains("debug", w));
        Assert.Equal(DeviceClass.ShortPhone, o.Game.Device);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        Assert.True(HostOptions.Parse(new[] { "--help" }).Help);
        foreach (var opt in new[] { "--device", "--debug", "--data-dir", "--frames", "--fixed-step", "--screenshot",
                     "--headless", "--unlock", "--check-path", "--level", "--input", "--help" })
            Assert.Contains(opt, HostOptions.Usage);
        Assert.Equal(0, HostProgram.Run(new[] { "--help" }));
    }

    [Fact]
    public void TheReadmeAndTheHelpDescribeTheSameOptionsAlike()
    {
        string? readme = null;
        // Climbs from the binaries' folder until the solution file turns up; past the root d is
        // null, and the assertion below fails.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && readme == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx"))) readme = File.ReadAllText(Path.Combine(d.FullName, "README.md"));
        Assert.NotNull(readme);
        var table = readme!.Split('\n').Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).ToList();
        // Only lines that start with an option once trimmed count as entries, so a wrapped
        // description line must not begin with "--".
        var help = HostOptions.Usage.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("--", StringComparison.Ordinal)).ToList();
        // Reduces a README row or a help line to its bare option: "| `--frames" followed by
        // anything but a letter or dash gives "--frames".
        string Name(string s) => new(s.TrimStart('|', ' ', '`').TakeWhile(c => c is '-' || char.IsLetter(c)).ToArray());
        // Both lists are sorted, so order is free, but an option missing or repeated on one side
        // fails.
        Assert.Equal(help.Select(Name).Order(), table.Select(Name).Order());
        // What a debug run leaves out, and what --unlock stores, are said in both.
        foreach (var (option, words) in new[] { ("--debug", new[] { "no analytics", "no adverts", "--unlock", "--check-path" }),
                                                ("--unlock", new[] { "three-star record", "no time" }) })
        {
            var row = table.Single(l => Name(l) == option);
            // The two spaces before and the one after find the option's own entry, not a mention
            // of it inside another description.
            int at = HostOptions.Usage.IndexOf("  " + option + " ", StringComparison.Ordinal);
            // The entry ends where the next begins, so both options checked here need another
            // entry after them in the usage text.
            int next = HostOptions.Usage.IndexOf("\n  --", at + 1, StringComparison.Ordinal);
            // Runs of whitespace become single spaces, so a phrase such as "no adverts" matches
            // even when the help wraps between its words.
            var text = string.Join(' ', HostOptions.Usage[at..next].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            foreach (var w in words)
            {
                Assert.Contains(w, row);
                Assert.Contains(w, text);
            }
        }
    }

    /// <summary>The data folder without --data-dir: XDG_DATA_HOME when it is an absolute path, else under
    /// HOME. A relative one put the save under whatever folder the game was started from.</summary>
    [Theory]
    [InlineData("/data/home", "/home/me", "/data/home/tilepath")]
    [InlineData("", "/home/me", "/home/me/.local/share/tilepath")]
    [InlineData(null, "/home/me", "/home/me/.local/share/tilepath")]
    [InlineData("share", "/home/me", "/home/me/.local/share/tilepath")]
    [InlineData("./data", "/home/me", "/home/me/.local/share/tilepath")]
    public void TheDefaultDataFolderTakesOnlyAnAbsoluteXdgDataHome(string? xdg, string home, string folder) =>
        Assert.Equal(folder, GameOptions.DefaultDataDir(xdg, home));
}
