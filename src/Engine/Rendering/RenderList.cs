using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// One frame's drawing, in the order it is to be drawn. The list is rebuilt every frame into the same
/// storage, so that a steady frame allocates nothing.
/// </summary>
public sealed class RenderList
{
    private DrawCommand[] items = new DrawCommand[256];
    private RectF currentClip;
    private bool clipSet;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => new(items, 0, Count);

    public ref readonly DrawCommand this[int index] => ref items[index];

    public void Clear()
    {
        // Keep the storage, drop the references it holds.
        Array.Clear(items, 0, Count);
        Count = 0;
        clipSet = false;
    }

    private ref DrawCommand Next()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }

    public void AddClear(RectF area, Color color)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Clear;
        c.Rect = area;
        c.Color = color;
    }

    /// <summary>Restricts what follows to <paramref name="area"/>; repeated rectangles are merged away.</summary>
    public void SetClip(RectF area)
    {
        if (clipSet && area == currentClip) return;
        clipSet = true;
        currentClip = area;
        ref var c = ref Next();
        c.Kind = DrawKind.Clip;
        c.Rect = area;
    }

    /// <summary>A quad covering <paramref name="local"/> mapped by <paramref name="toScreen"/>, showing the
    /// texture cut <paramref name="cut"/> (texture pixels, origin top-left).</summary>
    public void AddQuad(RectF local, in Matrix3x2 toScreen, TextureRef? texture, RectF cut, Color color,
        bool flipX = false, bool flipY = false)
    {
        var uvMin = new Vector2(cut.x, cut.y);
        var uvMax = new Vector2(cut.xMax, cut.yMax);
        if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        AddQuadUv(local, toScreen, texture, uvMin, uvMax, color);
    }

    public void AddQuadUv(RectF local, in Matrix3x2 toScreen, TextureRef? texture, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (local.width == 0 || local.height == 0) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        SetCorners(ref c, local, toScreen);
        c.Texture = texture;
        c.UvMin = uvMin;
        c.UvMax = uvMax;
        c.Color = color;
    }

    /// <summary>The four corners of a local box mapped to the screen, counter-clockwise from bottom-left.</summary>
    private static void SetCorners(ref DrawCommand c, RectF local, in Matrix3x2 toScreen)
    {
        c.P0 = Vector2.Transform(new Vector2(local.x, local.y), toScreen);
        c.P1 = Vector2.Transform(new Vector2(local.xMax, local.y), toScreen);
        c.P2 = Vector2.Transform(new Vector2(local.xMax, local.yMax), toScreen);
        c.P3 = Vector2.Transform(new Vector2(local.x, local.yMax), toScreen);
    }

    /// <summary>The sprite drawn over <paramref name="local"/>, each of its parts over its share of the box.</summary>
    public void AddSprite(RectF local, in Matrix3x2 toScreen, TextureRef? texture, Sprite sprite, Color color,
        bool flipX = false, bool flipY = false)
    {
        if (sprite.IsWhole) AddQuad(local, toScreen, texture, sprite.Parts[0].Texels, color, flipX, flipY);
        else AddSpriteRegion(local, toScreen, texture, sprite, new RectF(0, 0, sprite.Width, sprite.Height), color, flipX, flipY);
    }

    /// <summary>What of the sprite lies in <paramref name="region"/> (sprite pixels from its top-left),
    /// stretched over <paramref name="local"/>: a quad for each part that reaches into it.</summary>
    public void AddSpriteRegion(RectF local, in Matrix3x2 toScreen, TextureRef? texture, Sprite sprite, RectF region, Color color,
        bool flipX = false, bool flipY = false)
    {
        if (region.width <= 0 || region.height <= 0) return;
        float kx = local.width / region.width, ky = local.height / region.height;
        foreach (ref readonly var p in sprite.Parts)
        {
            float x0 = MathF.Max(p.Cell.x, region.x), x1 = MathF.Min(p.Cell.xMax, region.xMax);
            float y0 = MathF.Max(p.Cell.y, region.y), y1 = MathF.Min(p.Cell.yMax, region.yMax);
            if (x1 <= x0 || y1 <= y0) continue;
            float tu = p.Texels.width / p.Cell.width, tv = p.Texels.height / p.Cell.height;
            float u0 = p.Texels.x + (x0 - p.Cell.x) * tu, v0 = p.Texels.y + (y0 - p.Cell.y) * tv;
            var cut = new RectF(u0, v0, (x1 - x0) * tu, (y1 - y0) * tv);
            // The sprite's rows run downward, the box's y upward; a mirrored sprite mirrors where each part goes.
            float left = flipX ? local.xMax - (x1 - region.x) * kx : local.x + (x0 - region.x) * kx;
            float bottom = flipY ? local.y + (y0 - region.y) * ky : local.yMax - (y1 - region.y) * ky;
            AddQuad(new RectF(left, bottom, (x1 - x0) * kx, (y1 - y0) * ky), toScreen, texture, cut, color, flipX, flipY);
        }
    }

    /// <summary>Nine pieces: the corners keep their size, the edges stretch one way, the middle both.
    /// Borders are left, bottom, right, top: <paramref name="border"/> in local units,
    /// <paramref name="pixelBorder"/> in the sprite's pixels.</summary>
    public void AddSliced(RectF local, in Matrix3x2 toScreen, TextureRef? texture, Sprite sprite, Vector4 border,
        Vector4 pixelBorder, Color color)
    {
        var pb = pixelBorder;
        // Borders wider than the drawn rectangle shrink together so the corners meet.
        float lw = border.X + border.Z, lh = border.Y + border.W;
        float sx = lw > Math.Abs(local.width) && lw > 0 ? Math.Abs(local.width) / lw : 1f;
        float sy = lh > Math.Abs(local.height) && lh > 0 ? Math.Abs(local.height) / lh : 1f;
        Span<float> xs = stackalloc float[4] { local.x, local.x + border.X * sx, local.xMax - border.Z * sx, local.xMax };
        Span<float> ys = stackalloc float[4] { local.y, local.y + border.Y * sy, local.yMax - border.W * sy, local.yMax };
        // in the sprite: x grows right, y grows down (the top row first)
        float w = sprite.Width, h = sprite.Height;
        Span<float> us = stackalloc float[4] { 0, pb.X, w - pb.Z, w };
        Span<float> vs = stackalloc float[4] { h, h - pb.Y, pb.W, 0 };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            var piece = new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            if (piece.width == 0 || piece.height == 0) continue;
            AddSpriteRegion(piece, toScreen, texture, sprite, new RectF(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]), color);
        }
    }

    /// <summary>Text in the box <paramref name="local"/> mapped by <paramref name="toScreen"/>; the font size
    /// is in local units and scales with the mapping.</summary>
    public void AddText(string text, RectF local, in Matrix3x2 toScreen, float fontSize, TextAnchor alignment,
        Color color, float outlineWidth = 0f, Color outlineColor = default) =>
        AddText(text.AsMemory(), local, toScreen, fontSize, alignment, color, outlineWidth, outlineColor);

    /// <summary>Text whose characters stay where they are until the frame is drawn (a label's buffer).</summary>
    public void AddText(ReadOnlyMemory<char> text, RectF local, in Matrix3x2 toScreen, float fontSize, TextAnchor alignment,
        Color color, float outlineWidth = 0f, Color outlineColor = default)
    {
        if (text.IsEmpty || color.a <= 0f) return;
        float scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        float size = fontSize * scale;
        if (!(size > 0.5f)) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Text;
        SetCorners(ref c, local, toScreen);
        c.Text = text;
        c.FontSize = size;
        c.Alignment = alignment;
        c.Color = color;
        c.OutlineWidth = outlineWidth * scale;
        c.OutlineColor = outlineColor;
    }
}
