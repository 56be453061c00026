namespace Tilepath.Engine;

/// <summary>
/// The playing side of a skeleton graphic: numbered tracks (0..n), each with a current entry and a queue.
/// Setting a clip on a track replaces what plays there at once; adding one queues it after the last entry
/// of the track. A clip name the skeleton does not have logs a warning and plays nothing.
/// </summary>
public sealed class AnimationState
{
    private const float TimeEpsilon = 1e-5f;

    private readonly SkeletonAnimator owner;
    private readonly List<TrackEntry?> tracks = new();
    private readonly List<int> versions = new();   // bumped whenever a track's current entry changes
    // Entries that ended, kept for later clips: a walk sets clips at every turn, and making a new entry
    // each time would make garbage every few frames. An entry is reused only from the frame after the
    // one it ended in, when no callback of its own can still be running.
    // Both lists are made with room, so an animator's first reuse makes no garbage either.
    private readonly List<TrackEntry> endedEntries = new(4);
    private readonly List<TrackEntry> freeEntries = new(4);

    internal AnimationState(SkeletonAnimator owner) { this.owner = owner; }

    /// <summary>Speed factor of the whole state (multiplies the graphic's and each entry's).</summary>
    public float TimeScale { get; set; } = 1f;

    public int TrackCount => tracks.Count;

    /// <summary>Raised for every entry of this state, after the entry's own callback.</summary>
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, string>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays <paramref name="name"/> on <paramref name="track"/> from its start, replacing the
    /// current entry (which ends) and dropping anything queued.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        var clip = Resolve(name);
        if (clip == null || track < 0) return Inert(track, name, loop);
        EnsureTrack(track);
        var old = tracks[track];
        var entry = NewEntry(track, clip, name, loop, 0f);
        tracks[track] = entry;
        versions[track]++;
        if (old != null) EndEntry(old);
        return entry;
    }

    /// <summary>Queues <paramref name="name"/> on <paramref name="track"/>: it plays <paramref name="delay"/>
    /// seconds after the last queued entry's first cycle ends (at once, after the delay, on an empty track).</summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay)
    {
        var clip = Resolve(name);
        if (clip == null || track < 0) return Inert(track, name, loop);
        EnsureTrack(track);
        var entry = NewEntry(track, clip, name, loop, delay);
        var last = tracks[track];
        if (last == null)
        {
            entry.TrackTime = -entry.Delay;
            tracks[track] = entry;
            versions[track]++;
            return entry;
        }
        while (last.next != null) last = last.next;
        last.next = entry;
        return entry;
    }

    /// <summary>Stops the track: its current entry ends, its queue is dropped.</summary>
    public void ClearTrack(int track)
    {
        if (track < 0 || track >= tracks.Count) return;
        var old = tracks[track];
        if (old == null) return;
        tracks[track] = null;
        versions[track]++;
        EndEntry(old);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Drops every track without calling anything (a re-initialised graphic starts bare).</summary>
    internal void Reset()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] is not { } e) continue;
            versions[i]++;
            tracks[i] = null;
            // Dropped entries (the queued ones too) are kept for later clips like ended ones, from the
            // next frame on: a falling piece wears a new skin, and so is built again, at every drop.
            for (var q = e; q != null;)
            {
                var next = q.next;
                q.next = null;
                if (!q.ended)
                {
                    q.ended = true;
                    q.endedFrame = owner.CurrentFrame;
                    endedEntries.Add(q);
                }
                q = next;
            }
        }
    }

    private AnimationClip? Resolve(string name)
    {
        var data = owner.skeletonData;
        var clip = data?.FindClip(name);
        // Every graphic of a template asks for the same clips: a missing one is told once per object name. A
        // graphic without a skeleton is one whose description could not be read, which was told there.
        if (clip == null && data != null)
            Log.WarningOnce($"animation \"{name}\" not found in skeleton \"{data.Name}\" of {owner.gameObject?.name ?? "?"}");
        return clip;
    }

    private TrackEntry Inert(int track, string name, bool loop) => new(null, track, null, name, loop, 0f);

    private TrackEntry NewEntry(int track, AnimationClip clip, string name, bool loop, float delay)
    {
        long frame = owner.CurrentFrame;
        if (freeEntries.Count > 0)
        {
            var e = freeEntries[^1];
            freeEntries.RemoveAt(freeEntries.Count - 1);
            e.Reuse(track, clip, name, loop, delay);
            e.createdFrame = frame;
            return e;
        }
        return new TrackEntry(this, track, clip, name, loop, delay) { createdFrame = frame };
    }

    private void EnsureTrack(int track)
    {
        while (tracks.Count <= track) { tracks.Add(null); versions.Add(0); }
    }

    private void EndEntry(TrackEntry e)
    {
        if (e.ended) return;
        e.ended = true;
        e.next = null;
        e.RaiseEnd();
        End?.Invoke(e);
        e.endedFrame = owner.CurrentFrame;
        endedEntries.Add(e);
    }

    // ---- the step --------------------------------------------------------------------------------

    /// <summary>Advances every track by <paramref name="delta"/> seconds of the graphic's time (the
    /// graphic's speed already applied), firing callbacks as moments are passed.</summary>
    internal void Update(float delta, long frame)
    {
        for (int i = endedEntries.Count - 1; i >= 0; i--)
        {
            if (endedEntries[i].endedFrame >= frame) continue;
            freeEntries.Add(endedEntries[i]);
            endedEntries.RemoveAt(i);
        }
        float d = delta * TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            var e = tracks[i];
            if (e == null || e.createdFrame == frame) continue;
            AdvanceTrack(i, e, d);
        }
    }

    /// <summary>Runs each track's clip pose for the time it shows now.</summary>
    internal void Evaluate()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var e = tracks[i];
            if (e == null || e.TrackTime < 0f || !e.started) continue;
            e.Animation?.Evaluate?.Invoke(owner, e, e.AnimationTime);
        }
    }

    private void AdvanceTrack(int track, TrackEntry e, float stateDelta)
    {
        int version = versions[track];
        // A queued entry may take over inside this step; the time left after the switch goes to it.
        for (int guard = 0; guard < 64; guard++)
        {
            float scale = e.TimeScale;
            float from = e.TrackTime, to = from + stateDelta * scale;
            var next = e.next;
            float switchAt = next != null ? e.AnimationEnd + next.Delay : float.PositiveInfinity;
            bool switching = next != null && to + TimeEpsilon > switchAt;
            if (switching) to = Math.Max(from, switchAt);

            if (!Play(track, version, e, from, to)) return;
            if (!switching) return;

            float leftover = scale > 0f ? Math.Max(0f, (from + stateDelta * scale - switchAt) / scale) : 0f;
            tracks[track] = next;
            versions[track]++;
            version = versions[track];
            e.next = null;
            EndEntry(e);
            if (versions[track] != version) return;   // an End callback set something else
            next!.TrackTime = 0f;
            e = next;
            stateDelta = leftover;
            if (!Begin(track, version, e)) return;
            if (stateDelta <= 0f) return;
        }
    }

    private bool Begin(int track, int version, TrackEntry e)
    {
        if (e.started) return true;
        e.started = true;
        e.RaiseStart();
        if (versions[track] != version) return false;
        Start?.Invoke(e);
        return versions[track] == version;
    }

    /// <summary>Moves <paramref name="e"/> from track time <paramref name="from"/> to <paramref name="to"/>,
    /// raising its events and completions in order. False when a callback changed the track.</summary>
    private bool Play(int track, int version, TrackEntry e, float from, float to)
    {
        e.TrackTime = to;
        if (to < 0f) return true;                  // still in its delay
        bool first = !e.started;
        if (first && !Begin(track, version, e)) return false;
        float dur = e.AnimationEnd;
        var events = e.Animation!.Events;

        if (dur <= 0f)
        {
            // A clip with no length completes at once (every step while it loops).
            if (!e.Loop && e.completedOnce) return true;
            for (int k = 0; k < events.Count; k++)
                if (!Fire(track, version, e, events[k].Name)) return false;
            return CompleteEntry(track, version, e);
        }

        // Moments m with lo <= m < hi are passed in this step. Both ends are nudged by the same small
        // amount, so the steps still split time without gaps or overlaps while a moment that sums of
        // frame times miss by a rounding error is not put off to the next frame.
        float lo = !e.advanced ? float.NegativeInfinity : from + TimeEpsilon;
        e.advanced = true;
        float hi = to + TimeEpsilon;

        if (!e.Loop)
        {
            for (int k = 0; k < events.Count; k++)
            {
                float m = events[k].Time;
                if (m >= lo && m < hi && !Fire(track, version, e, events[k].Name)) return false;
            }
            if (dur >= lo && dur < hi && !e.completedOnce) return CompleteEntry(track, version, e);
            return true;
        }

        int c0 = float.IsNegativeInfinity(lo) ? 0 : Math.Max(0, (int)MathF.Floor(lo / dur));
        int c1 = (int)MathF.Floor(hi / dur);
        for (int c = c0; c <= c1; c++)
        {
            float start = c * dur;
            for (int k = 0; k < events.Count; k++)
            {
                float m = start + events[k].Time;
                if (m >= lo && m < hi && !Fire(track, version, e, events[k].Name)) return false;
            }
            float end = start + dur;
            if (end >= lo && end < hi && !CompleteEntry(track, version, e)) return false;
        }
        return true;
    }

    private bool Fire(int track, int version, TrackEntry e, string name)
    {
        e.RaiseEvent(name);
        if (versions[track] != version) return false;
        Event?.Invoke(e, name);
        return versions[track] == version;
    }

    private bool CompleteEntry(int track, int version, TrackEntry e)
    {
        e.completedOnce = true;
        e.RaiseComplete();
        if (versions[track] != version) return false;
        Complete?.Invoke(e);
        return versions[track] == version;
    }
}
