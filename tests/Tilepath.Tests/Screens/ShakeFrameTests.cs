using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The camera shake of level 1's drop on a phone, frame by frame, at the shake's largest offsets either
/// way: every frame of the shake draws the whole screen. The game camera's view is the screen itself (no
/// strip left to the letterbox beside it) and the backdrop reaches past every edge of it (no strip of the
/// camera's plain background either).
/// </summary>
public sealed class ShakeFrameTests
{
    /// <summary>Draws that always give the same number: 1 moves the edges by +0.01 of the screen, 0 by -0.005.</summary>
    private sealed class Always(double value) : Random
    {
        public override double NextDouble() => value;
    }

    /// <summary>Level 1 on a phone up to its one slide, the shake's draws fixed at <paramref name="draw"/>.</summary>
    private static ShakeCamera SlideLevelOne(LiveGame g, double draw)
    {
        g.Run(3.8f);
        NewStartUI.inst!.click();
        g.Run(2.5f);
        var shake = Camera.main!.gameObject.GetComponent<ShakeCamera>()!;
        shake.random = new Always(draw);
        var step = MapTeachConfig.getMapTeach(MapConfig.getMapInfoByLevel(1).name)!.stepList[0];
        g.Drag(LiveGame.ScreenOf(GridManager.getGridPos(step.oriRow, step.oriCol)),
            LiveGame.ScreenOf(GridManager.getGridPos(step.targetRow, step.targetCol)));
        return shake;
    }

    /// <summary>A picture, in a window, of a frame of the drop's shake at its largest offset (the edges
    /// +0.01 of the screen, the way the letterbox showed).</summary>
    internal static void Shot(string file)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-shake-shot-").FullName;
        using var g = new LiveGame(new GameOptions { Device = DeviceClass.Phone, DataDir = data }, window: true);
        var shake = SlideLevelOne(g, 1.0);
        if (!g.RunUntil(() => shake.shaker.isshakeCamera, 1f)) throw new InvalidOperationException("the drop did not shake");
        g.Frames(3);
        g.CaptureNext(file);
        g.Tick();
        if (g.Window?.CaptureWritten != true) throw new IOException("the picture was not written: " + file);
        Console.Out.WriteLine($"picture written to {file}: camera {Camera.main!.transform.localPosition}, viewport {Camera.main.rect}");
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void EveryFrameOfTheDropsShakeCoversTheWholeScreen(double draw)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-shake-").FullName;
        using var g = new LiveGame(new GameOptions { Device = DeviceClass.Phone, DataDir = data });
        try
        {
            var shake = SlideLevelOne(g, draw);

            var screen = new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height);
            int shaken = 0;
            for (int i = 0; i < 120; i++)
            {
                g.Tick();
                if (!shake.shaker.isshakeCamera) continue;
                shaken++;
                var cmds = g.List.Commands;
                Assert.Equal(DrawKind.Clip, cmds[0].Kind);
                Assert.Equal(screen, cmds[0].Rect);
                int backdrop = -1;
                for (int c = 0; c < cmds.Length && backdrop < 0; c++)
                    if (cmds[c].Kind == DrawKind.Quad && cmds[c].Texture?.FilePath.EndsWith("background.png", StringComparison.Ordinal) == true) backdrop = c;
                Assert.True(backdrop >= 0, "the backdrop is drawn");
                var q = cmds[backdrop];
                float left = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
                float right = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
                float bottom = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
                float top = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
                Assert.True(left <= 0 && bottom <= 0 && right >= screen.width && top >= screen.height,
                    $"frame {i}: the backdrop spans x {left:0.0} to {right:0.0}, y {bottom:0.0} to {top:0.0} of {screen.width} x {screen.height}");
            }
            Assert.InRange(shaken, 20, 26); // 0.2 s of 1/120 s frames
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
