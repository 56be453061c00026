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
/// Collects sprites, packs them into one PNG with 2 px of padding around each, and writes the JSON index
/// the game's loader reads, once at full size and again at smaller sizes (in the folders "half", "medium" and
/// "small", the sets a window reads, <see cref="Scales"/>). Each picture is
/// stored without its empty borders and, where it is a frame round an empty middle (a side face's rim),
/// as the strips round that middle: only what it shows costs texels. The index keeps each sprite's whole
/// rectangle and pivot and says which part of its rectangle each stored strip fills, so the game draws
/// it where and as large as the whole picture. The padding round a strip holds what lies round it in the
/// picture (its neighbouring strip, or nothing), so filtering at a seam reads what it would in the whole.
/// Identical pictures are stored once and share their strips; each name keeps its own pivot. Everything
/// is ordered by name so that the bytes never change.
/// </summary>
public sealed class AtlasBuilder
{
    public const int Padding = 2;
    public const int MaxSize = 4096;

    /// <summary>The scales every atlas is written at, and the folder each goes to (as the game reads them).</summary>
    public static readonly (float scale, string folder)[] Scales = { (1f, ""), (0.5f, "half"), (0.45f, "medium"), (0.4f, "small") };

    /// <summary>A middle that is empty and at least this share of the picture's drawn bounds is left out.</summary>
    private const float HoleShare = 0.25f;

    private sealed class Image
    {
        public required SKBitmap Bitmap;
        public required string FirstName;
        public bool Extrude;
        private List<SKRectI>? pieces;
        /// <summary>The rectangles of the picture that are stored (its pixels from its top-left).</summary>
        public List<SKRectI> Pieces => pieces ??= AtlasBuilder.Pieces(Bitmap);
    }

    /// <summary>One stored strip at one scale: the picture's rectangle it holds, its size in texels, its
    /// texels with the padding round them (premultiplied RGBA) and where it went in the sheet.</summary>
    private sealed class Block
    {
        public required Image Image;
        public required SKRectI Cell;
        public required int W, H;
        public required byte[] Px;
        public int X, Y;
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

    public void Add(Sprite s)
    {
        if (entries.ContainsKey(s.Name)) throw new InvalidOperationException($"sprite '{s.Name}' added twice to {Name}");
        var bmp = s.Bitmap;
        float px = s.PivotPxX, py = s.PivotPxY;
        if (s.Trim)
        {
            var r = OpaqueBounds(bmp) ?? new SKRectI(0, 0, 1, 1);
            // Keep the pivot inside the rectangle: the index stores it as 0..1.
            int l = Math.Min(r.Left, (int)MathF.Floor(px)), t = Math.Min(r.Top, (int)MathF.Floor(py));
            int rr = Math.Max(r.Right, (int)MathF.Ceiling(px)), b = Math.Max(r.Bottom, (int)MathF.Ceiling(py));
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
                px -= l; py -= t;
            }
        }
        var hash = Hash(bmp);
        if (!byHash.TryGetValue(hash, out var img))
        {
            img = new Image { Bitmap = bmp, FirstName = s.Name };
            byHash[hash] = img;
        }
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

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent; null when none is.</summary>
    private static SKRectI? OpaqueBounds(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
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
        if (maxX < 0) return null;
        return new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>
    /// The rectangles of a picture worth storing: its drawn bounds, or, when they hold an empty middle of
    /// at least <see cref="HoleShare"/> of them, the strips round it (the top and bottom ones across the
    /// whole width, the left and right ones between them). None for a picture with nothing in it.
    /// </summary>
    internal static List<SKRectI> Pieces(SKBitmap bmp)
    {
        if (OpaqueBounds(bmp) is not { } b) return new();
        var hole = LargestEmpty(bmp, b);
        if ((long)hole.Width * hole.Height < HoleShare * b.Width * b.Height) return new() { b };
        var strips = new[]
        {
            new SKRectI(b.Left, b.Top, b.Right, hole.Top),
            new SKRectI(b.Left, hole.Bottom, b.Right, b.Bottom),
            new SKRectI(b.Left, hole.Top, hole.Left, hole.Bottom),
            new SKRectI(hole.Right, hole.Top, b.Right, hole.Bottom),
        };
        return strips.Where(r => r.Width > 0 && r.Height > 0).ToList();
    }

    /// <summary>The largest rectangle of fully transparent pixels inside <paramref name="within"/> (the
    /// first found of the largest, row by row): the tallest run of them above each pixel, and in each row
    /// the widest span whose runs are all at least as tall, by the usual stack of rising heights.</summary>
    private static SKRectI LargestEmpty(SKBitmap bmp, SKRectI within)
    {
        int w = bmp.Width, x0 = within.Left, n = within.Width;
        var span = bmp.GetPixelSpan();
        var height = new int[n + 1];
        var stack = new int[n + 1];
        long bestArea = 0;
        var best = SKRectI.Empty;
        for (int y = within.Top; y < within.Bottom; y++)
        {
            for (int i = 0; i < n; i++) height[i] = span[(y * w + x0 + i) * 4 + 3] == 0 ? height[i] + 1 : 0;
            int top = 0;
            for (int i = 0; i <= n; i++)
            {
                int hi = i < n ? height[i] : 0;
                while (top > 0 && height[stack[top - 1]] >= hi)
                {
                    int hh = height[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)hh * (i - left);
                    if (area > bestArea)
                    {
                        bestArea = area;
                        best = new SKRectI(x0 + left, y + 1 - hh, x0 + i, y + 1);
                    }
                }
                stack[top++] = i;
            }
        }
        return best;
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
    private (int w, int h) Pack(List<Block> blocks)
    {
        var order = blocks.OrderByDescending(i => i.H).ThenByDescending(i => i.W)
            .ThenBy(i => i.Image.FirstName, StringComparer.Ordinal).ThenBy(i => i.Cell.Top).ThenBy(i => i.Cell.Left).ToList();
        (int w, int h)? best = null;
        long bestArea = long.MaxValue;
        int widest = (order.Max(i => i.W) + 2 * Padding + 3) / 4 * 4;
        var widths = new List<int> { widest };
        for (int pw = 256; pw <= MaxSize; pw *= 2) if (pw > widest) widths.Add(pw);
        foreach (var width in widths)
        {
            if (order.Any(i => i.W + 2 * Padding > width)) continue;
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                int cw = i.W + 2 * Padding, ch = i.H + 2 * Padding;
                if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
                x += cw;
                shelf = Math.Max(shelf, ch);
            }
            int height = (y + shelf + 3) / 4 * 4;
            if (height > MaxSize) continue;
            long area = (long)width * height;
            if (area < bestArea) { bestArea = area; best = (width, height); }
        }
        if (best == null) throw new InvalidOperationException($"atlas {Name} does not fit in {MaxSize} x {MaxSize}");
        {
            int width = best.Value.w, x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                int cw = i.W + 2 * Padding, ch = i.H + 2 * Padding;
                if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
                i.X = x + Padding; i.Y = y + Padding;
                x += cw;
                shelf = Math.Max(shelf, ch);
            }
        }
        return best.Value;
    }

    /// <summary>Writes the atlas at every scale of <see cref="Scales"/> under <paramref name="dir"/>; returns
    /// the full-size atlas's size.</summary>
    public (int w, int h) Write(string dir)
    {
        (int w, int h) full = default;
        foreach (var (scale, folder) in Scales)
        {
            var at = folder.Length == 0 ? dir : Path.Combine(dir, folder);
            Directory.CreateDirectory(at);
            var size = WriteAt(at, scale);
            if (scale == 1f) full = size;
        }
        return full;
    }

    /// <summary>Packs and writes &lt;dir&gt;/&lt;name&gt;.png and &lt;name&gt;.json with the pictures at
    /// <paramref name="scale"/> of their size; returns the atlas size.</summary>
    public (int w, int h) WriteAt(string dir, float scale)
    {
        var images = entries.Values.Select(e => e.Image).Distinct().ToList();
        var blocks = new Dictionary<Image, List<Block>>();
        foreach (var i in images)
        {
            blocks[i] = i.Pieces.Select(cell =>
            {
                int tw = Math.Max(1, (int)MathF.Round(cell.Width * scale)), th = Math.Max(1, (int)MathF.Round(cell.Height * scale));
                return new Block { Image = i, Cell = cell, W = tw, H = th, Px = Resample(i.Bitmap, i.Extrude, cell, tw, th, Padding) };
            }).ToList();
        }
        var all = blocks.Values.SelectMany(b => b).ToList();
        var (w, h) = all.Count > 0 ? Pack(all) : (4, 4);
        var sheet = new byte[w * h * 4];
        foreach (var b in all)
        {
            int bw = (b.W + 2 * Padding) * 4;
            for (int y = 0; y < b.H + 2 * Padding; y++)
                b.Px.AsSpan(y * bw, bw).CopyTo(sheet.AsSpan(((b.Y - Padding + y) * w + b.X - Padding) * 4));
        }
        Png.Write(sheet, w, h, Path.Combine(dir, Name + ".png"));

        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"texture\": \"").Append(Name).Append(".png\",\n");
        sb.Append("  \"pixelsPerUnit\": ").Append(F(PixelsPerUnit)).Append(",\n");
        if (scale != 1f) sb.Append("  \"scale\": ").Append(F(scale)).Append(",\n");
        sb.Append("  \"sprites\": {\n");
        int n = 0;
        foreach (var (name, e) in entries)
        {
            var bw = e.Image.Bitmap.Width;
            var bh = e.Image.Bitmap.Height;
            float pivotX = e.PivotX / bw, pivotY = (bh - e.PivotY) / bh;
            var parts = blocks[e.Image];
            sb.Append("    \"").Append(name).Append("\": { ");
            if (parts.Count == 1 && parts[0].Cell == new SKRectI(0, 0, bw, bh) && parts[0].W == bw && parts[0].H == bh)
                sb.Append("\"x\": ").Append(parts[0].X).Append(", \"y\": ").Append(parts[0].Y).Append(", ");
            sb.Append("\"w\": ").Append(bw).Append(", \"h\": ").Append(bh)
              .Append(", \"pivotX\": ").Append(F(Math.Clamp(pivotX, 0, 1))).Append(", \"pivotY\": ").Append(F(Math.Clamp(pivotY, 0, 1)));
            if (!(parts.Count == 1 && parts[0].Cell == new SKRectI(0, 0, bw, bh) && parts[0].W == bw && parts[0].H == bh))
            {
                sb.Append(", \"parts\": [");
                for (int i = 0; i < parts.Count; i++)
                {
                    var p = parts[i];
                    sb.Append(i > 0 ? ", [" : "[").Append(p.X).Append(", ").Append(p.Y).Append(", ").Append(p.W).Append(", ").Append(p.H)
                      .Append(", ").Append(p.Cell.Left).Append(", ").Append(p.Cell.Top).Append(", ").Append(p.Cell.Width).Append(", ").Append(p.Cell.Height).Append(']');
                }
                sb.Append(']');
            }
            sb.Append(" }").Append(++n < entries.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        File.WriteAllText(Path.Combine(dir, Name + ".json"), sb.ToString());
        return (w, h);
    }

    /// <summary>
    /// The texels of a picture's rectangle <paramref name="cell"/> at <paramref name="w"/> x <paramref name="h"/>,
    /// with <paramref name="pad"/> more all round taken from what lies round the rectangle: each texel the
    /// average of the pixels it covers, in part where it covers part (premultiplied, so a transparent pixel
    /// adds no colour). Beyond the picture's edge lies nothing, or, for a picture that is extruded, its edge
    /// pixels repeated. At full size this is a copy.
    /// </summary>
    internal static byte[] Resample(SKBitmap bmp, bool extrude, SKRectI cell, int w, int h, int pad)
    {
        int sw = bmp.Width, sh = bmp.Height;
        var src = bmp.GetPixelSpan().ToArray();
        double kx = cell.Width / (double)w, ky = cell.Height / (double)h;
        int ow = w + 2 * pad, oh = h + 2 * pad;
        var outPx = new byte[ow * oh * 4];
        Span<double> acc = stackalloc double[4];
        for (int j = 0; j < oh; j++)
        {
            double ya = cell.Top + (j - pad) * ky, yb = ya + ky;
            for (int i = 0; i < ow; i++)
            {
                double xa = cell.Left + (i - pad) * kx, xb = xa + kx;
                acc.Clear();
                for (int sy = (int)Math.Floor(ya); sy < yb; sy++)
                {
                    double wy = Math.Min(yb, sy + 1) - Math.Max(ya, sy);
                    if (wy <= 0) continue;
                    int yy = extrude ? Math.Clamp(sy, 0, sh - 1) : sy;
                    if (yy < 0 || yy >= sh) continue;
                    for (int sx = (int)Math.Floor(xa); sx < xb; sx++)
                    {
                        double wx = Math.Min(xb, sx + 1) - Math.Max(xa, sx);
                        if (wx <= 0) continue;
                        int xx = extrude ? Math.Clamp(sx, 0, sw - 1) : sx;
                        if (xx < 0 || xx >= sw) continue;
                        int k = (yy * sw + xx) * 4;
                        double wt = wx * wy;
                        for (int c = 0; c < 4; c++) acc[c] += src[k + c] * wt;
                    }
                }
                int o = (j * ow + i) * 4;
                double area = kx * ky;
                for (int c = 0; c < 4; c++) outPx[o + c] = (byte)Math.Clamp(Math.Round(acc[c] / area), 0, 255);
            }
        }
        return outPx;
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
    public static void Write(SKBitmap premul, string path) => Write(premul.GetPixelSpan(), premul.Width, premul.Height, path);

    /// <summary>Premultiplied RGBA pixels, <paramref name="w"/> x <paramref name="h"/>, written as a PNG.</summary>
    public static void Write(ReadOnlySpan<byte> src, int w, int h, string path)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int a = src[i * 4 + 3];
            if (a == 0) continue;
            for (int k = 0; k < 3; k++)
                px[i * 4 + k] = (byte)Math.Min(255, (src[i * 4 + k] * 255 + a / 2) / a);
            px[i * 4 + 3] = (byte)a;
        }
        Bleed(px, w, h, 3);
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
