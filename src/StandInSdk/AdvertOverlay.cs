using System.Globalization;
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.StandIn;

/// <summary>The stand-in's pictures ("Art/ads"), or nothing when they are missing (plain colours then).</summary>
internal static class AdArt
{
    public const string AtlasPath = "Art/ads";
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x2A, 0x26);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF4, 0xE2);
    public static readonly Color Brown = Color.FromBytes(0x5A, 0x35, 0x20);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3A);

    /// <summary>
    /// Null stands both for an atlas that fails to load with a ResourceException and for a name the
    /// atlas lacks; other exceptions pass through to the caller.
    /// </summary>
    public static Sprite? Sprite(string name)
    {
        try { return Resources.LoadSpriteAtlas(AtlasPath).TryGetSprite(name, out var s) ? s : null; }
        catch (ResourceException) { return null; }
    }

    /// <summary>
    /// Positions count from the middle of the parent, so (0, 0) is centred; the layout numbers in
    /// this file rely on it.
    /// </summary>
    public static GameObject Node(Scene scene, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), pos, size);
        return go;
    }

    public static Image Img(Scene scene, Transform parent, string name, string sprite, Vector2 pos, Vector2 size, Color fallback, int border = 0)
    {
        var img = Node(scene, parent, name, pos, size).AddComponent<Image>();
        // Off by default so that decoration takes no presses; callers switch it back on for the
        // few images that must.
        img.raycastTarget = false;
        img.sprite = Sprite(sprite);
        // The fallback colour is used only without a sprite; with one, white replaces it so that
        // the fallback does not tint the art.
        img.color = img.sprite == null ? fallback : Color.white;
        // Slicing needs a sprite, so a plain-colour fallback ignores the border. The one number
        // serves all four sides.
        if (border > 0 && img.sprite != null)
        {
            img.type = ImageType.Sliced;
            img.sliceBorder = new Vector4(border);
        }
        return img;
    }

    public static Label Text(Scene scene, Transform parent, string name, string text, float size, Vector2 pos, Vector2 box, Color color, bool outline = false)
    {
        var label = Node(scene, parent, name, pos, box).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        if (outline)
        {
            label.outline = true;
            label.outlineColor = Brown;
            label.outlineWidth = 3f;
        }
        return label;
    }

    /// <summary>A canvas over the whole window, above the game's own.</summary>
    public static GameObject Canvas(Scene scene, string name, int sortingOrder)
    {
        var root = scene.CreateObject(name);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Comes after the scaler and sorting order are set; AdvertPanel.Show reads the root's
        // sizeDelta as soon as this method returns.
        canvas.RefreshRoot();
        return root;
    }
}

/// <summary>
/// A full-window advert of the stand-in: the game dimmed behind a wooden card holding the advert's
/// picture, a countdown and a progress bar; when the countdown has run out a close button takes its place.
/// It takes every press while it is up. Its close reports back to the SDK, which then calls back.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public const string ObjectName = "StandInAdvert";
    /// <summary>
    /// AdvertPanel uses one less than this (29999), which keeps a banner beneath a full advert.
    /// </summary>
    public const int SortingOrder = 30000;

    private AdFormat format = null!;
    private float seconds;
    private float elapsed;
    private Action? onClosed;
    /// <summary>
    /// Null until Build has run, hence the null checks in Refresh, which rewrites them.
    /// </summary>
    private Label? countdown, status;
    private GameObject? timer;
    private Image? barFill;

    /// <summary>The close button; it shows once the countdown has run out.</summary>
    public Button? CloseButton { get; private set; }

    public AdFormat Format => format;
    public bool CanClose => elapsed >= seconds;
    /// <summary>
    /// Clamped because the last frame usually carries elapsed past seconds: 5.01 of 5 gives 0, not
    /// -0.01.
    /// </summary>
    public float Remaining => MathF.Max(0f, seconds - elapsed);
    public bool IsClosed { get; private set; }

    /// <summary>Puts the advert up (main thread); <paramref name="closed"/> runs when the player closes it.</summary>
    public static AdvertOverlay Show(Scene scene, AdFormat format, double seconds, Action closed)
    {
        var root = AdArt.Canvas(scene, ObjectName, SortingOrder);
        var overlay = root.AddComponent<AdvertOverlay>();
        // The component is made by AddComponent, so its state is filled in here. Build reads
        // format, and Refresh needs both the times and the labels Build creates, so this order
        // matters.
        overlay.format = format;
        overlay.seconds = (float)seconds;
        overlay.onClosed = closed;
        overlay.Build(scene, root.transform);
        overlay.Refresh();
        return overlay;
    }

    private void Build(Scene scene, Transform root)
    {
        // The backdrop is hit by every press that is not the close button's.
        var dim = scene.CreateObject("dim", root);
        dim.AddComponent<RectTransform>().Stretch();
        var dimImg = dim.AddComponent<Image>(); // no sprite: plain colour to the very edge of the window
        dimImg.color = new Color(0.05f, 0.09f, 0.13f, 0.86f);
        dimImg.raycastTarget = true;

        var card = AdArt.Img(scene, root, "card", "ad_panel", new Vector2(0, 20), new Vector2(880, 1240), Color.FromBytes(0xD9, 0x99, 0x4F), border: 64).transform;
        bool rewarded = format.Rewarded;
        AdArt.Img(scene, card, "badge", "ad_badge", new Vector2(-345, 548), new Vector2(100, 52), AdArt.Gold);
        AdArt.Text(scene, card, "title", rewarded ? "Watch for help" : "A short break", 50, new Vector2(0, 548), new Vector2(560, 70), AdArt.Cream, outline: true);

        // The timer and the close button share the spot (340, 548); Refresh keeps exactly one of
        // them active.
        timer = AdArt.Img(scene, card, "timer", "ad_timer", new Vector2(340, 548), new Vector2(112, 112), Color.FromBytes(0x2F, 0x8A, 0x8F)).gameObject;
        countdown = AdArt.Text(scene, timer.transform, "seconds", "", 54, new Vector2(0, 2), new Vector2(100, 80), AdArt.Cream, outline: true);

        var close = AdArt.Img(scene, card, "close", "ad_close", new Vector2(340, 548), new Vector2(124, 124), Color.FromBytes(0xF0, 0x61, 0x4A));
        // Img switched this off. Only the backdrop and this image take presses.
        close.raycastTarget = true;
        var button = close.gameObject.AddComponent<Button>();
        button.targetGraphic = close;
        button.transition = ButtonTransition.SpriteSwap;
        button.pressedSprite = AdArt.Sprite("ad_close_pressed");
        button.onClick.AddListener(Close);
        // Hidden until Refresh finds the countdown done; with zero seconds that is the Refresh
        // inside Show.
        close.gameObject.SetActive(false);
        CloseButton = button;

        AdArt.Img(scene, card, "paper", "ad_paper", new Vector2(0, 200), new Vector2(780, 560), AdArt.Cream, border: 48);
        AdArt.Img(scene, card, "picture", "ad_picture", new Vector2(0, 200), new Vector2(720, 500), Color.FromBytes(0x8E, 0xD1, 0xE6));
        AdArt.Text(scene, card, "headline", "Find the way home", 62, new Vector2(0, -136), new Vector2(800, 80), AdArt.Gold, outline: true);
        AdArt.Text(scene, card, "line", "Slide the tiles, roll the ball, gather every star.", 34, new Vector2(0, -204), new Vector2(800, 50), AdArt.Ink);
        AdArt.Text(scene, card, "note", rewarded
                ? "When the advert ends, the hand shows\nthis level's solution, step by step."
                : "A stand-in advert: the desktop game\nreaches no advert network.",
            32, new Vector2(0, -306), new Vector2(780, 100), AdArt.Brown);

        AdArt.Img(scene, card, "bar", "ad_bar", new Vector2(0, -432), new Vector2(720, 34), Color.FromBytes(0x8E, 0x5C, 0x3B));
        // Lies exactly over "bar" with the same position and size, so the unfilled part shows the
        // bar beneath.
        barFill = AdArt.Img(scene, card, "barFill", "ad_bar_fill", new Vector2(0, -432), new Vector2(720, 34), AdArt.Gold);
        barFill.type = ImageType.Filled;
        barFill.fillMethod = FillMethod.Horizontal;
        status = AdArt.Text(scene, card, "status", "", 36, new Vector2(0, -500), new Vector2(800, 56), AdArt.Cream, outline: true);

        // A child of the root, not the card: the card's lower edge is at 20 - 620 = -600, and this
        // text's upper edge at -648 lies below it.
        AdArt.Text(scene, root, "footer", $"stand-in SDK · {format.FormatName} · {format.Placement}", 26,
            new Vector2(0, -668), new Vector2(900, 40), new Color(1f, 0.96f, 0.89f, 0.7f));
    }

    protected override void Update()
    {
        if (IsClosed) return;
        elapsed += gameObject.Scene.Clock.unscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        bool done = CanClose;
        // Rounds up, so 2.7 s left shows 3 and 0 appears only at the end. The small subtraction
        // absorbs float error: 3.00005 left shows 3 rather than 4.
        int left = (int)MathF.Ceiling(Remaining - 1e-4f);
        if (countdown != null) countdown.text = left.ToString(CultureInfo.InvariantCulture);
        timer?.SetActive(!done);
        CloseButton?.gameObject.SetActive(done);
        // A length of zero or less counts as a full bar, which also avoids dividing by zero.
        if (barFill != null) barFill.fillAmount = seconds <= 0 ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
        if (status != null)
            status.text = format.Rewarded
                ? done ? "Reward earned: close to see the way" : $"Reward in {left}"
                : done ? "Close the advert to go on" : $"You can close this in {left}";
    }

    /// <summary>The close button: takes the advert down once the countdown has run out.</summary>
    public void Close()
    {
        // The countdown is checked here too, since this public method can be called without the
        // button. Setting IsClosed before the callback means onClosed runs at most once, even if
        // it calls Close again.
        if (IsClosed || !CanClose) return;
        IsClosed = true;
        gameObject.Scene.Destroy(gameObject);
        onClosed?.Invoke();
    }
}

/// <summary>A banner strip or a medium rectangle of the stand-in: a small wooden panel over the game
/// that takes presses on itself only.</summary>
public sealed class AdvertPanel : Component
{
    public const string ObjectName = "StandInAdvertPanel";

    /// <param name="placement">For a medium rectangle: alignment and the four margins in dp.</param>
    public static AdvertPanel Show(Scene scene, AdFormat format, int[]? placement, AdvertPanel? current)
    {
        // The old panel goes first, so passing the current one keeps a single panel up.
        current?.Close();
        var root = AdArt.Canvas(scene, ObjectName + "(" + format.FormatName + ")", AdvertOverlay.SortingOrder - 1);
        var panel = root.AddComponent<AdvertPanel>();
        var size = root.GetComponent<RectTransform>()!.sizeDelta;
        // No placement means a banner. Its centre is 95 units from the canvas edge and its half
        // height 75, leaving a gap of 20, the same as at each side.
        bool banner = placement == null;
        Vector2 box = banner ? new Vector2(size.X - 40, 150) : new Vector2(520, 440);
        Vector2 pos = banner ? new Vector2(0, -size.Y / 2 + 95) : MediumRectanglePosition(placement!, size, box);
        var back = AdArt.Img(scene, root.transform, "panel", "ad_panel", pos, box, Color.FromBytes(0xD9, 0x99, 0x4F), border: 64);
        // Only the back panel takes presses; presses beside it are not caught by this canvas.
        back.raycastTarget = true;
        AdArt.Img(scene, back.transform, "badge", "ad_badge", new Vector2(-box.X / 2 + 80, box.Y / 2 - 50), new Vector2(84, 44), AdArt.Gold);
        AdArt.Text(scene, back.transform, "text", banner ? "Find the way home: slide, roll, gather stars" : "Find the way home", 34,
            banner ? new Vector2(40, -6) : new Vector2(0, -20), new Vector2(box.X - 160, 60), AdArt.Cream, outline: true);
        return panel;
    }

    /// <summary>
    /// Expects the alignment at index 0 and the margins at 1 to 4. Only the margin of the matched
    /// edge is used; the other axis, or both for any other alignment, stays centred.
    /// </summary>
    private static Vector2 MediumRectanglePosition(int[] p, Vector2 canvas, Vector2 box)
    {
        // dp are 1/160 inch; the canvas unit's size in pixels comes from the canvas's scale.
        float dp = Screen.dpi > 0 ? Screen.dpi / 160f : 2.625f;
        float scale = Screen.width / Math.Max(1f, canvas.X);
        // Converts dp to pixels, then to canvas units. At 320 dpi with a 1080 px window on a
        // 1080-unit canvas, 10 dp is 20 units, so alignment 9 gives x = -540 + 260 + 20 = -260.
        float U(int v) => v * dp / scale;
        int align = p[0];
        float x = 0, y = 0;
        if (align == 9) x = -canvas.X / 2 + box.X / 2 + U(p[1]);
        else if (align == 11) x = canvas.X / 2 - box.X / 2 - U(p[2]);
        else if (align == 10) y = canvas.Y / 2 - box.Y / 2 - U(p[3]);
        else if (align == 12) y = -canvas.Y / 2 + box.Y / 2 + U(p[4]);
        return new Vector2(x, y);
    }

    public void Close()
    {
        // Does nothing once destruction has begun, so Show may be handed a panel that was already
        // closed.
        if (!gameObject.IsDestroyed && !gameObject.IsDestroying) gameObject.Scene.Destroy(gameObject);
    }
}
