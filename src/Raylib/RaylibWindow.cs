using System.Numerics;
using Raylib_cs;
using Tilepath.Engine;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Backend;

/// <summary>
/// The desktop window: one resizable portrait window showing the virtual device screen scaled to fit and
/// letterboxed. The frame's render list is drawn straight into the window at the window's own pixel size
/// (no full-screen render texture: under software GL that costs several times more). The mouse is the
/// finger: its position comes back in virtual screen pixels, y up.
/// </summary>
public sealed unsafe class RaylibWindow : IRenderer, IPointerSource, IDisposable
{
    /// <summary>The colour of the letterbox bars, the window's clear colour.</summary>
    public static readonly RlColor BarColor = new(12, 12, 16, 255);

    private readonly RaylibFonts fonts;
    private readonly List<LoadedTexture> textures = new();
    private readonly Dictionary<string, LoadedTexture> byFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new();
    private readonly uint whiteTexture;
    private readonly TextureReadAhead readAhead;
    private readonly Occlusion occlusion = new();
    private readonly Func<TextureRef, TexelRect> opaqueRectOf;
    private Letterbox box;
    private bool closed;
    private bool drawnOnce;
    /// <summary>The thread that opened the window: GL and the window's input belong to it alone.</summary>
    private readonly int ownThread = Environment.CurrentManagedThreadId;

    /// <summary>When set, the next rendered frame's virtual screen area is written to this PNG file.</summary>
    public string? CaptureTo { get; set; }
    /// <summary>Set after a capture: whether the file was written.</summary>
    public bool? CaptureWritten { get; private set; }
    /// <summary>Why the capture was not written, when it was not.</summary>
    public string? CaptureError { get; private set; }

    /// <summary>Bytes of the textures on the GPU now (pictures and font faces), each at its
    /// format's size, and the most there have been at once in this process.</summary>
    public static long TextureBytesNow => TextureBytes.Live;
    public static long PeakTextureBytes => TextureBytes.Peak;

    /// <summary>Null when a window can be opened here, else one line saying why not.</summary>
    public static string? DisplayProblem => DisplayProbe.Problem();

    public static bool DisplayAvailable => DisplayProblem == null;

    /// <summary>As <see cref="DisplayProblem"/>, for a window about to open: the connection that answered
    /// is kept until <see cref="Open"/> has opened the window (or failed to), so that the display server
    /// does not reset itself between the two, which the window would wait for.</summary>
    public static string? DisplayProblemBeforeOpening => DisplayProbe.Problem(hold: true);


    private readonly List<MouseButtonQueue.Press> presses = new();

    /// <summary>
    /// What a window uses besides the window itself: the pictures read ahead (decoding starts at once),
    /// the fonts and the mouse button queue's setter. <see cref="Prepare"/> makes them on any thread, so
    /// that the window's own thread goes straight to opening the window, which is most of a start.
    /// </summary>
    public sealed class Parts : IDisposable
    {
        internal readonly TextureReadAhead ReadAhead;
        internal readonly RaylibFonts Fonts;
        internal readonly Task<MouseButtonQueue.Setter> Buttons;

        internal Parts(TextureReadAhead readAhead, RaylibFonts fonts, Task<MouseButtonQueue.Setter> buttons)
        {
            ReadAhead = readAhead;
            Fonts = fonts;
            Buttons = buttons;
        }

        /// <summary>Lets go of parts no window took (a window that opened disposes its own); again, it does
        /// nothing.</summary>
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            ReadAhead.Dispose();
            Fonts.Dispose();
        }

        private bool disposed;
    }

    /// <summary>The parts of a window about to open, on any thread: see <see cref="Open(string, int, int, int, Task{Parts})"/>
    /// for what the lists of files are.</summary>
    public static Parts Prepare(IEnumerable<string> readAhead, IEnumerable<string> readNext)
    {
        // Loads raylib's library, in which the button setter is looked for.
        RaylibLog.Install();
        return new Parts(new TextureReadAhead(readAhead, readNext), new RaylibFonts(), MouseButtonQueue.Locate());
    }

    private RaylibWindow(int width, int height, string title, int targetFps, Task<Parts> parts)
    {
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibLog.BeginOpening();
        StartTrace.Mark("opening");
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window: " + RaylibLog.HeldReason());
        StartTrace.Mark("opened");
        RaylibLog.EndOpening();
        Parts? made = null;
        string fontName;
        try
        {
            // made while the window opened, which takes far longer
            made = parts.GetAwaiter().GetResult();
            if (MouseButtonQueue.Install(made.Buttons.GetAwaiter().GetResult()) is { } why)
                Log.Warning($"mouse buttons are read once a frame, so a very short click may be missed ({why})");
            fontName = made.Fonts.FontName;
        }
        catch (Exception e)
        {
            // An open window with nothing to draw with: it closes, and the run ends as for a window that
            // does not open.
            MouseButtonQueue.Uninstall();
            made?.Dispose();
            Raylib.CloseWindow();
            throw new InvalidOperationException("could not prepare the window: " + e.Message, e);
        }
        readAhead = made.ReadAhead;
        fonts = made.Fonts;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetTargetFPS(Math.Max(0, targetFps)); // 0: no waiting
        // Mirrored sprites (a negative scale) turn their quads around; draw both faces.
        Rlgl.DisableBackfaceCulling();
        whiteTexture = Rlgl.GetTextureIdDefault();
        opaqueRectOf = OpaqueRectOf;
        Log.Info($"window {width}x{height}, font {fontName}");
    }

    /// <summary>Opens a window of the virtual screen's aspect, about 900 pixels high (less on a small
    /// monitor), paced to <paramref name="targetFps"/> frames a second (0: as fast as it can). The texture
    /// files in <paramref name="readAhead"/> (the first drawn frame's) are decoded meanwhile, those in
    /// <paramref name="readNext"/> (the rest of the first screen's) once the window waits for the game, and
    /// all are sent to the GPU while it waits (<see cref="WaitFor{T}"/>) and between frames, so none of them
    /// stalls a frame when it is first drawn (<see cref="ReadAhead"/> asks for more).</summary>
    public static RaylibWindow Open(string title, int virtualWidth, int virtualHeight, int targetFps,
        IEnumerable<string>? readAhead = null, IEnumerable<string>? readNext = null) =>
        Open(title, virtualWidth, virtualHeight, targetFps, Task.FromResult(Prepare(readAhead ?? [], readNext ?? [])));

    /// <summary>As the other <c>Open</c>, with the window's parts made elsewhere meanwhile (<see cref="Prepare"/>):
    /// the window waits for them once it is open.</summary>
    public static RaylibWindow Open(string title, int virtualWidth, int virtualHeight, int targetFps, Task<Parts> parts)
    {
        var (w, h) = InitialSize(virtualWidth, virtualHeight, OpeningHeight);
        RaylibWindow win;
        try { win = new RaylibWindow(w, h, title, targetFps, parts); }
        finally { DisplayProbe.Release(); }
        int mon = Raylib.GetCurrentMonitor();
        int monH = Raylib.GetMonitorHeight(mon);
        if (monH > 0 && h > monH * 0.9f)
        {
            var (w2, h2) = InitialSize(virtualWidth, virtualHeight, (int)(monH * 0.9f));
            Raylib.SetWindowSize(w2, h2);
        }
        return win;
    }

    /// <summary>The height in pixels a window opens at (less on a small monitor).</summary>
    public const int OpeningHeight = 900;

    internal static (int w, int h) InitialSize(int vw, int vh, int height)
    {
        height = Math.Max(160, height);
        if (vw <= 0 || vh <= 0) return (height / 2, height);
        return (Math.Max(80, (int)MathF.Round(height * vw / (float)vh)), height);
    }

    public bool ShouldClose => closed || Raylib.WindowShouldClose();

    /// <summary>Waits for <paramref name="work"/> (the game's boot on a worker) and returns its result,
    /// sending the pictures read ahead to the GPU meanwhile, so that the first frame finds them there.</summary>
    public T WaitFor<T>(Task<T> work)
    {
        OnOwnThread();
        // the window is open and the first drawn frame's pictures are decoded: the first screen's others now
        readAhead.StartNext();
        while (!work.IsCompleted)
        {
            if (!readAhead.Step()) work.Wait(1);
        }
        return work.GetAwaiter().GetResult();
    }

    /// <summary>Waits for <paramref name="work"/> as <see cref="WaitFor{T}"/> does, but no longer than
    /// <paramref name="until"/> runs: the default value when that ends first.</summary>
    public T? WaitFor<T>(Task<T> work, Task until)
    {
        OnOwnThread();
        while (!work.IsCompleted && !until.IsCompleted)
        {
            if (!readAhead.Step()) Task.WaitAny([work, until], 1);
        }
        return work.IsCompletedSuccessfully ? work.Result : default;
    }

    // ---- pointer --------------------------------------------------------------------------------

    /// <summary>Every press and release since the last frame, in order and where each happened, then the
    /// pointer as it is now.</summary>
    public void Poll(GameClock clock, List<PointerSample> into)
    {
        OnOwnThread();
        presses.Clear();
        MouseButtonQueue.Drain(presses);
        if (closed || box.IsEmpty) return;
        foreach (var b in presses) into.Add(new PointerSample(box.ToVirtual(b.Position), b.Down));
        var p = box.ToVirtual(Raylib.GetMousePosition());
        into.Add(new PointerSample(p, Raylib.IsMouseButtonDown(MouseButton.Left)));
    }

    // ---- drawing --------------------------------------------------------------------------------

    public void Render(RenderList list)
    {
        OnOwnThread();
        if (closed) return;
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Engine.Screen.width, Engine.Screen.height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        if (!box.IsEmpty && !Raylib.IsWindowMinimized())
        {
            var sink = new RlglQuads();
            Draw(list, ref sink);
            if (CaptureTo != null) Capture(CaptureTo);
        }
        if (!drawnOnce && StartTrace.On)
        {
            // the first frame's drawing apart from its presenting
            Rlgl.DrawRenderBatchActive();
            StartTrace.Mark("drawn");
        }
        Raylib.EndDrawing();
        if (!drawnOnce) StartTrace.Mark("presented");
        if (drawnOnce) readAhead.Step();
        drawnOnce = true;
    }

    /// <summary>The bytes of pictures decoded and not yet all on the GPU.</summary>
    internal long HeldPixelBytes => readAhead.HeldPixelBytes;

    /// <summary>Reads these pictures ahead of the frame that first draws them (the next screen's): each
    /// is decoded once the pictures asked for before it are on the GPU, and sent there a strip between
    /// frames. Files the window has already, or that are not there, are passed over.</summary>
    public void ReadAhead(IEnumerable<string> files)
    {
        OnOwnThread();
        readAhead.Ask(files, byFile.ContainsKey);
    }

    /// <summary>The share of its size the screen is shown at in the window (0 while it shows nothing).</summary>
    public float ShownScale => box.Scale;

    /// <summary>Whether every one of <paramref name="files"/> is on the GPU (or could not be read: it is
    /// drawn as missing, as before), so that a frame drawing them waits on none.</summary>
    public bool HasPictures(IEnumerable<string> files)
    {
        OnOwnThread();
        foreach (var f in files)
        {
            var full = Path.GetFullPath(f);
            if (!byFile.ContainsKey(full) && !readAhead.IsReady(full) && File.Exists(full)) return false;
        }
        return true;
    }

    /// <summary>Lets go of the textures of <paramref name="files"/>: no sprite draws from them any more.</summary>
    public void Forget(IEnumerable<string> files)
    {
        OnOwnThread();
        foreach (var f in files)
        {
            var full = Path.GetFullPath(f);
            readAhead.Drop(full);
            if (!byFile.Remove(full, out var t)) continue;
            textures.Remove(t);
            TextureBytes.Freed(t.Texture);
            Raylib.UnloadTexture(t.Texture);
        }
    }

    /// <summary>The window's drawing of a render list, as quads handed to <paramref name="sink"/> in the
    /// window's current letterbox (the frame harness records a frame through it). Quads a later opaque
    /// one covers are left out (<see cref="Occlusion"/>), and clips reach the sink only where they cut
    /// something (<see cref="LazyScissor{TSink}"/>).</summary>
    public void Draw<TSink>(RenderList list, ref TSink sink) where TSink : struct, IQuadSink
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var lazy = new LazyScissor<TSink>(sink, width, height);
        var hidden = occlusion.Find(list, in box, width, height, opaqueRectOf);
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (hidden[i]) continue;
            switch (c.Kind)
            {
                case DrawKind.Clip:
                {
                    var (x, y, w, h) = box.ToWindowRect(c.Rect);
                    lazy.Scissor(x, y, w, h);
                    break;
                }
                case DrawKind.Clear:
                {
                    var (x, y, w, h) = box.ToWindowRect(c.Rect);
                    // raylib's rectangle: a quad of its shapes texture, the default white texel
                    lazy.Quad(whiteTexture, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y),
                        0f, 0f, 1f, 1f, RaylibFonts.ToRl(c.Color));
                    break;
                }
                case DrawKind.Quad:
                    DrawQuad(ref lazy, in c);
                    break;
                case DrawKind.Text:
                    fonts.Draw(ref lazy, in c, in box);
                    break;
            }
        }
        lazy.Finish();
        sink = lazy.Inner;
    }

    private void DrawQuad<TSink>(ref TSink sink, in DrawCommand c) where TSink : struct, IQuadSink
    {
        uint id = whiteTexture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var col = RaylibFonts.ToRl(c.Color);
        if (c.Texture != null)
        {
            if (TextureOf(c.Texture) is { } t)
            {
                id = t.Id;
                u0 = c.UvMin.X / t.Width; v0 = c.UvMin.Y / t.Height;
                u1 = c.UvMax.X / t.Width; v1 = c.UvMax.Y / t.Height;
            }
            else
            {
                // a texture that cannot be read shows as a magenta box, so it is seen and not silently lost
                col = new RlColor(255, 0, 255, 255);
            }
        }
        sink.Quad(id, box.ToWindow(c.P3), box.ToWindow(c.P0), box.ToWindow(c.P1), box.ToWindow(c.P2), u0, v0, u1, v1, col);
    }

    /// <summary>Every texture the window has loaded, with its file (null for the font faces it made), its
    /// filter and its wrap.</summary>
    public IEnumerable<(Texture2D Texture, string? File, TextureFilter Filter, TextureWrap Wrap)> LoadedTextures()
    {
        foreach (var t in textures) yield return (t.Texture, t.File, t.Filter, TextureWrap.Clamp);
        // raylib leaves a font's texture repeating
        foreach (var t in fonts.FaceTextures()) yield return (t, null, TextureFilter.Bilinear, TextureWrap.Repeat);
    }

    /// <summary>The loaded texture of a file, loading it once; null (and one warning) when it cannot be read.</summary>
    private Texture2D? TextureOf(TextureRef r)
    {
        if (r.BackendHandle is LoadedTexture t) return t.Texture;
        if (r.BackendHandle is false) return null;
        // A scene made anew names its files by new references: a file is loaded once all the same.
        var file = Path.GetFullPath(r.FilePath);
        if (byFile.TryGetValue(file, out var known))
        {
            r.BackendHandle = known;
            return known.Texture;
        }
        var (loadedTex, opaque) = readAhead.Take(file);
        if (loadedTex.Id != 0 && loadedTex.Width > 0 && loadedTex.Height > 0)
        {
            Raylib.SetTextureFilter(loadedTex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(loadedTex, TextureWrap.Clamp);
            var loaded = new LoadedTexture(loadedTex, r.FilePath, TextureFilter.Bilinear, opaque);
            textures.Add(loaded);
            byFile[file] = loaded;
            r.BackendHandle = loaded;
            return loadedTex;
        }
        if (loadedTex.Id != 0)
        {
            TextureBytes.Freed(loadedTex);
            Raylib.UnloadTexture(loadedTex);
        }
        if (missing.Add(r.FilePath)) Log.Warning($"texture {r.FilePath} could not be loaded");
        r.BackendHandle = false;
        return null;
    }

    /// <summary>A texture in the GPU and the file it came from.</summary>
    private sealed record LoadedTexture(Texture2D Texture, string File, TextureFilter Filter, TexelRect Opaque);

    /// <summary>A texture's opaque middle, for the occlusion; a reference not drawn yet whose file the
    /// window has (a scene made anew names its files by new references) has its file's, so that the
    /// game's first frame knows the loading screen's backdrop hides what lies under it.</summary>
    private TexelRect OpaqueRectOf(TextureRef r) => r.BackendHandle switch
    {
        LoadedTexture t => t.Opaque,
        null when byFile.TryGetValue(r.FilePath, out var known) => known.Opaque,
        _ => default,
    };

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // the framebuffer may be larger than the window (a high-density display)
            float k = Raylib.GetScreenWidth() > 0 ? image.Width / (float)Raylib.GetScreenWidth() : 1f;
            if (!(k > 0)) k = 1f;
            var area = box.Area;
            var crop = new Rectangle(MathF.Round(area.x * k), MathF.Round(area.y * k),
                MathF.Round(area.width * k), MathF.Round(area.height * k));
            Raylib.ImageCrop(ref image, crop);
            (CaptureWritten, CaptureError) = WritePng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            CaptureTo = null;
        }
    }

    /// <summary>Encodes the image and writes it ourselves: raylib's own export reports success for a file
    /// whose contents never reached the disk (a full disk, /dev/full).</summary>
    private static (bool, string?) WritePng(Raylib_cs.Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null || size <= 0) return (false, "the picture could not be encoded as PNG");
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(new ReadOnlySpan<byte>(png, size));
            fs.Flush(flushToDisk: false);
            return (true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (false, GuardedFile.Explain(e, path));
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <summary>The game boots on a worker while the window opens: a call from any thread but the
    /// window's would draw into a context that is not current there, or read input the window's layer
    /// does not serve, and fail later, somewhere else. It fails here, at once.</summary>
    private void OnOwnThread()
    {
        if (Environment.CurrentManagedThreadId != ownThread)
            throw new InvalidOperationException("the window is drawn, polled and filled only from the thread that opened it");
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        MouseButtonQueue.Uninstall();
        readAhead.Dispose();
        foreach (var t in textures)
        {
            TextureBytes.Freed(t.Texture);
            Raylib.UnloadTexture(t.Texture);
        }
        textures.Clear();
        byFile.Clear();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
