using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Backend;

/// <summary>
/// The game's typeface at several glyph sizes, and text layout in a box. A rounded sans is preferred
/// (Quicksand Bold, then Comfortaa Bold), then DejaVu Sans, then raylib's own small font with a warning;
/// $TILEPATH_FONT names a font file to try before them. A file that is not a whole font is passed over
/// with a warning (raylib's loader would crash on it). The file is found on a worker from the moment the
/// window is asked for; each size is rasterised by raylib when first drawn (1 to 6 ms), so text stays
/// sharp however large the window is, and its glyphs packed into an atlas of their size (<see cref="Rasterise"/>).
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

    private readonly Face?[] faces = new Face?[Sizes.Length];
    private readonly int[] codepoints;
    private int[] lineBuffer = new int[256];
    private readonly Task<string?> found;
    private readonly List<string> warnings = new();
    private string? file;
    private bool ready;

    public RaylibFonts()
    {
        codepoints = Codepoints();
        found = Task.Run(() => FindFontFile(warnings));
    }

    /// <summary>The characters each face holds: printable ASCII, Latin-1 and a few marks.</summary>
    internal static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        return cps.ToArray();
    }

    /// <summary>Waits for the font file to be found (once), then says what was passed over.</summary>
    private void Ready()
    {
        if (ready) return;
        ready = true;
        file = found.GetAwaiter().GetResult();
        foreach (var w in warnings) Engine.Log.Warning(w);
        if (file == null) Engine.Log.Warning("no TrueType font found (Quicksand, Comfortaa or DejaVu Sans); using raylib's built-in font");
    }

    public string FontName
    {
        get
        {
            Ready();
            return file == null ? "raylib default" : Path.GetFileNameWithoutExtension(file);
        }
    }

    internal static string? FindFontFile(List<string> warnings)
    {
        var chosen = Environment.GetEnvironmentVariable("TILEPATH_FONT");
        foreach (var f in Candidates())
        {
            // A preferred font that is not installed is passed over quietly; one asked for by name is not.
            if (f != chosen && Engine.GuardedFile.KindOf(f) == Engine.FileKind.Missing) continue;
            if (FontFileCheck.Problem(f) is { } problem)
            {
                warnings.Add($"font {f} cannot be used ({problem}); trying the next");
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
    private Face FaceFor(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        if (faces[i] is { } f) return f;
        Ready();
        Font font;
        if (file == null) font = Raylib.GetFontDefault();
        else
        {
            font = Rasterise(file, Sizes[i], codepoints);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Engine.Log.Warning($"could not load the font {file}; using raylib's built-in font");
                font = Raylib.GetFontDefault();
            }
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        // the built-in font is one face for every size
        if (file == null) { for (int k = 0; k < faces.Length; k++) faces[k] ??= new Face(font, owned: false); return faces[i]!; }
        var face = faces[i] = new Face(font, owned: font.Texture.Id != Raylib.GetFontDefault().Texture.Id);
        if (face.Owned) TextureBytes.Made(font.Texture);
        return face;
    }

    /// <summary>raylib's space round each glyph in the atlas, which bilinear sampling of its edge reads.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The font at <paramref name="size"/> pixels, its glyphs rasterised by raylib and packed here into
    /// an atlas no larger than they need. raylib's own loader gives every glyph a cell the height of the
    /// font in a power-of-two atlas sized for more than that: a phone window's six faces took 8.6 MB of
    /// texture so, 2.9 MB packed here. The glyphs, their metrics and the padding round them are raylib's,
    /// so text lands on the same pixels. The glyph images raylib keeps beside the atlas, for drawing text
    /// on the CPU, are let go. An empty font when the file cannot be read or rasterised.
    /// </summary>
    internal static Font Rasterise(string file, int size, int[] codepoints)
    {
        // read by raylib, as its loader does: the runtime's first file read on the window's thread took
        // about 2 ms of the first frame, which draws a face
        int length = 0;
        byte* data = Raylib.LoadFileData(file, ref length);
        if (data == null) return default;
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, length, size, cps, codepoints.Length, FontType.Default);
        Raylib.UnloadFileData(data);
        if (glyphs == null) return default;
        int count = codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var atlas = PackAtlas(glyphs, count, recs);
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id != 0) return font;
        Raylib.UnloadFont(font);
        return default;
    }

    /// <summary>
    /// Shelves of glyphs, tallest first, in a power-of-two width about the square root of their area, and
    /// only as many rows as the shelves take; each glyph's place goes into <paramref name="recs"/>. The
    /// atlas is white with the glyph's coverage as alpha, as raylib makes it.
    /// </summary>
    private static Image PackAtlas(GlyphInfo* glyphs, int count, Rectangle* recs)
    {
        const int p = GlyphPadding;
        long area = 0;
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * p) * (glyphs[i].Image.Height + 2 * p);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = 64;
        while ((long)width * width < area) width *= 2;
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * p, h = glyphs[i].Image.Height + 2 * p;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + p, y + p, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(1, y + shelf);
        var texels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int k = 0; k < width * height; k++) { texels[2 * k] = 255; texels[2 * k + 1] = 0; }
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i].Image;
            if (g.Data == null) continue;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            for (int row = 0; row < g.Height; row++)
            {
                var from = (byte*)g.Data + row * g.Width;
                var to = texels + ((gy + row) * width + gx) * 2 + 1;
                for (int col = 0; col < g.Width; col++) to[col * 2] = from[col];
            }
        }
        return new Image { Data = texels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>The textures of the faces rasterised so far (the frame harness copies them).</summary>
    public IEnumerable<Texture2D> FaceTextures()
    {
        foreach (var f in faces) if (f != null) yield return f.Font.Texture;
    }

    /// <summary>Lays the text command's lines out in its box (window pixels, y down) and hands their
    /// glyphs to <paramref name="sink"/> as quads of the face's texture.</summary>
    public void Draw<TSink>(ref TSink sink, in Engine.DrawCommand cmd, in Engine.Letterbox box) where TSink : struct, IQuadSink
    {
        var text = cmd.Text.Span;
        if (text.IsEmpty) return;
        var bl = box.ToWindow(cmd.P0);
        var br = box.ToWindow(cmd.P1);
        var tl = box.ToWindow(cmd.P3);
        var xAxis = br - bl;
        float width = xAxis.Length();
        float height = (bl - tl).Length();
        float size = cmd.FontSize * box.Scale;
        if (size < 1f) return;
        float angle = width > 0 ? MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI : 0f;
        var face = FaceFor(size);
        const float spacing = 0f;
        float lineHeight = size * 1.15f;

        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float blockHeight = size + (lines - 1) * lineHeight;
        int a = (int)cmd.Alignment;
        float alignX = (a % 3) * 0.5f, alignY = (a / 3) * 0.5f;
        float y = (height - blockHeight) * alignY;

        // A turned box is drawn in its own frame: rlgl turns the vertices as they enter the batch.
        bool rotated = MathF.Abs(angle) > 0.01f;
        if (rotated) sink.BeginTurn(tl, angle);
        var origin = rotated ? Vector2.Zero : tl;
        var fill = ToRl(cmd.Color);
        int start = 0;
        for (int li = 0; li < lines; li++)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            int n = Decode(text, start, end);
            var line = new ReadOnlySpan<int>(lineBuffer, 0, n);
            float w = face.Measure(line, size, spacing);
            var pos = origin + new Vector2((width - w) * alignX, y);
            if (cmd.OutlineWidth > 0.01f && cmd.OutlineColor.a > 0)
            {
                float o = MathF.Max(1f, cmd.OutlineWidth * box.Scale);
                var oc = ToRl(cmd.OutlineColor);
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    var off = new Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o);
                    face.DrawLine(ref sink, line, pos + off, size, spacing, oc);
                }
            }
            face.DrawLine(ref sink, line, pos, size, spacing, fill);
            y += lineHeight;
            start = end + 1;
        }
        if (rotated) sink.EndTurn();
    }

    private int Decode(ReadOnlySpan<char> text, int start, int end)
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

    /// <summary>
    /// One rasterised size of the typeface, its glyph table read once into managed arrays. Glyphs are laid
    /// out with raylib's own arithmetic for a line of codepoints, so the quads land on the same pixels as
    /// raylib's text drawing would put them, but they go into the frame's batch like any other quad.
    /// </summary>
    private sealed class Face
    {
        public readonly Font Font;
        public readonly bool Owned;
        private readonly int baseSize, padding;
        private readonly float texWidth, texHeight;
        private readonly int[] offsetX, offsetY, advanceX;
        private readonly Rectangle[] recs;
        private readonly int[] latin = new int[256];
        private readonly Dictionary<int, int> others = new();
        private readonly int fallback;
        private readonly int firstValue;

        public Face(Font font, bool owned)
        {
            Font = font;
            Owned = owned;
            baseSize = font.BaseSize;
            padding = font.GlyphPadding;
            texWidth = font.Texture.Width;
            texHeight = font.Texture.Height;
            int n = Math.Max(0, font.GlyphCount);
            offsetX = new int[n]; offsetY = new int[n]; advanceX = new int[n];
            recs = new Rectangle[n];
            Array.Fill(latin, -1);
            for (int i = 0; i < n; i++)
            {
                var g = font.Glyphs[i];
                offsetX[i] = g.OffsetX; offsetY[i] = g.OffsetY; advanceX[i] = g.AdvanceX;
                recs[i] = font.Recs[i];
                int v = g.Value;
                // the first glyph of a value wins, as in raylib's search
                if (v >= 0 && v < latin.Length) { if (latin[v] < 0) latin[v] = i; }
                else others.TryAdd(v, i);
            }
            firstValue = n > 0 ? font.Glyphs[0].Value : 0;
            // raylib falls back to the last '?' before the end of its search
            fallback = 0;
            for (int i = 0; i < n; i++) if (font.Glyphs[i].Value == 63) fallback = i;
        }

        /// <summary>raylib's glyph index of a codepoint: its glyph, else '?', else the first.</summary>
        private int Index(int codepoint)
        {
            int i;
            if (codepoint >= 0 && codepoint < latin.Length) i = latin[codepoint];
            else if (!others.TryGetValue(codepoint, out i)) i = -1;
            if (i >= 0) return i;
            return firstValue == codepoint ? 0 : fallback;
        }

        public float Measure(ReadOnlySpan<int> line, float size, float spacing)
        {
            if (line.Length == 0 || baseSize == 0 || recs.Length == 0) return 0f;
            float scale = size / baseSize;
            float w = 0f;
            for (int i = 0; i < line.Length; i++)
            {
                int g = Index(line[i]);
                int adv = advanceX[g];
                w += (adv != 0 ? adv : recs[g].Width) * scale;
                if (i < line.Length - 1) w += spacing;
            }
            return w;
        }

        /// <summary>One line at <paramref name="position"/> (its top-left), as raylib draws codepoints.</summary>
        public void DrawLine<TSink>(ref TSink sink, ReadOnlySpan<int> line, Vector2 position, float fontSize, float spacing, RlColor tint)
            where TSink : struct, IQuadSink
        {
            if (recs.Length == 0 || Font.Texture.Id == 0) return;
            float scaleFactor = fontSize / baseSize;
            float textOffsetX = 0.0f;
            uint tex = Font.Texture.Id;
            for (int i = 0; i < line.Length; i++)
            {
                int cp = line[i];
                int index = Index(cp);
                if (cp != ' ' && cp != '\t')
                {
                    float px = position.X + textOffsetX, py = position.Y;
                    var r = recs[index];
                    float x = px + offsetX[index] * scaleFactor - (float)padding * scaleFactor;
                    float y = py + offsetY[index] * scaleFactor - (float)padding * scaleFactor;
                    float dw = (r.Width + 2.0f * padding) * scaleFactor;
                    float dh = (r.Height + 2.0f * padding) * scaleFactor;
                    float sx = r.X - (float)padding, sy = r.Y - (float)padding;
                    float sw = r.Width + 2.0f * padding, sh = r.Height + 2.0f * padding;
                    sink.Quad(tex, new Vector2(x, y), new Vector2(x, y + dh), new Vector2(x + dw, y + dh), new Vector2(x + dw, y),
                        sx / texWidth, sy / texHeight, (sx + sw) / texWidth, (sy + sh) / texHeight, tint);
                }
                if (advanceX[index] == 0) textOffsetX += ((float)recs[index].Width * scaleFactor + spacing);
                else textOffsetX += ((float)advanceX[index] * scaleFactor + spacing);
            }
        }
    }

    private static bool WaitQuietly(Task t)
    {
        try { t.Wait(); return true; }
        catch (AggregateException) { return false; }
    }

    internal static RlColor ToRl(Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        WaitQuietly(found);
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i] is { Owned: true } f)
            {
                TextureBytes.Freed(f.Font.Texture);
                Raylib.UnloadFont(f.Font);
            }
            faces[i] = null;
        }
    }
}
