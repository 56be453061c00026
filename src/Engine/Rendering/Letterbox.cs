using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// How the virtual screen sits in a window: scaled to fit whole, centred, with bars on the two sides that
/// are left over. Window coordinates run from the top-left, y down; virtual ones from the bottom-left, y up.
/// A window of no size (minimised) or a screen of no size gives scale 0 and maps everything to its corner.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int VirtualWidth, int VirtualHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || virtualWidth <= 0 || virtualHeight <= 0)
            return new Letterbox(0, 0, 0, Math.Max(0, virtualWidth), Math.Max(0, virtualHeight));
        float s = MathF.Min(windowWidth / (float)virtualWidth, windowHeight / (float)virtualHeight);
        float w = virtualWidth * s, h = virtualHeight * s;
        return new Letterbox(s, (windowWidth - w) / 2f, (windowHeight - h) / 2f, virtualWidth, virtualHeight);
    }

    public bool IsEmpty => Scale <= 0;

    /// <summary>The virtual screen's area in window pixels.</summary>
    public RectF Area => new(OffsetX, OffsetY, VirtualWidth * Scale, VirtualHeight * Scale);

    public Vector2 ToWindow(Vector2 virtualPoint) =>
        new(OffsetX + virtualPoint.X * Scale, OffsetY + (VirtualHeight - virtualPoint.Y) * Scale);

    public Vector2 ToVirtual(Vector2 windowPoint) => IsEmpty
        ? Vector2.Zero
        : new((windowPoint.X - OffsetX) / Scale, VirtualHeight - (windowPoint.Y - OffsetY) / Scale);

    /// <summary>A virtual rectangle in window pixels (top-left origin), rounded outward.</summary>
    public (int x, int y, int w, int h) ToWindowRect(RectF r)
    {
        float x0 = OffsetX + r.x * Scale, x1 = OffsetX + r.xMax * Scale;
        float y0 = OffsetY + (VirtualHeight - r.yMax) * Scale, y1 = OffsetY + (VirtualHeight - r.y) * Scale;
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return (ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }
}
