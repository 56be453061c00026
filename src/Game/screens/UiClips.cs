using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The screens' named animations as clips of the animation layer. Each skeleton poses children of the
/// animated object, found by name, from the clip time: scales, turns, fades and slides.
/// </summary>
public static class UiClips
{
    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Overshooting pop from 0 to 1 (out-back).</summary>
    private static float Pop(float t) => Easing.Evaluate(Ease.OutBack, Clamp01(t));

    private static Transform? Part(SkeletonAnimator a, string name) => a.transform.Find(name);

    private static void Alpha(SkeletonAnimator a, string name, float alpha)
    {
        if (Part(a, name)?.gameObject.GetComponent<Graphic>() is { } g) g.color = g.color with { a = Clamp01(alpha) };
    }

    private static void Scale(SkeletonAnimator a, string name, float s)
    {
        if (Part(a, name) is { } t) t.localScale = new Vector3(s, s, 1f);
    }

    private static void Place(SkeletonAnimator a, string name, float x, float y)
    {
        if (Part(a, name) is { } t) t.localPosition = new Vector3(x, y, 0f);
    }

    private static void Turn(SkeletonAnimator a, string name, float degrees)
    {
        if (Part(a, name) is { } t) t.localEulerAngles = new Vector3(0, 0, degrees);
    }

    /// <summary>The start button's shine ("anniushuaguang": a light streak sweeps across and is gone at
    /// the far edge). Part: "streak".</summary>
    public static SkeletonData StartButtonShine(float width)
    {
        var d = new SkeletonData("startShine");
        d.AddClip("anniushuaguang", 0.6f).OnEvaluate((a, e, t) =>
        {
            float k = Clamp01(t / 0.6f);
            Place(a, "streak", -width * 0.6f + width * 1.2f * k, 0);
            Alpha(a, "streak", MathF.Sin(MathF.PI * k) * 0.85f);
        });
        return d;
    }

    /// <summary>The start button's blink ("anniushanguang": a glow flashes once). Part: "glow". An
    /// animator of its own: on the shine's animator it would cut the sweep short.</summary>
    public static SkeletonData StartButtonBlink()
    {
        var d = new SkeletonData("startBlink");
        d.AddClip("anniushanguang", 0.5f).OnEvaluate((a, e, t) =>
        {
            Alpha(a, "glow", MathF.Sin(MathF.PI * Clamp01(t / 0.5f)) * 0.7f);
        });
        return d;
    }

    /// <summary>A gear that turns for ever ("animation"); the start press speeds it up.</summary>
    public static SkeletonData Gear()
    {
        var d = new SkeletonData("gear");
        d.AddClip("animation", 6f, loop: true).OnEvaluate((a, e, t) => Turn(a, "gear", -t / 6f * 360f));
        return d;
    }

    /// <summary>The loading title drops in ("shang"). Part: "title".</summary>
    public static SkeletonData LoadingTitle()
    {
        var d = new SkeletonData("loadingTitle");
        d.AddClip("shang", 0.5f).OnEvaluate((a, e, t) =>
        {
            float k = Clamp01(t / 0.5f);
            Scale(a, "title", 0.4f + 0.6f * Pop(k));
            Alpha(a, "title", k * 3f);
        });
        return d;
    }

    // The parts' names, made once rather than at every frame a clip plays.
    private static readonly string[] Sparks = ["spark0", "spark1", "spark2", "spark3"];
    private static readonly string[] Stars = ["star1", "star2", "star3"];

    /// <summary>Sparkles around the title flash and fade ("zishanguang"). Parts: "spark0".."spark3".</summary>
    public static SkeletonData Sparkles()
    {
        var d = new SkeletonData("sparkles");
        d.AddClip("zishanguang", 1.2f).OnEvaluate((a, e, t) =>
        {
            for (int i = 0; i < 4; i++)
            {
                float k = Clamp01((t - i * 0.15f) / 0.6f);
                Alpha(a, Sparks[i], MathF.Sin(MathF.PI * k));
                Scale(a, Sparks[i], 0.5f + 0.7f * MathF.Sin(MathF.PI * k));
            }
        });
        return d;
    }

    /// <summary>The treasure box: "open" throws the lid up and lets the light out; "idle" leaves it
    /// glowing. Parts: "lid", "light", "body".</summary>
    public static SkeletonData Box()
    {
        var d = new SkeletonData("box");
        d.AddClip("open", 0.6f).OnEvaluate((a, e, t) =>
        {
            float k = Clamp01(t / 0.6f);
            Place(a, "lid", 0, 70 + 90 * Easing.Evaluate(Ease.OutQuad, k));
            Turn(a, "lid", -25f * Easing.Evaluate(Ease.OutBack, k));
            Alpha(a, "light", k);
            Scale(a, "light", 0.3f + 0.9f * Pop(k));
            float squash = 1f + 0.12f * MathF.Sin(MathF.PI * k);
            if (Part(a, "body") is { } b) b.localScale = new Vector3(squash, 2f - squash, 1f);
        });
        d.AddClip("idle", 1.0f).OnEvaluate((a, e, t) =>
        {
            Place(a, "lid", 0, 160);
            Turn(a, "lid", -25f);
            Alpha(a, "light", 0.85f + 0.15f * MathF.Cos(t * MathF.PI * 2));
            Scale(a, "light", 1.2f + 0.05f * MathF.Sin(t * MathF.PI * 2));
        });
        return d;
    }

    /// <summary>A star slot's burst: "boom" a ring that swells and fades, "boom2" the ring with rays.
    /// Parts: "ring", "rays".</summary>
    public static SkeletonData Burst()
    {
        var d = new SkeletonData("burst");
        void Ring(SkeletonAnimator a, float t, float rays)
        {
            float k = Clamp01(t / 0.5f);
            Scale(a, "ring", 0.4f + 1.1f * Easing.Evaluate(Ease.OutQuad, k));
            Alpha(a, "ring", 1f - k);
            Scale(a, "rays", (0.5f + 1.2f * Easing.Evaluate(Ease.OutCubic, k)) * rays);
            Alpha(a, "rays", (1f - k) * rays);
            Turn(a, "rays", 40f * k);
        }
        d.AddClip("boom", 0.5f).OnEvaluate((a, e, t) => Ring(a, t, 0f));
        d.AddClip("boom2", 0.5f).OnEvaluate((a, e, t) => Ring(a, t, 1f));
        return d;
    }

    /// <summary>The level-complete stars: "reset" leaves the three sockets empty, "startN" pops N stars
    /// in one after another. Parts: "star1".."star3".</summary>
    public static SkeletonData SuccessStars()
    {
        var d = new SkeletonData("successStars");
        d.AddClip("reset", 0.01f).OnEvaluate((a, e, t) => { for (int i = 1; i <= 3; i++) Scale(a, Stars[i - 1], 0f); });
        for (int n = 0; n <= 3; n++)
        {
            int count = n;
            d.AddClip("start" + n, 0.35f * Math.Max(1, n) + 0.3f).OnEvaluate((a, e, t) =>
            {
                for (int i = 1; i <= 3; i++)
                {
                    float k = i <= count ? Clamp01((t - (i - 1) * 0.35f) / 0.4f) : 0f;
                    Scale(a, Stars[i - 1], Pop(k));
                    Turn(a, Stars[i - 1], (1f - Clamp01(k * 1.5f)) * -40f);
                }
            });
        }
        return d;
    }

    /// <summary>The IQ stamp: "reset" hides it, "standby1" brings it down with a thud, "standby2"
    /// settles it and fires "showscroe" as the score should appear. Part: "stamp".</summary>
    public static SkeletonData Stamp()
    {
        var d = new SkeletonData("stamp");
        d.AddClip("reset", 0.01f).OnEvaluate((a, e, t) => { Scale(a, "stamp", 0f); Alpha(a, "stamp", 0f); });
        d.AddClip("standby1", 0.35f).OnEvaluate((a, e, t) =>
        {
            float k = Clamp01(t / 0.35f);
            Scale(a, "stamp", 2.2f - 1.2f * Easing.Evaluate(Ease.InQuad, k));
            Alpha(a, "stamp", k * 2f);
            Turn(a, "stamp", -18f + 8f * k);
        });
        d.AddClip("standby2", 0.4f).AddEvent(0.1f, SuccessIQAnimManager.ScoreCue).OnEvaluate((a, e, t) =>
        {
            float k = Clamp01(t / 0.4f);
            Scale(a, "stamp", 1f + 0.08f * MathF.Sin(MathF.PI * k));
            Alpha(a, "stamp", 1f);
            Turn(a, "stamp", -10f);
        });
        return d;
    }

    /// <summary>The help button: "animation" spins a gold ring round the button while the bulb bobs
    /// (looped), "idle" puts both at rest (the setup pose: no ring, the bulb upright). Parts: "ring", "icon".</summary>
    public static SkeletonData HelpButton()
    {
        const float turn = 2.0f;
        var d = new SkeletonData("help");
        void Rest(SkeletonAnimator a)
        {
            Alpha(a, "ring", 0f);
            Turn(a, "ring", 0f);
            Turn(a, "icon", 0f);
            Scale(a, "icon", 1f);
        }
        d.SetupPose = Rest;
        d.AddClip("animation", turn, loop: true).OnEvaluate((a, e, t) =>
        {
            float k = t / turn;
            Alpha(a, "ring", Clamp01(e.TrackTime / 0.25f)); // fades in at the start of the first turn only
            Turn(a, "ring", -k * 360f);
            Turn(a, "icon", 8f * MathF.Sin(k * MathF.PI * 4));
            Scale(a, "icon", 1f + 0.06f * MathF.Sin(k * MathF.PI * 2));
        });
        d.AddClip("idle", 0.5f).OnEvaluate((a, e, t) => Rest(a));
        return d;
    }

    public static SkeletonAnimator Animator(GameObject go, SkeletonData data)
    {
        var a = go.AddComponent<SkeletonAnimator>();
        a.skeletonData = data;
        return a;
    }
}
