using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Draws a sprite in the world about its pivot, sized by the sprite's pixels per unit (or stretched to
/// <see cref="size"/> when set), tinted by <see cref="color"/>, optionally mirrored.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    private Sprite? spriteValue;
    private TextureRef? texture;

    public Sprite? sprite
    {
        get => spriteValue;
        set { spriteValue = value; texture = TextureRef.Of(value); }
    }

    public Color color { get; set; } = Color.white;
    public bool flipX, flipY;

    /// <summary>Drawn size in local units; null keeps the sprite's own size.</summary>
    public Vector2? size;

    internal override void Emit(RenderList list, in Matrix3x2 localToWorld, in Matrix3x2 worldToScreen, float pixelsPerUnit)
    {
        var s = spriteValue;
        var c = color;
        if (s == null || c.a <= 0f) return;
        var drawn = size ?? s.size;
        var local = new RectF(-s.pivot.X * drawn.X, -s.pivot.Y * drawn.Y, drawn.X, drawn.Y);
        list.AddSprite(local, localToWorld * worldToScreen, texture, s, c, flipX, flipY);
    }
}
