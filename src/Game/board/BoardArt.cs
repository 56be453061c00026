using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// Which sprite of which atlas a board object shows (the ball and its parts, the items, the speed-bump
/// arrows and belt, the end house). The renderer draws it; a sprite the atlas lacks is drawn as a
/// placeholder, with one warning per missing sprite (or per atlas that cannot be read) for the whole run.
/// </summary>
public sealed class BoardSprite : Component
{
    public string atlas = "";
    public string sprite = "";
    /// <summary>Local units per world unit of the sprite: the drawn size is the sprite's world size
    /// (its pixels over the atlas's pixels per unit) times this, about the sprite's own pivot.</summary>
    public float scale = GridManager.boardUnitsPerWorldUnit;
    /// <summary>True when the atlas has no such sprite and a placeholder stands in.</summary>
    public bool placeholder;
}

public static class BoardArt
{
    public const string ItemsAtlas = "Art/items";
    public const string TilesAtlas = "Art/tiles";

    private static readonly Dictionary<string, SpriteAtlas?> Atlases = new(StringComparer.Ordinal);

    static BoardArt() => Runtime.OnReset(() =>
    {
        lock (Atlases) Atlases.Clear();
    });

    /// <summary>The sprite a missing one is drawn with (tinted, so it stands out), and its side in local units.</summary>
    public const string PlaceholderSprite = "path_dot";
    public const float PlaceholderSize = 40f;
    public static readonly Color PlaceholderColor = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// Shows a sprite on the object at the sprite's own size and pivot, in board units (100 to a world
    /// unit; a tile's parts scale with their tile). A missing sprite gets the tinted placeholder.
    /// </summary>
    public static BoardSprite AddSprite(GameObject go, string atlas, string sprite, float scale = GridManager.boardUnitsPerWorldUnit)
    {
        var s = go.AddComponent<BoardSprite>();
        s.atlas = atlas;
        s.sprite = sprite;
        s.scale = scale;
        var found = Find(atlas, sprite);
        s.placeholder = found == null;
        var r = go.AddComponent<SpriteRenderer>();
        if (found != null)
        {
            r.sprite = found;
            r.size = found.size * scale;
            return s;
        }
        // An atlas that cannot be read was told as such: its sprites are not told one by one.
        if (Atlas(atlas) != null) Log.WarningOnce($"sprite \"{sprite}\" missing from \"{atlas}\": a placeholder stands in");
        r.sprite = Find(ItemsAtlas, PlaceholderSprite);
        r.size = new Vector2(PlaceholderSize, PlaceholderSize);
        r.color = PlaceholderColor;
        return s;
    }

    /// <summary>
    /// Swaps the picture of a renderer, keeping its scale: a board sprite shows every frame at that
    /// frame's own size (frames of one animation may differ), any other renderer keeps its settings.
    /// </summary>
    public static void setSprite(SpriteRenderer r, Sprite s)
    {
        if (ReferenceEquals(r.sprite, s)) return;
        r.sprite = s;
        var board = r.gameObject.GetComponent<BoardSprite>();
        if (board != null && !board.placeholder) r.size = s.size * board.scale;
    }

    /// <summary>
    /// Plays a frame animation of "Art/Anim" on the object's sprite: the named clip, looping. With a
    /// <paramref name="frameKey"/> the frames are that key's own (a placed star shows "star_h",
    /// "star_h_1", ... for "star_0", "star_1", ...); a <paramref name="rest"/> holds the first frame that
    /// long between two cycles. No description or no such clip leaves the still sprite.
    /// </summary>
    public static SkeletonAnimator? Animate(GameObject go, string anim, string clip, string? frameKey = null, float rest = 0f)
    {
        var data = FrameClips.load("Art/Anim/" + anim, frameKey, rest);
        if (data == null || data.FindClip(clip) == null) return null;
        var animator = go.AddComponent<SkeletonAnimator>();
        animator.skeletonData = data;
        animator.SetAnimation(0, clip, true);
        return animator;
    }

    /// <summary>The sprite, or null when the atlas or the sprite is missing.</summary>
    public static Sprite? Find(string atlas, string sprite) =>
        Atlas(atlas) is { } found && found.TryGetSprite(sprite, out var s) ? s : null;

    /// <summary>Whether the atlas names the sprite.</summary>
    public static bool Has(string atlas, string sprite) => Find(atlas, sprite) != null;

    /// <summary>The atlas, read once a run; one that cannot be read is told once and stays null.</summary>
    private static SpriteAtlas? Atlas(string path)
    {
        lock (Atlases)
        {
            if (Atlases.TryGetValue(path, out var known)) return known;
            SpriteAtlas? atlas = null;
            try { atlas = Resources.LoadSpriteAtlas(path); }
            catch (ResourceException e) { Log.WarningOnce(e.Message); }
            Atlases[path] = atlas;
            return atlas;
        }
    }
}
