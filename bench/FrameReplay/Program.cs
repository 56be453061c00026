// The frame harness's anchor: raylib alone, with no engine, no scene and no game code.
//   FrameReplay replay CAPTURE [--frames N]   draws the captured frames of each phase, N frames a phase
//   FrameReplay first-frame WIDTH HEIGHT      opens a bare window, draws one frame, reports when
//   FrameReplay memory WIDTH HEIGHT FRAMES PNG  a bare window drawing one texture over itself for FRAMES
//                                             frames: reports its peak resident set
//   FrameReplay compare A B                   compares two PNGs (or two folders of them) pixel by pixel
//   FrameReplay explore CAPTURE PHASE V...    draws variants of a phase's frames in turns (asis, empty, bg,
//                                             sorted, noclip, onetex, half, nofill, point): what costs what
//   FrameReplay dump CAPTURE PHASE            lists the steps of a phase's first frame
// The harness (bench/FrameHarness) runs the first two as child processes and reads their output lines.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tilepath.FrameReplay;

// Timings are printed with the current culture and the harness parses them with the invariant one,
// so a locale with a decimal comma would break the reading. The first line covers threads started
// later, the second this thread. Both must come before a mode runs.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length >= 2 && args[0] == "replay")
{
    // Measured frames for each phase when no count is given. The loop starts at 2, past the mode
    // and the capture's path, and passes over words other than --frames.
    int frames = 600;
    for (int i = 2; i < args.Length; i++)
    {
        if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    return Replay.Run(Capture.Read(args[1]), frames);
}
// The modes below need an exact number of arguments, or a minimum for explore. A known mode with
// the wrong count falls through to the usage line.
if (args.Length == 3 && args[0] == "first-frame")
    return Bare.FirstFrame(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
if (args.Length == 5 && args[0] == "memory")
    return Bare.Memory(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture),
        int.Parse(args[3], CultureInfo.InvariantCulture), args[4]);
// Words from the fourth on are the variants. At least one is required, since Explore.Run takes
// turns by dividing by their number.
if (args.Length >= 4 && args[0] == "explore")
    return Explore.Run(Capture.Read(args[1]), args[2], args[3..]);
if (args.Length == 3 && args[0] == "dump")
    return Dump.Run(Capture.Read(args[1]), args[2]);
if (args.Length == 3 && args[0] == "compare")
    return Compare.Run(args[1], args[2]);
// Reached when no mode matched. Exit code 2 sets a wrong command line apart from the 1 that
// replay, memory and compare return for a failed run or a difference.
Console.Error.WriteLine("usage: FrameReplay replay CAPTURE [--frames N] | first-frame WIDTH HEIGHT | memory WIDTH HEIGHT FRAMES PNG | compare A B");
return 2;

namespace Tilepath.FrameReplay
{
    /// <summary>The window both the replay and the bare first frame open: the game's flags, unpaced.</summary>
    internal static class BareWindow
    {
        public static void Open(int width, int height)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // raylib reads the flags when it creates the window, so they are set before
            // InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, "replay");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
            // A target of 0 turns off raylib's frame limiter, so EndDrawing does not sleep and the
            // timings hold the work of the frame rather than a wait.
            Raylib.SetTargetFPS(0);
            // This changes GL state, so it needs the context that InitWindow makes. With culling
            // off, a quad is drawn whichever way round its corners run.
            Rlgl.DisableBackfaceCulling();
        }

        /// <summary>
        /// Red is in the top byte and alpha in the lowest: 0x0C0C10FF becomes (12, 12, 16, 255).
        /// </summary>
        public static Color Rgba(uint c) => new((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
    }

    /// <summary>
    /// The two measurements of a window without captured frames. Each opens its own window through
    /// BareWindow, closes it, and prints a tab-separated line whose first field is the key a reader
    /// looks for.
    /// </summary>
    internal static class Bare
    {
        /// <summary>Milliseconds since the harness started this process (it passes its clock in
        /// FRAME_HARNESS_T0), to the end of the first frame.</summary>
        public static int FirstFrame(int width, int height)
        {
            bool trace = Environment.GetEnvironmentVariable("TILEPATH_START_TRACE") == "1";
            long start = Stopwatch.GetTimestamp();
            BareWindow.Open(width, height);
            // The value of drawn is set and printed only when tracing, so the 0 does not reach the
            // output.
            long opened = Stopwatch.GetTimestamp(), drawn = 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 12, 16, 255));
            if (trace)
            {
                // the frame's drawing apart from its presenting, as the game's trace has it
                Rlgl.DrawRenderBatchActive();
                // The flush above has handed the batch to GL, so this time lies between drawing
                // and presenting. It is done only when tracing, which leaves the plain run's frame
                // without the extra submit.
                drawn = Stopwatch.GetTimestamp();
            }
            Raylib.EndDrawing();
            // Taken before anything is printed, so the cost of console output stays out of the
            // result.
            long now = Stopwatch.GetTimestamp();
            // Startup.Measure looks for this key and parses the field after it. It throws if the
            // line is absent.
            Console.WriteLine($"first-frame\t{SinceHarness(now):0.0}");
            if (trace)
            {
                // the steps of the game's trace (TILEPATH_START_TRACE) that a bare window has
                Console.WriteLine($"mark\trun\t{SinceHarness(start):0.0}\t1");
                Console.WriteLine($"mark\topened\t{SinceHarness(opened):0.0}\t1");
                Console.WriteLine($"mark\tdrawn\t{SinceHarness(drawn):0.0}\t1");
                Console.WriteLine($"mark\tpresented\t{SinceHarness(now):0.0}\t1");
            }
            Raylib.CloseWindow();
            return 0;
        }

        /// <summary>The memory anchor: what a window of this size costs with one picture on the GPU, drawn
        /// over the whole window every frame. Reports its peak resident set and the texture's bytes.</summary>
        public static int Memory(int width, int height, int frames, string png)
        {
            BareWindow.Open(width, height);
            var tex = Raylib.LoadTexture(png);
            // raylib reports a failed load by an id of 0 rather than an exception. Stopping here
            // avoids measuring a window that has no picture on the GPU.
            if (tex.Id == 0) { Console.Error.WriteLine($"memory: cannot load {png}"); return 1; }
            var whole = new Rectangle(0, 0, tex.Width, tex.Height);
            for (int f = 0; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(12, 12, 16, 255));
                // The target size is read anew for each frame because the window is resizable; the
                // picture is stretched to fill it whatever its own proportions.
                Raylib.DrawTexturePro(tex, whole, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0, Color.White);
                Raylib.EndDrawing();
            }
            // Worked out from width, height and pixel format, without mipmaps: 100 by 50 at four
            // bytes a pixel gives 20000.
            long bytes = Raylib.GetPixelDataSize(tex.Width, tex.Height, tex.Format);
            Raylib.UnloadTexture(tex);
            Raylib.CloseWindow();
            Console.WriteLine($"memory\t{Resident.PeakBytes()}\t{bytes}");
            return 0;
        }

        /// <summary>
        /// Both processes read the same monotonic system clock, so the parent's timestamp can be
        /// subtracted from this one's. At a frequency of 1,000,000,000 a difference of 250,000,000
        /// ticks gives 250 ms. Without the variable, as when run by hand, the result is NaN and the
        /// run still completes.
        /// </summary>
        public static double SinceHarness(long now)
        {
            var t0 = Environment.GetEnvironmentVariable("FRAME_HARNESS_T0");
            if (t0 == null || !long.TryParse(t0, out var start)) return double.NaN;
            return (now - start) * 1000.0 / Stopwatch.Frequency;
        }
    }

    /// <summary>
    /// Plays a capture back and times it. Textures are loaded once, then each phase is drawn and
    /// reported on a line of its own.
    /// </summary>
    internal static class Replay
    {
        /// <summary>
        /// Frames drawn before measuring starts, for each phase anew, so that JIT compilation and
        /// first use of textures weigh less on the figures.
        /// </summary>
        private const int Warm = 60;

        public static int Run(Capture capture, int frames)
        {
            BareWindow.Open(capture.WindowWidth, capture.WindowHeight);
            var ids = new uint[capture.Textures.Count];
            // A texture keeps its position from the capture, because a quad's Texture is an index
            // into this array. Loading needs the open window's GL context.
            for (int i = 0; i < ids.Length; i++)
            {
                var t = capture.Textures[i];
                var tex = Raylib.LoadTexture(t.File);
                if (tex.Id == 0) { Console.Error.WriteLine($"replay: cannot load {t.File}"); return 1; }
                Raylib.SetTextureFilter(tex, t.Filter == 0 ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, t.Wrap == 0 ? TextureWrap.Repeat : TextureWrap.Clamp);
                ids[i] = tex.Id;
            }
            uint white = Rlgl.GetTextureIdDefault();
            var clear = BareWindow.Rgba(capture.ClearRgba);

            foreach (var phase in capture.Phases)
            {
                // A phase without frames prints no line; going on would divide by zero where the
                // frame is picked.
                if (phase.Frames.Count == 0) continue;
                var ms = new double[frames];
                var cpu = new double[frames];
                var main = new double[frames];
                long bytes = 0;
                var watch = new Stopwatch();
                // Negative numbers are the warm-up, and their results are dropped below.
                for (int f = -Warm; f < frames; f++)
                {
                    // Captured frames repeat in order, counted from the start of the warm-up. With
                    // 7 captured frames, the first measured one (f = 0) is number 60 % 7 = 4.
                    var ops = phase.Frames[(f + Warm) % phase.Frames.Count];
                    // The allocation counter and CPU clocks are read before the stopwatch starts,
                    // and again after the wall time is taken, so reading them adds nothing to the
                    // wall time.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    double cpu0 = CpuClock.Ms(), main0 = CpuClock.ThreadMs();
                    watch.Restart();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(clear);
                    DrawOps(ops, ids, white);
                    Raylib.EndDrawing();
                    double elapsed = watch.Elapsed.TotalMilliseconds;
                    double used = CpuClock.Ms() - cpu0, usedMain = CpuClock.ThreadMs() - main0;
                    if (f >= 0)
                    {
                        // The arrays were made before the loop, so storing results allocates
                        // nothing that would count as the frame's own bytes.
                        ms[f] = elapsed;
                        cpu[f] = used;
                        main[f] = usedMain;
                        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    }
                }
                double cpuMean = cpu.Average(), mainMean = main.Average();
                // Sorting puts the median and 95th percentile at fixed places: for 600 frames,
                // indexes 300 and 570. Afterwards an index no longer means the same frame in ms,
                // cpu and main. The third is left unsorted because only its mean is printed.
                Array.Sort(ms);
                Array.Sort(cpu);
                // name, frames, wall mean, median, p95, managed bytes a frame, process CPU mean, median,
                // main thread's CPU mean
                Console.WriteLine($"phase\t{phase.Name}\t{frames}\t{ms.Average():0.0000}\t{ms[frames / 2]:0.0000}\t{ms[(int)(frames * 0.95)]:0.0000}\t{bytes / (double)frames:0.0}" +
                    $"\t{cpuMean:0.0000}\t{cpu[frames / 2]:0.0000}\t{mainMean:0.0000}");
            }
            Raylib.CloseWindow();
            return 0;
        }

        /// <summary>
        /// Explore draws through this too, so its timings and the replay's come from the same
        /// drawing code.
        /// </summary>
        public static void DrawOps(Op[] ops, uint[] ids, uint white) => Steps.Draw(ops, ids, white);
    }

    /// <summary>What parts of a frame cost: variants of a phase's frames, drawn in turns of 30 frames.</summary>
    internal static class Explore
    {
        /// <summary>
        /// Variants take turns in short blocks instead of running one after another, so a slow
        /// drift of the machine's speed falls on them alike. Ends with a line for each variant.
        /// </summary>
        public static int Run(Capture c, string phaseName, string[] variants)
        {
            BareWindow.Open(c.WindowWidth, c.WindowHeight);
            var ids = new uint[c.Textures.Count];
            for (int i = 0; i < ids.Length; i++)
            {
                var tex = Raylib.LoadTexture(c.Textures[i].File);
                Raylib.SetTextureFilter(tex, c.Textures[i].Filter == 0 ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, c.Textures[i].Wrap == 0 ? TextureWrap.Repeat : TextureWrap.Clamp);
                ids[i] = tex.Id;
            }
            uint white = Rlgl.GetTextureIdDefault();
            var phase = c.Phases.First(p => p.Name == phaseName);
            // The variants are built ahead, which keeps the copying and sorting out of the timed
            // loop.
            var sets = variants.Select(v => phase.Frames.Select(f => Variant(f, v)).ToList()).ToList();
            var times = variants.Select(_ => new List<double>()).ToList();
            var watch = new Stopwatch();
            var clear = BareWindow.Rgba(c.ClearRgba);
            // Each variant gets 100 blocks of 30 frames. Its first block is not recorded, which
            // leaves 99 * 30 = 2970 times.
            for (int block = 0; block < 100 * variants.Length; block++)
            {
                int v = block % variants.Length;
                bool point = variants[v] == "point";
                // A filter belongs to the texture and lasts until changed, so it is set when a
                // point block begins and again in the block after it. For asis, point, half that
                // is in the second and third blocks of a round. It happens outside the stopwatch.
                if (point || (block > 0 && variants[(block - 1) % variants.Length] == "point"))
                    for (int i = 0; i < ids.Length; i++)
                        Raylib.SetTextureFilter(new Texture2D { Id = ids[i] }, point ? TextureFilter.Point : TextureFilter.Bilinear);
                for (int k = 0; k < 30; k++)
                {
                    // The position runs on across blocks instead of starting over: with 40 frames
                    // in the phase, block 3 begins at 90 % 40 = 10.
                    var ops = sets[v][(block * 30 + k) % sets[v].Count];
                    watch.Restart();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(clear);
                    Replay.DrawOps(ops, ids, white);
                    Raylib.EndDrawing();
                    if (block >= variants.Length) times[v].Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            for (int v = 0; v < variants.Length; v++)
            {
                var t = times[v].OrderBy(x => x).ToArray();
                // The counts describe the first frame of the variant, while the times cover the
                // frames of its whole set.
                var counts = FrameCounts.Of(sets[v][0]);
                Console.WriteLine($"{variants[v],-10} mean {t.Average():0.000} median {t[t.Length / 2]:0.000}  {counts}");
            }
            Raylib.CloseWindow();
            return 0;
        }

        /// <summary>
        /// Op is a struct, so the lambdas below change copies and the captured frames stay as read
        /// for the other variants. A name not listed, asis and point among them, gives the frame
        /// itself.
        /// </summary>
        private static Op[] Variant(Op[] f, string v)
        {
            switch (v)
            {
                case "noclip": return f.Where(o => o.Kind is not (OpKind.Scissor or OpKind.EndScissor)).ToArray();
                case "onetex": return f.Select(o => { o.Texture = -1; return o; }).ToArray();
                case "bg": return f.Take(4).ToArray();
                case "empty": return Array.Empty<Op>();
                // The index counts all steps, not quads alone: of scissor, quad, quad, quad the
                // ones at 0 and 2 remain. Steps other than quads are kept, so clips and turns
                // still open and close in pairs.
                case "half": return f.Where((o, i) => o.Kind != OpKind.Quad || i % 2 == 0).ToArray();
                // All corners fall on one point, so the quad has no area. Vertices, batches and
                // texture changes still cost what they did, but no pixels are filled.
                case "nofill": return f.Select(o => { if (o.Kind == OpKind.Quad) { o.Bl = o.Br = o.Tr = o.Tl; } return o; }).ToArray();
                case "sorted":
                {
                    // every scissor segment's quads by texture: a wrong picture, the bound of batching
                    var outp = new List<Op>();
                    var seg = new List<Op>();
                    foreach (var o in f)
                    {
                        // Any other step, a turn included, ends the segment, so quads do not move
                        // across it. The sort is stable: textures 2, 1, 2 become 1, 2, 2, with the
                        // two quads of texture 2 in their former order.
                        if (o.Kind == OpKind.Quad) { seg.Add(o); continue; }
                        outp.AddRange(seg.OrderBy(q => q.Texture));
                        seg.Clear();
                        outp.Add(o);
                    }
                    // Quads after the last such step have nothing behind them to write them out.
                    outp.AddRange(seg.OrderBy(q => q.Texture));
                    return outp.ToArray();
                }
                default: return f;
            }
        }
    }

    /// <summary>Lists the steps of a phase's first captured frame: textures, quad bounds, clips.</summary>
    internal static class Dump
    {
        public static int Run(Capture c, string phase)
        {
            var p = c.Phases.First(x => x.Name == phase);
            var f = p.Frames[0];
            var counts = FrameCounts.Of(f);
            Console.WriteLine($"{phase}: {f.Length} steps, {counts}");
            for (int i = 0; i < c.Textures.Count; i++) Console.WriteLine($"  texture {i}: {Path.GetFileName(c.Textures[i].File)}");
            // Quads left unprinted since the last printed one. Three quads of texture 2 and then
            // one of texture 5 print the first, "2 more", and the last.
            int run = 0;
            for (int i = 0; i < f.Length; i++)
            {
                var o = f[i];
                if (o.Kind == OpKind.Quad)
                {
                    // The corners may belong to a turned or mirrored quad, so the bounds are taken
                    // over all four.
                    float x0 = Math.Min(Math.Min(o.Tl.X, o.Bl.X), Math.Min(o.Br.X, o.Tr.X)), x1 = Math.Max(Math.Max(o.Tl.X, o.Bl.X), Math.Max(o.Br.X, o.Tr.X));
                    float y0 = Math.Min(Math.Min(o.Tl.Y, o.Bl.Y), Math.Min(o.Br.Y, o.Tr.Y)), y1 = Math.Max(Math.Max(o.Tl.Y, o.Bl.Y), Math.Max(o.Br.Y, o.Tr.Y));
                    // Only the step directly before counts, so a scissor between two quads of one
                    // texture starts a new entry.
                    bool same = i > 0 && f[i - 1].Kind == OpKind.Quad && f[i - 1].Texture == o.Texture;
                    if (same) { run++; continue; }
                    if (run > 0) Console.WriteLine($"    ... {run} more of the same texture");
                    run = 0;
                    Console.WriteLine($"  {i,4} quad tex {o.Texture,2} at {x0:0},{y0:0} {x1 - x0:0}x{y1 - y0:0} rgba {o.Rgba:x8}");
                }
                else
                {
                    if (run > 0) Console.WriteLine($"    ... {run} more of the same texture");
                    run = 0;
                    Console.WriteLine($"  {i,4} {o.Kind} {o.X},{o.Y} {o.W}x{o.H}");
                }
            }
            if (run > 0) Console.WriteLine($"    ... {run} more of the same texture");
            return 0;
        }
    }

    /// <summary>Pixel-by-pixel comparison of two pictures, or of the same-named pictures of two folders.</summary>
    internal static unsafe class Compare
    {
        /// <summary>A channel difference (of 255) above which a pixel is counted as visibly changed, not
        /// only filtered otherwise.</summary>
        private const int LargeDifference = 24;

        /// <summary>
        /// Works on images in main memory and so opens no window. Returns 0 only when each pair is
        /// identical, which lets a script test the exit code.
        /// </summary>
        public static int Run(string a, string b)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var pairs = new List<(string, string)>();
            if (Directory.Exists(a))
            {
                // The first folder decides which pictures are compared. Ordinal order keeps the
                // listing the same under any locale.
                foreach (var f in Directory.GetFiles(a, "*.png").OrderBy(f => f, StringComparer.Ordinal))
                    pairs.Add((f, Path.Combine(b, Path.GetFileName(f))));
            }
            else pairs.Add((a, b));
            int differ = 0;
            foreach (var (x, y) in pairs)
            {
                string name = Path.GetFileName(x);
                if (!File.Exists(y)) { Console.WriteLine($"{name,-40} missing in {Path.GetDirectoryName(y)}"); differ++; continue; }
                var ia = Raylib.LoadImage(x);
                var ib = Raylib.LoadImage(y);
                try
                {
                    // Both pixel arrays are walked with one index below, so the sizes must match
                    // first. The finally block frees the images on this early exit too.
                    if (ia.Width != ib.Width || ia.Height != ib.Height)
                    {
                        Console.WriteLine($"{name,-40} sizes differ: {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}");
                        differ++;
                        continue;
                    }
                    // The colours come as 8-bit RGBA whatever the file's own format, in unmanaged
                    // memory that has to be given back through UnloadImageColors.
                    var ca = Raylib.LoadImageColors(ia);
                    var cb = Raylib.LoadImageColors(ib);
                    int n = ia.Width * ia.Height, diff = 0, max = 0, large = 0;
                    // The box starts inside out, so the first differing pixel sets all four sides.
                    // It is printed only if there was one.
                    int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
                    for (int i = 0; i < n; i++)
                    {
                        var p = ca[i]; var q = cb[i];
                        // A pixel's difference is that of its worst channel, alpha included: (10,
                        // 20, 30, 255) against (10, 50, 28, 255) gives 30, which also counts as
                        // large.
                        int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                        if (d == 0) continue;
                        diff++;
                        if (d > LargeDifference) large++;
                        max = Math.Max(max, d);
                        // Pixels lie row by row: at width 100, index 250 is x 50, y 2.
                        int px = i % ia.Width, py = i / ia.Width;
                        x0 = Math.Min(x0, px); y0 = Math.Min(y0, py); x1 = Math.Max(x1, px); y1 = Math.Max(y1, py);
                    }
                    Raylib.UnloadImageColors(ca);
                    Raylib.UnloadImageColors(cb);
                    Console.WriteLine(diff == 0 ? $"{name,-40} identical ({ia.Width}x{ia.Height})"
                        : $"{name,-40} {diff} of {n} pixels differ ({100.0 * diff / n:0.0} %, {100.0 * large / n:0.00} % by more than {LargeDifference}), by up to {max}, within x {x0}..{x1}, y {y0}..{y1}");
                    if (diff > 0) differ++;
                }
                finally
                {
                    Raylib.UnloadImage(ia);
                    Raylib.UnloadImage(ib);
                }
            }
            Console.WriteLine($"{pairs.Count - differ} of {pairs.Count} pictures identical");
            return differ == 0 ? 0 : 1;
        }
    }
}
