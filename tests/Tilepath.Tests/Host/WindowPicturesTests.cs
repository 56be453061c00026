using System.Numerics;
using Raylib_cs;
using Tilepath.Backend;
using Tilepath.Engine;
using EColor = Tilepath.Engine.Color;

namespace Tilepath.Tests.Host;

/// <summary>
/// A picture's life in the window: read ahead, it is decoded, sent to the GPU and its pixels let go before
/// any frame draws it, and the frame that draws it uploads nothing more; a picture never read ahead is
/// decoded as it is first drawn, its pixels let go at once. Counted in texture bytes on the GPU and
/// decoded bytes held, in a real window (<see cref="WindowPictures"/>).
/// </summary>
public class WindowPicturesTests
{
    [WindowFact]
    public void APictureIsOnTheGpuOnceAndItsPixelsAreLetGoAsSoonAsItIsThere()
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-pictures-").FullName;
        var (code, stdout, stderr) = AppRun.RunTests(true, "window-pictures", dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        long each = WindowPictures.Width * WindowPictures.Height * 4L;
        // what the window holds at each stage: texture bytes on the GPU, decoded bytes waiting
        Assert.Contains($"opened: textures {2 * each} held 0", stdout);
        Assert.Contains($"asked for the third: textures {3 * each} held 0", stdout);
        Assert.Contains($"drew all four: textures {4 * each} held 0", stdout);
        Assert.Contains("a missing file asked for: passed over", stdout);
    }

    /// <summary>The game's first frame shows the loading screen over the game canvas made beneath it: the
    /// window, knowing the backdrop is opaque from the frame it drew while the game booted, takes none of
    /// the canvas's pictures for it (one that is not on the GPU yet would hold the frame up).</summary>
    [WindowFact]
    public void TheGamesFirstFrameTakesOnlyTheLoadingScreensPictures()
    {
        var (code, stdout, stderr) = AppRun.RunTests(true, "window-first-frame", Directory.CreateTempSubdirectory("tilepath-pictures-").FullName);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var taken = stdout.Split('\n').Where(l => l.StartsWith("taken ", StringComparison.Ordinal)).Select(l => l["taken ".Length..].Trim()).Order();
        Assert.Equal(ScreenTemplates.LoadingArt.Select(Path.GetFileName).Order(), taken);
    }
}

/// <summary>The window's side of <see cref="WindowPicturesTests"/>, run as a program under a virtual X
/// server: four pictures of its own, two read ahead as the window opens, one asked for after the first
/// frame, one never; one line per stage, "STAGE: textures BYTES held BYTES".</summary>
internal static class WindowPictures
{
    public const int Width = 64, Height = 512;

    public static int Run(string dir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var files = new string[4];
        for (int i = 0; i < files.Length; i++)
        {
            files[i] = Path.Combine(dir, $"picture{i}.png");
            var image = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color((byte)(60 * i), (byte)100, (byte)200, (byte)255));
            if (!Raylib.ExportImage(image, files[i])) throw new IOException("could not write " + files[i]);
            Raylib.UnloadImage(image);
        }
        Screen.Configure(100, 200, 160f);
        using var window = RaylibWindow.Open("pictures", 100, 200, 0, readAhead: [files[0]], readNext: [files[1]]);
        string Stage(string name) => $"{name}: textures {RaylibWindow.TextureBytesNow} held {window.HeldPixelBytes}";
        bool Done(int pictures) => RaylibWindow.TextureBytesNow == pictures * Width * Height * 4L && window.HeldPixelBytes == 0;

        // The window sends what it read ahead while it waits for the game.
        for (int i = 0; i < 100 && !Done(2); i++) window.WaitFor(Task.Delay(20).ContinueWith(_ => 0));
        Console.Out.WriteLine(Stage("opened"));

        // Later pictures go a strip between frames, with nothing drawn from them yet.
        var empty = new RenderList();
        window.Render(empty);
        window.ReadAhead([files[2], Path.Combine(dir, "missing.png")]);
        for (int i = 0; i < 200 && !Done(3); i++) window.Render(empty);
        Console.Out.WriteLine(Stage("asked for the third"));
        Console.Out.WriteLine(window.HeldPixelBytes == 0 && Done(3) ? "a missing file asked for: passed over" : "a missing file asked for: held");

        // A frame that draws all four: three are there already, the fourth is decoded now.
        var list = new RenderList();
        for (int i = 0; i < files.Length; i++)
            list.AddQuad(new RectF(25 * i, 0, 20, 200), Matrix3x2.Identity, TextureRef.Get(files[i]), new RectF(0, 0, Width, Height), EColor.white);
        window.Render(list);
        Console.Out.WriteLine(Stage("drew all four"));
        return 0;
    }

    /// <summary>The game's first frame in a window: the pictures the window has taken for it.</summary>
    public static int FirstFrame(string data)
    {
        var loop = new Tilepath.App.HostLoop(Tilepath.App.HostOptions.Parse(["--frames", "1", "--data-dir", data]));
        loop.OnFrame = _ =>
        {
            foreach (var t in loop.Window!.LoadedTextures())
                if (t.File != null) Console.Out.WriteLine("taken " + Path.GetFileName(t.File));
        };
        return loop.Run();
    }
}
