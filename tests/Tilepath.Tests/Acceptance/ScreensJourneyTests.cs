using Tilepath.App;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Host;

namespace Tilepath.Tests.Acceptance;

/// <summary>
/// A new player's first minutes on the real levels, played only through replayed pointer input: the
/// start button, levels 1 and 2 solved tile by tile, the level select, and level 1 again from its cell.
/// </summary>
public class ScreensJourneyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public ScreensJourneyTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    private const int Levels = 2;

    private sealed record Seen(int Level, bool Success, bool LevelSelect, bool[] Locked, int[] Stars);

    [Theory]
    [InlineData("phone", DeviceClass.Phone)]
    [InlineData("shortphone", DeviceClass.ShortPhone)]
    [InlineData("tablet", DeviceClass.Tablet)]
    public void NewProfilePlaysTwoLevelsThenReopensTheFirstFromTheLevelSelect(string device, DeviceClass deviceClass)
    {
        var layout = JourneyLayout.Probe(deviceClass, Levels);
        var (script, cellAt, end) = ScriptBuilder.Journey(layout);
        var data = Directory.CreateTempSubdirectory("tilepath-journey-").FullName;
        var input = Path.Combine(data, "journey.txt");
        File.WriteAllText(input, script);

        string? previous = null;
        try { previous = Resources.Root; } catch (ResourceException) { }
        Resources.Root = JourneyLayout.AssetsDir;
        var completes = new List<(float at, int level, int stars)>();
        Seen? select = null, last = null;
        (string title, string now, string best, float bestOfOne, float iq, string iqText) hud = default;
        try
        {
            int frames = (int)MathF.Ceiling((end + 1.5f) * 120);
            var options = HostOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", frames.ToString(), "--data-dir", data, "--device", device, "--input", input });
            bool hooked = false;
            var loop = new HostLoop(options)
            {
                OnFrame = _ =>
                {
                    if (!hooked)
                    {
                        hooked = true;
                        EventManager.Instance.Register(GameEvent.ShowNewSuccessUI, _ =>
                            completes.Add((Runtime.Clock.time, Player.Instance.getCurGameLevel(), GridManager.inst?.tmpStarAmount ?? -1)));
                    }
                    float t = Runtime.Clock.time;
                    if (select == null && t >= cellAt - 0.05f) select = Look();
                    last = Look();
                },
            };
            Assert.Equal(0, loop.Run());
            var timer = LevelTimeManager.inst!;
            hud = (Runtime.Scene.FindFirst<LevelTitleManager>()!.levelText!.text, timer.timeText!.text, timer.oldTimeText!.text,
                Player.Instance.getLevelInfoByLevel(1)!.throughTime, Player.Instance.getIQScore(), IQScoreManager.inst!.imageFontText!.text);
        }
        finally
        {
            if (previous != null) Resources.Root = previous;
        }

        output.WriteLine(script);
        // both levels were won with every star, each once
        Assert.Equal(new[] { (1, 3), (2, 3) }, completes.Select(c => (c.level, c.stars)).ToArray());
        // the level select before the press: levels 1..3 open, 4 locked, the records' stars on the cells
        Assert.NotNull(select);
        Assert.True(select!.LevelSelect, "the level button opened the level select");
        Assert.False(select!.Locked[0] || select.Locked[1] || select.Locked[2], "levels 1 to 3 are open");
        Assert.True(select.Locked[3], "level 4 is still locked");
        Assert.Equal(new[] { 3, 3, 0 }, select.Stars[..3]);
        // the press on the cell of level 1 opened it, the HUD telling of the replay
        Assert.Equal(1, last!.Level);
        Assert.False(last.Success);
        Assert.False(last.LevelSelect, "the level select has gone");
        Assert.Equal("Level:1", hud.title);
        Assert.Equal("BEST:  " + LevelTimeManager.timeFormat(hud.bestOfOne), hud.best);
        Assert.NotEqual("NOW:  00:00:00", hud.now);
        Assert.True(hud.iq > 0f, "two levels won raise the IQ score");
        Assert.Equal(Helper.oneDecimalString(hud.iq), hud.iqText);

        var (frontier, records) = SaveFile.Read(data);
        Assert.Equal(3, frontier);
        Assert.Equal(new[] { (1, 3), (2, 3) }, records.OrderBy(r => r.level).ToArray());
    }

    private static Seen Look()
    {
        var cells = Runtime.Scene.FindAll<NewLevelGrid>()
            .Where(g => g.gameObject.activeInHierarchy && g.level is >= 1 and <= 4)
            .GroupBy(g => g.level).ToDictionary(g => g.Key, g => g.First());
        bool[] locked = new bool[4];
        int[] stars = new int[4];
        for (int l = 1; l <= 4; l++)
        {
            locked[l - 1] = cells.TryGetValue(l, out var c) ? c.lockIcon?.activeSelf == true : true;
            stars[l - 1] = c == null ? -1 : c.iconList.Count(i => i.activeSelf);
        }
        return new Seen(Player.Instance.getCurGameLevel(), GridManager.inst?.isSuccess == true || NewSuccessUI.inst is { isHided: false },
            NewLeveUI.inst is { isHided: false, alreadyShow: true }, locked, stars);
    }

    /// <summary>The same replay file, generated from the phone's layout, run by the program in a real window.</summary>
    [WindowFact]
    public void TheSameJourneyRunsInAWindow()
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, Levels);
        var (script, _, end) = ScriptBuilder.Journey(layout);
        var data = Directory.CreateTempSubdirectory("tilepath-journey-win-").FullName;
        var input = Path.Combine(data, "journey.txt");
        File.WriteAllText(input, script);
        var shot = Path.Combine(AppRun.ShotsDir, "journey-phone.png");
        File.Delete(shot);
        int frames = (int)MathF.Ceiling((end + 1.5f) * 120);
        var (code, stdout, stderr) = AppRun.Run(true, "--device", "phone", "--fixed-step", "--frames", frames.ToString(),
            "--input", input, "--data-dir", data, "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot));
        var (frontier, records) = SaveFile.Read(data);
        Assert.Equal(3, frontier);
        Assert.Equal(new[] { (1, 3), (2, 3) }, records.OrderBy(r => r.level).ToArray());
        // the release build reports every level it opens, the last one being level 1 from its cell
        var begins = stdout.Split('\n').Where(l => l.Contains("mission begin")).Select(l => l.Trim()).ToArray();
        Assert.Equal(new[] { "analytics: mission begin 00001", "analytics: mission begin 00002", "analytics: mission begin 00001" }, begins);
    }
}
