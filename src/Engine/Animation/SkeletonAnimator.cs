namespace Tilepath.Engine;

/// <summary>
/// A skeleton graphic: the skeleton it shows (<see cref="skeletonData"/>), the skin it wears, its colour,
/// and the <see cref="AnimationState"/> that plays its clips on tracks. It advances once per frame in the
/// animation system while it is enabled and its object active; a hidden graphic keeps its tracks and
/// goes on from where it was when shown again. The graphic's <see cref="timeScale"/> and the state's
/// <see cref="AnimationState.TimeScale"/> multiply.
/// </summary>
public sealed class SkeletonAnimator : Component, IColorTarget
{
    private string? skin;
    private AnimationSystem? system;

    public SkeletonAnimator() { AnimationState = new AnimationState(this); }

    /// <summary>The clips and skins it can use.</summary>
    public SkeletonData? skeletonData;

    /// <summary>Speed factor of the graphic.</summary>
    public float timeScale = 1f;

    /// <summary>The skin worn after <see cref="Initialize"/>; the skeleton's default skin when empty.</summary>
    public string? initialSkinName;

    /// <summary>The clip the graphic plays on track 0 when it starts, if any (cleared, it plays nothing by
    /// itself), and whether that clip loops.</summary>
    public string? startingAnimation;
    public bool startingLoop;

    /// <summary>Tint of the whole graphic (the renderer multiplies it in).</summary>
    public Color color { get; set; } = Color.white;

    public AnimationState AnimationState { get; }

    /// <summary>The skin worn now.</summary>
    public string Skin => skin ??= initialSkinName ?? skeletonData?.DefaultSkin ?? "default";

    internal long CurrentFrame => gameObject?.Scene.Clock.frameCount ?? 0;

    /// <summary>Wears another skin at once; an unknown skin logs a warning and changes nothing.</summary>
    public bool SetSkin(string name)
    {
        if (skeletonData != null && !skeletonData.HasSkin(name))
        {
            Log.Warning($"skin \"{name}\" not found in skeleton \"{skeletonData.Name}\" of {gameObject?.name ?? "?"}");
            return false;
        }
        skin = name;
        return true;
    }

    /// <summary>Builds the graphic again: the initial skin is worn and every track is dropped without
    /// callbacks. Listeners on the state stay subscribed.</summary>
    public void Initialize(bool overwrite = true)
    {
        if (!overwrite && skin != null) return;
        skin = null;
        var wanted = initialSkinName ?? skeletonData?.DefaultSkin ?? "default";
        if (skeletonData != null && !skeletonData.HasSkin(wanted))
        {
            Log.Warning($"skin \"{wanted}\" not found in skeleton \"{skeletonData.Name}\" of {gameObject?.name ?? "?"}");
            wanted = skeletonData.DefaultSkin;
        }
        skin = wanted;
        AnimationState.Reset();
    }

    /// <summary>Puts the graphic into the skeleton's setup pose (its pose with no clip applied).</summary>
    public void SetToSetupPose() => skeletonData?.SetupPose?.Invoke(this);

    public TrackEntry SetAnimation(int track, string name, bool loop) => AnimationState.SetAnimation(track, name, loop);
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay = 0f) => AnimationState.AddAnimation(track, name, loop, delay);
    public void ClearTracks() => AnimationState.ClearTracks();
    public TrackEntry? GetCurrent(int track) => AnimationState.GetCurrent(track);

    protected internal override void Start()
    {
        if (!string.IsNullOrEmpty(startingAnimation) && GetCurrent(0) == null)
            SetAnimation(0, startingAnimation, startingLoop);
    }

    protected internal override void OnEnable()
    {
        system = AnimationSystem.Of(gameObject.Scene);
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    internal void Step(float delta, long frame)
    {
        AnimationState.Update(delta * timeScale, frame);
        if (!IsDestroyed) AnimationState.Evaluate();
    }
}
