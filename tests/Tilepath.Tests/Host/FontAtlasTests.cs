using Raylib_cs;
using Tilepath.Backend;

namespace Tilepath.Tests.Host;

/// <summary>
/// The window's font faces: each size's glyphs, packed into an atlas of their own size, are raylib's own
/// glyphs with raylib's metrics and a clear padding round each, so text lands on the pixels raylib's
/// loader would put it on, at a fraction of that loader's texels. Compared with raylib's loader in a real
/// window (<see cref="FontAtlas"/>).
/// </summary>
public class FontAtlasTests
{
    [WindowFact]
    public void EveryFaceHoldsRaylibsGlyphsInAFractionOfItsAtlas()
    {
        var (code, stdout, stderr) = AppRun.RunTests(true, "font-atlas");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var faces = stdout.Split('\n').Where(l => l.StartsWith("face ", StringComparison.Ordinal)).ToList();
        Assert.True(faces.Count == FontAtlas.Sizes.Length, stdout + stderr);
        foreach (var line in faces)
        {
            // "face SIZE glyphs N same N texels OURS raylib THEIRS"
            var f = line.Split(' ');
            Assert.True(f[3] == f[5], $"a glyph differs from raylib's: {line}");
            long ours = long.Parse(f[7]), theirs = long.Parse(f[9]);
            Assert.True(ours * 2 <= theirs, $"the atlas is not at most half raylib's: {line}");
        }
    }
}

/// <summary>The window's side of <see cref="FontAtlasTests"/>: for each size, the face as the window makes
/// it and as raylib's loader makes it from the same font file, their atlases read back from the GPU and
/// every glyph compared: its metrics, and the texels of its rectangle with the padding round it.</summary>
internal static class FontAtlas
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };

    public static unsafe int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font atlas");
        try
        {
            var file = RaylibFonts.FindFontFile(new List<string>()) ?? throw new InvalidOperationException("no font file to rasterise");
            var codepoints = RaylibFonts.Codepoints();
            foreach (int size in Sizes)
            {
                var ours = RaylibFonts.Rasterise(file, size, codepoints);
                var theirs = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
                var a = Raylib.LoadImageFromTexture(ours.Texture);
                var b = Raylib.LoadImageFromTexture(theirs.Texture);
                int same = 0;
                for (int i = 0; i < Math.Min(ours.GlyphCount, theirs.GlyphCount); i++)
                {
                    GlyphInfo g = ours.Glyphs[i], h = theirs.Glyphs[i];
                    Rectangle r = ours.Recs[i], s = theirs.Recs[i];
                    bool metrics = g.Value == h.Value && g.OffsetX == h.OffsetX && g.OffsetY == h.OffsetY && g.AdvanceX == h.AdvanceX
                        && r.Width == s.Width && r.Height == s.Height && ours.GlyphPadding == theirs.GlyphPadding;
                    if (metrics && SameTexels(a, r, b, s, ours.GlyphPadding)) same++;
                }
                long texels(Texture2D t) => Raylib.GetPixelDataSize(t.Width, t.Height, t.Format);
                Console.Out.WriteLine($"face {size} glyphs {ours.GlyphCount} same {same} texels {texels(ours.Texture)} raylib {texels(theirs.Texture)} ({theirs.GlyphCount} glyphs)");
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
                Raylib.UnloadFont(ours);
                Raylib.UnloadFont(theirs);
            }
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The glyph's rectangle and <paramref name="pad"/> texels round it hold the same texels in
    /// both atlases (where raylib's reaches: its row packing puts a glyph on the atlas's edge).</summary>
    private static unsafe bool SameTexels(Image a, Rectangle r, Image b, Rectangle s, int pad)
    {
        for (int dy = -pad; dy < r.Height + pad; dy++)
            for (int dx = -pad; dx < r.Width + pad; dx++)
            {
                int ax = (int)r.X + dx, ay = (int)r.Y + dy, bx = (int)s.X + dx, by = (int)s.Y + dy;
                if (ax < 0 || ay < 0 || ax >= a.Width || ay >= a.Height) return false;
                if (bx < 0 || by < 0 || bx >= b.Width || by >= b.Height) continue;
                if (Alpha(a, ax, ay) != Alpha(b, bx, by)) return false;
            }
        return true;
    }

    private static unsafe byte Alpha(Image image, int x, int y) => image.Format switch
    {
        PixelFormat.UncompressedGrayAlpha => ((byte*)image.Data)[(y * image.Width + x) * 2 + 1],
        PixelFormat.UncompressedR8G8B8A8 => ((byte*)image.Data)[(y * image.Width + x) * 4 + 3],
        _ => throw new InvalidOperationException($"an atlas read back as {image.Format}"),
    };
}
