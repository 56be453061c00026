using Tilepath.App;
using Tilepath.Board;
using Tilepath.Engine;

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
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx")))
                    return Directory.CreateDirectory(Path.Combine(d.FullName, "docs", "screens")).FullName;
            return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tilepath-screens")).FullName;
        }
    }

    private const float Start = 4.0f;

    /// <summary>One run: a fresh profile (optionally with records), actions at game times, a picture at the end.</summary>
    private static void Shoot(string device, string name, float seconds, (float at, Action act)[] steps, Action? prepare = null)
    {
        // TILEPATH_SCREEN_SHOT picks one picture (a run per process keeps the window library fresh).
        var only = Environment.GetEnvironmentVariable("TILEPATH_SCREEN_SHOT");
        if (!string.IsNullOrEmpty(only) && only != name) return;
        var data = Directory.CreateTempSubdirectory("tilepath-shot-").FullName;
        Resources.Root = Path.Combine(Path.GetDirectoryName(OutDir)!, "..", "assets");
        var shot = Path.Combine(OutDir, $"{device}-{name}.png");
        File.Delete(shot);
        int frames = (int)MathF.Round(seconds * 120);
        var options = HostOptions.Parse(new[] { "--device", device, "--fixed-step", "--frames", frames.ToString(), "--data-dir", data, "--screenshot", shot });
        int next = 0;
        bool prepared = false;
        var loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                if (!prepared) { prepared = true; prepare?.Invoke(); }
                float t = Runtime.Clock.time;
                while (next < steps.Length && t >= steps[next].at) steps[next++].act();
            },
        };
        Assert.Equal(0, loop.Run());
        Assert.True(File.Exists(shot));
    }

    private static void Play() => NewStartUI.inst!.click();

    private static void Records(int frontier, params (int level, int stars)[] records)
    {
        var p = Player.Instance;
        foreach (var (l, s) in records) p.addLevelInfo(new LevelInfo(l, s, true) { throughTime = 20 + l * 3.5f });
        p.setLevel(frontier);
        p.setCurGameLevel(frontier);
    }

    private static void Win(int stars)
    {
        var board = GridManager.inst!;
        board.isSuccess = true;
        board.tmpStarAmount = stars;
        var p = Player.Instance;
        p.addLevelInfo(new LevelInfo(p.getCurGameLevel(), stars, true) { throughTime = 31.2f });
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.EndPlay);
        bus.TriggerEvent(GameEvent.HideChoutiUI, HideChoutiType.Non);
        bus.TriggerEvent(GameEvent.HideNewGameUI);
        DelayToInvoke.Instance.Delay(() => bus.TriggerEvent(GameEvent.ShowNewSuccessUI), 0.4f);
    }

    /// <summary>TILEPATH_SCREEN_DEVICES picks the devices (default all three).</summary>
    [ScreenShotFact]
    public void EveryScreen()
    {
        var devices = (Environment.GetEnvironmentVariable("TILEPATH_SCREEN_DEVICES") ?? "phone,shortphone,tablet").Split(',');
        foreach (var device in devices) EveryScreenOf(device.Trim());
    }

    private static void EveryScreenOf(string device)
    {
        var someRecords = new[] { (1, 3), (2, 3), (3, 2), (4, 3), (5, 1), (6, 3), (7, 2), (8, 3), (9, 3), (10, 0) };
        Shoot(device, "1-loading", 1.6f, Array.Empty<(float, Action)>());
        Shoot(device, "2-start", 4.6f, Array.Empty<(float, Action)>());
        Shoot(device, "3-play", Start + 4.5f, new (float, Action)[] { (Start, Play) }, () => Records(11, someRecords));
        Shoot(device, "4-reset", Start + 4.05f, new (float, Action)[] { (Start, Play), (Start + 3.5f, () => BtnUIManager.inst!.clickReset()) },
            () => Records(11, someRecords));
        Shoot(device, "5-success3", Start + 7.5f, new (float, Action)[] { (Start, Play), (Start + 3f, () => Win(3)) }, () => Records(11, someRecords));
        Shoot(device, "6-success1", Start + 7.5f, new (float, Action)[] { (Start, Play), (Start + 3f, () => Win(1)) }, () => Records(11, someRecords));
        Shoot(device, "7-levels", Start + 5.5f, new (float, Action)[] { (Start, Play), (Start + 3f, () => BtnUIManager.inst!.clickLevel()) },
            () => Records(11, someRecords));
        Shoot(device, "8-levels-later", Start + 6.5f, new (float, Action)[]
        {
            (Start, Play),
            (Start + 3f, () => BtnUIManager.inst!.clickLevel()),
            (Start + 5f, () => BtnUIManager.inst!.clickNext()),
        }, () => Records(11, someRecords));
    }
}
