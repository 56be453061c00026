using System.Numerics;
using System.Text;
using System.Text.Json;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Board;

/// <summary>
/// A fresh fixed-step scene with a board built by the board factory, a content folder of its own
/// (catalogue, IQ table, level maps) and a private save folder. Levels are given as rows of kind names
/// ("" for an empty cell), optionally with an item layer.
/// </summary>
public sealed class CoreBoardFixture : IDisposable
{
    private readonly string previousAssets;
    private readonly string tempRoot;
    private readonly List<(string name, int type)> catalogue = new();

    public string AssetsDir { get; }
    public Scene Scene { get; private set; } = null!;
    public GridManager Board { get; private set; } = null!;
    public GridTeachManager Teach { get; private set; } = null!;
    public Transform Canvas { get; private set; } = null!;
    public List<string> Lines { get; } = new();
    public List<(GameEvent key, object? payload)> Events { get; } = new();

    public CoreBoardFixture()
    {
        previousAssets = Resources.Root;
        tempRoot = Path.Combine(Path.GetTempPath(), "tilepath-board-" + Guid.NewGuid().ToString("N"));
        AssetsDir = Path.Combine(tempRoot, "assets");
        Directory.CreateDirectory(Path.Combine(AssetsDir, "Data"));
    }

    /// <summary>Gives the content folder the game's own art (by a link to it).</summary>
    public void UseGameArt()
    {
        var art = Path.Combine(previousAssets, "Art");
        Directory.CreateSymbolicLink(Path.Combine(AssetsDir, "Art"), art);
    }

    /// <summary>Adds a level to the catalogue; returns its number.</summary>
    public int AddLevel(string[][] tiles, string[][]? items = null, string? name = null)
    {
        int n = tiles.Length;
        int level = catalogue.Count + 1;
        // Names outside the stored-solution families, so no tutorial starts unless a test asks for one.
        name ??= $"Prefabs/test/level_{level}";
        var file = Path.Combine(AssetsDir, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var doc = new Dictionary<string, object> { ["size"] = n, ["tiles"] = tiles };
        if (items != null) doc["items"] = items;
        File.WriteAllText(file, JsonSerializer.Serialize(doc));
        catalogue.Add((name, n == 5 ? 1 : 0));
        return level;
    }

    /// <summary>Adds a level of the game's own content (its map file copied from the game's assets); returns
    /// its number.</summary>
    public int AddGameLevel(string name)
    {
        var from = Path.Combine(previousAssets, name + ".json");
        var to = Path.Combine(AssetsDir, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
        using var doc = JsonDocument.Parse(File.ReadAllText(from));
        catalogue.Add((name, doc.RootElement.GetProperty("size").GetInt32() == 5 ? 1 : 0));
        return catalogue.Count;
    }

    /// <summary>The tutorial's hand, marker and arrow on the fixture's canvas, with the game's art; they
    /// wake hidden.</summary>
    public void AddTeachViews()
    {
        if (!Directory.Exists(Path.Combine(AssetsDir, "Art"))) UseGameArt();
        TeachTemplates.build(Scene, Canvas);
    }

    /// <summary>Writes the catalogue, starts a fresh scene and builds the board. Nothing is played yet.</summary>
    public GridManager Start(int frontier = 1)
    {
        var maps = catalogue.Select((c, i) => new { level = i + 1, name = c.name, replaceName = "", replaceType = 0, type = c.type });
        File.WriteAllText(Path.Combine(AssetsDir, "Data", "Map.json"), JsonSerializer.Serialize(new { maps }));
        var infos = catalogue.Select((c, i) => new { level = i + 1, mapName = c.name, replaceName = "", starScore = 10, extraScore = 20 });
        File.WriteAllText(Path.Combine(AssetsDir, "Data", "IQ.json"), JsonSerializer.Serialize(new { infos }));

        Scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        Runtime.IsDebugBuild = true;
        Resources.Root = AssetsDir;
        JsonFileManager.DataFolder = Path.Combine(tempRoot, "data");
        Log.Sink = line => { lock (Lines) Lines.Add(line); };

        var player = Player.Instance;
        player.level = frontier;

        Canvas = Scene.CreateObject("GameCanvas").transform;
        Board = BoardFactory.build(Scene, Canvas);
        Scene.Tick(0); // starts: the board and the tutorial publish themselves
        Teach = GridTeachManager.inst!;
        foreach (GameEvent key in Enum.GetValues<GameEvent>())
        {
            var k = key;
            EventManager.Instance.Register(k, p => Events.Add((k, p)));
        }
        return Board;
    }

    /// <summary>Starts a level and runs one frame so the new tiles start.</summary>
    public GridManager Play(int level)
    {
        Board.startGame(level);
        Frame();
        return Board;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Scene.Tick(GameClock.FixedStep);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / GameClock.FixedStep - 1e-3f);
        Frame(Math.Max(1, frames));
    }

    public GridComponent Tile(int row, int col) =>
        Board.tileAt(row, col) ?? throw new InvalidOperationException($"no tile at ({row}, {col})");

    public static Vector3 Cell(int row, int col) => GridManager.getGridPos(row, col);

    // ---- real pointer events ----------------------------------------------------------------------

    public ManualPointerSource? Pointer { get; private set; }
    public Camera? Camera { get; private set; }

    /// <summary>A game camera that fits the board and an event system fed by hand.</summary>
    public ManualPointerSource InstallPointer()
    {
        var cam = Scene.CreateObject("GameCamera");
        cam.tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        Camera.orthographicSize = 7.8f;
        Pointer = new ManualPointerSource();
        EventSystem.Install(Scene, Pointer);
        Frame();
        return Pointer;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at a world point, moves through <paramref name="path"/> one frame a point, and
    /// releases at the last point (or where it pressed).</summary>
    public void Gesture(Vector3 from, params Vector3[] path)
    {
        Pointer!.Push(ScreenOf(from), true);
        Frame();
        foreach (var p in path)
        {
            Pointer.Push(ScreenOf(p), true);
            Frame();
        }
        Pointer.Push(ScreenOf(path.Length > 0 ? path[^1] : from), false);
        Frame();
    }

    /// <summary>Points from a to b in n even steps (b included).</summary>
    public static Vector3[] Steps(Vector3 a, Vector3 b, int n) =>
        Enumerable.Range(1, n).Select(i => Vector3.Lerp(a, b, i / (float)n)).ToArray();

    public int Count(GameEvent key) => Events.Count(e => e.key == key);

    public static string[][] Rows(params string[] lines) =>
        lines.Select(l => l.Split(',').Select(s => s.Trim()).ToArray()).ToArray();

    public void Dispose()
    {
        Log.Sink = null;
        Runtime.Reset();
        Runtime.IsDebugBuild = false;
        Resources.Root = previousAssets;
        try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Maps shared by the board tests.</summary>
public static class CoreMaps
{
    /// <summary>4 x 4: a start, a fixed straight, two movable straights, a bridge, a fixed rotatable curve,
    /// a movable rotatable curve, the end. Row 0: start, move_h, empty, end.</summary>
    public static readonly string[][] Four = CoreBoardFixture.Rows(
        "start_right, move_h,                       ,                            end_left",
        "           , v,                            move_v,                      ",
        "move_bridge_h,  ,                          rotate_wan_top_left,         ",
        "           ,   ,                           ,                            rotate_move_wan_top_left");

    public static readonly string[][] FourItems = CoreBoardFixture.Rows(
        ", star_h, , ",
        ", , star_v, ",
        ", , , ",
        ", , , ");

    /// <summary>5 x 5 with two movable straights of one kind and a double curve with a corner star.</summary>
    public static readonly string[][] Five = CoreBoardFixture.Rows(
        "start_bottom, , , , ",
        "move_v, , move_v, , ",
        ", , left_botomAndright_top, , ",
        ", , , , ",
        ", , , , end_top");

    public static readonly string[][] FiveItems = CoreBoardFixture.Rows(
        ", , , , ",
        ", , , , ",
        ", , star_left_top, , ",
        ", , , , ",
        ", , , , ");
}
