using System.Numerics;

namespace Tilepath.Engine;

/// <summary>One active UI object of a canvas as the frame sees it.</summary>
public struct UiElement
{
    public GameObject gameObject;
    /// <summary>First enabled graphic on the object, if any.</summary>
    public Graphic? graphic;
    /// <summary>The element's box in its local units.</summary>
    public RectF rect;
    /// <summary>Local units to screen pixels.</summary>
    public Matrix3x2 toScreen;
    /// <summary>Screen rectangle everything of this element is cut to.</summary>
    public RectF clip;
    public float alpha;
    /// <summary>False when a canvas group above takes the subtree out of pointer input.</summary>
    public bool blocksRaycasts;
    /// <summary>False when the object's graphic is a mask's hidden graphic.</summary>
    public bool drawGraphic;
}

/// <summary>
/// Lays out a canvas for one frame: walks its tree in scene order and lists every active element with
/// its box, its screen mapping, its clip (masks cut their children) and its groups' alpha. Drawing and
/// pointer hits read the same list, so what is hit is what is drawn.
/// </summary>
public sealed class UiTree
{
    private UiElement[] items = new UiElement[64];

    public int Count { get; private set; }
    public ReadOnlySpan<UiElement> Elements => new(items, 0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    /// <summary>Adds the canvas's elements (after any already listed).</summary>
    public void Collect(Canvas canvas, RectF clip)
    {
        canvas.RefreshRoot();
        var t = canvas.transform;
        var parentWorld = t.parent?.LocalToWorld ?? Matrix3x2.Identity;
        Walk(canvas.gameObject, parentWorld, new RectF(0, 0, 0, 0), canvas.WorldToScreen, clip, 1f, true);
    }

    private void Walk(GameObject go, in Matrix3x2 parentWorld, RectF parentRect, in Matrix3x2 worldToScreen,
        RectF clip, float alpha, bool blocks)
    {
        if (!go.activeSelf) return;
        var world = go.transform.LocalMatrix * parentWorld;
        RectTransform? rt = null;
        Graphic? graphic = null;
        Mask? mask = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case Graphic g when g.enabled && graphic == null: graphic = g; break;
                case Mask m when m.enabled: mask = m; break;
                case CanvasGroup cg when cg.enabled:
                    alpha *= Math.Clamp(cg.alpha, 0f, 1f);
                    blocks &= cg.blocksRaycasts;
                    break;
            }
        }
        var rect = rt?.RectIn(parentRect) ?? new RectF(0, 0, 0, 0);
        var toScreen = world * worldToScreen;

        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var e = ref items[Count++];
        e.gameObject = go;
        e.graphic = graphic;
        e.rect = rect;
        e.toScreen = toScreen;
        e.clip = clip;
        e.alpha = alpha;
        e.blocksRaycasts = blocks;
        e.drawGraphic = mask == null || mask.showMaskGraphic;

        if (mask != null) clip = Intersect(clip, ScreenBounds(rect, toScreen));

        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
            Walk(t.GetChild(i).gameObject, world, rect, worldToScreen, clip, alpha, blocks);
    }

    /// <summary>The smallest screen rectangle holding the mapped box.</summary>
    public static RectF ScreenBounds(RectF local, in Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(new Vector2(local.x, local.y), toScreen);
        var b = Vector2.Transform(new Vector2(local.xMax, local.y), toScreen);
        var c = Vector2.Transform(new Vector2(local.xMax, local.yMax), toScreen);
        var d = Vector2.Transform(new Vector2(local.x, local.yMax), toScreen);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The topmost raycast-target element at a screen point, or -1.</summary>
    public int HitTest(Vector2 screen)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            ref readonly var e = ref items[i];
            var g = e.graphic;
            if (g == null || !g.raycastTarget || !e.blocksRaycasts) continue;
            if (!e.clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(e.toScreen, out var inv)) continue;
            if (g.HitsLocalPoint(e.rect, Vector2.Transform(screen, inv))) return i;
        }
        return -1;
    }
}
