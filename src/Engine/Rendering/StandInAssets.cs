using System.Numerics;

namespace Tilepath.Engine;

// Colour, image and sprite as the drawing code uses them. The resource loader brings the shared versions
// of these (sprites cut from atlases); until it lands, the drawing code and its tests use these, which
// have the same shape.

/// <summary>A colour as red, green, blue and alpha in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f, 1f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

/// <summary>Anything with a colour that tweens and fades may drive.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>An image file: its resource path, the file and its size in pixels.</summary>
public sealed class ImageInfo
{
    public ImageInfo(string path, string filePath, int width, int height)
    {
        Path = path; FilePath = filePath; Width = width; Height = height;
    }
    public string Path { get; }
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>A picture cut from a texture: x, y from the image's top-left, pivot from the sprite's
/// bottom-left, size in world units = pixels / pixels per unit.</summary>
public sealed class Sprite
{
    public Sprite(ImageInfo texture, string name, int x, int y, int w, int h, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.texture = texture; this.name = name;
        X = x; Y = y; Width = w; Height = h;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }
    public string name { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector2 size => new(Width / pixelsPerUnit, Height / pixelsPerUnit);
    public ImageInfo texture { get; }
}
