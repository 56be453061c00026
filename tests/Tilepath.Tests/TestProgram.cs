using Tilepath.Board.Rules;
using Tilepath.Tests.Acceptance;
using Tilepath.Tests.Host;

namespace Tilepath.Tests;

/// <summary>
/// The test assembly run as a program, for scenes that need a window of their own: the window tests
/// start it under xvfb-run, since the test process itself has no display. The test host never calls it.
/// <list type="bullet">
/// <item><c>teach-journey DEVICE DATADIR [SHOT]</c>: the tutorial journey of the first levels in a real
/// window, the frame of level 1's first step halfway along its slide written to SHOT.</item>
/// <item><c>teach-shot NAME FILE</c>: one picture of the tutorial: <c>slide</c> (level 1 on a phone),
/// <c>five</c> (a 5 x 5 level on a tablet, the arrow up or down), <c>tap</c> (a tap step at the top of
/// the hand's pulse).</item>
/// <item><c>window-threads DATADIR</c>: a release run of the game in a window, reporting which thread
/// did what (<see cref="WindowThreads"/>).</item>
/// <item><c>textures DEVICE DATADIR [FRAME:HEIGHT,...]</c>: the game in a window for 600 frames (the start
/// screen, then level 1), the window given those heights at those frames, listing every texture the window
/// holds at the end: "texture FILE WIDTHxHEIGHT BYTES" (bytes at the texture's format), the font's faces
/// with "-" for a file.</item>
/// <item><c>shake-shot FILE</c>: level 1's drop on a phone, a frame of its camera shake at the largest
/// offset (<see cref="Screens.ShakeFrameTests.Shot"/>).</item>
/// <item><c>music-stall DATADIR FRAME:MS,...</c>: the game in a window whose thread sleeps after the given
/// frames (<see cref="Audio.MusicStall"/>).</item>
/// <item><c>window-pictures DIR</c>: pictures read ahead and drawn in a window, what it holds at each
/// stage, and <c>window-first-frame DATADIR</c>: the pictures the game's first frame took
/// (<see cref="WindowPictures"/>).</item>
/// <item><c>window-parts-fail DATADIR</c>: the program with the window's parts failing on the boot's
/// worker once the window is open, as the program ends such a run; then whether the window is still open.</item>
/// <item><c>font-atlas</c>: the window's font faces beside raylib's loader's (<see cref="Host.FontAtlas"/>).</item>
/// </list>
/// Exit status 0 when the scene ran and every check held, 1 otherwise (the failure on standard error).
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args.Length > 0 ? args[0] : "")
            {
                case "teach-journey":
                    TeachJourney(Enum.Parse<DeviceClass>(args[1], ignoreCase: true), args[2], args.Length > 3 ? args[3] : null);
                    return 0;
                case "teach-shot":
                    TeachShot(args[1], args[2]);
                    return 0;
                case "window-threads":
                    return WindowThreads.Run(args[1]);
                case "textures":
                    return Textures(args[1], args[2], args.Length > 3 ? args[3] : "");
                case "shake-shot":
                    Screens.ShakeFrameTests.Shot(args[1]);
                    return 0;
                case "music-stall":
                    return Audio.MusicStall.Run(args[1], args[2]);
                case "window-pictures":
                    return WindowPictures.Run(args[1]);
                case "font-atlas":
                    return Host.FontAtlas.Run();
                case "window-first-frame":
                    return WindowPictures.FirstFrame(args[1]);
                case "window-parts-fail":
                    return WindowPartsFail(args[1]);
                default:
                    Console.Error.WriteLine("usage: Tilepath.Tests teach-journey DEVICE DATADIR [SHOT] | teach-shot slide|five|tap FILE | window-threads DATADIR | textures DEVICE DATADIR [FRAME:HEIGHT,...] | shake-shot FILE | music-stall DATADIR FRAME:MS,... | window-pictures DIR | window-first-frame DATADIR | window-parts-fail DATADIR | font-atlas");
                    return 2;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    private static int Textures(string device, string data, string resizes)
    {
        const int frames = 600;
        var heightAt = resizes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':'))
            .ToDictionary(r => long.Parse(r[0]), r => int.Parse(r[1]));
        Tilepath.App.HostLoop? loop = null;
        loop = new Tilepath.App.HostLoop(Tilepath.App.HostOptions.Parse(["--device", device, "--frames", frames.ToString(), "--fixed-step",
            "--data-dir", data, "--input", WriteScript(data, "4.2 click 0.5 0.64\n")]))
        {
            OnFrame = f =>
            {
                if (heightAt.TryGetValue(f.Frame, out int h))
                {
                    // as a player drags the window's corner: the same shape, larger or smaller
                    int w0 = Raylib_cs.Raylib.GetScreenWidth(), h0 = Raylib_cs.Raylib.GetScreenHeight();
                    Raylib_cs.Raylib.SetWindowSize((int)MathF.Round(h * w0 / (float)h0), h);
                }
                if (f.Frame != frames - 1) return;
                foreach (var (t, file, _, _) in loop!.Window!.LoadedTextures())
                    Console.Out.WriteLine($"texture {file ?? "-"} {t.Width}x{t.Height} {Raylib_cs.Raylib.GetPixelDataSize(t.Width, t.Height, t.Format)}");
            },
        };
        return loop.Run();
    }

    private static string WriteScript(string data, string text)
    {
        var file = Path.Combine(data, "input.txt");
        File.WriteAllText(file, text);
        return file;
    }

    private static void TeachJourney(DeviceClass device, string data, string? shot)
    {
        using var g = new LiveGame(new GameOptions { Device = device, DataDir = data }, window: true);
        var j = new TutorialJourney(g);
        if (shot != null) j.BeforePlaying = (level, number, step) =>
        {
            if (level != 1 || number != 1) return;
            if (!j.UntilMidSlide(step)) throw new InvalidOperationException("the hand, the arrow and the marker were never all in view");
            Capture(g, shot);
        };
        try { j.Play(TutorialJourneyChecks.Levels); }
        finally { foreach (var n in j.Notes) Console.Out.WriteLine(n); }
        TutorialJourneyChecks.AssertJourney(j, data);
        Console.Out.WriteLine("journey ok");
    }

    private static void TeachShot(string name, string file)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-teach-shot-").FullName;
        if (name == "slide")
        {
            using var g = new LiveGame(new GameOptions { Device = DeviceClass.Phone, DataDir = data }, window: true);
            var j = new TutorialJourney(g);
            j.BeforePlaying = (_, _, step) =>
            {
                if (!j.UntilMidSlide(step)) throw new InvalidOperationException("the hand, the arrow and the marker were never all in view");
                Capture(g, file);
                throw new OperationCanceledException();
            };
            try { j.Play(1); }
            catch (OperationCanceledException) { }
            return;
        }
        // A later level, the tutorial started by the help of a debug run.
        bool five = name == "five";
        int level = five ? TutorialJourneyChecks.FirstFiveLevel() : TutorialJourneyChecks.LevelWithATap(4);
        using (var g = new LiveGame(new GameOptions
               {
                   Device = five ? DeviceClass.Tablet : DeviceClass.Phone, DataDir = data, Debug = true, UnlockLevel = level, StartLevel = level,
               }, window: true))
        {
            var j = new TutorialJourney(g);
            g.Run(ScriptBuilder.StartAt + TutorialJourney.IntoLevel);
            g.Tap(g.CentreOf(BtnUIManager.inst!.adBtn!.gameObject));
            g.Run(1.0f);
            var step = j.FollowUntil(level, s => five ? !s.Tap && MathF.Abs(s.From.X - s.To.X) < 1f : s.Tap)
                ?? throw new InvalidOperationException($"level {level} shows no such step");
            if (five && !j.UntilMidSlide(step)) throw new InvalidOperationException("the hand and the arrow were never both in view");
            if (!five) j.UntilTopOfPulse();
            Capture(g, file);
            foreach (var n in j.Notes) Console.Out.WriteLine(n);
        }
    }

    private static int WindowPartsFail(string data)
    {
        var loop = new Tilepath.App.HostLoop(Tilepath.App.HostOptions.Parse(["--frames", "30", "--data-dir", data]))
        {
            PrepareWindow = () => throw new IOException("the fonts' folder went away"),
        };
        int code = Tilepath.App.HostProgram.Run(loop);
        Console.Out.WriteLine($"window still open: {Raylib_cs.Raylib.IsWindowReady()}");
        return code;
    }

    /// <summary>Writes the next frame drawn in the window.</summary>
    private static void Capture(LiveGame g, string file)
    {
        g.CaptureNext(file);
        g.Tick();
        if (g.Window?.CaptureWritten != true) throw new IOException("the picture was not written: " + file);
        Console.Out.WriteLine("picture written to " + file);
    }
}
