namespace Tilepath.Engine;

/// <summary>
/// Plays one clip at a time on its own voice of the scene's audio device. <see cref="Play"/> starts the
/// clip from its beginning; <see cref="Pause"/> holds it and <see cref="UnPause"/> goes on from there;
/// <see cref="Stop"/> ends and rewinds it. Sound runs on wall time: the game clock's scale does not slow it.
/// A source that is disabled or whose object is deactivated stops.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private bool loopValue;
    private bool muteValue;
    private int voice = -1;
    private IAudioDevice? device;

    /// <summary>Starts the clip when the source is enabled (on by default, as on a fresh source).</summary>
    public bool playOnAwake = true;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (clipValue == value) return;
            if (voice >= 0 && Device is { } d) d.Stop(voice);
            clipValue = value;
        }
    }

    public bool loop
    {
        get => loopValue;
        set { loopValue = value; if (voice >= 0) Device?.SetLoop(voice, value); }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice >= 0) Device?.SetVolume(voice, muteValue ? 0f : volumeValue);
        }
    }

    /// <summary>Playback speed and pitch factor, -3..3 (the null device holds a negative pitch still).</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
            if (voice >= 0) Device?.SetPitch(voice, pitchValue);
        }
    }

    public bool mute
    {
        get => muteValue;
        set { muteValue = value; if (voice >= 0) Device?.SetVolume(voice, value ? 0f : volumeValue); }
    }

    /// <summary>Sounding now (a paused or finished source is not playing).</summary>
    public bool isPlaying => voice >= 0 && Device is { } d && d.IsPlaying(voice);

    public bool isPaused => voice >= 0 && Device is { } d && d.IsPaused(voice);

    /// <summary>Position in the clip, in seconds.</summary>
    public float time
    {
        get => voice >= 0 && Device is { } d ? d.GetTime(voice) : 0f;
        set { if (EnsureVoice() is { } d) d.Seek(voice, Math.Max(0f, value)); }
    }

    private IAudioDevice? Device => device ??= gameObject == null ? null : AudioSystem.Of(gameObject.Scene).Device;

    private IAudioDevice? EnsureVoice()
    {
        var d = Device;
        if (d == null || IsDestroyed) return null;
        if (voice < 0)
        {
            voice = d.CreateVoice();
            d.SetVolume(voice, muteValue ? 0f : volumeValue);
            d.SetPitch(voice, pitchValue);
            d.SetLoop(voice, loopValue);
        }
        return d;
    }

    /// <summary>Plays the clip from its beginning; nothing without a clip or when the device cannot play it.</summary>
    public void Play()
    {
        var c = clipValue;
        if (c == null || IsDestroyed) return;
        if (EnsureVoice() is not { } d) return;
        if (!d.Prepare(c)) return;
        d.SetLoop(voice, loopValue);
        d.Play(voice, c, 0f);
    }

    public void Pause()
    {
        if (voice >= 0) Device?.Pause(voice);
    }

    public void UnPause()
    {
        if (voice >= 0) Device?.Resume(voice);
    }

    public void Stop()
    {
        if (voice >= 0) Device?.Stop(voice);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clipValue != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (voice >= 0) Device?.DestroyVoice(voice);
        voice = -1;
    }
}
