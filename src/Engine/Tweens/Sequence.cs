namespace Tilepath.Engine;

/// <summary>
/// A timeline of tweens, waits and callbacks that runs as one tween: each entry starts at its place on
/// the timeline (a tween reads its start value when it starts). Killing, pausing or completing the
/// sequence does so to all of it. Restart loops replay the timeline; yoyo loops run it backward without
/// calling its callbacks again. The timeline runs in linear time unless an ease is set on it.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> entries = new();
    private float lastAppendAt;
    private float cursor;           // where the next Append goes

    internal Sequence(object? target) : base(Kind.Sequence, target, 0f) { SetEase(Ease.Linear); }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        lastAppendAt = cursor;
        Insert(cursor, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(lastAppendAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (tween.parent != null || tween == this) throw new InvalidOperationException("tween already belongs to a sequence");
        tween.parent = this;
        time = Math.Max(0f, time);
        entries.Add(new Entry { At = time, Tween = tween });
        float end = time + (float.IsInfinity(tween.TotalLength) ? tween.Duration : tween.TotalLength);
        cursor = Math.Max(cursor, end);
        Duration = Math.Max(Duration, end);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        cursor += Math.Max(0f, seconds);
        Duration = Math.Max(Duration, cursor);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(cursor, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        time = Math.Max(0f, time);
        entries.Add(new Entry { At = time, Callback = callback });
        Duration = Math.Max(Duration, time);
        return this;
    }

    protected override void CaptureStart() { }

    protected override void ApplyAt(float p)
    {
        float e = p >= 1f ? 1f : p <= 0f ? 0f : Easing.Evaluate(EaseType, p);
        float local = e * Duration;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Callback != null)
            {
                if (!entry.Fired && local + 1e-5f >= entry.At)
                {
                    entry.Fired = true;
                    entries[i] = entry;
                    entry.Callback();
                    if (IsKilled) return;
                }
                continue;
            }
            var t = entry.Tween!;
            if (!t.IsActive) continue;
            if (t.TargetDestroyed) { t.KillSilently(); continue; }
            if (local + 1e-5f >= entry.At || t.Elapsed > 0f) t.GoTo(local - entry.At);
            if (IsKilled) return;
        }
    }

    protected override void OnCycle(int cycle)
    {
        // Finish the cycle that just ended so every entry shows its end state, then rewind for the next.
        bool yoyo = LoopKind == LoopType.Yoyo;
        ApplyAt(yoyo && (cycle - 1) % 2 == 1 ? 0f : 1f);
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!yoyo) entry.Fired = false;
            entries[i] = entry;
            entry.Tween?.Rewind();
        }
    }

    protected override void OnRewind()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            entry.Fired = false;
            entries[i] = entry;
            entry.Tween?.Rewind();
        }
    }
}
