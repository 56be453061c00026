using System.Text.Json;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// Frame animations from the art's skeleton descriptions ("Art/Anim/startpad_left"): each clip shows its
/// named sprites one after another at its frame rate, on the picture that shares the graphic's object.
/// </summary>
public static class FrameClips
{
    private static readonly Dictionary<string, SkeletonData?> Cache = new(StringComparer.Ordinal);

    static FrameClips() => Runtime.OnReset(() => Cache.Clear());

    /// <summary>The skeleton with its frame poses, or null (logged once) when the description is missing.
    /// With a <paramref name="frameKey"/>, a frame "name_N" shows the key's own frame ("key" for N = 0,
    /// "key_N" after), where the atlas has it. A <paramref name="rest"/> lengthens every looping clip by
    /// that many seconds, during which its first frame shows.</summary>
    public static SkeletonData? load(string path, string? frameKey = null, float rest = 0f)
    {
        var cacheKey = frameKey == null && rest == 0f ? path
            : path + "|" + frameKey + "|" + rest.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Cache.TryGetValue(cacheKey, out var known)) return known;
        SkeletonData? data = null;
        try
        {
            var json = Resources.LoadText(path);
            data = SkeletonData.Parse(path, json);
            if (rest > 0f) data = withRest(data, rest);
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var atlasName = root.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            var atlas = atlasName != null ? Resources.LoadSpriteAtlas("Art/" + atlasName) : null;
            if (atlas != null && root.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Object)
            {
                foreach (var c in clips.EnumerateObject())
                {
                    var clip = data.FindClip(c.Name);
                    if (clip == null || !c.Value.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array) continue;
                    float fps = c.Value.TryGetProperty("fps", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetSingle() : 10f;
                    var sprites = new List<Sprite>();
                    foreach (var name in frames.EnumerateArray())
                    {
                        if (name.ValueKind != JsonValueKind.String) continue;
                        var n = name.GetString()!;
                        if (frameKey != null && atlas.TryGetSprite(keyed(n, frameKey), out var own)) sprites.Add(own);
                        else if (atlas.TryGetSprite(n, out var s)) sprites.Add(s);
                    }
                    if (sprites.Count == 0 || !(fps > 0f)) continue;
                    var list = sprites.ToArray();
                    bool resting = rest > 0f && clip.Loop;
                    clip.OnEvaluate((anim, _, t) => show(anim, list, fps, t, resting));
                }
            }
        }
        // A clip asked for with several frame keys is one fault of its file: told once.
        catch (ResourceException e) { Log.WarningOnce(e.Message); data = null; }
        catch (JsonException e) { Log.WarningOnce($"\"{path}\": {Excerpt.OfJson(e)}"); data = null; }
        Cache[cacheKey] = data;
        return data;
    }

    /// <summary>"star_3" with key "star_h" is "star_h_3"; "star_0" is "star_h".</summary>
    public static string keyed(string frame, string key)
    {
        int us = frame.LastIndexOf('_');
        if (us < 0 || us == frame.Length - 1) return key;
        var n = frame[(us + 1)..];
        foreach (var ch in n) if (ch < '0' || ch > '9') return key;
        return n == "0" ? key : key + "_" + n;
    }

    private static SkeletonData withRest(SkeletonData parsed, float rest)
    {
        var d = new SkeletonData(parsed.Name);
        foreach (var skin in parsed.Skins) d.AddSkin(skin);
        foreach (var c in parsed.Clips) d.AddClip(c.Name, c.Loop ? c.Duration + rest : c.Duration, c.Loop);
        return d;
    }

    private static void show(SkeletonAnimator anim, Sprite[] frames, float fps, float t, bool resting)
    {
        var r = anim.gameObject.GetComponent<SpriteRenderer>();
        if (r == null) return;
        int i = (int)(t * fps);
        i = resting && i >= frames.Length ? 0 : Math.Clamp(i, 0, frames.Length - 1);
        BoardArt.setSprite(r, frames[i]);
    }
}
