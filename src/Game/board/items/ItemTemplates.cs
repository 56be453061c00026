using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The item templates: a holder object (what the tile carries) with the item on a child, which has the
/// item's trigger box. Sizes and offsets are in tile units (a cell is 172 across), so the item scales
/// with its tile on either board size. A corner star sits on the middle of its tile's arc.
/// </summary>
public static class ItemTemplates
{
    /// <summary>Side of an item's trigger box, in tile units.</summary>
    public const float BoxSize = 50f;

    private static readonly Dictionary<string, Prefab?> Made = new(StringComparer.Ordinal);

    static ItemTemplates() => Runtime.OnReset(() => { lock (Made) Made.Clear(); });

    /// <summary>The template of an item key, or null for a key that names no item.</summary>
    public static Prefab? ForKey(string key)
    {
        lock (Made)
        {
            if (Made.TryGetValue(key, out var p)) return p;
            p = Build(key);
            Made[key] = p;
            return p;
        }
    }

    private static Prefab? Build(string key)
    {
        var baseKey = key.EndsWith("_twoPath", StringComparison.Ordinal) ? key[..^"_twoPath".Length] : key;
        Vector2 offset;
        Func<GameObject, StarItem> add;
        switch (baseKey)
        {
            case "star_center": case "star_h": case "star_v": offset = Vector2.Zero; add = go => go.AddComponent<StarItem>(); break;
            case "star_left_top": offset = Corner(-1, 1); add = go => go.AddComponent<StarItem>(); break;
            case "star_left_bottom": offset = Corner(-1, -1); add = go => go.AddComponent<StarItem>(); break;
            case "star_right_top": offset = Corner(1, 1); add = go => go.AddComponent<StarItem>(); break;
            case "star_right_bottom": offset = Corner(1, -1); add = go => go.AddComponent<StarItem>(); break;
            case "shield": offset = Vector2.Zero; add = go => go.AddComponent<ShieldItem>(); break;
            case "fire": offset = Vector2.Zero; add = go => go.AddComponent<FireItem>(); break;
            default: return null;
        }
        return new Prefab(key + "_Item", (scene, parent) =>
        {
            var holder = scene.CreateObject(key, parent);
            var body = scene.CreateObject("item", holder.transform);
            body.transform.localPosition = new Vector3(offset.X, offset.Y, 0f);
            var item = add(body);
            var box = body.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(BoxSize, BoxSize);
            box.enabled = false;
            item.boxCollider2d = box;
            addLook(body, baseKey, key);
            return holder;
        });
    }

    /// <summary>The item's picture at its own size and pivot, and its idle animation: a star spins and
    /// shines in its key's frames, a shield glints, a fire trap's flames flicker.</summary>
    private static void addLook(GameObject body, string baseKey, string key)
    {
        switch (baseKey)
        {
            case "shield":
                BoardArt.AddSprite(body, BoardArt.ItemsAtlas, ShieldSprite);
                BoardArt.Animate(body, "shield", IdleClip);
                break;
            case "fire":
                BoardArt.AddSprite(body, BoardArt.ItemsAtlas, FireSprite);
                BoardArt.Animate(body, "fire", IdleClip);
                break;
            default:
                BoardArt.AddSprite(body, BoardArt.ItemsAtlas, key);
                // A star faces the player and now and then spins once and shines.
                BoardArt.Animate(body, "star", IdleClip, key, StarRest);
                break;
        }
    }

    public const string ShieldSprite = "shield", FireSprite = "fire", IdleClip = "idle";
    /// <summary>Seconds a star rests on its front between two spins.</summary>
    public const float StarRest = 2f;

    // The middle of a quarter arc about the cell corner (sx, sy): half a cell from the corner, at 45 degrees.
    private static Vector2 Corner(int sx, int sy)
    {
        const float half = 86f;
        float d = half - half * MathF.Sqrt(0.5f);
        return new Vector2(sx * d, sy * d);
    }
}
