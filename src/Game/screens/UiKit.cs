using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>The UI atlas "Art/ui": sprites by name, or nothing when the atlas or the sprite is missing
/// (an image without a sprite draws in plain colour, so a broken install still shows every screen).</summary>
public static class UiArt
{
    public const string AtlasPath = "Art/ui";
    private static SpriteAtlas? atlas;
    private static bool tried;

    static UiArt() => Runtime.OnReset(() => { atlas = null; tried = false; });

    public static Sprite? sprite(string name) => find(name, warn: true);

    /// <summary>An optional sprite (a button's pressed or disabled face): nothing, quietly, when absent.</summary>
    public static Sprite? optional(string name) => find(name, warn: false);

    private static Sprite? find(string name, bool warn)
    {
        int colon = name.IndexOf(':');
        if (colon > 0) return other(name[..colon], name[(colon + 1)..]);
        if (!tried)
        {
            tried = true;
            try { atlas = Resources.LoadSpriteAtlas(AtlasPath); }
            catch (ResourceException e) { Log.WarningOnce(e.Message); }
        }
        if (atlas != null && atlas.TryGetSprite(name, out var s)) return s;
        if (warn && atlas != null) Log.WarningOnce($"UI sprite \"{name}\" is missing from {AtlasPath}");
        return null;
    }

    /// <summary>A sprite of another atlas ("Art/board:tray4"), or nothing.</summary>
    private static Sprite? other(string atlasPath, string spriteName)
    {
        try { return Resources.LoadSpriteAtlas(atlasPath).TryGetSprite(spriteName, out var s) ? s : null; }
        catch (ResourceException e)
        {
            Log.WarningOnce(e.Message);
            return null;
        }
    }

    /// <summary>Nine-slice borders of the panel sprites, in sprite pixels (left, bottom, right, top).</summary>
    public static Vector4 border(string name) => name switch
    {
        "panel_wood" => new Vector4(64),
        "panel_cream" or "cell_unlock" or "cell_lock" => new Vector4(48),
        "topbar" or "ribbon" or "timer_panel" or "iq_back" => new Vector4(40),
        "drawer" or "slot_ribbon" or "dim" => new Vector4(56),
        _ => Vector4.Zero,
    };
}

/// <summary>Small helpers that put UI objects together.</summary>
internal static class Ui
{
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x2A, 0x26);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF4, 0xE2);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3A);
    public static readonly Color Teal = Color.FromBytes(0x2F, 0x8A, 0x8F);
    public static readonly Color Wood = Color.FromBytes(0xD9, 0x99, 0x4F);
    public static readonly Color Dim = Color.FromBytes(0x14, 0x22, 0x2E);

    public static GameObject Node(Scene scene, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), pos, size);
        return go;
    }

    /// <summary>An image of a UI sprite (sliced where the sprite has borders), in plain colour when the
    /// sprite is missing.</summary>
    public static Image Img(Scene scene, Transform parent, string name, string? spriteName, Vector2 pos, Vector2 size,
        Color? color = null, bool raycast = false)
    {
        var go = Node(scene, parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.raycastTarget = raycast;
        var sprite = spriteName == null ? null : UiArt.sprite(spriteName);
        img.sprite = sprite;
        img.color = color ?? (sprite == null && spriteName != null ? Fallback(spriteName) : Color.white);
        if (sprite != null && spriteName != null)
        {
            var b = UiArt.border(spriteName);
            if (b != Vector4.Zero) { img.type = ImageType.Sliced; img.sliceBorder = b; }
        }
        return img;
    }

    /// <summary>A colour that keeps a picture readable while its sprite is missing.</summary>
    private static Color Fallback(string spriteName) => spriteName switch
    {
        _ when spriteName.StartsWith("btn_", StringComparison.Ordinal) => Color.FromBytes(0x52, 0xC7, 0x6A),
        _ when spriteName.StartsWith("star", StringComparison.Ordinal) => Gold,
        _ when spriteName.StartsWith("panel", StringComparison.Ordinal) => Wood,
        _ => Cream,
    };

    public static Label Text(Scene scene, Transform parent, string name, string text, float fontSize, Vector2 pos, Vector2 size,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var go = Node(scene, parent, name, pos, size);
        var label = go.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = align;
        label.color = color ?? Ink;
        if (outline)
        {
            label.outline = true;
            label.outlineColor = Color.FromBytes(0x5A, 0x35, 0x20);
            label.outlineWidth = 3f;
        }
        return label;
    }

    /// <summary>A button drawn with a sprite and its pressed sprite. With <paramref name="pressClick"/> it
    /// shrinks and clicks as it is pressed; a button that makes its own click sound (the sound, reset and
    /// help buttons) goes without that feedback, so it never clicks twice.</summary>
    public static Button Btn(Scene scene, Transform parent, string name, string sprite, Vector2 pos, Vector2 size, Action onClick,
        bool pressClick = true)
    {
        var img = Img(scene, parent, name, sprite, pos, size, raycast: true);
        var btn = img.gameObject.AddComponent<Button>();
        btn.targetGraphic = img;
        var pressed = UiArt.optional(sprite + "_pressed");
        if (pressed != null) { btn.transition = ButtonTransition.SpriteSwap; btn.pressedSprite = pressed; }
        btn.disabledSprite = UiArt.optional(sprite + "_disabled");
        if (btn.disabledSprite == null) btn.transition = pressed != null ? ButtonTransition.SpriteSwap : ButtonTransition.ColorTint;
        btn.onClick.AddListener(onClick);
        var scale = img.gameObject.AddComponent<ButtonScale>();
        scale.showPressed = pressClick;
        return btn;
    }

    /// <summary>A full-size child that passes the pointer through (a holder for content).</summary>
    public static GameObject Fill(Scene scene, Transform parent, string name)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static RectTransform Rt(this GameObject go) => go.GetComponent<RectTransform>()!;
}
