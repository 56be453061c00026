using System.Diagnostics;
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.DepthBench;

/// <summary>
/// Per-frame cost of the depth side: a full 5 x 5 board whose 25 tiles show their side faces and shadows
/// while 25 falling pieces of an earlier drop are in flight, against a bare scene that draws the same
/// number of sprites and does nothing else. A frame is the scene's tick plus the render list's build
/// (the drawing itself is the back end's and the same for both). Reports the time and the managed bytes
/// allocated per frame; the depth side's own share of the allocation is expected to be zero.
/// </summary>
public static class FrameBench
{
    private const int Warmup = 240;

    public static int Run(int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "tilepath-depth-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            // Three rounds, interleaved; each figure is its best round (the least disturbed by the machine).
            (double ms, double bytes, int sprites, int pieces, int faces) plain = default, withFaces = default, full = default;
            (double ms, double bytes) bare = (double.MaxValue, 0), bare2 = (double.MaxValue, 0);
            for (int round = 0; round < 3; round++)
            {
                plain = Best(plain, MeasureBoard(frames, data, faces: false, drop: false));
                withFaces = Best(withFaces, MeasureBoard(frames, data, faces: true, drop: false));
                full = Best(full, MeasureBoard(frames, data, faces: true, drop: true));
                var b = MeasureBare(frames, full.sprites);
                if (b.ms < bare.ms) bare = (b.ms, Math.Max(bare.bytes, b.bytes));
                var b2 = MeasureBare(frames, plain.sprites);
                if (b2.ms < bare2.ms) bare2 = b2;
            }
            var (bareMs, bareBytes) = bare;
            double bare2Ms = bare2.ms;
            Console.WriteLine($"5 x 5 board, {frames} frames of 1/120 s each, tick + render-list build");
            Row("board, no side faces", plain, bare2Ms);
            Row("+ faces and shadows", withFaces, double.NaN);
            Row("+ 25 pieces falling", full, bareMs);
            Console.WriteLine($"  {"bare sprite loop",-22}{bareMs,8:0.000} ms  {bareBytes,7:0.0} B   {full.sprites} sprites");
            Console.WriteLine($"  depth share: faces and shadows {withFaces.ms - plain.ms:0.000} ms, drop in flight {full.ms - withFaces.ms:0.000} ms per frame");
            return full.bytes == 0 && withFaces.bytes == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static (double ms, double bytes, int sprites, int pieces, int faces) Best(
        (double ms, double bytes, int sprites, int pieces, int faces) a, (double ms, double bytes, int sprites, int pieces, int faces) b) =>
        a.sprites == 0 || b.ms < a.ms ? b with { bytes = Math.Max(a.bytes, b.bytes) } : a with { bytes = Math.Max(a.bytes, b.bytes) };

    private static void Row(string name, (double ms, double bytes, int sprites, int pieces, int faces) m, double bare)
    {
        var vs = double.IsNaN(bare) ? "" : $"   {m.ms / Math.Max(bare, 1e-9):0.0} x a bare loop of {m.sprites} sprites ({bare:0.000} ms)";
        Console.WriteLine($"  {name,-22}{m.ms,8:0.000} ms  {m.bytes,7:0.0} B   {m.faces} faces, {m.pieces} pieces{vs}");
    }

    private static (double ms, double bytes, int sprites, int pieces, int faces) MeasureBoard(int frames, string data, bool faces, bool drop)
    {
        var stage = new DepthStage(GameType.Five, data);
        if (!faces) TilePrefabs.shadowFactory = null;
        var all = new List<(int, int, string, string?)>();
        string[] kinds = { "move_h", "move_v", "move_wan_top_left", "h", "wan_bottom_right", "move_bridge_h", "move_empty", "v" };
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
                all.Add((r, c, kinds[(r * 5 + c) % kinds.Length], null));
        stage.place(all.ToArray());
        stage.frames(60);

        if (drop)
        {
            // Every tile drops; a light gravity keeps the 25 pieces in the air for the whole measurement.
            PhysicsSystem2D.Of(stage.scene).gravity = new Vector2(0f, -0.02f);
            stage.board.pathPointList = new List<GridComponent>();
            DropManager.inst!.hideOutGrid();
            // and a full board again on top, from the pool: 25 side faces and shadows at work
            stage.board.GridArr = stage.board.newTable();
            stage.place(all.ToArray());
        }

        var builder = new RenderListBuilder();
        var renderer = new NullRenderer();
        for (int i = 0; i < Warmup; i++) { stage.scene.Tick(GameClock.FixedStep); renderer.Render(builder.Build(stage.scene)); }

        int pieces = stage.board.gridDropContent!.Children.Count(t => t.gameObject.activeSelf && t.gameObject.GetComponent<GridDrop>()!.moving);
        int faceCount = stage.board.shadowContent!.Children.Count(t => t.gameObject.activeSelf);
        var (ms, bytes) = Time(frames, () => { stage.scene.Tick(GameClock.FixedStep); renderer.Render(builder.Build(stage.scene)); });
        int stillFalling = stage.board.gridDropContent.Children.Count(t => t.gameObject.activeSelf && t.gameObject.GetComponent<GridDrop>()!.moving);
        if (stillFalling != pieces) Console.WriteLine($"  (note: {pieces - stillFalling} pieces left the screen during the run)");
        return (ms, bytes, builder.RendererCount, pieces, faceCount);
    }

    private static (double ms, double bytes) MeasureBare(int frames, int sprites)
    {
        var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        var cam = scene.CreateObject("camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().orthographicSize = 9.5f;
        var sprite = BoardArt.Find(BoardArt.TilesAtlas, "move_h");
        var root = scene.CreateObject("sprites");
        for (int i = 0; i < sprites; i++)
        {
            var go = scene.CreateObject("s" + i, root.transform);
            go.transform.position = new Vector3(i % 7 - 3, i / 7 % 12 - 6, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.size = new Vector2(1.7f, 1.7f);
        }
        var builder = new RenderListBuilder();
        var renderer = new NullRenderer();
        for (int i = 0; i < Warmup; i++) { scene.Tick(GameClock.FixedStep); renderer.Render(builder.Build(scene)); }
        return Time(frames, () => { scene.Tick(GameClock.FixedStep); renderer.Render(builder.Build(scene)); });
    }

    /// <summary>Mean milliseconds and allocated bytes per frame over <paramref name="frames"/> frames.</summary>
    private static (double ms, double bytes) Time(int frames, Action frame)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / frames, bytes / (double)frames);
    }
}
