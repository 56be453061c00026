using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// What a flying star and a star slot look like and play: the star's spins ("xuanzhuan1" a spin in place,
/// "xuanzhuan3" the fast spin of the flight, "xuanzhuan4" the landing spin, "idle" at rest), its shine
/// sweep ("zuanshishuaguang") and blink ("zuanshishanguang"), the slot's glow ("animation"), and the
/// templates of the three flying stars and of a slot effect.
/// </summary>
public static class StarFlightArt
{
    public const string ItemsAtlas = "Art/items";

    /// <summary>Clip lengths. The first spin plays at four times its speed, so the star leaves its place
    /// 0.15 s after the pick-up; the end spin at four times too (graphic 2 × state 2).</summary>
    public const float spinCycle = 0.6f;
    public const float flightSpinCycle = 0.3f;
    public const float landingSpin = 0.5f;
    public const float idleCycle = 1f;
    public const float shineLength = 0.6f;
    public const float blinkLength = 0.8f;
    public const float slotGlowLength = 0.6f;

    private static SkeletonData? star, shine, blink, slot;
    private static Sprite?[]? spinFrames;
    private static bool spinFramesLoaded;

    static StarFlightArt() => Runtime.OnReset(() =>
    {
        star = shine = blink = slot = null;
        spinFrames = null;
        spinFramesLoaded = false;
    });

    public static SkeletonData Star => star ??= BuildStar();
    public static SkeletonData Shine => shine ??= BuildShine();
    public static SkeletonData Blink => blink ??= BuildBlink();
    public static SkeletonData SlotGlow => slot ??= BuildSlot();

    private static SkeletonData BuildStar()
    {
        var d = new SkeletonData("move_heart");
        d.AddClip("xuanzhuan1", spinCycle, loop: true).OnEvaluate((a, _, t) => Spin(a, t / spinCycle));
        d.AddClip("xuanzhuan3", flightSpinCycle, loop: true).OnEvaluate((a, _, t) => Spin(a, t / flightSpinCycle));
        // two turns, slowing as the star settles
        d.AddClip("xuanzhuan4", landingSpin).OnEvaluate((a, _, t) =>
        {
            float u = t / landingSpin;
            Spin(a, 2f * (1f - (1f - u) * (1f - u)));
        });
        d.AddClip("idle", idleCycle).OnEvaluate((a, _, _) => Spin(a, 0f));
        return d;
    }

    private static SkeletonData BuildShine()
    {
        // a highlight sweeping across the star from left to right, fading out
        var d = new SkeletonData("move_heart_shine");
        d.AddClip("zuanshishuaguang", shineLength).OnEvaluate((a, _, t) =>
        {
            float u = t / shineLength;
            a.transform.localPosition = new Vector3((u - 0.5f) * 0.5f, (u - 0.5f) * 0.25f, 0f);
            Tint(a, MathF.Sin(u * MathF.PI));
        });
        return d;
    }

    private static SkeletonData BuildBlink()
    {
        // a twinkle: grows and fades twice
        var d = new SkeletonData("move_heart_blink");
        d.AddClip("zuanshishanguang", blinkLength).OnEvaluate((a, _, t) =>
        {
            float u = t / blinkLength;
            float w = MathF.Abs(MathF.Sin(u * 2f * MathF.PI));
            a.transform.localScale = new Vector3(0.4f + 0.6f * w, 0.4f + 0.6f * w, 1f);
            Tint(a, w);
        });
        return d;
    }

    private static SkeletonData BuildSlot()
    {
        // the slot lights with a burst and stays softly lit on its last frame
        var d = new SkeletonData("heart_effect");
        d.AddClip("animation", slotGlowLength).OnEvaluate((a, _, t) =>
        {
            float u = t / slotGlowLength;
            float s = 0.6f + 0.8f * u;
            a.transform.localScale = new Vector3(s, s, 1f);
            Tint(a, u < 0.3f ? u / 0.3f : 1f - 0.5f * (u - 0.3f) / 0.7f);
        });
        return d;
    }

    private static void Tint(SkeletonAnimator a, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var r = a.gameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.color = r.color with { a = alpha };
        var img = a.gameObject.GetComponent<Image>();
        if (img != null) img.color = img.color with { a = alpha };
    }

    /// <summary>Shows a sprite on an object's picture, a world sprite or a UI image, whichever it has.</summary>
    private static void ShowSprite(GameObject go, Sprite sprite)
    {
        var r = go.GetComponent<SpriteRenderer>();
        if (r != null && !ReferenceEquals(r.sprite, sprite)) r.sprite = sprite;
        var img = go.GetComponent<Image>();
        if (img != null && !ReferenceEquals(img.sprite, sprite)) img.sprite = sprite;
    }

    /// <summary>Shows the spin frame for <paramref name="turns"/> turns (0 faces the front).</summary>
    private static void Spin(SkeletonAnimator a, float turns)
    {
        var frames = SpinFrames();
        if (frames.Length == 0) return;
        int i = (int)MathF.Floor((turns - MathF.Floor(turns)) * frames.Length) % frames.Length;
        var f = frames[i];
        if (f != null) ShowSprite(a.gameObject, f);
    }

    private static Sprite?[] SpinFrames()
    {
        if (!spinFramesLoaded)
        {
            spinFramesLoaded = true;
            spinFrames = ItemFrames("star_");
        }
        return spinFrames ?? Array.Empty<Sprite?>();
    }

    /// <summary>The numbered frames prefix0, prefix1, ... of the item art, as far as they go (none without art).</summary>
    public static Sprite?[] ItemFrames(string prefix)
    {
        if (!Resources.Exists(ItemsAtlas, Resources.TextExtensions)) return Array.Empty<Sprite?>();
        try
        {
            var atlas = Resources.LoadSpriteAtlas(ItemsAtlas);
            var list = new List<Sprite?>();
            for (int i = 0; atlas.TryGetSprite(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var s); i++) list.Add(s);
            return list.ToArray();
        }
        catch (ResourceException e)
        {
            Log.WarningOnce(e.Message);
            return Array.Empty<Sprite?>();
        }
    }

    public static Sprite? ItemSprite(string name)
    {
        if (!Resources.Exists(ItemsAtlas, Resources.TextExtensions)) return null;
        try { return Resources.LoadSpriteAtlas(ItemsAtlas).TryGetSprite(name, out var s) ? s : null; }
        catch (ResourceException e) { Log.WarningOnce(e.Message); return null; }
    }

    /// <summary>The template of flying star <paramref name="n"/>: a holder with the star's display and,
    /// above it, its shine and blink (hidden until the star settles).</summary>
    public static Prefab Template(int n, int sortingOrder = 0) =>
        new("newmoveheart" + n, (scene, parent) =>
        {
            var go = scene.CreateObject("newmoveheart" + n, parent);
            go.SetActive(false);
            var heart = go.AddComponent<MoveHeart>();

            var display = scene.CreateObject("display", go.transform);
            var img = display.AddComponent<SpriteRenderer>();
            img.sortingOrder = sortingOrder;
            img.sprite = ItemSprite("star_0");
            var anim = display.AddComponent<SkeletonAnimator>();
            anim.skeletonData = Star;
            heart.display = anim;

            var shineGo = scene.CreateObject("shuaguang", display.transform);
            var shineImg = shineGo.AddComponent<SpriteRenderer>();
            shineImg.sortingOrder = sortingOrder + 1;
            shineImg.sprite = ItemSprite("ball_highlight");
            var shineAnim = shineGo.AddComponent<SkeletonAnimator>();
            shineAnim.skeletonData = Shine;
            heart.shuaguangAnim = shineAnim;

            var blinkGo = scene.CreateObject("blink", display.transform);
            blinkGo.transform.localPosition = new Vector3(0.22f, 0.22f, 0f);
            var blinkImg = blinkGo.AddComponent<SpriteRenderer>();
            blinkImg.sortingOrder = sortingOrder + 2;
            blinkImg.sprite = ItemSprite("ball_light");
            var blinkAnim = blinkGo.AddComponent<SkeletonAnimator>();
            blinkAnim.skeletonData = Blink;
            heart.blinkAnim = blinkAnim;
            return go;
        });

    /// <summary>The star's display size in the slot's units: at the settled scale (0.37, or 0.41 for star 2)
    /// the star covers most of its slot.</summary>
    public static float displaySizeForSlot(float slotSize) => slotSize * 0.8f / MoveHeart.settleScaleOther;

    /// <summary>
    /// The template of flying star <paramref name="n"/> for a holder inside a UI canvas: the same parts as
    /// <see cref="Template"/>, drawn as UI images <paramref name="displaySize"/> canvas units across, so the
    /// star flies over the board and lands on its slot in the canvas's drawing order.
    /// </summary>
    public static Prefab UiTemplate(int n, float displaySize) =>
        new("newmoveheart" + n, (scene, parent) =>
        {
            var go = scene.CreateObject("newmoveheart" + n, parent);
            go.SetActive(false);
            RectTransform.On(go).sizeDelta = Vector2.Zero;
            var heart = go.AddComponent<MoveHeart>();

            var display = scene.CreateObject("display", go.transform);
            var img = display.AddComponent<Image>();
            img.raycastTarget = false;
            img.sprite = ItemSprite("star_0");
            img.rectTransform.sizeDelta = new Vector2(displaySize, displaySize);
            var anim = display.AddComponent<SkeletonAnimator>();
            anim.skeletonData = Star;
            heart.display = anim;

            var shineGo = scene.CreateObject("shuaguang", display.transform);
            var shine = shineGo.AddComponent<Image>();
            shine.raycastTarget = false;
            shine.sprite = ItemSprite("ball_highlight");
            shine.rectTransform.sizeDelta = new Vector2(displaySize * 0.6f, displaySize * 0.6f);
            var shineAnim = shineGo.AddComponent<SkeletonAnimator>();
            shineAnim.skeletonData = Shine;
            heart.shuaguangAnim = shineAnim;

            var blinkGo = scene.CreateObject("blink", display.transform);
            blinkGo.transform.localPosition = new Vector3(displaySize * 0.26f, displaySize * 0.26f, 0f);
            var blinkImg = blinkGo.AddComponent<Image>();
            blinkImg.raycastTarget = false;
            blinkImg.sprite = ItemSprite("ball_light");
            blinkImg.rectTransform.sizeDelta = new Vector2(displaySize * 0.5f, displaySize * 0.5f);
            var blinkAnim = blinkGo.AddComponent<SkeletonAnimator>();
            blinkAnim.skeletonData = Blink;
            heart.blinkAnim = blinkAnim;
            return go;
        });

    /// <summary>Puts a slot effect on a top-bar slot: a hidden glow that lights when star
    /// <paramref name="index"/> lands there. A UI slot gets a UI glow.</summary>
    public static HeartEffect AttachSlotEffect(GameObject slotObject, int index, int sortingOrder = 0)
    {
        var rect = slotObject.GetComponent<RectTransform>();
        if (rect != null)
        {
            var glowUi = slotObject.Scene.CreateObject("heartEffect", slotObject.transform);
            var gi = glowUi.AddComponent<Image>();
            gi.raycastTarget = false;
            gi.sprite = ItemSprite("end_glow");
            float size = Math.Max(rect.sizeDelta.X, rect.sizeDelta.Y) * 1.5f;
            gi.rectTransform.sizeDelta = new Vector2(size, size);
            var ga = glowUi.AddComponent<SkeletonAnimator>();
            ga.skeletonData = SlotGlow;
            var fx = slotObject.AddComponent<HeartEffect>();
            fx.anim = ga;
            fx.index = index;
            return fx;
        }

        var glow = slotObject.Scene.CreateObject("heartEffect", slotObject.transform);
        var img = glow.AddComponent<SpriteRenderer>();
        img.sortingOrder = sortingOrder;
        img.sprite = ItemSprite("end_glow");
        var anim = glow.AddComponent<SkeletonAnimator>();
        anim.skeletonData = SlotGlow;
        var effect = slotObject.AddComponent<HeartEffect>();
        effect.anim = anim;
        effect.index = index;
        return effect;
    }
}
