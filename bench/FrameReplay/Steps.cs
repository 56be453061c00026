// The captured steps drawn straight into rlgl's batch, and the process's CPU clock: the replay (its own
// process) and the frame harness (its frames paired with the game's, in the game's window) share both.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilepath.FrameReplay;

public static class Steps
{
    private const int QuadMode = 0x0007;

    /// <summary>Draws <paramref name="ops"/>; a quad's texture is an index into <paramref name="ids"/>
    /// (-1: <paramref name="white"/>), or with no <paramref name="ids"/> the GL texture id itself.</summary>
    public static void Draw(ReadOnlySpan<Op> ops, uint[]? ids, uint white)
    {
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var o = ref ops[i];
            switch (o.Kind)
            {
                case OpKind.Scissor:
                    Raylib.BeginScissorMode(o.X, o.Y, o.W, o.H);
                    break;
                case OpKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case OpKind.Quad:
                    Rlgl.SetTexture(ids == null ? (uint)o.Texture : o.Texture < 0 ? white : ids[o.Texture]);
                    Rlgl.Begin(QuadMode);
                    Rlgl.Color4ub((byte)(o.Rgba >> 24), (byte)(o.Rgba >> 16), (byte)(o.Rgba >> 8), (byte)o.Rgba);
                    Rlgl.TexCoord2f(o.U0, o.V0); Rlgl.Vertex2f(o.Tl.X, o.Tl.Y);
                    Rlgl.TexCoord2f(o.U0, o.V1); Rlgl.Vertex2f(o.Bl.X, o.Bl.Y);
                    Rlgl.TexCoord2f(o.U1, o.V1); Rlgl.Vertex2f(o.Br.X, o.Br.Y);
                    Rlgl.TexCoord2f(o.U1, o.V0); Rlgl.Vertex2f(o.Tr.X, o.Tr.Y);
                    Rlgl.End();
                    break;
                case OpKind.BeginTurn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(o.Tl.X, o.Tl.Y, 0);
                    Rlgl.Rotatef(o.U0, 0, 0, 1);
                    break;
                case OpKind.EndTurn:
                    Rlgl.PopMatrix();
                    break;
            }
        }
    }
}

/// <summary>CPU time of the whole process, every thread counted (software GL rasterises on threads of
/// its own, so a frame's CPU is more than its main thread's), and of the calling thread alone.</summary>
public static class CpuClock
{
    private const int ProcessCpuTime = 2, ThreadCpuTime = 3; // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>Milliseconds of CPU the process has used.</summary>
    public static double Ms() => Read(ProcessCpuTime);

    /// <summary>Milliseconds of CPU the calling thread has used: the game's logic and the frame's
    /// submission to GL, without the rasteriser's threads.</summary>
    public static double ThreadMs() => Read(ThreadCpuTime);

    private static double Read(int clock)
    {
        ClockGetTime(clock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}

/// <summary>The process's peak resident set so far (the kernel's high-water mark, VmHWM), in bytes; 0
/// where the kernel does not say.</summary>
public static class Resident
{
    public static long PeakBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        return 0;
    }
}
