using System.Numerics;

namespace Tilepath.Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Cycles alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>How a rotation tween turns between its start and end angles.</summary>
public enum RotateMode
{
    /// <summary>The shorter way round (never more than half a turn per axis); the end angle is set
    /// exactly as asked when the tween completes.</summary>
    Shortest,
    /// <summary>Straight from the start angle value to the end value, several turns if they differ by more
    /// than 360.</summary>
    Direct,
}

/// <summary>
/// One running motion: a property of a target moved from the value it has when the tween starts (after
/// its delay) to an end value over a duration, shaped by an ease. Tweens run in game time in the scene's
/// tween system (after the components' updates); one made during a frame first moves in the next frame.
/// A tween whose target object is destroyed is dropped without its completion callback.
/// The set-up methods return the tween so they chain: <c>t.MoveTo(p, 0.3f).SetEase(Ease.InOutQuad).OnComplete(f)</c>.
/// </summary>
public class Tween
{
    internal enum Kind
    {
        Position, LocalPosition, LocalX, LocalY, LocalScale, LocalRotation, Rotation, Jump, LocalJump,
        Color, Alpha, Float, Vector, Interval, Sequence,
    }

    private const float Epsilon = 1e-5f;

    internal readonly Kind kind;
    internal TweenSystem? system;
    internal Sequence? parent;
    internal long createdFrame;

    internal Transform? transform;
    internal IColorTarget? colorTarget;
    internal Func<float>? floatGetter;
    internal Action<float>? floatSetter;
    internal Func<Vector3>? vectorGetter;
    internal Action<Vector3>? vectorSetter;

    internal Vector3 from, to;
    internal Color colorFrom, colorTo;
    internal float jumpPower;
    internal int jumpCount;
    internal RotateMode rotateMode;

    private Ease ease = Easing.Default;
    private float delay;
    private int loops = 1;
    private LoopType loopType;
    private bool unscaled;
    private Action? onComplete;
    private Action? onUpdate;

    private float elapsed;          // seconds since the tween was first advanced, delay included
    private bool started;           // start values captured
    private bool playing = true;
    private int completedLoops;

    internal Tween(Kind kind, object? target, float duration)
    {
        this.kind = kind;
        Target = target;
        Duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    /// <summary>What the tween moves: a transform, a colour target, or whatever object a value tween was
    /// given (null for none). Kill, complete and pause by target compare with this.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; protected set; }

    public float Delay => delay;
    public Ease EaseType => ease;
    public int Loops => loops;
    public LoopType LoopKind => loopType;
    public bool IsUnscaled => unscaled;

    /// <summary>Still running or waiting (not completed, not killed).</summary>
    public bool IsActive => !IsKilled && !IsComplete;
    public bool IsPlaying => IsActive && playing;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Seconds of the tween's own time that have run, the delay included.</summary>
    public float Elapsed => elapsed;

    // ---- set-up --------------------------------------------------------------------------------------

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Seconds to wait before the tween starts; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }

    /// <summary>Number of cycles (-1 for endless) and how each next cycle runs.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>True: the tween runs on unscaled time, so a paused or slowed game clock does not hold it.</summary>
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }

    /// <summary>Called once when the last cycle ends (and on <see cref="Complete"/>); replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback) { onComplete = callback; return this; }

    /// <summary>Called after every step that moved the target.</summary>
    public Tween OnUpdate(Action? callback) { onUpdate = callback; return this; }

    /// <summary>Ties a value tween to an object, so kill and pause by target reach it and it is dropped
    /// when that object (a component or a transform) is destroyed.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }

    // ---- control -------------------------------------------------------------------------------------

    public Tween Pause() { playing = false; return this; }
    public Tween Play() { playing = true; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and
    /// runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        IsKilled = true;
    }

    /// <summary>Jumps to the end value (of the last cycle; of the current cycle for endless loops) and
    /// runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TargetDestroyed) { IsKilled = true; return; }
        if (!started) { started = true; CaptureStart(); }
        float position;
        if (loops < 0) position = 1f;
        else
        {
            bool backward = loopType == LoopType.Yoyo && (loops - 1) % 2 == 1;
            position = backward ? 0f : 1f;
        }
        elapsed = Math.Max(elapsed, TotalLength);
        ApplyAt(position);
        Finish();
    }

    // ---- running -------------------------------------------------------------------------------------

    /// <summary>Delay plus all cycles; infinite for endless loops.</summary>
    public float TotalLength => loops < 0 ? float.PositiveInfinity : delay + Duration * loops;

    internal bool TargetDestroyed => Target switch
    {
        Transform t => t.gameObject.IsDestroyed,
        Component c => c.IsDestroyed || c.gameObject.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    internal bool ShouldRun(long frame) => IsActive && playing && createdFrame != frame;

    /// <summary>Ends the tween without its callback (its target went away).</summary>
    internal void KillSilently() => IsKilled = true;

    /// <summary>Rewinds a finished child of a restarting sequence so it runs again from the start
    /// values it captured the first time.</summary>
    internal void Rewind()
    {
        if (IsKilled) return;
        IsComplete = false;
        elapsed = 0f;
        completedLoops = 0;
        OnRewind();
    }

    protected virtual void OnRewind() { }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || !playing) return;
        GoTo(elapsed + (unscaled ? unscaledDelta : scaledDelta));
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds of its own time (delay included) and
    /// applies the value there; completes it when the time reaches its end.</summary>
    internal void GoTo(float time)
    {
        if (!IsActive) return;
        elapsed = Math.Max(0f, time);
        if (delay > 0f && elapsed + Epsilon < delay) return;
        if (!started) { started = true; CaptureStart(); }

        float t = Math.Max(0f, elapsed - delay);
        if (Duration <= Epsilon)
        {
            ApplyAt(loopType == LoopType.Yoyo && loops > 0 && (loops - 1) % 2 == 1 ? 0f : 1f);
            onUpdate?.Invoke();
            Finish();
            return;
        }

        int cycle = (int)MathF.Floor((t + Epsilon) / Duration);
        bool finished = loops > 0 && cycle >= loops;
        float local;
        if (finished)
        {
            cycle = loops - 1;
            local = Duration;
        }
        else
        {
            local = t - cycle * Duration;
            if (local < 0f) local = 0f;
        }
        if (cycle > completedLoops && !finished) OnCycle(cycle);
        completedLoops = cycle;

        float p = Math.Clamp(local / Duration, 0f, 1f);
        if (loopType == LoopType.Yoyo && cycle % 2 == 1) p = 1f - p;
        ApplyAt(p);
        onUpdate?.Invoke();
        if (finished) Finish();
    }

    /// <summary>A cycle boundary was crossed (sequences reset their children here).</summary>
    protected virtual void OnCycle(int cycle) { }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        onComplete?.Invoke();
    }

    protected virtual void CaptureStart()
    {
        switch (kind)
        {
            case Kind.Position:
            case Kind.Jump:
                from = transform!.position; break;
            case Kind.LocalPosition:
            case Kind.LocalX:
            case Kind.LocalY:
            case Kind.LocalJump:
                from = transform!.localPosition; break;
            case Kind.LocalScale:
                from = transform!.localScale; break;
            case Kind.LocalRotation:
                from = transform!.localEulerAngles; break;
            case Kind.Rotation:
                from = transform!.eulerAngles; break;
            case Kind.Color:
            case Kind.Alpha:
                colorFrom = colorTarget!.color; break;
            case Kind.Float:
                from = new Vector3(floatGetter!(), 0f, 0f); break;
            case Kind.Vector:
                from = vectorGetter!(); break;
        }
    }

    /// <summary>Applies the value at linear progress <paramref name="p"/> of a cycle (0..1).</summary>
    protected virtual void ApplyAt(float p)
    {
        float e = p >= 1f ? 1f : p <= 0f ? 0f : Easing.Evaluate(ease, p);
        switch (kind)
        {
            case Kind.Position:
                transform!.position = Vector3.Lerp(from, to, e); break;
            case Kind.LocalPosition:
                transform!.localPosition = Vector3.Lerp(from, to, e); break;
            case Kind.LocalX:
            {
                var lp = transform!.localPosition;
                lp.X = from.X + (to.X - from.X) * e;
                transform.localPosition = lp;
                break;
            }
            case Kind.LocalY:
            {
                var lp = transform!.localPosition;
                lp.Y = from.Y + (to.Y - from.Y) * e;
                transform.localPosition = lp;
                break;
            }
            case Kind.LocalScale:
                transform!.localScale = Vector3.Lerp(from, to, e); break;
            case Kind.LocalRotation:
                transform!.localEulerAngles = RotationAt(e, p); break;
            case Kind.Rotation:
                transform!.eulerAngles = RotationAt(e, p); break;
            case Kind.Jump:
                transform!.position = JumpAt(e); break;
            case Kind.LocalJump:
                transform!.localPosition = JumpAt(e); break;
            case Kind.Color:
                colorTarget!.color = Color.LerpUnclamped(colorFrom, colorTo, e); break;
            case Kind.Alpha:
            {
                var c = colorTarget!.color;
                colorTarget.color = c.WithAlpha(colorFrom.a + (colorTo.a - colorFrom.a) * e);
                break;
            }
            case Kind.Float:
                floatSetter!(from.X + (to.X - from.X) * e); break;
            case Kind.Vector:
                vectorSetter!(Vector3.Lerp(from, to, e)); break;
        }
    }

    private Vector3 RotationAt(float e, float p)
    {
        if (rotateMode == RotateMode.Direct) return Vector3.Lerp(from, to, e);
        if (p >= 1f) return to;
        return new Vector3(
            from.X + DeltaAngle(from.X, to.X) * e,
            from.Y + DeltaAngle(from.Y, to.Y) * e,
            from.Z + DeltaAngle(from.Z, to.Z) * e);
    }

    private Vector3 JumpAt(float e)
    {
        var p = Vector3.Lerp(from, to, e);
        int n = Math.Max(1, jumpCount);
        float u = e * n;
        if (e >= 1f) return p;
        u -= MathF.Floor(u);
        p.Y += jumpPower * 4f * u * (1f - u);
        return p;
    }

    /// <summary>Signed shortest turn from <paramref name="a"/> to <paramref name="b"/> in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
