using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Plays every sound effect by key, driven by the bus: each key gets its own source on this object at its
/// first play (its clip loaded from the resource the key names), and keeps it for the whole run. <c>walk</c>
/// loops and takes the walker's pitch; <c>drag</c> starts at most once per 3 s of marked time; every other
/// key is a one-shot, the last of which is remembered in <see cref="sound"/>. With the profile's sound off
/// nothing starts, and switching it off pauses every effect (nothing resumes them).
/// </summary>
public sealed class SoundEffectPlayer : Component
{
    /// <summary>A drag sound counts as playing until this much marked time has passed (strictly more).</summary>
    public const float DragWindow = 3.0f;
    /// <summary>The collision's volume at a factor of 1.</summary>
    public const float ColliderVolume = 0.7f;

    /// <summary>How a key's source is set up when it is made.</summary>
    public sealed record Setting(string field, string key, bool loop, float? volume);

    /// <summary>The keys in the order of their fields, with the settings their sources get.</summary>
    public static readonly IReadOnlyList<Setting> Settings = new Setting[]
    {
        new("collider", SoundEffectConfig.collider, false, ColliderVolume),
        new("drag", SoundEffectConfig.drag, false, null),
        new("walk", SoundEffectConfig.walk, true, null),
        new("startWalk", SoundEffectConfig.startWalk, false, 1f),
        new("walkToEndPoint", SoundEffectConfig.walkToEndPoint, false, 1f),
        new("clickBtn", SoundEffectConfig.clickBtn, false, 1f),
        new("clickPageBtn", SoundEffectConfig.clickPageBtn, false, 1f),
        new("collectHeart", SoundEffectConfig.collectHeart, false, 1f),
        new("heartMoveEnd", SoundEffectConfig.heartMoveEnd, false, 1f),
        new("drop", SoundEffectConfig.drop, false, 1f),
        new("uiShow", SoundEffectConfig.uiShow, false, 1f),
        new("uiHide", SoundEffectConfig.uiHide, false, 1f),
        new("starShow1", SoundEffectConfig.starShow1, false, 1f),
        new("starShow2", SoundEffectConfig.starShow2, false, 1f),
        new("starShow3", SoundEffectConfig.starShow3, false, 1f),
        new("through", SoundEffectConfig.through, false, 1f),
        new("startRoll", SoundEffectConfig.startRoll, false, 1f),
        new("successRolll", SoundEffectConfig.successRolll, false, 1f),
        new("successBGM", SoundEffectConfig.successBGM, false, 2f),
        new("successBGM1", SoundEffectConfig.successBGM1, false, 0.1f),
        new("successBGM2", SoundEffectConfig.successBGM2, false, 0.1f),
        new("successBGM3", SoundEffectConfig.successBGM3, false, 0.1f),
        new("openBox", SoundEffectConfig.openBox, false, 1f),
        new("openBoxEnd", SoundEffectConfig.openBoxEnd, false, 1f),
        new("gridDrop", SoundEffectConfig.gridDrop, false, 1f),
        new("IQDataShow", SoundEffectConfig.IQDataShow, false, 1f),
    };

    /// <summary>The order in which a key is matched: the first equal value decides, so the button's value
    /// is always served by <c>clickBtn</c>.</summary>
    private static readonly string[] MatchOrder =
    {
        "walk", "drag", "collider", "walkToEndPoint", "clickBtn", "clickPageBtn", "collectHeart", "successRolll",
        "successBGM", "successBGM1", "successBGM2", "successBGM3", "drop", "uiShow", "uiHide", "gridDrop",
        "startWalk", "startRoll", "starShow1", "starShow2", "starShow3", "through", "heartMoveEnd", "openBox",
        "openBoxEnd", "IQDataShow",
    };

    private static readonly Dictionary<string, int> SlotOfKey = BuildKeyTable();

    private static Dictionary<string, int> BuildKeyTable()
    {
        var byField = new Dictionary<string, int>();
        for (int i = 0; i < Settings.Count; i++) byField.Add(Settings[i].field, i);
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var field in MatchOrder) table.TryAdd(Settings[byField[field]].key, byField[field]);
        return table;
    }

    /// <summary>One key's source and clip. The source is made once; a clip that does not load leaves the
    /// key silent for the rest of the run.</summary>
    private sealed class Slot
    {
        public AudioSource? source;
        public AudioClip? clip;
        public bool failed;
    }

    private readonly Slot[] slots = Settings.Select(_ => new Slot()).ToArray();

    /// <summary>The source of the last one-shot started.</summary>
    public AudioSource? sound;
    /// <summary>Every source made so far, in the order made, each once.</summary>
    public readonly List<AudioSource> soundList = new();
    /// <summary>The drag mark: set while a drag sound counts as playing.</summary>
    public bool playingDrag;
    /// <summary>Marked time counted toward the end of the drag window.</summary>
    public float playingDragTime;

    /// <summary>The source of the key's field ("walk", "clickBtn", ...), or null until it is made.</summary>
    public AudioSource? sourceOf(string field) => slots[IndexOfField(field)].source;

    /// <summary>The clip of the key's field, or null until it has loaded.</summary>
    public AudioClip? clipOf(string field) => slots[IndexOfField(field)].clip;

    // Each key's source and clip under its own name, in the order of Settings (the table above).
    // successRolll's pair is spelled with two l, as it always was.
    public AudioSource? colliderSound => slots[0].source;
    public AudioClip? colliderSoundAssest => slots[0].clip;
    public AudioSource? dragSound => slots[1].source;
    public AudioClip? dragSoundAssest => slots[1].clip;
    public AudioSource? walkSound => slots[2].source;
    public AudioClip? walkSoundAssest => slots[2].clip;
    public AudioSource? startWalkSound => slots[3].source;
    public AudioClip? startWalkSoundAssest => slots[3].clip;
    public AudioSource? walkToEndPointSound => slots[4].source;
    public AudioClip? walkToEndPointSoundAssest => slots[4].clip;
    public AudioSource? clickBtnSound => slots[5].source;
    public AudioClip? clickBtnSoundAssest => slots[5].clip;
    public AudioSource? clickPageBtnSound => slots[6].source;
    public AudioClip? clickPageBtnSoundAssest => slots[6].clip;
    public AudioSource? collectHeartSound => slots[7].source;
    public AudioClip? collectHeartSoundAssest => slots[7].clip;
    public AudioSource? heartMoveEndSound => slots[8].source;
    public AudioClip? heartMoveEndSoundAssest => slots[8].clip;
    public AudioSource? dropSound => slots[9].source;
    public AudioClip? dropSoundAssest => slots[9].clip;
    public AudioSource? uiShowSound => slots[10].source;
    public AudioClip? uiShowSoundAssest => slots[10].clip;
    public AudioSource? uiHideSound => slots[11].source;
    public AudioClip? uiHideSoundAssest => slots[11].clip;
    public AudioSource? starShow1Sound => slots[12].source;
    public AudioClip? starShow1SoundAssest => slots[12].clip;
    public AudioSource? starShow2Sound => slots[13].source;
    public AudioClip? starShow2SoundAssest => slots[13].clip;
    public AudioSource? starShow3Sound => slots[14].source;
    public AudioClip? starShow3SoundAssest => slots[14].clip;
    public AudioSource? throughSound => slots[15].source;
    public AudioClip? throughSoundAssest => slots[15].clip;
    public AudioSource? startRollSound => slots[16].source;
    public AudioClip? startRollSoundAssest => slots[16].clip;
    public AudioSource? successRollSound => slots[17].source;
    public AudioClip? successRollSoundAssest => slots[17].clip;
    public AudioSource? successBGMSound => slots[18].source;
    public AudioClip? successBGMSoundAssest => slots[18].clip;
    public AudioSource? successBGM1Sound => slots[19].source;
    public AudioClip? successBGM1SoundAssest => slots[19].clip;
    public AudioSource? successBGM2Sound => slots[20].source;
    public AudioClip? successBGM2SoundAssest => slots[20].clip;
    public AudioSource? successBGM3Sound => slots[21].source;
    public AudioClip? successBGM3SoundAssest => slots[21].clip;
    public AudioSource? openBoxSound => slots[22].source;
    public AudioClip? openBoxSoundAssest => slots[22].clip;
    public AudioSource? openBoxEndSound => slots[23].source;
    public AudioClip? openBoxEndSoundAssest => slots[23].clip;
    public AudioSource? gridDropSound => slots[24].source;
    public AudioClip? gridDropSoundAssest => slots[24].clip;
    public AudioSource? IQDataShowSound => slots[25].source;
    public AudioClip? IQDataShowSoundAssest => slots[25].clip;

    private static int IndexOfField(string field)
    {
        for (int i = 0; i < Settings.Count; i++)
            if (Settings[i].field == field) return i;
        throw new ArgumentException("no sound key field " + field, nameof(field));
    }

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.PlaySoundEffect, play);
        bus.Register(GameEvent.StopSoundEffect, stop);
        bus.Register(GameEvent.MusicPause, stopAll);
        bus.Register(GameEvent.PlayColliderSoundEffect, playCollider);
        bus.Register(GameEvent.UpdateWalkSoundPitch, updateWalkSoundPitch);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.PlaySoundEffect, play);
        bus.RemoveListering(GameEvent.StopSoundEffect, stop);
        bus.RemoveListering(GameEvent.MusicPause, stopAll);
        bus.RemoveListering(GameEvent.PlayColliderSoundEffect, playCollider);
        bus.RemoveListering(GameEvent.UpdateWalkSoundPitch, updateWalkSoundPitch);
    }

    /// <summary>The drag window: marked time runs on game time and clears the mark once past 3 s.</summary>
    protected override void Update()
    {
        if (!playingDrag) return;
        playingDragTime += gameObject.Scene.Clock.deltaTime;
        if (playingDragTime > DragWindow)
        {
            playingDrag = false;
            playingDragTime = 0f;
        }
    }

    // ---- bus listeners ------------------------------------------------------------------------------

    public void play(object? v)
    {
        if (!Player.Instance.volume) return;
        // A payload that is no key at all (nothing, or not text) is no sound.
        if (v is not string key || key.Length == 0) return;
        if (!SlotOfKey.TryGetValue(key, out int index))
        {
            // A key that matches none replays the last one-shot.
            PlayOneShot(sound);
            return;
        }
        switch (Settings[index].field)
        {
            case "walk":
                Ensure(index)?.Play();
                break;
            case "drag":
                if (playingDrag) return;
                playingDrag = true;
                Ensure(index)?.Play();
                break;
            default:
                sound = Ensure(index);
                PlayOneShot(sound);
                break;
        }
    }

    public void stop(object? v)
    {
        if (v is not string key) return;
        if (key == SoundEffectConfig.walk) Pause(walkSound);
        else if (key == SoundEffectConfig.drag)
        {
            if (dragSound == null) return;
            playingDrag = false;
            Pause(dragSound);
        }
        else Pause(sound);
    }

    /// <summary>Sound switched off: every effect made so far is held; nothing resumes them.</summary>
    public void stopAll(object? o)
    {
        foreach (var s in soundList) Pause(s);
    }

    public void playCollider(object? v)
    {
        if (!Player.Instance.volume) return;
        int index = SlotOfKey[SoundEffectConfig.collider];
        var source = Ensure(index);
        if (source == null) return;
        // A factor that is not a finite number is dropped: the collision plays at its last volume.
        if (AsFloat(v) is { } factor && float.IsFinite(factor)) source.volume = factor * ColliderVolume;
        sound = source;
        PlayOneShot(source);
    }

    public void updateWalkSoundPitch(object? v)
    {
        if (walkSound == null) return;
        // Only a finite pitch reaches the source.
        if (AsFloat(v) is { } pitch && float.IsFinite(pitch)) walkSound.pitch = pitch;
    }

    /// <summary>Holds the last one-shot (no bus key calls it).</summary>
    public void pause(object? obj) => Pause(sound);

    /// <summary>Goes on with the last one-shot (no bus key calls it).</summary>
    public void unPause(object? obj)
    {
        if (sound == null) return;
        try { sound.UnPause(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    // ---- sources --------------------------------------------------------------------------------------

    /// <summary>The key's source, made at its first play: one per key for the whole run, even when its clip
    /// does not load (that is told once, and the key stays silent).</summary>
    private AudioSource? Ensure(int index)
    {
        var slot = slots[index];
        if (slot.clip != null || slot.failed) return slot.source;
        var setting = Settings[index];
        if (slot.source == null)
        {
            var source = gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            if (setting.volume is { } volume) source.volume = volume;
            source.loop = setting.loop;
            slot.source = source;
            soundList.Add(source);
        }
        try
        {
            var clip = Resources.LoadAudioClip(setting.key);
            // A header that could not be read has been told about by the loader already.
            if (clip.length <= 0f) { slot.failed = true; return slot.source; }
            slot.clip = clip;
            slot.source.clip = clip;
        }
        catch (ResourceException e)
        {
            slot.failed = true;
            Log.Warning($"sound {setting.field} stays silent: {e.Message}");
        }
        return slot.source;
    }

    private static void PlayOneShot(AudioSource? source)
    {
        if (source == null) return;
        try { source.Play(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private static void Pause(AudioSource? source)
    {
        if (source == null) return;
        try { source.Pause(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private static float? AsFloat(object? v) => v switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => null,
    };
}
