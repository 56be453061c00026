namespace Tilepath.Engine;

/// <summary>
/// One clip set or queued on a track of an <see cref="AnimationState"/>. Its callbacks run on the main
/// thread during the animation step: <see cref="Start"/> when it begins to play, <see cref="Event"/> at
/// each named event, <see cref="Complete"/> at the end of every cycle (once for a clip that does not
/// loop, which then holds its last frame), <see cref="End"/> when it is replaced or cleared.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState? state, int trackIndex, AnimationClip? clip, string name, bool loop, float delay)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = clip;
        AnimationName = name;
        Loop = loop;
        Delay = Math.Max(0f, delay);
    }

    /// <summary>Makes an ended entry the fresh entry of another clip, with no callbacks.</summary>
    internal void Reuse(int trackIndex, AnimationClip clip, string name, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = clip;
        AnimationName = name;
        Loop = loop;
        Delay = Math.Max(0f, delay);
        next = null;
        started = ended = completedOnce = advanced = false;
        TimeScale = 1f;
        TrackTime = 0f;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    internal AnimationState? State;
    internal TrackEntry? next;
    internal long createdFrame;
    internal long endedFrame;
    internal bool started;
    internal bool ended;
    internal bool completedOnce;
    internal bool advanced;          // has played a step past its delay

    public int TrackIndex { get; private set; }
    /// <summary>The clip, or null for an entry that asked for an unknown clip (it never plays).</summary>
    public AnimationClip? Animation { get; private set; }
    public string AnimationName { get; private set; }
    public bool Loop { get; set; }

    /// <summary>Seconds to wait before it plays: after the previous entry's first cycle for a queued
    /// entry, after it is set for the first entry of a track.</summary>
    public float Delay { get; private set; }

    /// <summary>Speed factor of this entry alone (multiplies the state's and the graphic's).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played (negative while the delay runs).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Length of one cycle of the clip.</summary>
    public float AnimationEnd => Animation?.Duration ?? 0f;

    /// <summary>The clip time shown now: looped for a looping entry, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = AnimationEnd, t = Math.Max(0f, TrackTime);
            if (d <= 0f) return 0f;
            if (!Loop) return Math.Min(t, d);
            return t % d;
        }
    }

    /// <summary>True once the first cycle has been played through.</summary>
    public bool IsComplete => Animation != null && TrackTime >= AnimationEnd && started;

    /// <summary>False for an entry that asked for an unknown clip; it plays nothing and calls nothing.</summary>
    public bool IsValid => Animation != null && State != null;

    /// <summary>The entry queued to play after this one, if any.</summary>
    public TrackEntry? Next => next;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, string>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(string name) => Event?.Invoke(this, name);

    public override string ToString() => AnimationName;
}
