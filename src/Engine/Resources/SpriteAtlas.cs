using System.Numerics;
using System.Text.Json;

namespace Tilepath.Engine;

/// <summary>
/// One picture cut out of an atlas texture: its rectangle in the texture's pixels (x, y from the image's
/// top-left), its pivot (0..1 from the sprite's bottom-left) and its size in world units
/// (pixels / pixels per unit).
/// </summary>
public sealed class Sprite
{
    internal Sprite(SpriteAtlas atlas, string name, int x, int y, int w, int h, Vector2 pivot)
    {
        Atlas = atlas;
        this.name = name;
        X = x; Y = y; Width = w; Height = h;
        this.pivot = pivot;
    }

    public SpriteAtlas Atlas { get; }
    public string name { get; }

    /// <summary>Left edge in texture pixels.</summary>
    public int X { get; }
    /// <summary>Top edge in texture pixels, counted down from the image's top.</summary>
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pivot as a fraction of the sprite, (0, 0) its bottom-left, (0.5, 0.5) its centre.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit => Atlas.PixelsPerUnit;

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(Width / Atlas.PixelsPerUnit, Height / Atlas.PixelsPerUnit);

    /// <summary>The texture the sprite is cut from.</summary>
    public ImageInfo texture => Atlas.Texture;

    public override string ToString() => $"{Atlas.Path}:{name}";
}

/// <summary>
/// A texture with named sprites, indexed by the JSON text resource "Art/&lt;atlas&gt;":
/// <c>{ "texture": "&lt;atlas&gt;.png", "pixelsPerUnit": 100, "sprites": { "name": { "x": 0, "y": 0, "w": 64,
/// "h": 64, "pivotX": 0.5, "pivotY": 0.5 } } }</c>. The texture is named relative to the index's folder.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    private SpriteAtlas(string path, ImageInfo texture, float pixelsPerUnit)
    {
        Path = path;
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Resource path of the index ("Art/tiles").</summary>
    public string Path { get; }
    public ImageInfo Texture { get; }
    public float PixelsPerUnit { get; }
    public IReadOnlyCollection<Sprite> Sprites => sprites.Values;

    public bool TryGetSprite(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite of that name; a <see cref="ResourceException"/> naming the atlas and the sprite
    /// when there is none.</summary>
    public Sprite GetSprite(string name) =>
        sprites.TryGetValue(name, out var s) ? s : throw new ResourceException(Path, $"no sprite \"{Excerpt.Of(name)}\" in this atlas");

    internal static SpriteAtlas Parse(string path, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ResourceException(path, "atlas index is not valid JSON at " + Excerpt.OfJson(e, json)); }
        using (doc)
        {
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) throw new ResourceException(path, "atlas index is not a JSON object");
            if (!rootEl.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(tex.GetString()))
                throw new ResourceException(path, "atlas index names no \"texture\"");
            float ppu = rootEl.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
            if (!(ppu > 0f) || float.IsInfinity(ppu)) throw new ResourceException(path, "atlas \"pixelsPerUnit\" must be above 0");

            var texName = tex.GetString()!;
            var slash = path.LastIndexOf('/');
            var texPath = (slash < 0 ? "" : path[..(slash + 1)]) + texName;
            if (texPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) texPath = texPath[..^4];
            var image = Resources.LoadImage(texPath);

            var atlas = new SpriteAtlas(path, image, ppu);
            if (rootEl.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object) throw new ResourceException(path, "atlas \"sprites\" is not an object");
                foreach (var entry in list.EnumerateObject())
                {
                    var e = entry.Value;
                    int x = Int(e, "x", path, entry.Name), y = Int(e, "y", path, entry.Name);
                    int w = Int(e, "w", path, entry.Name), h = Int(e, "h", path, entry.Name);
                    float px = Float(e, "pivotX", 0.5f), py = Float(e, "pivotY", 0.5f);
                    if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > image.Width || y + h > image.Height)
                        throw new ResourceException(path, $"sprite \"{Excerpt.Of(entry.Name)}\" lies outside its {image.Width}x{image.Height} texture");
                    atlas.sprites[entry.Name] = new Sprite(atlas, entry.Name, x, y, w, h, new Vector2(px, py));
                }
            }
            return atlas;
        }
    }

    private static int Int(JsonElement e, string key, string path, string sprite)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
            return i;
        throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\" has no integer \"{key}\"");
    }

    private static float Float(JsonElement e, string key, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public override string ToString() => Path;
}
