/*
 * Turns a set of named pictures into one texture and a JSON index of rectangles and pivots.
 * Callers fill an AtlasBuilder through Add and Alias, then call Write, which has Pack choose the
 * sheet size and set X and Y on the stored images before it draws them and writes the same
 * coordinates to the index. Names whose pixels match point at one shared Image object, so a
 * position set once holds for all of them. Png turns the premultiplied sheet into straight alpha
 * and spreads edge colours before it encodes the file.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>One picture on its way into an atlas. The pivot is in pixels from the image's top-left.</summary>
public sealed class Sprite
{
    public required string Name { get; init; }
    public required SKBitmap Bitmap { get; init; }
    public float PivotPxX { get; init; }
    public float PivotPxY { get; init; }
    /// <summary>Cut away fully transparent borders (the pivot stays inside the kept rectangle).</summary>
    public bool Trim { get; init; }
    /// <summary>Repeat the edge pixels into the padding: a picture whose edges are opaque and meet the screen's
    /// (the backdrop) would otherwise be filtered against the transparent padding into a pale seam.</summary>
    public bool Extrude { get; init; }
}

/// <summary>
/// Collects sprites, packs them into one PNG with 2 px of transparent padding around each, and writes
/// the JSON index the game's loader reads. Identical pictures are stored once and share a rectangle;
/// each name keeps its own pivot. Everything is ordered by name so that the bytes never change.
/// </summary>
public sealed class AtlasBuilder
{
    public const int Padding = 2;
    public const int MaxSize = 4096;

    /// <summary>
    /// A plain class on purpose of identity: Distinct in Write compares references, and Pack
    /// changes X and Y in place so that each Entry sharing the image sees them.
    /// </summary>
    private sealed class Image
    {
        public required SKBitmap Bitmap;
        public int X, Y;
        /// <summary>
        /// The name under which these pixels were first added; Pack uses it to order images of
        /// equal size.
        /// </summary>
        public required string FirstName;
        public bool Extrude;
    }

    private sealed record Entry(Image Image, float PivotX, float PivotY); // pivot in px inside the image, from top-left

    private readonly Dictionary<string, Image> byHash = new();
    /// <summary>
    /// Ordinal order fixes both the index order and the drawing order, whatever the machine's
    /// culture or the order of Add calls.
    /// </summary>
    private readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public string Name { get; }
    public float PixelsPerUnit { get; }

    public AtlasBuilder(string name, float pixelsPerUnit)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
    }

    public IEnumerable<string> Names => entries.Keys;
    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>
    /// Needs four bytes per pixel with alpha last and rows without gaps, since the scan and the
    /// hash read raw bytes. A bitmap that isn't cut is kept by reference, so it must stay alive and
    /// unchanged until Write.
    /// </summary>
    public void Add(Sprite s)
    {
        if (entries.ContainsKey(s.Name)) throw new InvalidOperationException($"sprite '{s.Name}' added twice to {Name}");
        var bmp = s.Bitmap;
        float px = s.PivotPxX, py = s.PivotPxY;
        if (s.Trim)
        {
            var r = OpaqueBounds(bmp);
            // Keep the pivot inside the rectangle: the index stores it as 0..1.
            int l = Math.Min(r.Left, (int)MathF.Floor(px)), t = Math.Min(r.Top, (int)MathF.Floor(py));
            // Floor on one side and ceiling on the other take in a fractional pivot: visible
            // columns 10 to 20 with a pivot at 25.5 keep everything up to 26.
            int rr = Math.Max(r.Right, (int)MathF.Ceiling(px)), b = Math.Max(r.Bottom, (int)MathF.Ceiling(py));
            // A pivot outside the bitmap can't widen the cut past the bitmap's borders, and the
            // lower limits l + 1 and t + 1 keep the cut at least one pixel wide and high.
            l = Math.Clamp(l, 0, bmp.Width - 1); t = Math.Clamp(t, 0, bmp.Height - 1);
            rr = Math.Clamp(rr, l + 1, bmp.Width); b = Math.Clamp(b, t + 1, bmp.Height);
            if (l > 0 || t > 0 || rr < bmp.Width || b < bmp.Height)
            {
                var cut = new SKBitmap(new SKImageInfo(rr - l, b - t, SKColorType.Rgba8888, SKAlphaType.Premul));
                using (var c = new SKCanvas(cut))
                {
                    c.Clear(SKColors.Transparent);
                    c.DrawBitmap(bmp, new SKRect(l, t, rr, b), new SKRect(0, 0, rr - l, b - t));
                }
                bmp = cut;
                // The pivot moves with the new top-left corner: 25.5 becomes 15.5 when 10 columns
                // go.
                px -= l; py -= t;
            }
        }
        // Hashing comes after trimming, so pictures that differ only in their transparent borders
        // can still share a rectangle.
        var hash = Hash(bmp);
        if (!byHash.TryGetValue(hash, out var img))
        {
            img = new Image { Bitmap = bmp, FirstName = s.Name };
            byHash[hash] = img;
        }
        // One sprite asking for extrusion is enough to turn it on for every name that shares the
        // picture.
        img.Extrude |= s.Extrude;
        entries[s.Name] = new Entry(img, px, py);
    }

    /// <summary>Another name for an existing sprite, optionally with its own pivot (pixels in the stored image).</summary>
    public void Alias(string name, string existing, float? pivotPxX = null, float? pivotPxY = null)
    {
        // An unknown existing name throws KeyNotFoundException here, and a name already taken
        // makes the Add below throw. No pixels are stored; a pivot coordinate left null comes from
        // the existing entry, which holds it after trimming.
        var e = entries[existing];
        entries.Add(name, new Entry(e.Image, pivotPxX ?? e.PivotX, pivotPxY ?? e.PivotY));
    }

    public (int w, int h) SizeOf(string name) => (entries[name].Image.Bitmap.Width, entries[name].Image.Bitmap.Height);

    private static SKRectI OpaqueBounds(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        // The limits start inverted, so maxX still being -1 after the scan means no visible pixel
        // was found.
        int minX = w, minY = h, maxX = -1, maxY = -1;
        var span = bmp.GetPixelSpan();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (span[(y * w + x) * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        // A fully transparent picture is reduced to one pixel instead of an empty rectangle, which
        // could not become a bitmap or divide a pivot.
        if (maxX < 0) return new SKRectI(0, 0, 1, 1);
        // Right and bottom are exclusive, hence the + 1: visible columns 3 to 7 give 3 and 8, a
        // width of 5.
        return new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    private static string Hash(SKBitmap bmp)
    {
        // The size goes into the hash because pixels alone are ambiguous: blank pictures of 2 x 8
        // and 4 x 4 have the same 64 bytes.
        var head = BitConverter.GetBytes(bmp.Width).Concat(BitConverter.GetBytes(bmp.Height)).ToArray();
        using var sha = SHA256.Create();
        sha.TransformBlock(head, 0, head.Length, null, 0);
        var px = bmp.GetPixelSpan().ToArray();
        sha.TransformFinalBlock(px, 0, px.Length);
        return Convert.ToHexString(sha.Hash!);
    }

    /// <summary>Shelf packing, tallest first; the narrowest power-of-two width whose height fits is kept.</summary>
    private (int w, int h) Pack(List<Image> images)
    {
        var order = images.OrderByDescending(i => i.Bitmap.Height).ThenByDescending(i => i.Bitmap.Width)
            .ThenBy(i => i.FirstName, StringComparer.Ordinal).ToList();
        (int w, int h)? best = null;
        long bestArea = long.MaxValue;
        // The narrowest usable width, rounded up to a multiple of 4: a widest image of 61 gives 65
        // with padding, then 68. With no images Max throws, so an atlas needs at least one sprite
        // before Write.
        int widest = (order.Max(i => i.Bitmap.Width) + 2 * Padding + 3) / 4 * 4;
        var widths = new List<int> { widest };
        for (int pw = 256; pw <= MaxSize; pw *= 2) if (pw > widest) widths.Add(pw);
        foreach (var width in widths)
        {
            if (order.Any(i => i.Bitmap.Width + 2 * Padding > width)) continue;
            // A dry run that only measures: x is the next free column, y the top of the current
            // shelf, and shelf the height of its tallest cell. At width 256, three cells of 104 x
            // 54 put two side by side and the third at x 0, y 54.
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                int cw = i.Bitmap.Width + 2 * Padding, ch = i.Bitmap.Height + 2 * Padding;
                if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
                x += cw;
                shelf = Math.Max(shelf, ch);
            }
            int height = (y + shelf + 3) / 4 * 4;
            // Too tall at this width; a wider candidate may still fit.
            if (height > MaxSize) continue;
            // Widening before the multiplication keeps the product in long.
            long area = (long)width * height;
            // The smallest area wins, not the first width that fits. The widths ascend, so the
            // strict comparison leaves a tie with the narrower one.
            if (area < bestArea) { bestArea = area; best = (width, height); }
        }
        if (best == null) throw new InvalidOperationException($"atlas {Name} does not fit in {MaxSize} x {MaxSize}");
        {
            // Repeats the walk at the chosen width, this time storing positions. Its wrapping rule
            // must stay the same as in the dry run, or images could land below the measured
            // height.
            int width = best.Value.w, x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                int cw = i.Bitmap.Width + 2 * Padding, ch = i.Bitmap.Height + 2 * Padding;
                if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
                i.X = x + Padding; i.Y = y + Padding;
                x += cw;
                shelf = Math.Max(shelf, ch);
            }
        }
        return best.Value;
    }

    /// <summary>Packs and writes &lt;dir&gt;/&lt;name&gt;.png and &lt;name&gt;.json; returns the atlas size.</summary>
    public (int w, int h) Write(string dir)
    {
        var images = entries.Values.Select(e => e.Image).Distinct().ToList();
        // Must run before drawing and before the index is written, as both read the X and Y it
        // sets.
        var (w, h) = Pack(images);
        using var sheet = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(SKColors.Transparent);
            // Src replaces the destination pixels, so half-transparent ones are copied unchanged
            // and not blended.
            using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
            foreach (var i in images)
            {
                if (i.Extrude) DrawExtruded(c, i, paint);
                c.DrawBitmap(i.Bitmap, i.X, i.Y, paint);
            }
        }
        Png.Write(sheet, Path.Combine(dir, Name + ".png"));

        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"texture\": \"").Append(Name).Append(".png\",\n");
        sb.Append("  \"pixelsPerUnit\": ").Append(F(PixelsPerUnit)).Append(",\n");
        sb.Append("  \"sprites\": {\n");
        int n = 0;
        foreach (var (name, e) in entries)
        {
            var bw = e.Image.Bitmap.Width;
            var bh = e.Image.Bitmap.Height;
            // The index measures the pivot from the bottom, as a fraction: 10 px from the top of a
            // 40 px image gives 0.75. The clamp below moves a pivot that lies outside the picture
            // to its edge.
            float pivotX = e.PivotX / bw, pivotY = (bh - e.PivotY) / bh;
            sb.Append("    \"").Append(name).Append("\": { \"x\": ").Append(e.Image.X).Append(", \"y\": ").Append(e.Image.Y)
              .Append(", \"w\": ").Append(bw).Append(", \"h\": ").Append(bh)
              .Append(", \"pivotX\": ").Append(F(Math.Clamp(pivotX, 0, 1))).Append(", \"pivotY\": ").Append(F(Math.Clamp(pivotY, 0, 1)))
              .Append(" }").Append(++n < entries.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        File.WriteAllText(Path.Combine(dir, Name + ".json"), sb.ToString());
        return (w, h);
    }

    /// <summary>The picture's outer rows and columns stretched over the padding around it (corners too).</summary>
    private static void DrawExtruded(SKCanvas c, Image i, SKPaint paint)
    {
        int w = i.Bitmap.Width, h = i.Bitmap.Height, p = Padding;
        // Four sides, then four corners. Each source strip is one pixel thick and is stretched to
        // the full padding; none of the targets touches the picture's own rectangle.
        var edges = new (SKRect from, SKRect to)[]
        {
            (new SKRect(0, 0, w, 1), new SKRect(i.X, i.Y - p, i.X + w, i.Y)),
            (new SKRect(0, h - 1, w, h), new SKRect(i.X, i.Y + h, i.X + w, i.Y + h + p)),
            (new SKRect(0, 0, 1, h), new SKRect(i.X - p, i.Y, i.X, i.Y + h)),
            (new SKRect(w - 1, 0, w, h), new SKRect(i.X + w, i.Y, i.X + w + p, i.Y + h)),
            (new SKRect(0, 0, 1, 1), new SKRect(i.X - p, i.Y - p, i.X, i.Y)),
            (new SKRect(w - 1, 0, w, 1), new SKRect(i.X + w, i.Y - p, i.X + w + p, i.Y)),
            (new SKRect(0, h - 1, 1, h), new SKRect(i.X - p, i.Y + h, i.X, i.Y + h + p)),
            (new SKRect(w - 1, h - 1, w, h), new SKRect(i.X + w, i.Y + h, i.X + w + p, i.Y + h + p)),
        };
        foreach (var (from, to) in edges) c.DrawBitmap(i.Bitmap, from, to, paint);
    }

    /// <summary>
    /// Invariant text with at most four decimals, so JSON gets a dot on every machine: 0.33333
    /// gives 0.3333 and 2 gives 2.
    /// </summary>
    public static string F(float v)
    {
        var r = MathF.Round(v, 4);
        // Negative zero equals zero, so this assignment swaps it for the positive one; -0.00001
        // rounds to such a value.
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }
}

/// <summary>PNG output with straight alpha. Fully transparent pixels take the colour of their nearest
/// visible neighbours so that filtering at sprite edges never pulls in black.</summary>
public static class Png
{
    public static void Write(SKBitmap premul, string path)
    {
        int w = premul.Width, h = premul.Height;
        var src = premul.GetPixelSpan();
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int a = src[i * 4 + 3];
            // Skipping avoids a division by zero and leaves the colour at 0 for Bleed to fill.
            if (a == 0) continue;
            // Undoes the premultiplication with rounding: a stored 64 at alpha 128 gives (16320 +
            // 64) / 128 = 128. The limit of 255 guards against a colour larger than its alpha.
            for (int k = 0; k < 3; k++)
                px[i * 4 + k] = (byte)Math.Min(255, (src[i * 4 + k] * 255 + a / 2) / a);
            px[i * 4 + 3] = (byte)a;
        }
        // Three passes carry colour three pixels outward, while alpha stays 0 there.
        Bleed(px, w, h, 3);
        // Unpremul tells the encoder that the colours are already straight, which is what lets
        // colour survive under zero alpha.
        using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(px, 0, straight.GetPixels(), px.Length);
        using var pixmap = straight.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                         ?? throw new InvalidOperationException("PNG encoding failed for " + path);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    private static void Bleed(byte[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] != 0;
        for (int pass = 0; pass < passes; pass++)
        {
            // Results are held back until the scan ends. Written at once, they would feed the next
            // pixels of the same pass, and colour would run right and down in scan order.
            var add = new List<(int i, byte r, byte g, byte b)>();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                        }
                    }
                    // The plain average of up to eight filled neighbours, rounded down: reds of
                    // 255 and 100 give 177. Pixels with none wait for a later pass.
                    if (n > 0) add.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            }
            foreach (var (i, r, g, b) in add)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                // Counts as a source from the next pass on, although its alpha is still 0.
                filled[i] = true;
            }
        }
    }
}
