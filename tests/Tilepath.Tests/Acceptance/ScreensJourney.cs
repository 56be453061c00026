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

    /// <summary>Reads the layout of <paramref name="device"/> for levels 1..<paramref name="levels"/>.</summary>
    public static JourneyLayout Probe(DeviceClass device, int levels)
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
            for (int level = 1; level <= levels; level++)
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
            var cell = scene.FindAll<NewLevelGrid>().Single(g => g.level == 1 && g.gameObject.activeInHierarchy);
            layout.LevelOneCell = CentreOf(scene, cell.gameObject);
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
/// The new player's first journey as one replay file: the start button, level 1 and level 2 solved by
/// dragging and tapping tiles along their stored solutions, next after each, the level button from the
/// complete screen, and level 1 again from its cell of the level select.
/// </summary>
public static class JourneyScript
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

    /// <summary>When the level select is settled and the cell of level 1 is about to be pressed.</summary>
    public static float CellAt(JourneyLayout layout) => Times(layout).cell;

    public static (float end, float levelButton, float cell) Times(JourneyLayout layout)
    {
        float t = StartAt + IntoLevel;
        float button = 0;
        foreach (var level in layout.Moves.Keys.Order())
        {
            t += layout.Moves[level].Count * BetweenMoves + WalkAndComplete;
            if (level == layout.Moves.Count) button = t;
            else t += IntoLevel;
        }
        float cell = button + IntoLevelSelect;
        return (cell + IntoLevel, button, cell);
    }

    public static string Write(JourneyLayout layout)
    {
        var s = new StringBuilder();
        void Line(float at, string what) => s.Append(string.Create(CultureInfo.InvariantCulture, $"{at:0.000} {what}\n"));
        s.Append("# a new profile: start, levels 1 and 2 by their stored solutions, the level select, level 1 again\n");
        Line(StartAt, $"click {layout.StartButton}");
        float t = StartAt + IntoLevel;
        foreach (var level in layout.Moves.Keys.Order())
        {
            s.Append(CultureInfo.InvariantCulture, $"# level {level}\n");
            foreach (var (from, to) in layout.Moves[level])
            {
                Line(t, from == to ? $"click {from}" : $"drag {from} {to}");
                t += BetweenMoves;
            }
            t += WalkAndComplete;
            if (level == layout.Moves.Count) break;
            Line(t, $"click {layout.NextButton}");
            t += IntoLevel;
        }
        Line(t, $"click {layout.LevelButton}");
        t += IntoLevelSelect;
        Line(t, $"click {layout.LevelOneCell}");
        return s.ToString();
    }
}

/// <summary>What the save file says after a run.</summary>
public static class SaveFile
{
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
