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

    /// <summary>The skeleton with its frame poses, or null (logged once) when the description is missing.</summary>
    public static SkeletonData? load(string path)
    {
        if (Cache.TryGetValue(path, out var known)) return known;
        SkeletonData? data = null;
        try
        {
            var json = Resources.LoadText(path);
            data = SkeletonData.Parse(path, json);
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
                        if (name.ValueKind == JsonValueKind.String && atlas.TryGetSprite(name.GetString()!, out var s)) sprites.Add(s);
                    if (sprites.Count == 0 || !(fps > 0f)) continue;
                    var list = sprites.ToArray();
                    clip.OnEvaluate((anim, _, t) => show(anim, list, fps, t));
                }
            }
        }
        catch (ResourceException e) { Log.Warning(e.Message); data = null; }
        catch (JsonException e) { Log.Warning($"\"{path}\": {e.Message}"); data = null; }
        Cache[path] = data;
        return data;
    }

    private static void show(SkeletonAnimator anim, Sprite[] frames, float fps, float t)
    {
        var r = anim.gameObject.GetComponent<SpriteRenderer>();
        if (r == null) return;
        int i = Math.Clamp((int)(t * fps), 0, frames.Length - 1);
        if (!ReferenceEquals(r.sprite, frames[i])) r.sprite = frames[i];
    }
}
