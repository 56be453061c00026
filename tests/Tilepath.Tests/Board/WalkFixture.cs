/*
 * Builds small live scenes for tests of the walker: single tiles at chosen world positions, or a
 * whole board with a hero on it. WalkFixture's static helpers make a scene, advance it frame by
 * frame at one fixed step, and build and compare tiles. WalkBoard uses them: its constructor wires
 * the board, the hero and an event recorder, and Put then fills the table cell by cell. It also
 * sets process-wide state (the current board, the cell size, the debug flag), so a test should
 * dispose it before another board is built.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>Loose tiles and a walker on a fresh fixed-step scene, for the walk's own tests.</summary>
internal static class WalkFixture
{
    public const float Step = GameClock.FixedStep;

    public static Scene NewScene() => Runtime.Reset(new GameClock { fixedStepMode = true });

    public static void Frames(this Scene scene, int count)
    {
        for (int i = 0; i < count; i++) scene.Tick(Step);
    }

    /// <summary>
    /// Rounds to the nearest whole frame instead of cutting off, so a quotient that float error
    /// leaves just under a whole number does not lose a frame.
    /// </summary>
    public static void Run(this Scene scene, float seconds) => scene.Frames((int)MathF.Round(seconds / Step));

    /// <summary>A tile in world space at <paramref name="x"/>, <paramref name="y"/>, open as
    /// <paramref name="open"/> says ("l r t b lt lb rt rb", space separated).</summary>
    public static GridComponent Tile(Scene scene, int row, int col, float x, float y, string open,
        bool start = false, bool end = false, bool protal = false, bool twoPath = false)
    {
        var go = scene.CreateObject($"tile{row}{col}");
        go.transform.position = new Vector3(x, y, 0f);
        var g = go.AddComponent<GridComponent>();
        g.row = row;
        g.col = col;
        // Sides that are not listed stay closed, and an empty string gives a tile with no opening.
        // An unknown word throws, so a typo fails the test instead of silently closing a side.
        foreach (var f in open.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (f)
            {
                case "l": g.left = true; break;
                case "r": g.right = true; break;
                case "t": g.top = true; break;
                case "b": g.bottom = true; break;
                case "lt": g.left_top = true; break;
                case "lb": g.left_bottom = true; break;
                case "rt": g.right_top = true; break;
                case "rb": g.right_bottom = true; break;
                default: throw new ArgumentException(f);
            }
        }
        g.startPoint = start;
        g.endPoint = end;
        g.protal = protal;
        g.twoPath = twoPath;
        if (start)
        {
            // The marker sits on the tile's centre; a test that needs another starting point moves
            // it afterwards.
            var m = scene.CreateObject("startMove", go.transform);
            m.transform.localPosition = Vector3.Zero;
            g.startMovePointPosTran = m.transform;
        }
        if (end)
        {
            var s = scene.CreateObject("stay", go.transform);
            s.transform.localPosition = Vector3.Zero;
            g.stayPosTran = s.transform;
        }
        return g;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        // Z is not compared, and the tolerance holds for X and Y separately.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// A small live board for the walk's tests: a profile and catalogue (from the foundation's fixture), a
/// board component whose table is filled by hand, and a walker on it.
/// </summary>
internal sealed class WalkBoard : IDisposable
{
    public readonly Tilepath.Tests.Foundation.FoundationFixture fx = new(levels: 6);
    public readonly Scene scene;
    public readonly GridManager board;
    public readonly Hero hero;
    public readonly List<GameEvent> events = new();

    public WalkBoard(int size = 4)
    {
        scene = fx.Scene;
        Runtime.IsDebugBuild = true;
        var root = scene.CreateObject("GridManager");
        board = root.AddComponent<GridManager>();
        GridManager.inst = board;
        board.type = size == 5 ? GameType.Five : GameType.Four;
        board.maxRow = board.maxCol = size;
        // The holder's 0.01 scale turns 172 board units into 1.72 world units, the spacing used by
        // X and Y.
        GridManager.gridWidth = GridManager.gridHeight = size == 5 ? 137.6f : 172f;
        var content = scene.CreateObject("gridContent", root.transform);
        content.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        board.gridContent = content.transform;
        board.centerTarget = scene.CreateObject("centerTarget", content.transform).transform;
        foreach (var key in StarItem.BoardTemplateKeys) board.itemPrefabs[key] = ItemTemplates.ForKey(key);
        board.GridArr = new List<List<GridComponent?>>();
        for (int r = 0; r < size; r++) board.GridArr.Add(Enumerable.Repeat<GridComponent?>(null, size).ToList());
        var h = scene.CreateObject("Hero");
        h.tag = Hero.Tag;
        hero = h.AddComponent<Hero>();
        var box = h.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.3f, 0.3f);
        board.hero = hero;
        // Every event is recorded in the order it is triggered; Count reads this list, and
        // payloads are dropped.
        foreach (var e in Enum.GetValues<GameEvent>())
        {
            var key = e;
            EventManager.Instance.Register(key, _ => events.Add(key));
        }
        scene.Tick(WalkFixture.Step);
        // Set again after the first frame, so the test starts with this board as the current one
        // whatever the components did during that frame.
        GridManager.inst = board;
    }

    public int Count(GameEvent e) => events.Count(x => x == e);

    /// <summary>
    /// Columns are centred on x = 0: with four columns, column 0 is at -2.58 and column 3 at 2.58.
    /// Y mirrors this, with row 0 at the top.
    /// </summary>
    public float X(int col) => -1.72f * (board.maxCol - 1) / 2f + 1.72f * col;
    public float Y(int row) => 1.72f * (board.maxRow - 1) / 2f - 1.72f * row;

    /// <summary>A tile in cell (row, col) of the table, under the board.</summary>
    public GridComponent Put(int row, int col, string open, bool start = false, bool end = false,
        bool protal = false, bool twoPath = false)
    {
        var g = WalkFixture.Tile(scene, row, col, X(col), Y(row), open, start, end, protal, twoPath);
        // The world position is read before the change of parent and written back after it, so the
        // tile stays on its cell whatever the parent's transform is.
        var p = g.transform.position;
        g.transform.SetParent(board.transform, false);
        g.transform.position = p;
        board.GridArr[row][col] = g;
        return g;
    }

    public void Dispose()
    {
        Runtime.IsDebugBuild = false;
        fx.Dispose();
    }
}
