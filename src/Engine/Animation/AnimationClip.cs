namespace Tilepath.Engine;

/// <summary>A named moment inside a clip; reaching it raises the state's and the entry's event callbacks.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// One named animation of a skeleton: its length, whether it loops when played by default, the named
/// events along it, and an optional evaluation step that poses the graphic (moves a bone transform,
/// swaps a sprite) from the clip time each frame the clip plays.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Called after every advance while the clip plays on a track, with the clip time (looped
    /// or held at the end): the clip's pose applied to the graphic.</summary>
    public Action<SkeletonAnimator, TrackEntry, float>? Evaluate { get; set; }

    public AnimationClip AddEvent(float time, string name)
    {
        var e = new AnimationEvent(Math.Clamp(time, 0f, Duration), name);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        return this;
    }

    public AnimationClip OnEvaluate(Action<SkeletonAnimator, TrackEntry, float> evaluate)
    {
        Evaluate = evaluate;
        return this;
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s{(Loop ? ", loop" : "")})";
}

/// <summary>
/// What a skeleton can play and wear: its clips by name and its skins. Shared by every graphic of the
/// same skeleton (made once by the art side or the template that builds the graphic).
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly List<string> skins = new();

    public SkeletonData(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyCollection<AnimationClip> Clips => clips.Values;

    /// <summary>Poses a graphic as it stands with no clip applied (its setup pose).</summary>
    public Action<SkeletonAnimator>? SetupPose { get; set; }
    public IReadOnlyList<string> Skins => skins;

    /// <summary>Skin worn when a graphic names none; the first skin added, else "default".</summary>
    public string DefaultSkin => skins.Count > 0 ? skins[0] : "default";

    public SkeletonData AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public AnimationClip AddClip(string name, float duration, bool loop = false)
    {
        var c = new AnimationClip(name, duration, loop);
        clips[name] = c;
        return c;
    }

    public AnimationClip? FindClip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    public SkeletonData AddSkin(string name)
    {
        if (!skins.Contains(name)) skins.Add(name);
        return this;
    }

    /// <summary>True for a listed skin; a skeleton that lists no skins accepts any name.</summary>
    public bool HasSkin(string name) => skins.Count == 0 || skins.Contains(name);

    /// <summary>
    /// Reads a skeleton description: <c>{ "skins": ["default", ...], "clips": { "idle": { "duration": 1.0,
    /// "loop": true, "events": [ { "time": 0.5, "name": "step" } ] } } }</c>. Poses are attached in code
    /// afterwards through <see cref="AnimationClip.Evaluate"/>.
    /// </summary>
    public static SkeletonData Parse(string name, string json)
    {
        System.Text.Json.JsonDocument doc;
        try { doc = System.Text.Json.JsonDocument.Parse(json, new() { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip }); }
        catch (System.Text.Json.JsonException e) { throw new ResourceException(name, "skeleton is not valid JSON at " + Excerpt.OfJson(e, json)); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) throw new ResourceException(name, "skeleton is not a JSON object");
            var data = new SkeletonData(name);
            if (root.TryGetProperty("skins", out var skinList) && skinList.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var s in skinList.EnumerateArray())
                    if (s.ValueKind == System.Text.Json.JsonValueKind.String) data.AddSkin(s.GetString()!);
            if (root.TryGetProperty("clips", out var clipList) && clipList.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                foreach (var c in clipList.EnumerateObject())
                {
                    var v = c.Value;
                    if (v.ValueKind != System.Text.Json.JsonValueKind.Object
                        || !v.TryGetProperty("duration", out var d) || d.ValueKind != System.Text.Json.JsonValueKind.Number)
                        throw new ResourceException(name, $"clip \"{Excerpt.Of(c.Name)}\" has no \"duration\"");
                    bool loop = v.TryGetProperty("loop", out var l) && l.ValueKind == System.Text.Json.JsonValueKind.True;
                    var clip = data.AddClip(c.Name, d.GetSingle(), loop);
                    if (v.TryGetProperty("events", out var evs) && evs.ValueKind == System.Text.Json.JsonValueKind.Array)
                        foreach (var e in evs.EnumerateArray())
                            if (e.ValueKind == System.Text.Json.JsonValueKind.Object
                                && e.TryGetProperty("time", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.Number
                                && e.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String)
                                clip.AddEvent(t.GetSingle(), n.GetString()!);
                }
            }
            return data;
        }
    }

    public override string ToString() => Name;
}
