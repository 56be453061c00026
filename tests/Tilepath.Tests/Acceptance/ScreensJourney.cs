using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Acceptance;

/// <summary>A point of the game screen as a replay file names it: fractions, x from the left, y from the top.</summary>
public readonly record struct ScreenFraction(float X, float Y)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{X:0.0000} {Y:0.0000}");

    /// <summary>A screen pixel (y up, as the camera and the canvases give it) as a fraction.</summary>
    public static ScreenFraction Of(Vector2 screenPixel) =>
        new(screenPixel.X / Tilepath.Engine.Screen.width, 1f - screenPixel.Y / Tilepath.Engine.Screen.height);
}

/// <summary>
/// Where the journey's targets sit on one device's screen, read from the game itself: each screen is
/// opened through its own entry point in a scene of its own, and each target's centre is taken from the
/// same UI layout the pointer hits (or, for a tile, from the board's cell centre through the game camera).
/// </summary>
public sealed class JourneyLayout
{
    public ScreenFraction StartButton;
    public ScreenFraction NextButton;
    public ScreenFraction LevelButton;
    public ScreenFraction LevelOneCell;
    public ScreenFraction ResetButton;
    public ScreenFraction SoundButton;
    public ScreenFraction PageNextButton;
    public ScreenFraction PageFrontButton;
    /// <summary>Per level, the stored solution's gestures in order: a tap has From == To.</summary>
    public readonly Dictionary<int, List<(ScreenFraction from, ScreenFraction to)>> Moves = new();

    public static readonly string AssetsDir = FindAssets();

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx")))
                return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("the repository's assets folder was not found");
    }

    /// <summary>A copy of the repository's assets in a new temporary folder, for a test to change; the
    /// caller deletes it.</summary>
    public static string CopyOfAssets(string prefix)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        foreach (var file in Directory.EnumerateFiles(AssetsDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(AssetsDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    /// <summary>Reads the layout of <paramref name="device"/> for levels 1..<paramref name="levels"/>.</summary>
    public static JourneyLayout Probe(DeviceClass device, int levels) => Probe(device, Enumerable.Range(1, levels));

    /// <summary>Reads the layout of <paramref name="device"/> with the gestures of the given levels (level 1
    /// is always there: the probe starts it from the start button).</summary>
    public static JourneyLayout Probe(DeviceClass device, IEnumerable<int> levels)
    {
        var layout = new JourneyLayout();
        var data = Directory.CreateTempSubdirectory("tilepath-probe-").FullName;
        string? previous = null;
        try { previous = Resources.Root; } catch (ResourceException) { }
        Resources.Root = AssetsDir;
        try
        {
            var scene = Runtime.Reset();
            scene.Clock.fixedStepMode = true;
            GameEntry.Boot(scene, new GameOptions { DataDir = data, Device = device });
            void Run(float seconds) { float end = scene.Clock.time + seconds; while (scene.Clock.time < end - 1e-4f) scene.Tick(0f); }

            Run(3.9f);
            layout.StartButton = CentreOf(scene, NewStartUI.inst!.startButton!.gameObject);
            NewStartUI.inst.click();
            Run(2f);
            layout.LevelButton = CentreOf(scene, BtnUIManager.inst!.levelBtn!.gameObject);
            layout.ResetButton = CentreOf(scene, BtnUIManager.inst.resetBtn!.gameObject);
            layout.SoundButton = CentreOf(scene, BtnUIManager.inst.soundBtn!.gameObject);
            foreach (int level in levels.Prepend(1).Distinct())
            {
                if (level > 1)
                {
                    Player.Instance.setLevel(level);
                    LevelStart.run(level, report: false);
                    Run(0.5f);
                }
                Assert.Equal(level, Player.Instance.getCurGameLevel());
                var steps = MapTeachConfig.getMapTeach(MapConfig.getMapInfoByLevel(level).name)!.stepList;
                layout.Moves[level] = steps.Select(s => s.type == MapTeachStepType.Move
                        ? (CellOf(s.oriRow, s.oriCol), CellOf(s.targetRow, s.targetCol))
                        : (CellOf(s.oriRow, s.oriCol), CellOf(s.oriRow, s.oriCol)))
                    .ToList();
            }

            // The complete screen with every star: its next button stands in the middle.
            GridManager.inst!.isSuccess = true;
            GridManager.inst.tmpStarAmount = 3;
            EventManager.Instance.TriggerEvent(GameEvent.EndPlay);
            EventManager.Instance.TriggerEvent(GameEvent.HideNewGameUI);
            EventManager.Instance.TriggerEvent(GameEvent.ShowNewSuccessUI);
            Run(2f);
            layout.NextButton = CentreOf(scene, NewSuccessUI.inst!.btn!.gameObject);

            BtnUIManager.inst.clickLevel();
            Run(2.5f);
            // The select opens on the frontier's page: level 1's cell is there only while the frontier is early.
            var cell = scene.FindAll<NewLevelGrid>().SingleOrDefault(g => g.level == 1 && g.gameObject.activeInHierarchy);
            if (cell != null) layout.LevelOneCell = CentreOf(scene, cell.gameObject);
            layout.PageNextButton = CentreOf(scene, BtnUIManager.inst.nextBtn!.gameObject);
            layout.PageFrontButton = CentreOf(scene, BtnUIManager.inst.frontBtn!.gameObject);
            return layout;
        }
        finally
        {
            Runtime.Reset();
            if (previous != null) Resources.Root = previous;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static ScreenFraction CellOf(int row, int col)
    {
        var world = GridManager.getGridPos(row, col);
        var screen = Camera.main!.WorldToScreenPoint(world);
        return ScreenFraction.Of(new Vector2(screen.X, screen.Y));
    }

    /// <summary>The centre of the part of <paramref name="target"/>'s box that is on screen and not cut
    /// away by a mask, as the canvas lays it out this frame.</summary>
    public static ScreenFraction CentreOf(Scene scene, GameObject target)
    {
        var tree = new UiTree();
        for (var t = target.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not { } canvas || !canvas.isRootCanvas) continue;
            tree.Collect(canvas, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
            foreach (var e in tree.Elements)
            {
                if (e.gameObject != target) continue;
                var a = Vector2.Transform(new Vector2(e.rect.xMin, e.rect.yMin), e.toScreen);
                var b = Vector2.Transform(new Vector2(e.rect.xMax, e.rect.yMax), e.toScreen);
                float x0 = MathF.Max(MathF.Min(a.X, b.X), e.clip.xMin), x1 = MathF.Min(MathF.Max(a.X, b.X), e.clip.xMax);
                float y0 = MathF.Max(MathF.Min(a.Y, b.Y), e.clip.yMin), y1 = MathF.Min(MathF.Max(a.Y, b.Y), e.clip.yMax);
                Assert.True(x1 > x0 && y1 > y0, $"{target.name} is not on screen");
                var centre = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
                var hit = new PointerRaycaster().Raycast(scene, centre).gameObject;
                Assert.True(hit != null && IsSelfOrBelow(hit, target), $"the pointer at {target.name}'s centre hits {hit?.name ?? "nothing"}");
                return ScreenFraction.Of(centre);
            }
            break;
        }
        throw new InvalidOperationException($"{target.name} is not laid out on any canvas");
    }

    private static bool IsSelfOrBelow(GameObject hit, GameObject target)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject == target) return true;
        return false;
    }
}

/// <summary>
/// Writes replay files from a layout: each step waits as long as the screens need before the next press
/// (the times below are the screens' own hand-over times with a margin).
/// </summary>
public sealed class ScriptBuilder
{
    public const float StartAt = 4.0f;
    /// <summary>From the start button (or next, or a cell) until the board takes input.</summary>
    public const float IntoLevel = 2.5f;
    /// <summary>Between two gestures on the board.</summary>
    public const float BetweenMoves = 0.8f;
    /// <summary>From the last gesture until the complete screen's buttons take presses: the ball's walk,
    /// the star flights and the screen's opening.</summary>
    public const float WalkAndComplete = 7.0f;
    public const float IntoLevelSelect = 3.0f;

    private readonly StringBuilder text = new();
    private readonly JourneyLayout layout;

    public ScriptBuilder(JourneyLayout layout, string comment)
    {
        this.layout = layout;
        text.Append("# ").Append(comment).Append('\n');
    }

    /// <summary>Game time of the next action.</summary>
    public float Time { get; private set; } = StartAt;

    public ScriptBuilder Wait(float seconds) { Time += seconds; return this; }

    public ScriptBuilder Click(ScreenFraction at, float thenWait)
    {
        Line($"click {at}");
        return Wait(thenWait);
    }

    /// <summary>Plays <paramref name="level"/>'s stored solution on the board in play; then waits for its
    /// complete screen.</summary>
    public ScriptBuilder Solve(int level) => Gestures(level, BetweenMoves).Wait(WalkAndComplete);

    /// <summary>Plays <paramref name="level"/>'s stored solution, <paramref name="between"/> seconds from
    /// one gesture to the next (and after the last).</summary>
    public ScriptBuilder Gestures(int level, float between)
    {
        text.Append(CultureInfo.InvariantCulture, $"# level {level}\n");
        foreach (var (from, to) in layout.Moves[level])
        {
            Line(from == to ? $"click {from}" : $"drag {from} {to}");
            Wait(between);
        }
        return this;
    }

    public ScriptBuilder Start() => Click(layout.StartButton, IntoLevel);
    public ScriptBuilder Next() => Click(layout.NextButton, IntoLevel);
    public ScriptBuilder LevelSelect() => Click(layout.LevelButton, IntoLevelSelect);

    private void Line(string what) => text.Append(string.Create(CultureInfo.InvariantCulture, $"{Time:0.000} {what}\n"));

    public override string ToString() => text.ToString();

    /// <summary>The new player's first journey: the start button, levels 1 and 2 solved by their stored
    /// solutions with next after the first, the level button from the second's complete screen, and level
    /// 1 again from its cell of the level select. Returns the script with the time the cell is pressed and
    /// the time the level is in play again.</summary>
    public static (string script, float cellAt, float end) Journey(JourneyLayout layout)
    {
        var b = new ScriptBuilder(layout, "a new profile: start, levels 1 and 2 by their stored solutions, the level select, level 1 again");
        b.Start().Solve(1).Next().Solve(2).LevelSelect();
        float cellAt = b.Time;
        b.Click(layout.LevelOneCell, IntoLevel);
        return (b.ToString(), cellAt, b.Time);
    }
}

/// <summary>What the save file says after a run.</summary>
public static class SaveFile
{
    public static bool ReadVolume(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "data.json")));
        return doc.RootElement.GetProperty("volume").GetBoolean();
    }

    public static (int frontier, List<(int level, int star)> records) Read(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "data.json")));
        var root = doc.RootElement;
        var records = new List<(int, int)>();
        if (root.TryGetProperty("levelInfoList", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var item in list.EnumerateArray())
            {
                using var info = JsonDocument.Parse(item.GetString()!);
                records.Add((info.RootElement.GetProperty("level").GetInt32(), info.RootElement.GetProperty("star").GetInt32()));
            }
        return (root.GetProperty("level").GetInt32(), records);
    }
}
