namespace Tilepath.Engine;

/// <summary>
/// Runs a scene's tweens once per frame, after the components' updates and the delayed calls, in the
/// order they were made. Drops finished, killed and orphaned tweens (whose target object was destroyed)
/// without allocating.
/// </summary>
public sealed class TweenSystem : ISceneSystem
{
    public const int SystemOrder = 100;

    private readonly List<Tween> tweens = new();
    private Scene? scene;

    public int Order => SystemOrder;

    /// <summary>Tweens that are running or waiting (killed and completed ones excluded).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public static TweenSystem Of(Scene scene)
    {
        var s = scene.GetOrAddSystem<TweenSystem>();
        s.scene = scene;
        return s;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.system = this;
        tween.createdFrame = scene?.Clock.frameCount ?? 0;
        tweens.Add(tween);
        return tween;
    }

    public void PostUpdate(Scene s)
    {
        scene = s;
        var clock = s.Clock;
        long frame = clock.frameCount;
        float dt = clock.deltaTime, udt = clock.unscaledDeltaTime;
        // Tweens added by callbacks during this pass are appended and wait for the next frame.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.parent != null || !t.ShouldRun(frame)) continue;
            if (t.TargetDestroyed) { t.KillSilently(); continue; }
            t.Advance(dt, udt);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.IsActive && t.parent == null) tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> each first
    /// jumps to its end and runs its callback. Returns how many were killed.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0, count = tweens.Count;
        for (int i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && t.parent == null && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Completes every tween of <paramref name="target"/> at once (end values, callbacks).</summary>
    public int Complete(object target)
    {
        int n = 0, count = tweens.Count;
        for (int i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && t.parent == null && ReferenceEquals(t.Target, target)) { t.Complete(); n++; }
        }
        return n;
    }

    /// <summary>Pauses every tween of <paramref name="target"/>; they stay where they are until played.</summary>
    public int Pause(object target)
    {
        int n = 0;
        foreach (var t in tweens)
            if (t.IsActive && t.parent == null && ReferenceEquals(t.Target, target)) { t.Pause(); n++; }
        return n;
    }

    public int Play(object target)
    {
        int n = 0;
        foreach (var t in tweens)
            if (t.IsActive && t.parent == null && ReferenceEquals(t.Target, target)) { t.Play(); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t.IsPlaying && t.parent == null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        int count = tweens.Count;
        for (int i = 0; i < count && i < tweens.Count; i++)
            if (tweens[i].parent == null) tweens[i].Kill(complete);
        Compact();
    }
}
