using System.Numerics;

namespace Tilepath.Engine;

public enum DrawKind : byte
{
    /// <summary>Fill <see cref="DrawCommand.Rect"/> with the colour (a camera's background).</summary>
    Clear,
    /// <summary>From here on draw only inside <see cref="DrawCommand.Rect"/>.</summary>
    Clip,
    /// <summary>A four-cornered piece of a texture, or of plain colour when there is no texture.</summary>
    Quad,
    /// <summary>Text laid out in the box of the four corners.</summary>
    Text,
}

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One step of a frame's drawing, already in virtual screen pixels (origin bottom-left, y up). The
/// corners run bottom-left, bottom-right, top-right, top-left of the drawn thing as the thing sees
/// itself, so a rotated or mirrored quad keeps its texture the right way round.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Color Color;
    public Vector2 P0, P1, P2, P3;
    /// <summary>Clear and clip rectangle.</summary>
    public RectF Rect;
    /// <summary>Quad texture (null: plain colour).</summary>
    public TextureRef? Texture;
    /// <summary>Texture cut in texture pixels, origin top-left: the texel at P3 is (UvMin.X, UvMin.Y),
    /// the one at P1 (UvMax.X, UvMax.Y).</summary>
    public Vector2 UvMin, UvMax;
    /// <summary>The text's characters: a string's, or a label's reused buffer (valid until its next change).</summary>
    public ReadOnlyMemory<char> Text;
    /// <summary>Text line height in screen pixels.</summary>
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>Outline width in screen pixels; 0 for none.</summary>
    public float OutlineWidth;
    public Color OutlineColor;
}
