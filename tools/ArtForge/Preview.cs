using SkiaSharp;

namespace Tilepath.ArtForge;

public static class Preview
{
    public static void Render(string artDir, string outPng) { }

    public static void Sheet(AtlasLibrary lib, List<string> names, float scale, string outPng)
    {
        const float cellPx = 270;
        int cols = Math.Min(names.Count, 6), rows = (names.Count + cols - 1) / cols;
        using var bmp = new SKBitmap((int)(cols * cellPx * scale), (int)(rows * cellPx * scale));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(Pal.Tray);
            for (int i = 0; i < names.Count; i++)
            {
                float x = (i % cols + 0.5f) * cellPx * scale, y = (i / cols + 0.5f) * cellPx * scale;
                lib.Draw(c, names[i], x, y, Geo.Ppu * scale);
            }
        }
        using var f = File.Create(outPng);
        bmp.Encode(f, SKEncodedImageFormat.Png, 100);
    }
}
