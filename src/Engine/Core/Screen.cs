using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// The virtual device screen the game runs on: its size in pixels, its dots per inch and its safe area.
/// The desktop window shows this screen scaled to fit; the game never sees the window's own size.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 2340;
    public static float dpi { get; private set; } = 420f;

    /// <summary>Safe area in screen pixels, origin bottom-left (y grows upward), as phones report it.</summary>
    public static RectF safeArea { get; private set; } = new(0, 0, 1080, 2340);

    public static void Configure(int w, int h, float dotsPerInch, RectF? safe = null)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = dotsPerInch;
        safeArea = safe ?? new RectF(0, 0, width, height);
    }

    /// <summary>Multi-touch switch; the desktop has one pointer whatever it says.</summary>
    public static bool multiTouchEnabled { get; set; } = true;
}

/// <summary>A rectangle by its lower-left corner and size.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}
