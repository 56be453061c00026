using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Backend;

/// <summary>
/// The game's typeface at several glyph sizes, and text layout in a box. A rounded sans is preferred
/// (Quicksand Bold, then Comfortaa Bold), then DejaVu Sans, then raylib's own small font with a warning;
/// $TILEPATH_FONT names a font file to try before them. A file that is not a whole font is passed over
/// with a warning (raylib's loader would crash on it). Each size is rasterised when first needed, so text
/// stays sharp however large the window is.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    private static readonly string[] Preferred =
    {
        "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };

    private readonly string? file;
    private readonly Font?[] loaded = new Font?[Sizes.Length];
    private readonly int[] codepoints;
    private int[] lineBuffer = new int[256];

    public RaylibFonts()
    {
        file = FindFontFile();
        if (file == null) Engine.Log.Warning("no TrueType font found (Quicksand, Comfortaa or DejaVu Sans); using raylib's built-in font");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        codepoints = cps.ToArray();
    }

    public string FontName => file == null ? "raylib default" : Path.GetFileNameWithoutExtension(file);

    private static string? FindFontFile()
    {
        var chosen = Environment.GetEnvironmentVariable("TILEPATH_FONT");
        foreach (var f in Candidates())
        {
            // A preferred font that is not installed is passed over quietly; one asked for by name is not.
            if (f != chosen && Engine.GuardedFile.KindOf(f) == Engine.FileKind.Missing) continue;
            if (FontFileCheck.Problem(f) is { } problem)
            {
                Engine.Log.Warning($"font {f} cannot be used ({problem}); trying the next");
                continue;
            }
            return f;
        }
        return null;
    }

    /// <summary>The font files to try, in order: $TILEPATH_FONT, the preferred places, then the same names
    /// wherever this system files its fonts.</summary>
    private static IEnumerable<string> Candidates()
    {
        var chosen = Environment.GetEnvironmentVariable("TILEPATH_FONT");
        if (!string.IsNullOrEmpty(chosen)) yield return chosen;
        foreach (var f in Preferred) yield return f;
        var names = Preferred.Select(Path.GetFileName).ToArray();
        List<string> all;
        try
        {
            if (!Directory.Exists("/usr/share/fonts")) yield break;
            all = Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var n in names)
            foreach (var hit in all.Where(p => string.Equals(Path.GetFileName(p), n, StringComparison.OrdinalIgnoreCase)))
                if (!Preferred.Contains(hit)) yield return hit;
    }

    /// <summary>The font rasterised at the smallest size at least <paramref name="pixelSize"/>.</summary>
    private Font FontFor(float pixelSize)
    {
        if (file == null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        if (loaded[i] is { } f) return f;
        var font = Raylib.LoadFontEx(file, Sizes[i], codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Engine.Log.Warning($"could not load the font {file}; using raylib's built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[i] = font;
        return font;
    }

    /// <summary>Draws the text command's lines in its box (window pixels, y down).</summary>
    public void Draw(in Engine.DrawCommand cmd, in Engine.Letterbox box)
    {
        var text = cmd.Text;
        if (string.IsNullOrEmpty(text)) return;
        var bl = box.ToWindow(cmd.P0);
        var br = box.ToWindow(cmd.P1);
        var tl = box.ToWindow(cmd.P3);
        var xAxis = br - bl;
        float width = xAxis.Length();
        float height = (bl - tl).Length();
        float size = cmd.FontSize * box.Scale;
        if (size < 1f) return;
        float angle = width > 0 ? MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI : 0f;
        var font = FontFor(size);
        const float spacing = 0f;
        float lineHeight = size * 1.15f;

        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float blockHeight = size + (lines - 1) * lineHeight;
        int a = (int)cmd.Alignment;
        float alignX = (a % 3) * 0.5f, alignY = (a / 3) * 0.5f;
        float y = (height - blockHeight) * alignY;

        bool rotated = MathF.Abs(angle) > 0.01f;
        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(tl.X, tl.Y, 0);
            Rlgl.Rotatef(angle, 0, 0, 1);
        }
        var origin = rotated ? Vector2.Zero : tl;
        int start = 0;
        for (int li = 0; li < lines; li++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int n = Decode(text, start, end);
            float w = Measure(font, n, size, spacing);
            var pos = origin + new Vector2((width - w) * alignX, y);
            fixed (int* p = lineBuffer)
            {
                if (cmd.OutlineWidth > 0.01f && cmd.OutlineColor.a > 0)
                {
                    float o = MathF.Max(1f, cmd.OutlineWidth * box.Scale);
                    var oc = ToRl(cmd.OutlineColor);
                    for (int k = 0; k < 8; k++)
                    {
                        float ang = k * MathF.PI / 4f;
                        var off = new Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o);
                        Raylib.DrawTextCodepoints(font, p, n, pos + off, size, spacing, oc);
                    }
                }
                Raylib.DrawTextCodepoints(font, p, n, pos, size, spacing, ToRl(cmd.Color));
            }
            y += lineHeight;
            start = end + 1;
        }
        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    private int Decode(string text, int start, int end)
    {
        if (lineBuffer.Length < end - start) lineBuffer = new int[(end - start) * 2];
        int n = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                lineBuffer[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else lineBuffer[n++] = c;
        }
        return n;
    }

    private float Measure(Font font, int n, float size, float spacing)
    {
        if (n == 0 || font.BaseSize == 0) return 0f;
        float scale = size / font.BaseSize;
        float w = 0f;
        for (int i = 0; i < n; i++)
        {
            int g = Raylib.GetGlyphIndex(font, lineBuffer[i]);
            int adv = font.Glyphs[g].AdvanceX;
            w += (adv != 0 ? adv : font.Recs[g].Width) * scale;
            if (i < n - 1) w += spacing;
        }
        return w;
    }

    internal static RlColor ToRl(Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        for (int i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is { } f && file != null && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            loaded[i] = null;
        }
    }
}
