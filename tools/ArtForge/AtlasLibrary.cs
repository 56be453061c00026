/*
 * Loads each atlas index in a folder into one table of sprites by name, and draws them by pivot.
 * The constructor reads everything up front; Draw then looks up an Entry and maps its rectangle of
 * the shared atlas image to the canvas. Entries only borrow their image, which lives until
 * Dispose.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>Reads atlases back the way the game does: the JSON index and its PNG.</summary>
public sealed class AtlasLibrary : IDisposable
{
    public sealed record Entry(string Atlas, SKImage Image, SKRectI Rect, float PivotX, float PivotY, float Ppu);

    private readonly Dictionary<string, Entry> sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each atlas image once for Dispose, since many entries share it.
    /// </summary>
    private readonly List<SKImage> images = new();
    public IReadOnlyDictionary<string, Entry> Sprites => sprites;

    public AtlasLibrary(string dir)
    {
        // The order matters: if two atlases contain the same name, the one whose path sorts later
        // wins.
        foreach (var json in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var root = doc.RootElement;
            // Other JSON files in the folder are passed over.
            if (!root.TryGetProperty("texture", out var tex) || !root.TryGetProperty("sprites", out var list)) continue;
            var atlas = Path.GetFileNameWithoutExtension(json);
            using var bmp = SKBitmap.Decode(Path.Combine(dir, tex.GetString()!));
            var img = SKImage.FromBitmap(bmp);
            images.Add(img);
            float ppu = root.GetProperty("pixelsPerUnit").GetSingle();
            foreach (var s in list.EnumerateObject())
            {
                var v = s.Value;
                int x = v.GetProperty("x").GetInt32(), y = v.GetProperty("y").GetInt32();
                int w = v.GetProperty("w").GetInt32(), h = v.GetProperty("h").GetInt32();
                sprites[s.Name] = new Entry(atlas, img, new SKRectI(x, y, x + w, y + h),
                    v.GetProperty("pivotX").GetSingle(), v.GetProperty("pivotY").GetSingle(), ppu);
            }
        }
    }

    public Entry this[string name] => sprites.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException("no sprite " + name);

    /// <summary>Draws a sprite with its pivot at (x, y) (canvas units, y down), one world unit being <paramref name="pxPerWorld"/>.</summary>
    public void Draw(SKCanvas c, string name, float x, float y, float pxPerWorld, float scale = 1, float rotDeg = 0, SKPaint? paint = null)
    {
        var e = this[name];
        // Canvas units per atlas pixel: density 100 drawn at 50 per world unit gives 0.5.
        float k = pxPerWorld / e.Ppu * scale;
        float w = e.Rect.Width * k, h = e.Rect.Height * k;
        c.Save();
        c.Translate(x, y);
        if (rotDeg != 0) c.RotateDegrees(rotDeg);
        // PivotY counts from the bottom while the canvas runs downward, so a height of 40 with
        // PivotY 0.75 spans -10 to 30.
        var dst = new SKRect(-e.PivotX * w, -(1 - e.PivotY) * h, (1 - e.PivotX) * w, e.PivotY * h);
        c.DrawImage(e.Image, new SKRect(e.Rect.Left, e.Rect.Top, e.Rect.Right, e.Rect.Bottom), dst,
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        c.Restore();
    }

    public void Dispose()
    {
        foreach (var i in images) i.Dispose();
    }
}
