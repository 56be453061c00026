/*
 * Draws a PNG with one fixed-height row per clip: captions on the left, the whole waveform in the
 * middle and, for loops, the seam on the right. Render moves down the canvas row by row and calls
 * DrawWave for both plots. DrawWave either condenses many samples into one bar per pixel column or
 * joins single samples with lines, which suits the short seam.
 */
using SkiaSharp;

namespace Tilepath.SoundForge;

/// <summary>One picture of every clip's waveform, with its figures, and a close look at each loop's seam.</summary>
public static class Sheet
{
    public sealed record Row(ClipRecipe Recipe, float[] Samples, int Rate, ClipStats Stats);

    /// <summary>
    /// These widths share out the row: the waveform gets 1800 - 520 - 260 - 3 * 8 = 996 pixels,
    /// from x 520 to 1516, and the seam plot starts at 1532.
    /// </summary>
    private const int Width = 1800, RowHeight = 64, Label = 520, SeamWidth = 260, Pad = 8;

    public static void Render(IReadOnlyList<Row> rows, string file)
    {
        int height = Pad * 2 + 40 + rows.Count * RowHeight;
        using var surface = SKSurface.Create(new SKImageInfo(Width, height));
        var c = surface.Canvas;
        c.Clear(new SKColor(0xFA, 0xF7, 0xF0));
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans"), 15);
        using var small = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans"), 12);
        using var ink = new SKPaint { Color = new SKColor(0x33, 0x33, 0x3A), IsAntialias = true };
        using var grey = new SKPaint { Color = new SKColor(0x99, 0x99, 0xA0), IsAntialias = true };
        using var wave = new SKPaint { Color = new SKColor(0x2F, 0x7E, 0xC4), IsAntialias = false, StrokeWidth = 1 };
        using var loud = new SKPaint { Color = new SKColor(0xD9, 0x4F, 0x3D), IsAntialias = false, StrokeWidth = 1 };
        using var axis = new SKPaint { Color = new SKColor(0xDD, 0xD8, 0xCC), StrokeWidth = 1 };
        using var seamLine = new SKPaint { Color = new SKColor(0xD9, 0x4F, 0x3D), StrokeWidth = 1, PathEffect = SKPathEffect.CreateDash(new[] { 3f, 3f }, 0) };

        c.DrawText("Tilepath sounds: waveform of every clip (blue; red where a sample is above -1 dBFS); right: 20 ms either side of a loop's seam", Pad, Pad + 16, font, ink);
        c.DrawText("scale per row: full scale = row height; time runs left to right over the whole clip", Pad, Pad + 34, small, grey);
        int y0 = Pad + 40;
        foreach (var r in rows)
        {
            int top = y0, mid = top + RowHeight / 2;
            c.DrawLine(Pad, top + RowHeight - 1, Width - Pad, top + RowHeight - 1, axis);
            var s = r.Stats;
            c.DrawText(r.Recipe.Path, Pad, top + 20, font, ink);
            c.DrawText($"{s.Seconds:0.000} s   peak {s.PeakDb:0.0} dBFS   RMS {s.RmsDb:0.0} dBFS", Pad, top + 38, small, ink);
            c.DrawText(r.Recipe.What, Pad, top + 54, small, grey);

            int x0 = Label, w = Width - Label - SeamWidth - 3 * Pad;
            // The half height is 32 - 3 = 29 pixels, so a full-scale sample stays inside its
            // 64-pixel row.
            DrawWave(c, r.Samples, 0, r.Samples.Length, x0, w, mid, RowHeight / 2 - 3, wave, loud, axis);
            if (r.Recipe.Loop)
            {
                // The seam: the clip's last 20 ms, then its first 20 ms, as the device plays them in a loop.
                int span = r.Rate / 50;
                // At a rate of 48000 the span is 960 samples and the seam holds 1920. A loop must
                // have at least span samples, or Array.Copy throws.
                var seam = new float[span * 2];
                Array.Copy(r.Samples, r.Samples.Length - span, seam, 0, span);
                Array.Copy(r.Samples, 0, seam, span, span);
                int sx = Width - SeamWidth - Pad;
                DrawWave(c, seam, 0, seam.Length, sx, SeamWidth, mid, RowHeight / 2 - 3, wave, loud, axis, line: true);
                c.DrawLine(sx + SeamWidth / 2f, top + 2, sx + SeamWidth / 2f, top + RowHeight - 3, seamLine);
                c.DrawText($"seam step {s.SeamStep:0.000}, 99% under {s.TypicalStep:0.000}", sx, top + 12, small, grey);
            }
            y0 += RowHeight;
        }
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, data.ToArray());
    }

    private static void DrawWave(SKCanvas c, float[] x, int from, int to, int left, int width, int mid, int half,
        SKPaint wave, SKPaint loud, SKPaint axis, bool line = false)
    {
        c.DrawLine(left, mid, left + width, mid, axis);
        int n = to - from;
        if (n <= 0) return;
        // Converts -1 dBFS to linear amplitude, about 0.891.
        float hot = (float)Math.Pow(10, -1 / 20.0);
        if (line)
        {
            float px = left, py = mid;
            for (int i = 0; i < n; i++)
            {
                float xx = left + (float)i / (n - 1) * width, yy = mid - x[from + i] * half;
                if (i > 0) c.DrawLine(px, py, xx, yy, wave);
                px = xx; py = yy;
            }
            return;
        }
        for (int col = 0; col < width; col++)
        {
            // Each column takes its share of the samples: with n = 9960 and width 996, column 3
            // covers 30 to 39. The long product avoids int overflow on long clips, and Math.Max
            // gives a column at least one sample when the clip has fewer samples than pixels.
            int a = from + (int)((long)n * col / width), b = from + Math.Max((int)((long)n * (col + 1) / width), (int)((long)n * col / width) + 1);
            // Starting both at zero ties each bar to the centre line, so samples between 0.2 and
            // 0.5 draw a bar from 0 to 0.5.
            float lo = 0, hi = 0;
            for (int i = a; i < Math.Min(b, to); i++) { lo = Math.Min(lo, x[i]); hi = Math.Max(hi, x[i]); }
            var paint = Math.Max(-lo, hi) > hot ? loud : wave;
            // Canvas y grows downwards, hence the subtraction; the extra pixel keeps silent
            // columns visible.
            c.DrawLine(left + col, mid - hi * half, left + col, mid - lo * half + 1, paint);
        }
    }
}
