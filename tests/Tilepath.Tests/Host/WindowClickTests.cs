using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;

namespace Tilepath.Tests.Host;

/// <summary>Real clicks from the X server (xdotool) on the game's window; skipped where either is missing.</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute()
    {
        var window = new WindowFactAttribute();
        if (window.Skip != null) Skip = window.Skip;
        else if (!File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/Xvfb"))
            Skip = "xdotool and Xvfb are needed to click on a window (apt-get install xdotool xvfb)";
    }
}

/// <summary>
/// The window keeps every press and release the window system reports, in order: a click whose press and
/// release fall between two frames (xdotool's clicks have no time between them at all), and several such
/// clicks in one frame, all reach the game. The sound button shows it: each click turns the sound over, and
/// the save file says which way it stands.
/// </summary>
public class WindowClickTests
{
    private static (int code, string output) Tool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result);
    }

    private static bool? Volume(string save)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(save));
            return doc.RootElement.GetProperty("volume").GetBoolean();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return null; }
    }

    /// <summary>Waits for the save to say <paramref name="expected"/>; false if it does not within a while
    /// (a click the game never got leaves it as it was).</summary>
    private static bool VolumeBecomes(string save, bool expected)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(3))
        {
            if (Volume(save) == expected) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Where the sound button sits, as a fraction of the phone's screen, from the game's own layout.</summary>
    private static ScreenFraction SoundButton()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-click-probe-").FullName;
        var previous = Resources.Root;
        Resources.Root = JourneyLayout.AssetsDir;
        try
        {
            var scene = Runtime.Reset();
            scene.Clock.fixedStepMode = true;
            GameEntry.Boot(scene, new GameOptions { DataDir = data, Device = DeviceClass.Phone });
            for (int i = 0; i < 470; i++) scene.Tick(0f); // past the loading screen's end at 3.7 s
            return JourneyLayout.CentreOf(scene, BtnUIManager.inst!.soundBtn!.gameObject);
        }
        finally
        {
            Runtime.Reset();
            Resources.Root = previous;
        }
    }

    [ClickFact]
    public void EveryClickReachesTheGameHoweverShortAndHoweverMany()
    {
        var button = SoundButton();
        var data = Directory.CreateTempSubdirectory("tilepath-click-").FullName;
        var save = Path.Combine(data, "data.json");

        var server = Process.Start(new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        Process? game = null;
        try
        {
            var number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number");
            var display = ":" + number!.Trim();

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { AppRun.AppDll, "--device", "phone", "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            game = Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();

            var (found, ids) = Tool(display, "search", "--sync", "--name", "^Tilepath$");
            Assert.True(found == 0, "the window never showed");
            var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var geometry = Tool(display, "getwindowgeometry", "--shell", id).output.Split('\n')
                .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            int w = int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), h = int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture);
            var box = Letterbox.Fit(w, h, 1080, 2340);
            var at = box.ToWindow(new System.Numerics.Vector2(button.X * 1080, (1 - button.Y) * 2340));
            var x = ((int)at.X).ToString(CultureInfo.InvariantCulture);
            var y = ((int)at.Y).ToString(CultureInfo.InvariantCulture);

            // The save appears at the start; the top bar with the sound button once loading ends (3.7 s).
            var watch = Stopwatch.StartNew();
            while (Volume(save) == null && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.Equal(true, Volume(save));
            Thread.Sleep(6000);

            // One instant click at a time: press and release with nothing between them.
            bool expected = true;
            var got = new List<bool>();
            for (int i = 0; i < 6; i++)
            {
                Tool(display, "mousemove", "--window", id, x, y, "click", "1");
                expected = !expected;
                got.Add(VolumeBecomes(save, expected));
                if (!got[^1]) expected = !expected; // lost: the sound stands as it did
                Thread.Sleep(300);
            }
            Assert.Equal(Enumerable.Repeat(true, 6), got);

            // Three clicks in one burst, then two: the sound turns over once, then comes back where it was.
            Tool(display, "click", "--repeat", "3", "--delay", "0", "1");
            Assert.True(VolumeBecomes(save, !expected), "a burst of three clicks did not turn the sound over");
            Thread.Sleep(300);
            Tool(display, "click", "--repeat", "2", "--delay", "0", "1");
            Thread.Sleep(1000);
            Assert.Equal(!expected, Volume(save));

            game.Kill();
            game.WaitForExit();
            // Where the game reports the button's presses, every one of the eleven is there.
            int reported = stdout.Result.Split('\n').Count(l => l.StartsWith("analytics: SoundBTN", StringComparison.Ordinal));
            Assert.True(reported is 0 or 11, $"{reported} presses reported of 11\n{stdout.Result}\n{stderr.Result}");
            Assert.DoesNotContain("a very short click may be missed", stderr.Result);
        }
        finally
        {
            if (game is { HasExited: false }) { game.Kill(); game.WaitForExit(); }
            game?.Dispose();
            server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
