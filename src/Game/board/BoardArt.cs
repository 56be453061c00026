using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// Which sprite of which atlas a walk object shows (the ball, its shadow and light, the items, the
/// speed-bump arrows, the end house). The renderer draws it; a sprite the atlas lacks is drawn as a
/// placeholder, with one warning per missing sprite for the whole run.
/// </summary>
public sealed class BoardSprite : Component
{
    public string atlas = "";
    public string sprite = "";
    /// <summary>Side of the square it fills, in the object's local units.</summary>
    public float size;
    /// <summary>True when the atlas has no such sprite and a placeholder stands in.</summary>
    public bool placeholder;
}

public static class BoardArt
{
    public const string ItemsAtlas = "Art/items";
    public const string TilesAtlas = "Art/tiles";

    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, HashSet<string>?> AtlasNames = new(StringComparer.Ordinal);

    static BoardArt() => Runtime.OnReset(() =>
    {
        lock (Warned) { Warned.Clear(); AtlasNames.Clear(); }
    });

    /// <summary>The sprite a missing one is drawn with (tinted, so it stands out).</summary>
    public const string PlaceholderSprite = "path_dot";
    public static readonly Color PlaceholderColor = new(1f, 0f, 1f, 1f);

    public static BoardSprite AddSprite(GameObject go, string atlas, string sprite, float size)
    {
        var s = go.AddComponent<BoardSprite>();
        s.atlas = atlas;
        s.sprite = sprite;
        s.size = size;
        var found = Find(atlas, sprite);
        s.placeholder = found == null;
        if (found == null)
        {
            lock (Warned)
                if (Warned.Add(atlas + "/" + sprite)) Log.Warning($"sprite \"{sprite}\" missing from \"{atlas}\": a placeholder stands in");
            found = Find(ItemsAtlas, PlaceholderSprite);
        }
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = found;
        r.size = new System.Numerics.Vector2(size, size);
        if (s.placeholder) r.color = PlaceholderColor;
        return s;
    }

    /// <summary>The sprite, or null when the atlas or the sprite is missing.</summary>
    public static Sprite? Find(string atlas, string sprite)
    {
        lock (Warned)
        {
            if (!AtlasNames.TryGetValue(atlas, out var names))
            {
                names = ReadNames(atlas);
                AtlasNames[atlas] = names;
            }
            if (names == null || !names.Contains(sprite)) return null;
        }
        try
        {
            return Resources.LoadSpriteAtlas(atlas).TryGetSprite(sprite, out var found) ? found : null;
        }
        catch (Exception e) when (e is ResourceException or IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether the atlas (its JSON description) names the sprite.</summary>
    public static bool Has(string atlas, string sprite) => Find(atlas, sprite) != null;

    private static HashSet<string>? ReadNames(string atlas)
    {
        try
        {
            if (!Resources.Exists(atlas, Resources.TextExtensions)) return null;
            using var doc = System.Text.Json.JsonDocument.Parse(Resources.LoadText(atlas));
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites)) return null;
            var set = new HashSet<string>(StringComparer.Ordinal);
            if (sprites.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in sprites.EnumerateObject()) set.Add(p.Name);
            return set;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ResourceException or IOException)
        {
            return null;
        }
    }
}
