using Tilepath.App;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;

namespace Tilepath.Tests.Screens;

/// <summary>Runs only where asked (TILEPATH_SCREEN_SHOTS=1) and a display is there (under xvfb-run).</summary>
public sealed class ScreenShotFactAttribute : FactAttribute
{
    public ScreenShotFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TILEPATH_SCREEN_SHOTS") != "1")
            Skip = "screenshots of the screens are taken on request: TILEPATH_SCREEN_SHOTS=1 xvfb-run dotnet test --filter ScreenShotRuns";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run under xvfb-run";
    }
}

/// <summary>
/// Screenshots of every screen on every device class, for a person to look at: the game runs in a real
/// window and each run is steered to its moment through the screens' own entry points, then the last
/// frame is written to docs/screens.
/// </summary>
public class ScreenShotRuns
{
    private static string OutDir
    {
        get
        {
            // TILEPATH_SCREEN_OUT sends the pictures elsewhere (pictures to look at, not for the README).
            var elsewhere = Environment.GetEnvironmentVariable("TILEPATH_SCREEN_OUT");
            if (!string.IsNullOrEmpty(elsewhere)) return Directory.CreateDirectory(elsewhere).FullName;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx")))
                    return Directory.CreateDirectory(Path.Combine(d.FullName, "docs", "screens")).FullName;
            return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tilepath-screens")).FullName;
        }
    }

    /// <summary>One run in a window: a fresh profile, the replayed <paramref name="script"/> (if any), a
    /// picture of the frame at <paramref name="seconds"/> of game time.</summary>
    private static void Shoot(string device, string name, float seconds, string? script = null, string[]? extra = null, string? assets = null)
    {
        // TILEPATH_SCREEN_SHOT picks one picture (a run per process keeps the window library fresh).
        var only = Environment.GetEnvironmentVariable("TILEPATH_SCREEN_SHOT");
        if (!string.IsNullOrEmpty(only) && only != name) return;
        var data = Directory.CreateTempSubdirectory("tilepath-shot-").FullName;
        var shot = Path.Combine(OutDir, $"{device}-{name}.png");
        File.Delete(shot);
        int frames = (int)MathF.Round(seconds * 120);
        var args = new List<string> { "--device", device, "--fixed-step", "--frames", frames.ToString(), "--data-dir", data, "--screenshot", shot };
        if (script != null)
        {
            var input = Path.Combine(data, "input.txt");
            File.WriteAllText(input, script);
            args.AddRange(new[] { "--input", input });
        }
        if (extra != null) args.AddRange(extra);
        Resources.Root = assets ?? JourneyLayout.AssetsDir;
        try
        {
            Assert.Equal(0, new HostLoop(HostOptions.Parse(args)).Run());
        }
        finally
        {
            Resources.Root = JourneyLayout.AssetsDir;
        }
        Assert.True(File.Exists(shot));
    }

    /// <summary>A copy of the assets whose first level keeps only the star on its moving tile, so its
    /// stored solution collects one star.</summary>
    private static string OneStarAssets()
    {
        var dir = JourneyLayout.CopyOfAssets("tilepath-onestar-");
        var map = Path.Combine(dir, "Prefabs", "map", "map_1.json");
        var text = File.ReadAllText(map);
        var edited = text.Replace("[\"star_right_top\", \"\", \"star_h\", \"\"]", "[\"\", \"\", \"\", \"\"]");
        Assert.NotEqual(text, edited);
        File.WriteAllText(map, edited);
        return dir;
    }

    /// <summary>TILEPATH_SCREEN_DEVICES picks the devices (default all three).</summary>
    [ScreenShotFact]
    public void EveryScreen()
    {
        var devices = (Environment.GetEnvironmentVariable("TILEPATH_SCREEN_DEVICES") ?? "phone,shortphone,tablet").Split(',');
        foreach (var device in devices) EveryScreenOf(device.Trim());
    }

    /// <summary>Late levels as a player meets them on a phone: the board as it opens, and the board the
    /// stored solution leaves, a moment after its last gesture (before the ball sets off).
    /// TILEPATH_LATE_LEVELS names the levels (default 531, 533, 544, 546, 548).</summary>
    [ScreenShotFact]
    public void LateLevels()
    {
        var levels = (Environment.GetEnvironmentVariable("TILEPATH_LATE_LEVELS") ?? "531,533,544,546,548")
            .Split(',').Select(int.Parse).ToList();
        var layout = JourneyLayout.Probe(DeviceClass.Phone, levels);
        foreach (var level in levels)
        {
            var extra = new[] { "--debug", "--unlock", level.ToString(), "--level", level.ToString() };
            // --level opens the level when loading ends; the board takes input a little after that
            var start = new ScriptBuilder(layout, $"level {level} as it opens").Wait(ScriptBuilder.IntoLevel);
            Shoot("phone", $"late-{level}-start", start.Time, null, extra);
            var solved = new ScriptBuilder(layout, $"level {level} by its stored solution").Wait(ScriptBuilder.IntoLevel)
                .Gestures(level, ScriptBuilder.BetweenMoves);
            Shoot("phone", $"late-{level}-solved", solved.Time - ScriptBuilder.BetweenMoves + 0.45f, solved.ToString(), extra);
        }
    }

    private static void EveryScreenOf(string device)
    {
        var deviceClass = HostOptions.Parse(new[] { "--device", device }).Game.Device;
        var only = Environment.GetEnvironmentVariable("TILEPATH_SCREEN_SHOT");
        bool Wanted(string name) => string.IsNullOrEmpty(only) || only == name;
        if (Wanted("1-loading")) Shoot(device, "1-loading", 1.6f);
        if (Wanted("2-start")) Shoot(device, "2-start", 4.6f);
        if (!new[] { "3-play", "4-reset", "5-success3", "6-success1", "7-levels", "8-levels-later" }.Any(Wanted)) return;

        var layout = JourneyLayout.Probe(deviceClass, 2);
        // level 1 again from the level select, after levels 1 and 2: title, NOW and BEST, the IQ readout
        var (journey, _, end) = ScriptBuilder.Journey(layout);
        Shoot(device, "3-play", end + 1.5f, journey);

        var reset = new ScriptBuilder(layout, "level 1, then the reset button").Start().Wait(1.0f);
        float resetAt = reset.Time;
        reset.Click(layout.ResetButton, 0);
        // the curtain slides in from 0.4 s to 0.7 s after the button's release (0.05 s after the press)
        Shoot(device, "4-reset", resetAt + 0.6f, reset.ToString());

        var won = new ScriptBuilder(layout, "level 1 solved").Start().Solve(1);
        Shoot(device, "5-success3", won.Time + 1.0f, won.ToString());
        if (Wanted("6-success1")) Shoot(device, "6-success1", won.Time + 1.0f, won.ToString(), assets: OneStarAssets());

        // --unlock 40: the select opens on the frontier's page (33 to 48, half open); front twice is page 1
        var unlocked = new[] { "--debug", "--unlock", "40" };
        var levels = new ScriptBuilder(layout, "the level select from the start screen").Click(layout.LevelButton, 3.0f);
        Shoot(device, "8-levels-later", levels.Time, levels.ToString(), unlocked);
        levels.Click(layout.PageFrontButton, 0.8f).Click(layout.PageFrontButton, 1.0f);
        Shoot(device, "7-levels", levels.Time, levels.ToString(), unlocked);
    }
}
