namespace Tilepath.Engine;

/// <summary>Advances every enabled skeleton graphic of the scene once per frame in game time, after the
/// tweens. Graphics enabled during the step wait for the next frame; nothing is allocated per frame.</summary>
public sealed class AnimationSystem : ISceneSystem
{
    public const int SystemOrder = 200;

    private readonly List<SkeletonAnimator?> animators = new();
    private bool stepping;
    private bool holes;

    public int Order => SystemOrder;
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in animators) if (a != null) n++;
            return n;
        }
    }

    public static AnimationSystem Of(Scene scene) => scene.GetOrAddSystem<AnimationSystem>();

    internal void Register(SkeletonAnimator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Unregister(SkeletonAnimator a)
    {
        int i = animators.IndexOf(a);
        if (i < 0) return;
        if (stepping) { animators[i] = null; holes = true; }
        else animators.RemoveAt(i);
    }

    public void PostUpdate(Scene scene)
    {
        var clock = scene.Clock;
        float dt = clock.deltaTime;
        long frame = clock.frameCount;
        stepping = true;
        try
        {
            int count = animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = animators[i];
                if (a == null || !a.isActiveAndEnabled) continue;
                a.Step(dt, frame);
            }
        }
        finally
        {
            stepping = false;
            if (holes)
            {
                animators.RemoveAll(static a => a == null);
                holes = false;
            }
        }
    }
}
