using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Something drawn in a canvas, filling its element's box. UI graphics draw in scene order, so later
/// siblings are on top, and the pointer hits the topmost graphic that is a raycast target.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    private RectTransform? rt;

    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer can hit this graphic (a hit blocks what lies below).</summary>
    public bool raycastTarget = true;

    /// <summary>A multiplier a button's state puts on the colour (pressed, disabled tints).</summary>
    public Color stateTint { get; internal set; } = Color.white;

    /// <summary>The element's box (added on first use when the object has none).</summary>
    public RectTransform rectTransform => rt ??= RectTransform.On(gameObject);

    /// <summary>The colour drawn this frame: own colour, state tint and the groups' alpha.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = color * stateTint;
        return c with { a = c.a * groupAlpha };
    }

    internal abstract void Emit(RenderList list, RectF rect, in Matrix3x2 toScreen, float groupAlpha);

    /// <summary>Whether a point in the element's local units hits this graphic (its box by default).</summary>
    internal virtual bool HitsLocalPoint(RectF rect, Vector2 local) => rect.Contains(local);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or plain colour without one) stretched over the element's box; sliced keeps the sprite's
/// borders unstretched; filled shows only <see cref="fillAmount"/> of it, from the left or bottom
/// (<see cref="fillOrigin"/> 0) or from the right or top (1).
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? spriteValue, overrideValue;
    private TextureRef? texture;

    public Sprite? sprite { get => spriteValue; set { spriteValue = value; Retexture(); } }

    /// <summary>Shown instead of <see cref="sprite"/> while set (a button's pressed sprite).</summary>
    public Sprite? overrideSprite { get => overrideValue ?? spriteValue; set { overrideValue = value; Retexture(); } }

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    private float fill = 1f;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }

    /// <summary>Borders of a sliced image in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 sliceBorder;

    private void Retexture() => texture = TextureRef.Of(overrideValue ?? spriteValue);

    /// <summary>Sizes the element to the sprite's pixels (at the canvas's reference pixels per unit).</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        float k = 100f / s.pixelsPerUnit;
        rectTransform.sizeDelta = new Vector2(s.Width * k, s.Height * k);
    }

    internal override void Emit(RenderList list, RectF rect, in Matrix3x2 toScreen, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0f) return;
        var s = overrideSprite;
        switch (type)
        {
            case ImageType.Sliced when s != null && sliceBorder != Vector4.Zero:
                list.AddSliced(rect, toScreen, texture, s, sliceBorder * (100f / s.pixelsPerUnit), sliceBorder, c);
                break;
            case ImageType.Filled:
                EmitFilled(list, rect, toScreen, s, c);
                break;
            default:
                if (s != null) list.AddSprite(rect, toScreen, texture, s, c);
                else list.AddQuadUv(rect, toScreen, null, Vector2.Zero, Vector2.Zero, c);
                break;
        }
    }

    private void EmitFilled(RenderList list, RectF rect, in Matrix3x2 toScreen, Sprite? s, Color c)
    {
        if (fill <= 0f) return;
        // The part of the box shown, and the same share of the sprite (its rows run downward).
        var part = rect;
        float w = s?.Width ?? 0, h = s?.Height ?? 0;
        var region = new RectF(0, 0, w, h);
        if (fillMethod == FillMethod.Horizontal)
        {
            float pw = rect.width * fill, rw = w * fill;
            if (fillOrigin == 0) { part = rect with { width = pw }; region = region with { width = rw }; }
            else { part = rect with { x = rect.xMax - pw, width = pw }; region = new RectF(w - rw, 0, rw, h); }
        }
        else
        {
            float ph = rect.height * fill, rh = h * fill;
            if (fillOrigin == 0) { part = rect with { height = ph }; region = new RectF(0, h - rh, w, rh); }
            else { part = rect with { y = rect.yMax - ph, height = ph }; region = region with { height = rh }; }
        }
        if (s != null) list.AddSpriteRegion(part, toScreen, texture, s, region, c);
        else list.AddQuadUv(part, toScreen, null, Vector2.Zero, Vector2.Zero, c);
    }
}

/// <summary>Text in the element's box: <see cref="fontSize"/> canvas units per line, aligned in the box,
/// with an optional outline.</summary>
public sealed class Label : Graphic
{
    private string textValue = "";
    // Characters set by SetText, kept in a buffer the label owns (and keeps when a string is set meanwhile)
    // so a text that changes often (a rate, a count) is drawn without a new string each time.
    private char[]? chars;
    private int charCount;
    // Whether the text shown is the buffer's, and whether the buffer changed since textValue last became
    // its string: a read makes the string once.
    private bool fromChars, stale;

    public string text
    {
        get
        {
            if (stale)
            {
                textValue = new string(chars!, 0, charCount);
                stale = false;
            }
            return textValue;
        }
        set { textValue = value ?? ""; fromChars = stale = false; }
    }

    /// <summary>Shows <paramref name="value"/>, copied into the label's own buffer: nothing is allocated
    /// once the buffer is large enough. What is drawn is the same as for a string of these characters.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (fromChars && value.SequenceEqual(new ReadOnlySpan<char>(chars, 0, charCount))) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        fromChars = stale = true;
    }

    private ReadOnlyMemory<char> Shown => fromChars ? new ReadOnlyMemory<char>(chars, 0, charCount) : textValue.AsMemory();

    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool outline;
    public Color outlineColor = Color.black;
    public float outlineWidth = 2f;

    public Label() { raycastTarget = false; }

    internal override void Emit(RenderList list, RectF rect, in Matrix3x2 toScreen, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        var oc = outlineColor with { a = outlineColor.a * c.a };
        list.AddText(Shown, rect, toScreen, fontSize, alignment, c, outline ? outlineWidth : 0f, oc);
    }
}

/// <summary>Clips the graphics and the pointer hits of its children to its element's box (the box's
/// extent on screen). Its own graphic shows unless <see cref="showMaskGraphic"/> is off.</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;
}
