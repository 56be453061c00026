using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>The tiles' look and pointer box: sprites from the tile atlas, or placeholders where art is missing.</summary>
public static partial class TilePrefabs
{
    public const string atlasPath = "Art/tiles";
    /// <summary>Sprites are sized in world units; a child at this scale shows them at board scale.</summary>
    public const float spriteScale = GridManager.boardUnitsPerWorldUnit;

    private static SpriteAtlas? atlas;
    private static bool atlasTried;
    private static bool warnedMissing;

    static TilePrefabs() => Runtime.OnReset(() =>
    {
        atlas = null;
        atlasTried = false;
        warnedMissing = false;
    });

    /// <summary>True once a missing sprite has been reported (there is one warning per run).</summary>
    public static bool missingArtReported => warnedMissing;

    static partial void addPointerBox(GameObject go)
    {
        var hit = go.AddComponent<PointerHitBox>();
        hit.size = new Vector2(pointerBoxSize, pointerBoxSize);
    }

    static partial void addLook(Scene scene, GameObject go, GridComponent g, TileKind kind)
    {
        var name = kind.name;
        // The plate draws first, under the groove, the icon and the markers' pictures.
        var view = addView(scene, go.transform, "view", kind.rotatable ? name + "_base" : name, kind, fallback: name);
        view.transform.SetAsFirstSibling();
        // The portal's swirl turns.
        if (kind.protal && view.GetComponent<SpriteRenderer>() != null) BoardArt.Animate(view, TileKinds.Protal, "idle");
        if (kind.rotatable && g.icon != null && g.gridSpecialEffectManager?.rotateIcon is { } rotateIcon)
        {
            addSprite(g.icon.gameObject, name + "_groove");
            addSprite(rotateIcon.gameObject, "rotate_icon");
        }
        if (kind.bridge && g.bridgeImage != null)
        {
            g.bridgeH = trySprite("bridge_h");
            g.bridgeV = trySprite("bridge_v");
            var holder = scene.CreateObject("sprite", g.bridgeImage.transform);
            holder.transform.localScale = new Vector3(spriteScale, spriteScale, 1);
            g.bridgeRenderer = holder.AddComponent<SpriteRenderer>();
            if (g.bridgeH == null || g.bridgeV == null)
            {
                warnMissing("bridge_h");
                PlaceholderTileView.addBridge(holder);
            }
            g.refreshBridgeImage();
        }
        if (g.text != null)
        {
            g.text.transform.localScale = new Vector3(spriteScale, spriteScale, 1);
            var label = g.text.AddComponent<TextRenderer>();
            label.fontSize = 0.4f;
            g.textLabel = label;
        }
    }

    private static void addSprite(GameObject go, string sprite)
    {
        go.transform.localScale = new Vector3(spriteScale, spriteScale, 1);
        var s = trySprite(sprite);
        if (s != null) go.AddComponent<SpriteRenderer>().sprite = s;
    }

    /// <summary>A child showing a sprite of the atlas; with the sprite missing, the placeholder picture of
    /// the kind (when asked for) or nothing.</summary>
    private static GameObject addView(Scene scene, Transform parent, string name, string sprite, TileKind kind,
        string? fallback, bool placeholder = true)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localScale = new Vector3(spriteScale, spriteScale, 1);
        var s = trySprite(sprite) ?? (fallback != null ? trySprite(fallback) : null);
        if (s != null)
        {
            go.AddComponent<SpriteRenderer>().sprite = s;
            return go;
        }
        if (placeholder)
        {
            warnMissing(sprite);
            PlaceholderTileView.add(go, kind);
        }
        return go;
    }

    private static void warnMissing(string sprite)
    {
        if (warnedMissing) return;
        warnedMissing = true;
        // An atlas that could not be read was told as it was tried: every sprite of it is missing.
        if (atlas != null) Log.Warning($"tile art: no sprite \"{sprite}\" in \"{atlasPath}\"; tiles without art are drawn as placeholders");
    }

    /// <summary>A sprite of the tile atlas, or null when the atlas or the sprite is missing.</summary>
    public static Sprite? trySprite(string name)
    {
        if (!atlasTried)
        {
            atlasTried = true;
            try { atlas = Resources.LoadSpriteAtlas(atlasPath); }
            catch (ResourceException e)
            {
                atlas = null;
                Log.WarningOnce(e.Message);
            }
        }
        return atlas != null && atlas.TryGetSprite(name, out var s) ? s : null;
    }

}

/// <summary>
/// The picture of a tile whose sprite is missing: a grey plate with a magenta rim, and its roads drawn
/// as dark bars, so that a board stays playable and the gap in the art is plain to see.
/// </summary>
public sealed class PlaceholderTileView : Component
{
    private readonly List<(LineRenderer line, float width)> lines = new();

    public static void add(GameObject go, TileKind kind)
    {
        var v = go.AddComponent<PlaceholderTileView>();
        // Units here are world units at board scale 1 (the view is scaled by 100 inside the board).
        const float half = 0.80f;
        v.bar(go, new Vector3(-half, 0, 0), new Vector3(half, 0, 0), 1.66f, new Color(0.85f, 0.2f, 0.85f));
        var plate = kind.forbidMove ? new Color(0.55f, 0.55f, 0.58f) : new Color(0.78f, 0.74f, 0.66f);
        v.bar(go, new Vector3(-half + 0.06f, 0, 0), new Vector3(half - 0.06f, 0, 0), 1.54f, plate);
        var road = new Color(0.25f, 0.22f, 0.2f);
        const float r = 0.3f;
        var o = kind.openings;
        if ((o & Openings.Left) != 0) v.bar(go, Vector3.Zero, new Vector3(-half, 0, 0), r, road);
        if ((o & Openings.Right) != 0) v.bar(go, Vector3.Zero, new Vector3(half, 0, 0), r, road);
        if ((o & Openings.Top) != 0) v.bar(go, Vector3.Zero, new Vector3(0, half, 0), r, road);
        if ((o & Openings.Bottom) != 0) v.bar(go, Vector3.Zero, new Vector3(0, -half, 0), r, road);
        // A curve is drawn as two half-roads meeting at the centre.
        if ((o & Openings.LeftTop) != 0) { v.bar(go, Vector3.Zero, new Vector3(-half, 0, 0), r, road); v.bar(go, Vector3.Zero, new Vector3(0, half, 0), r, road); }
        if ((o & Openings.LeftBottom) != 0) { v.bar(go, Vector3.Zero, new Vector3(-half, 0, 0), r, road); v.bar(go, Vector3.Zero, new Vector3(0, -half, 0), r, road); }
        if ((o & Openings.RightTop) != 0) { v.bar(go, Vector3.Zero, new Vector3(half, 0, 0), r, road); v.bar(go, Vector3.Zero, new Vector3(0, half, 0), r, road); }
        if ((o & Openings.RightBottom) != 0) { v.bar(go, Vector3.Zero, new Vector3(half, 0, 0), r, road); v.bar(go, Vector3.Zero, new Vector3(0, -half, 0), r, road); }
        if (kind.startPoint) v.bar(go, new Vector3(-0.2f, 0, 0), new Vector3(0.2f, 0, 0), 0.4f, new Color(0.2f, 0.6f, 0.95f));
        if (kind.endPoint) v.bar(go, new Vector3(-0.25f, 0, 0), new Vector3(0.25f, 0, 0), 0.5f, new Color(0.95f, 0.55f, 0.2f));
        if (kind.rotatable) v.bar(go, new Vector3(-0.1f, 0.55f, 0), new Vector3(0.1f, 0.55f, 0), 0.2f, new Color(1f, 0.9f, 0.2f));
    }

    public static void addBridge(GameObject go)
    {
        var v = go.AddComponent<PlaceholderTileView>();
        v.bar(go, new Vector3(-0.7f, 0, 0), new Vector3(0.7f, 0, 0), 0.45f, new Color(0.6f, 0.4f, 0.2f));
    }

    private void bar(GameObject owner, Vector3 a, Vector3 b, float width, Color color)
    {
        var child = owner.Scene.CreateObject("bar", owner.transform);
        var line = child.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.positionCount = 2;
        line.SetPosition(0, a);
        line.SetPosition(1, b);
        line.color = color;
        lines.Add((line, width));
        line.width = width;
    }

    // A line's width is in world units; keep it in step with the board's scale.
    protected override void LateUpdate()
    {
        float s = transform.lossyScale.X;
        foreach (var (line, width) in lines) line.width = width * s;
    }
}
