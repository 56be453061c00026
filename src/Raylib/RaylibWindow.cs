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
    private const int Quads = 0x0007;
    private static readonly RlColor BarColor = new(12, 12, 16, 255);

    private readonly RaylibFonts fonts;
    private readonly List<Texture2D> textures = new();
    private readonly HashSet<string> missing = new();
    private readonly uint whiteTexture;
    private Letterbox box;
    private bool scissorOn;
    private bool closed;

    /// <summary>When set, the next rendered frame's virtual screen area is written to this PNG file.</summary>
    public string? CaptureTo { get; set; }
    /// <summary>Set after a capture: whether the file was written.</summary>
    public bool? CaptureWritten { get; private set; }
    /// <summary>Why the capture was not written, when it was not.</summary>
    public string? CaptureError { get; private set; }

    /// <summary>Null when a window can be opened here, else one line saying why not.</summary>
    public static string? DisplayProblem => DisplayProbe.Problem();

    public static bool DisplayAvailable => DisplayProblem == null;

    private readonly List<MouseButtonQueue.Press> presses = new();

    private RaylibWindow(int width, int height, string title, int targetFps)
    {
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibLog.BeginOpening();
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window: " + RaylibLog.HeldReason());
        RaylibLog.EndOpening();
        if (MouseButtonQueue.Install() is { } why)
            Log.Warning($"mouse buttons are read once a frame, so a very short click may be missed ({why})");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetTargetFPS(Math.Max(0, targetFps)); // 0: no waiting
        // Mirrored sprites (a negative scale) turn their quads around; draw both faces.
        Rlgl.DisableBackfaceCulling();
        whiteTexture = Rlgl.GetTextureIdDefault();
        fonts = new RaylibFonts();
        Log.Info($"window {width}x{height}, font {fonts.FontName}");
    }

    /// <summary>Opens a window of the virtual screen's aspect, about 900 pixels high (less on a small
    /// monitor), paced to <paramref name="targetFps"/> frames a second (0: as fast as it can).</summary>
    public static RaylibWindow Open(string title, int virtualWidth, int virtualHeight, int targetFps)
    {
        var (w, h) = InitialSize(virtualWidth, virtualHeight, 900);
        var win = new RaylibWindow(w, h, title, targetFps);
        int mon = Raylib.GetCurrentMonitor();
        int monH = Raylib.GetMonitorHeight(mon);
        if (monH > 0 && h > monH * 0.9f)
        {
            var (w2, h2) = InitialSize(virtualWidth, virtualHeight, (int)(monH * 0.9f));
            Raylib.SetWindowSize(w2, h2);
        }
        return win;
    }

    internal static (int w, int h) InitialSize(int vw, int vh, int height)
    {
        height = Math.Max(160, height);
        if (vw <= 0 || vh <= 0) return (height / 2, height);
        return (Math.Max(80, (int)MathF.Round(height * vw / (float)vh)), height);
    }

    public bool ShouldClose => closed || Raylib.WindowShouldClose();

    // ---- pointer --------------------------------------------------------------------------------

    /// <summary>Every press and release since the last frame, in order and where each happened, then the
    /// pointer as it is now.</summary>
    public void Poll(GameClock clock, List<PointerSample> into)
    {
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
        if (closed) return;
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Engine.Screen.width, Engine.Screen.height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        if (!box.IsEmpty && !Raylib.IsWindowMinimized())
        {
            foreach (ref readonly var c in list.Commands) Draw(in c);
            if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
            if (CaptureTo != null) Capture(CaptureTo);
        }
        Raylib.EndDrawing();
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Clip:
            {
                if (scissorOn) Raylib.EndScissorMode();
                var (x, y, w, h) = box.ToWindowRect(c.Rect);
                Raylib.BeginScissorMode(x, y, w, h);
                scissorOn = true;
                break;
            }
            case DrawKind.Clear:
            {
                var (x, y, w, h) = box.ToWindowRect(c.Rect);
                Raylib.DrawRectangle(x, y, w, h, RaylibFonts.ToRl(c.Color));
                break;
            }
            case DrawKind.Quad:
                DrawQuad(in c);
                break;
            case DrawKind.Text:
                fonts.Draw(in c, in box);
                break;
        }
    }

    private void DrawQuad(in DrawCommand c)
    {
        uint id = whiteTexture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.Texture != null)
        {
            var tex = TextureOf(c.Texture);
            if (tex is { } t && t.Width > 0 && t.Height > 0)
            {
                id = t.Id;
                u0 = c.UvMin.X / t.Width; v0 = c.UvMin.Y / t.Height;
                u1 = c.UvMax.X / t.Width; v1 = c.UvMax.Y / t.Height;
            }
            else
            {
                // a texture that cannot be read shows as a magenta box, so it is seen and not silently lost
                DrawPlain(in c, new RlColor(255, 0, 255, 255));
                return;
            }
        }
        var col = RaylibFonts.ToRl(c.Color);
        var tl = box.ToWindow(c.P3);
        var bl = box.ToWindow(c.P0);
        var br = box.ToWindow(c.P1);
        var tr = box.ToWindow(c.P2);
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawPlain(in DrawCommand c, RlColor col)
    {
        var tl = box.ToWindow(c.P3);
        var bl = box.ToWindow(c.P0);
        var br = box.ToWindow(c.P1);
        var tr = box.ToWindow(c.P2);
        Rlgl.SetTexture(whiteTexture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The loaded texture of a file, loading it once; null (and one warning) when it cannot be read.</summary>
    private Texture2D? TextureOf(TextureRef r)
    {
        if (r.BackendHandle is Texture2D t) return t;
        if (r.BackendHandle is false) return null;
        if (File.Exists(r.FilePath))
        {
            var loadedTex = Raylib.LoadTexture(r.FilePath);
            if (loadedTex.Id != 0)
            {
                Raylib.SetTextureFilter(loadedTex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(loadedTex, TextureWrap.Clamp);
                textures.Add(loadedTex);
                r.BackendHandle = loadedTex;
                return loadedTex;
            }
        }
        if (missing.Add(r.FilePath)) Log.Warning($"texture {r.FilePath} could not be loaded");
        r.BackendHandle = false;
        return null;
    }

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

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        MouseButtonQueue.Uninstall();
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
