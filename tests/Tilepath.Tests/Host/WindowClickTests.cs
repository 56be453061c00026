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

/// <summary>A virtual X server of the test's own (its display number chosen by the server, so two never
/// race for one), and xdotool to act on it.</summary>
internal sealed class OwnXServer : IDisposable
{
    private readonly Process server;

    public string Display { get; }

    public OwnXServer(string screen = "1280x1024x24")
    {
        server = Process.Start(new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb gave no display number");
        Display = ":" + number.Trim();
    }

    /// <summary>Starts the game on this display with the given options.</summary>
    public Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppRun.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(psi)!;
    }

    public (int code, string output) Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result);
    }

    /// <summary>The game's window, once it shows.</summary>
    public string GameWindow()
    {
        var (found, ids) = Tool("search", "--sync", "--name", "^Tilepath$");
        Assert.True(found == 0, "the window never showed");
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    public (int w, int h) SizeOf(string window)
    {
        var geometry = Tool("getwindowgeometry", "--shell", window).output.Split('\n')
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        return (int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(); } catch (InvalidOperationException) { }
        server.Dispose();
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

        using var x = new OwnXServer();
        Process? game = null;
        try
        {
            game = x.StartGame("--device", "phone", "--data-dir", data);
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var id = x.GameWindow();
            var (w, h) = x.SizeOf(id);
            var box = Letterbox.Fit(w, h, 1080, 2340);
            var at = box.ToWindow(new System.Numerics.Vector2(button.X * 1080, (1 - button.Y) * 2340));
            var px = ((int)at.X).ToString(CultureInfo.InvariantCulture);
            var py = ((int)at.Y).ToString(CultureInfo.InvariantCulture);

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
                x.Tool("mousemove", "--window", id, px, py, "click", "1");
                expected = !expected;
                got.Add(VolumeBecomes(save, expected));
                if (!got[^1]) expected = !expected; // lost: the sound stands as it did
                Thread.Sleep(300);
            }
            Assert.Equal(Enumerable.Repeat(true, 6), got);

            // Three clicks in one burst, then two: the sound turns over once, then comes back where it was.
            x.Tool("click", "--repeat", "3", "--delay", "0", "1");
            Assert.True(VolumeBecomes(save, !expected), "a burst of three clicks did not turn the sound over");
            Thread.Sleep(300);
            x.Tool("click", "--repeat", "2", "--delay", "0", "1");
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
        }
    }
}

/// <summary>The pixels of a PNG file as the game's screenshots write them (8 bits, RGB or RGBA).</summary>
internal sealed class PngPixels
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[][] rows;
    private readonly int channels;

    public PngPixels(string file)
    {
        var b = File.ReadAllBytes(file);
        using var idat = new MemoryStream();
        int colourType = 0;
        for (int i = 8; i + 8 <= b.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(i));
            var type = System.Text.Encoding.ASCII.GetString(b, i + 4, 4);
            if (type == "IHDR")
            {
                Width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(i + 8));
                Height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(i + 12));
                Assert.Equal(8, b[i + 16]);
                colourType = b[i + 17];
            }
            else if (type == "IDAT") idat.Write(b, i + 8, length);
            i += 12 + length;
        }
        channels = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + colourType) };
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        int stride = Width * channels;
        rows = new byte[Height][];
        var previous = new byte[stride];
        for (int y = 0; y < Height; y++)
        {
            int filter = z.ReadByte();
            var line = new byte[stride];
            z.ReadExactly(line);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0, up = previous[x], c = x >= channels ? previous[x - channels] : 0;
                int p = a + up - c, pa = Math.Abs(p - a), pb = Math.Abs(p - up), pc = Math.Abs(p - c);
                line[x] = (byte)(line[x] + filter switch
                {
                    1 => a,
                    2 => up,
                    3 => (a + up) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? up : c,
                    _ => 0,
                });
            }
            rows[y] = line;
            previous = line;
        }
    }

    public (int r, int g, int b) At(int x, int y) => (rows[y][x * channels], rows[y][x * channels + 1], rows[y][x * channels + 2]);
}

/// <summary>A tablet window larger than the device screen draws the backdrop to its very edges.</summary>
public class WindowEdgeTests
{
    [ClickFact]
    public void ALargeTabletWindowHasNoPaleSeamAtItsEdges()
    {
        var shot = Path.Combine(AppRun.ShotsDir, "window-tablet-large.png");
        File.Delete(shot);
        using var x = new OwnXServer("2600x2600x24");
        using var game = x.StartGame("--device", "tablet", "--fixed-step", "--frames", "600", "--screenshot", shot,
            "--data-dir", Directory.CreateTempSubdirectory("tilepath-edge-").FullName);
        var stderr = game.StandardError.ReadToEndAsync();
        var id = x.GameWindow();
        // Just over the device's own size: the backdrop is scaled up and its edge meets the window's.
        x.Tool("windowsize", id, "1537", "2049");
        Assert.True(game.WaitForExit(120_000), "the game did not finish");
        Assert.True(game.ExitCode == 0, stderr.Result);

        var png = new PngPixels(shot);
        Assert.Equal((1537, 2049), (png.Width, png.Height));
        // Below the star column only the backdrop reaches the sides: its outer columns match their neighbours.
        var seams = new List<string>();
        for (int y = 1400; y < 2000; y += 25)
        {
            foreach (var (edge, inner) in new[] { (0, 1), (png.Width - 1, png.Width - 2) })
            {
                var (r0, g0, b0) = png.At(edge, y);
                var (r1, g1, b1) = png.At(inner, y);
                int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
                if (d > 8) seams.Add($"x {edge} y {y}: ({r0},{g0},{b0}) beside ({r1},{g1},{b1})");
            }
        }
        Assert.Empty(seams);
    }
}
