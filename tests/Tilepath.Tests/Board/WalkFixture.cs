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
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol,
            $"expected {expected}, got {actual}");
    }
}
