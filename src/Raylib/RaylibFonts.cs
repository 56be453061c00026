using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Backend;

/// <summary>
/// The game's typeface at several glyph sizes, and text layout in a box. A rounded sans is preferred
/// (Quicksand Bold, then Comfortaa Bold), then DejaVu Sans, then raylib's own small font with a warning.
/// Each size is rasterised when first needed, so text stays sharp however large the window is.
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
        foreach (var f in Preferred) if (File.Exists(f)) return f;
        // other systems file the same fonts elsewhere
        var names = Preferred.Select(Path.GetFileName).ToArray();
        try
        {
            if (Directory.Exists("/usr/share/fonts"))
            {
                var all = Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).ToList();
                foreach (var n in names)
                {
                    var hit = all.FirstOrDefault(p => string.Equals(Path.GetFileName(p), n, StringComparison.OrdinalIgnoreCase));
                    if (hit != null) return hit;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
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
