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
        var completes = new List<(float at, int level, int stars)>();
        Seen? select = null, last = null;
        bool hooked = false;
        var args = InProcessRun.Replay(data, script, end + 1.5f);
        args.AddRange(new[] { "--device", device });
        InProcessRun.Run(args, loop => loop.OnFrame = _ =>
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
        });
        var timer = LevelTimeManager.inst!;
        (string title, string now, string best, float bestOfOne, float iq, string iqText) hud =
            (Runtime.Scene.FindFirst<LevelTitleManager>()!.levelText!.text, timer.timeText!.text, timer.oldTimeText!.text,
                Player.Instance.getLevelInfoByLevel(1)!.throughTime, Player.Instance.getIQScore(), IQScoreManager.inst!.imageFontText!.text);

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

    /// <summary>
    /// A new player presses the level button in play and, while the screens hand over, plays level 1's
    /// solution on the board: the board refuses it and the level select opens alone (no walk starts
    /// under it, so no level-complete screen opens over it); from it level 1 is played, and next opens
    /// level 2 with the level select gone. At no frame are two screens open.
    /// </summary>
    [Fact]
    public void TilesPlayedWhileTheLevelSelectOpensAreRefusedAndOneScreenShowsAtATime()
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, 1);
        var b = new ScriptBuilder(layout, "a new profile: start, the level button, level 1's solution during the hand-over");
        b.Start().Click(layout.LevelButton, 0.1f).Gestures(1, 0.35f);
        // As long as a walk and its complete screen would take, then level 1 from its cell and on to level 2.
        b.Wait(ScriptBuilder.WalkAndComplete).Click(layout.LevelOneCell, ScriptBuilder.IntoLevel).Solve(1).Next();
        float end = b.Time;
        var data = Directory.CreateTempSubdirectory("tilepath-handover-").FullName;
        output.WriteLine(b.ToString());

        var overlaps = new List<string>();
        var completes = new List<int>();
        bool hooked = false;
        try
        {
            InProcessRun.Run(InProcessRun.Replay(data, b.ToString(), end, "handover.txt"), loop => loop.OnFrame = _ =>
            {
                if (!hooked)
                {
                    hooked = true;
                    EventManager.Instance.Register(GameEvent.ShowNewSuccessUI, _ => completes.Add(Player.Instance.getCurGameLevel()));
                }
                var open = OpenScreens();
                if (open.Count > 1 && overlaps.Count < 5) overlaps.Add($"{Runtime.Clock.time:0.000}: {string.Join(" + ", open)}");
            });

            Assert.Empty(overlaps);
            Assert.Equal(new[] { 1 }, completes); // level 1 once, from the cell; the refused play won nothing
            Assert.Equal(2, Player.Instance.getCurGameLevel());
            Assert.False(GridManager.inst!.isSuccess);
            Assert.True(NewLeveUI.inst!.isHided, "the level select has closed");
            Assert.False(NewLeveUI.inst.gameObject.activeSelf);
            Assert.True(NewSuccessUI.inst!.isHided);
            Assert.False(BtnUIManager.inst!.frontBtn!.gameObject.activeSelf, "the page buttons have gone with the level select");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The screens shown over the board, or over one another, this frame.</summary>
    private static List<string> OpenScreens()
    {
        var open = new List<string>();
        if (NewStartUI.inst is { isHided: false, IsDestroyed: false }) open.Add("start");
        if (NewLeveUI.inst is { isHided: false }) open.Add("level select");
        if (NewSuccessUI.inst is { isHided: false }) open.Add("level complete");
        if (NewResetUI.inst is { isHided: false }) open.Add("reset curtain");
        return open;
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
