using System.Numerics;
using System.Text.Json;

namespace Tilepath.Engine;

/// <summary>
/// One rectangle of a sprite's picture as its atlas stores it: <see cref="Texels"/> in the texture (pixels
/// from the image's top-left) fill <see cref="Cell"/> in the sprite's own rectangle (sprite pixels from its
/// top-left). A picture may be stored smaller than it is drawn (an atlas made at half size) and without
/// its empty borders or middle (only the rectangles that hold something), so the two can differ.
/// </summary>
public readonly record struct SpritePart(RectF Texels, RectF Cell);

/// <summary>
/// One picture cut out of an atlas: its rectangle in sprite pixels (<see cref="Width"/> x
/// <see cref="Height"/>, at the atlas's <see cref="pixelsPerUnit"/>), its pivot (0..1 from the sprite's
/// bottom-left), its size in world units (pixels / pixels per unit), and the parts of the texture that
/// fill the rectangle. The game places and sizes a sprite by its rectangle alone, however it is stored.
/// </summary>
public sealed class Sprite
{
    private SpritePart[] parts;

    internal Sprite(SpriteAtlas atlas, string name, int w, int h, Vector2 pivot, SpritePart[] parts)
    {
        Atlas = atlas;
        this.name = name;
        Width = w; Height = h;
        this.pivot = pivot;
        this.parts = parts;
    }

    public SpriteAtlas Atlas { get; }
    public string name { get; }

    /// <summary>Width of the sprite's rectangle in sprite pixels.</summary>
    public int Width { get; }
    /// <summary>Height of the sprite's rectangle in sprite pixels.</summary>
    public int Height { get; }

    /// <summary>The texture's rectangles that make the picture (none for a picture with nothing in it).</summary>
    public ReadOnlySpan<SpritePart> Parts => parts;

    /// <summary>Whether one part fills the whole rectangle (the picture is stored as it is drawn, maybe smaller).</summary>
    public bool IsWhole => parts.Length == 1 && parts[0].Cell == new RectF(0, 0, Width, Height);

    /// <summary>Takes the parts <paramref name="other"/> (the same sprite in another art set) is stored as.</summary>
    internal void TakePartsOf(Sprite other) => parts = other.parts;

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
/// A sprite stored otherwise than whole and at its own size lists its parts instead of "x" and "y":
/// <c>"parts": [[x, y, w, h, cellX, cellY, cellW, cellH], ...]</c>, each a rectangle of the texture and the
/// rectangle of the sprite (its pixels from its top-left, inside its "w" x "h") that it fills.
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
    public ImageInfo Texture { get; private set; }
    public float PixelsPerUnit { get; }
    public IReadOnlyCollection<Sprite> Sprites => sprites.Values;

    public bool TryGetSprite(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite of that name; a <see cref="ResourceException"/> naming the atlas and the sprite
    /// when there is none.</summary>
    public Sprite GetSprite(string name) =>
        sprites.TryGetValue(name, out var s) ? s : throw new ResourceException(Path, $"no sprite \"{Excerpt.Of(name)}\" in this atlas");

    /// <summary>Whether <paramref name="other"/> (the same atlas read from another art set) has every sprite
    /// of this one at the same rectangle and pivot, as the sets the art tool makes do.</summary>
    internal bool Matches(SpriteAtlas other)
    {
        foreach (var (name, s) in sprites)
            if (!other.sprites.TryGetValue(name, out var o) || o.Width != s.Width || o.Height != s.Height || o.pivot != s.pivot)
                return false;
        return true;
    }

    /// <summary>Turns this atlas, in place, into <paramref name="other"/>, which <see cref="Matches"/> it:
    /// every sprite object stays the one the game holds and takes the other's parts, and the atlas its texture.</summary>
    internal void TakeSetOf(SpriteAtlas other)
    {
        foreach (var (name, s) in sprites) s.TakePartsOf(other.sprites[name]);
        Texture = other.Texture;
    }

    /// <summary>Reads the index of the atlas <paramref name="path"/>; the text came from <paramref name="index"/>
    /// (the same, or its copy in another set of <see cref="ArtSets"/>), whose folder holds the texture.</summary>
    internal static SpriteAtlas Parse(string path, string json, string index)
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
            var slash = index.LastIndexOf('/');
            var texPath = (slash < 0 ? "" : index[..(slash + 1)]) + texName;
            if (texPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) texPath = texPath[..^4];
            var image = Resources.LoadImage(texPath);

            var atlas = new SpriteAtlas(path, image, ppu);
            if (rootEl.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object) throw new ResourceException(path, "atlas \"sprites\" is not an object");
                foreach (var entry in list.EnumerateObject())
                {
                    var e = entry.Value;
                    int w = Int(e, "w", path, entry.Name), h = Int(e, "h", path, entry.Name);
                    float px = Float(e, "pivotX", 0.5f), py = Float(e, "pivotY", 0.5f);
                    var parts = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("parts", out var pl)
                        ? Parts(pl, w, h, image, path, entry.Name)
                        : [Whole(Int(e, "x", path, entry.Name), Int(e, "y", path, entry.Name), w, h, image, path, entry.Name)];
                    atlas.sprites[entry.Name] = new Sprite(atlas, entry.Name, w, h, new Vector2(px, py), parts);
                }
            }
            return atlas;
        }
    }

    private static SpritePart Whole(int x, int y, int w, int h, ImageInfo image, string path, string sprite)
    {
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > image.Width || y + h > image.Height)
            throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\" lies outside its {image.Width}x{image.Height} texture");
        return new SpritePart(new RectF(x, y, w, h), new RectF(0, 0, w, h));
    }

    private static SpritePart[] Parts(JsonElement list, int w, int h, ImageInfo image, string path, string sprite)
    {
        if (w <= 0 || h <= 0 || list.ValueKind != JsonValueKind.Array)
            throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\" has no size or no list of \"parts\"");
        var parts = new SpritePart[list.GetArrayLength()];
        int i = 0;
        Span<int> v = stackalloc int[8];
        foreach (var p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 8)
                throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\": a part is not eight integers");
            int k = 0;
            foreach (var n in p.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out v[k]))
                    throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\": a part is not eight integers");
                k++;
            }
            if (v[2] <= 0 || v[3] <= 0 || v[0] < 0 || v[1] < 0 || v[0] + v[2] > image.Width || v[1] + v[3] > image.Height)
                throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\" lies outside its {image.Width}x{image.Height} texture");
            if (v[6] <= 0 || v[7] <= 0 || v[4] < 0 || v[5] < 0 || v[4] + v[6] > w || v[5] + v[7] > h)
                throw new ResourceException(path, $"sprite \"{Excerpt.Of(sprite)}\": a part lies outside its {w}x{h} rectangle");
            parts[i++] = new SpritePart(new RectF(v[0], v[1], v[2], v[3]), new RectF(v[4], v[5], v[6], v[7]));
        }
        return parts;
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
