using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Making tweens. Transform and colour tweens are extension methods (<c>transform.MoveTo(...)</c>); value
/// tweens, sequences and the by-target controls are here. Every tween lives in the tween system of its
/// target's scene (the running scene for plain values).
/// </summary>
public static class Tweens
{
    /// <summary>A float from its getter's value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        var t = new Tween(Tween.Kind.Float, target, duration) { floatGetter = getter, floatSetter = setter };
        t.to = new Vector3(end, 0f, 0f);
        return SystemFor(target).Add(t);
    }

    /// <summary>A vector from its getter's value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
    {
        var t = new Tween(Tween.Kind.Vector, target, duration) { vectorGetter = getter, vectorSetter = setter, to = end };
        return SystemFor(target).Add(t);
    }

    /// <summary>A tween that only waits: its completion callback runs after <paramref name="seconds"/>.</summary>
    public static Tween Wait(float seconds, Action? then = null, object? target = null) =>
        SystemFor(target).Add(new Tween(Tween.Kind.Interval, target, seconds)).OnComplete(then);

    /// <summary>An empty timeline to append tweens, waits and callbacks to.</summary>
    public static Sequence Sequence(object? target = null) => SystemFor(target).Add(new Sequence(target));

    public static int Kill(object target, bool complete = false) => SystemFor(target).Kill(target, complete);
    public static int Complete(object target) => SystemFor(target).Complete(target);
    public static int Pause(object target) => SystemFor(target).Pause(target);
    public static int Play(object target) => SystemFor(target).Play(target);
    public static bool IsTweening(object target) => SystemFor(target).IsTweening(target);
    public static void KillAll(bool complete = false) => TweenSystem.Of(Runtime.Scene).KillAll(complete);

    internal static TweenSystem SystemFor(object? target) => TweenSystem.Of(target switch
    {
        Transform tr => tr.gameObject.Scene,
        Component c => c.gameObject.Scene,
        GameObject g => g.Scene,
        _ => Runtime.Scene,
    });

    internal static Tween Make(Tween.Kind kind, Transform transform, Vector3 to, float duration)
    {
        var t = new Tween(kind, transform, duration) { transform = transform, to = to };
        return SystemFor(transform).Add(t);
    }
}

/// <summary>Tweens of a transform's position, scale and rotation and of a colour target's colour.</summary>
public static class TweenExtensions
{
    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.Make(Tween.Kind.Position, t, end, duration);

    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.Make(Tween.Kind.LocalPosition, t, end, duration);

    /// <summary>Local x only; the other coordinates keep whatever they hold meanwhile.</summary>
    public static Tween LocalMoveXTo(this Transform t, float x, float duration) =>
        Tweens.Make(Tween.Kind.LocalX, t, new Vector3(x, 0f, 0f), duration);

    /// <summary>Local y only; the other coordinates keep whatever they hold meanwhile.</summary>
    public static Tween LocalMoveYTo(this Transform t, float y, float duration) =>
        Tweens.Make(Tween.Kind.LocalY, t, new Vector3(0f, y, 0f), duration);

    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.Make(Tween.Kind.LocalScale, t, end, duration);

    /// <summary>Local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween ScaleTo(this Transform t, float end, float duration) =>
        Tweens.Make(Tween.Kind.LocalScale, t, new Vector3(end), duration);

    /// <summary>Local Euler angles (degrees) to <paramref name="end"/>.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Tweens.Make(Tween.Kind.LocalRotation, t, end, duration);
        tw.rotateMode = mode;
        return tw;
    }

    /// <summary>World Euler angles (degrees) to <paramref name="end"/>.</summary>
    public static Tween RotateTo(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Tweens.Make(Tween.Kind.Rotation, t, end, duration);
        tw.rotateMode = mode;
        return tw;
    }

    /// <summary>Local rotation about z to <paramref name="z"/> degrees (x and y go to 0).</summary>
    public static Tween LocalRotateZTo(this Transform t, float z, float duration, RotateMode mode = RotateMode.Shortest) =>
        t.LocalRotateTo(new Vector3(0f, 0f, z), duration, mode);

    /// <summary>World position to <paramref name="end"/> in <paramref name="jumps"/> hops, each rising
    /// <paramref name="power"/> world units above the straight line.</summary>
    public static Tween JumpTo(this Transform t, Vector3 end, float power, int jumps, float duration)
    {
        var tw = Tweens.Make(Tween.Kind.Jump, t, end, duration);
        tw.jumpPower = power;
        tw.jumpCount = Math.Max(1, jumps);
        return tw;
    }

    public static Tween LocalJumpTo(this Transform t, Vector3 end, float power, int jumps, float duration)
    {
        var tw = Tweens.Make(Tween.Kind.LocalJump, t, end, duration);
        tw.jumpPower = power;
        tw.jumpCount = Math.Max(1, jumps);
        return tw;
    }

    /// <summary>Colour (all four channels) to <paramref name="end"/>.</summary>
    public static Tween ColorTo(this IColorTarget target, Color end, float duration)
    {
        var t = new Tween(Tween.Kind.Color, target, duration) { colorTarget = target, colorTo = end };
        return Tweens.SystemFor(target).Add(t);
    }

    /// <summary>Alpha only to <paramref name="alpha"/>; red, green and blue keep whatever they hold.</summary>
    public static Tween FadeTo(this IColorTarget target, float alpha, float duration)
    {
        var t = new Tween(Tween.Kind.Alpha, target, duration) { colorTarget = target, colorTo = new Color(0, 0, 0, alpha) };
        return Tweens.SystemFor(target).Add(t);
    }

    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
    public static int CompleteTweens(this Transform t) => Tweens.Complete(t);
    public static int PauseTweens(this Transform t) => Tweens.Pause(t);
    public static int PlayTweens(this Transform t) => Tweens.Play(t);
}
