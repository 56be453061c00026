using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tilepath.Backend;
using Tilepath.Engine;
using Tilepath.FrameReplay;
using RlColor = Raylib_cs.Color;

namespace Tilepath.FrameHarness;

/// <summary>
/// Records chosen frames of the game's window as the window hands them to rlgl, into storage made before
/// the run, so a capture between frames makes no garbage that a later measured frame would collect.
/// </summary>
public sealed class FrameRecorder
{
    private readonly Op[] ops;
    private readonly List<(string Phase, int Start, int Count)> frames = new(512);
    private int used;
    private readonly HashSet<uint> textureIds = new();

    private readonly Op[] scratch = new Op[40_000];

    public FrameRecorder(int capacity = 400_000) { ops = new Op[capacity]; }

    /// <summary>Copies the window's drawing of <paramref name="list"/> (the frame just shown) and draws
    /// the copy at once as a frame of raylib alone, as the replay does; returns its wall and process-CPU
    /// milliseconds, and its main thread's CPU. Nothing is kept and nothing is allocated.</summary>
    public (double WallMs, double CpuMs, double MainMs) ReplayNow(RaylibWindow window, RenderList list)
    {
        var sink = new Sink(scratch, 0);
        window.Draw(list, ref sink);
        var steps = new ReadOnlySpan<Op>(scratch, 0, sink.At);
        var clear = RaylibWindow.BarColor;
        double cpu0 = CpuClock.Ms(), main0 = CpuClock.ThreadMs();
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        Steps.Draw(steps, null, 0);
        Raylib.EndDrawing();
        long t1 = Stopwatch.GetTimestamp();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency, CpuClock.Ms() - cpu0, CpuClock.ThreadMs() - main0);
    }

    public int FrameCount(string phase)
    {
        int n = 0;
        foreach (var f in frames) if (f.Phase == phase) n++;
        return n;
    }

    /// <summary>Records the window's drawing of <paramref name="list"/> as one frame of <paramref name="phase"/>.</summary>
    public void Record(RaylibWindow window, RenderList list, string phase)
    {
        var sink = new Sink(ops, used);
        window.Draw(list, ref sink);
        if (sink.Overflow) return; // out of room: the frame is left out
        frames.Add((phase, used, sink.At - used));
        for (int i = used; i < sink.At; i++) if (ops[i].Kind == OpKind.Quad) textureIds.Add((uint)ops[i].Texture);
        used = sink.At;
    }

    /// <summary>The capture, with the textures the frames use: the game's files as they are, the faces the
    /// window made copied to PNGs in <paramref name="folder"/>. Call while the window is open.</summary>
    public Capture ToCapture(RaylibWindow window, string folder, IEnumerable<string> phaseOrder)
    {
        var capture = new Capture
        {
            WindowWidth = Raylib.GetScreenWidth(), WindowHeight = Raylib.GetScreenHeight(),
            ClearRgba = Rgba(RaylibWindow.BarColor),
        };
        uint white = Rlgl.GetTextureIdDefault();
        var index = new Dictionary<uint, int>();
        foreach (var (tex, file, filter, wrap) in window.LoadedTextures())
        {
            if (!textureIds.Contains(tex.Id) || index.ContainsKey(tex.Id)) continue;
            string path = file != null ? Path.GetFullPath(file) : Path.Combine(folder, $"texture-{tex.Id}.png");
            if (file == null)
            {
                var image = Raylib.LoadImageFromTexture(tex);
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
            }
            index[tex.Id] = capture.Textures.Count;
            capture.Textures.Add(new CaptureTexture
            {
                File = path,
                Filter = filter == TextureFilter.Point ? 0 : 1,
                Wrap = wrap == TextureWrap.Clamp ? 1 : 0,
            });
        }
        foreach (var name in phaseOrder)
        {
            var phase = new CapturePhase { Name = name };
            foreach (var (p, start, count) in frames)
            {
                if (p != name) continue;
                var f = new Op[count];
                Array.Copy(ops, start, f, 0, count);
                for (int i = 0; i < f.Length; i++)
                {
                    if (f[i].Kind != OpKind.Quad) continue;
                    uint id = (uint)f[i].Texture;
                    f[i].Texture = id == white ? -1 : index.TryGetValue(id, out var k) ? k
                        : throw new InvalidOperationException($"texture {id} drawn but not known to the window");
                }
                phase.Frames.Add(f);
            }
            capture.Phases.Add(phase);
        }
        return capture;
    }

    private static uint Rgba(RlColor c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;

    /// <summary>The recording sink; GL texture ids are kept as they are and mapped when the capture is made.</summary>
    private struct Sink : IQuadSink
    {
        private readonly Op[] ops;
        public int At;
        public bool Overflow;

        public Sink(Op[] ops, int at) { this.ops = ops; At = at; Overflow = false; }

        private bool Room()
        {
            if (At < ops.Length) return true;
            Overflow = true;
            return false;
        }

        public void Scissor(int x, int y, int width, int height)
        {
            if (Room()) ops[At++] = new Op { Kind = OpKind.Scissor, X = x, Y = y, W = width, H = height };
        }

        public void EndScissor()
        {
            if (Room()) ops[At++] = new Op { Kind = OpKind.EndScissor };
        }

        public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color)
        {
            if (Room()) ops[At++] = Op.Quad((int)texture, tl, bl, br, tr, u0, v0, u1, v1, Rgba(color));
        }

        public void BeginTurn(Vector2 origin, float degrees)
        {
            if (Room()) ops[At++] = new Op { Kind = OpKind.BeginTurn, Tl = origin, U0 = degrees };
        }

        public void EndTurn()
        {
            if (Room()) ops[At++] = new Op { Kind = OpKind.EndTurn };
        }
    }
}
