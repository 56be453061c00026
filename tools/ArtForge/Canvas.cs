using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>
/// A drawing surface measured in board units (100 board units = 1 world unit) with its origin at the
/// sprite's pivot and y growing downward. The pixel size follows from the atlas density.
/// </summary>
public sealed class UnitCanvas : IDisposable
{
    public SKBitmap Bitmap { get; }
    public SKCanvas Canvas { get; }
    public float PxPerUnit { get; }
    public float OriginPxX { get; }
    public float OriginPxY { get; }

    /// <param name="pixelsPerWorldUnit">atlas density (pixels per world unit)</param>
    /// <param name="left">left edge in board units (negative: left of the pivot)</param>
    /// <param name="top">top edge in board units (negative: above the pivot)</param>
    public UnitCanvas(float pixelsPerWorldUnit, float left, float top, float width, float height)
    {
        PxPerUnit = pixelsPerWorldUnit / 100f;
        int wpx = (int)MathF.Round(width * PxPerUnit), hpx = (int)MathF.Round(height * PxPerUnit);
        Bitmap = new SKBitmap(new SKImageInfo(wpx, hpx, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(Bitmap);
        Canvas.Clear(SKColors.Transparent);
        OriginPxX = -left * PxPerUnit;
        OriginPxY = -top * PxPerUnit;
        Canvas.Translate(OriginPxX, OriginPxY);
        Canvas.Scale(PxPerUnit);
    }

    /// <summary>A square canvas of the given size centred on the pivot.</summary>
    public static UnitCanvas Centered(float ppu, float size) => new(ppu, -size / 2, -size / 2, size, size);

    public Sprite ToSprite(string name, bool trim = false)
    {
        Canvas.Flush();
        return new Sprite { Name = name, Bitmap = Bitmap, PivotPxX = OriginPxX, PivotPxY = OriginPxY, Trim = trim };
    }

    public void Dispose() => Canvas.Dispose();
}

/// <summary>Small helpers for colours and paints.</summary>
public static class P
{
    public static SKColor C(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor((byte)MathF.Round(a.Red + (b.Red - a.Red) * t), (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Scale(SKColor c, float k) =>
        new((byte)Math.Clamp(MathF.Round(c.Red * k), 0, 255), (byte)Math.Clamp(MathF.Round(c.Green * k), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.Blue * k), 0, 255), c.Alpha);

    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Blur(SKPaint p, float sigma)
    {
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    public static SKShader Linear(float x0, float y0, float x1, float y1, params (float at, SKColor c)[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), stops.Select(s => s.c).ToArray(),
            stops.Select(s => s.at).ToArray(), SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, params (float at, SKColor c)[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, stops.Select(s => s.c).ToArray(),
            stops.Select(s => s.at).ToArray(), SKShaderTileMode.Clamp);

    public static SKPath RoundRect(float half, float radius) => RoundRect(-half, -half, half, half, radius);

    public static SKPath RoundRect(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    /// <summary>The filled outline of a stroke.</summary>
    public static SKPath StrokeOutline(SKPath centre, float width, SKStrokeCap cap = SKStrokeCap.Butt)
    {
        using var paint = Stroke(SKColors.Black, width, cap);
        var outline = new SKPath();
        paint.GetFillPath(centre, outline);
        return outline;
    }
}

/// <summary>A small deterministic random source (xorshift), so every run draws the same texture.</summary>
public sealed class Rng
{
    private ulong s;
    public Rng(ulong seed) { s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (s == 0) s = 1; }
    public ulong Next() { s ^= s << 13; s ^= s >> 7; s ^= s << 17; return s; }
    /// <summary>Uniform in [0, 1).</summary>
    public float F() => (Next() >> 40) / (float)(1UL << 24);
    public float Range(float a, float b) => a + (b - a) * F();
}
