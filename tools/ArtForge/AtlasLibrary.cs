using System.Text.Json;
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>Reads atlases back the way the game does: the JSON index and its PNG.</summary>
public sealed class AtlasLibrary : IDisposable
{
    /// <summary>A sprite: its whole rectangle (<see cref="W"/> x <see cref="H"/> pixels) and the stored parts
    /// that fill it, each a rectangle of the texture and the rectangle of the sprite it fills.</summary>
    public sealed record Entry(string Atlas, SKImage Image, int W, int H, (SKRect texels, SKRect cell)[] Parts, float PivotX, float PivotY, float Ppu);

    private readonly Dictionary<string, Entry> sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each atlas image once for Dispose, since many entries share it.
    /// </summary>
    private readonly List<SKImage> images = new();
    public IReadOnlyDictionary<string, Entry> Sprites => sprites;

    public AtlasLibrary(string dir)
    {
        foreach (var json in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var root = doc.RootElement;
            if (!root.TryGetProperty("texture", out var tex) || !root.TryGetProperty("sprites", out var list)) continue;
            var atlas = Path.GetFileNameWithoutExtension(json);
            using var bmp = SKBitmap.Decode(Path.Combine(dir, tex.GetString()!));
            var img = SKImage.FromBitmap(bmp);
            images.Add(img);
            float ppu = root.GetProperty("pixelsPerUnit").GetSingle();
            foreach (var s in list.EnumerateObject())
            {
                var v = s.Value;
                int w = v.GetProperty("w").GetInt32(), h = v.GetProperty("h").GetInt32();
                var parts = v.TryGetProperty("parts", out var pl)
                    ? pl.EnumerateArray().Select(p => p.EnumerateArray().Select(n => n.GetInt32()).ToArray())
                        .Select(p => (SKRect.Create(p[0], p[1], p[2], p[3]), SKRect.Create(p[4], p[5], p[6], p[7]))).ToArray()
                    : new[] { (SKRect.Create(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), w, h), SKRect.Create(0, 0, w, h)) };
                sprites[s.Name] = new Entry(atlas, img, w, h, parts, v.GetProperty("pivotX").GetSingle(), v.GetProperty("pivotY").GetSingle(), ppu);
            }
        }
    }

    public Entry this[string name] => sprites.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException("no sprite " + name);

    /// <summary>Draws a sprite with its pivot at (x, y) (canvas units, y down), one world unit being <paramref name="pxPerWorld"/>.</summary>
    public void Draw(SKCanvas c, string name, float x, float y, float pxPerWorld, float scale = 1, float rotDeg = 0, SKPaint? paint = null)
    {
        var e = this[name];
        float k = pxPerWorld / e.Ppu * scale;
        c.Save();
        c.Translate(x, y);
        if (rotDeg != 0) c.RotateDegrees(rotDeg);
        // the sprite's top-left corner, then each part where it lies in the sprite
        float left = -e.PivotX * e.W * k, top = -(1 - e.PivotY) * e.H * k;
        foreach (var (texels, cell) in e.Parts)
        {
            var dst = SKRect.Create(left + cell.Left * k, top + cell.Top * k, cell.Width * k, cell.Height * k);
            c.DrawImage(e.Image, texels, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        }
        c.Restore();
    }

    public void Dispose()
    {
        foreach (var i in images) i.Dispose();
    }
}
