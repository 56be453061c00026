namespace Tilepath.Engine;

/// <summary>A colour as red, green, blue and alpha in 0..1 (values outside are kept: some effects
/// overshoot on purpose, and the renderer clamps when it draws).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f, 1f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);
    public static readonly Color red = new(1f, 0f, 0f, 1f);
    public static readonly Color green = new(0f, 1f, 0f, 1f);
    public static readonly Color blue = new(0f, 0f, 1f, 1f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Straight blend, t clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>Blend without clamping t (eases that overshoot pass values beyond 0..1).</summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    /// <summary>From 0..255 byte channels, as colours are often written in scene data.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>Anything with a colour that tweens and fades may drive: images, sprites, labels, skeleton
/// graphics. The renderers implement it.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
