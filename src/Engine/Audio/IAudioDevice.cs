namespace Tilepath.Engine;

/// <summary>
/// What a sound backend does for the audio sources. Each source owns one voice; the voice plays one clip
/// at a time. Times are seconds of sound at pitch 1. All calls come from the main thread; an unknown voice
/// is ignored. A backend reports trouble by returning false from <see cref="Prepare"/>, never by throwing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Makes the clip ready to play (reads its file, <see cref="AudioClip.FilePath"/>); false when it
    /// cannot be played. Called before a clip's first play on this device; called again it is cheap.</summary>
    bool Prepare(AudioClip clip);

    /// <summary>Forgets what <see cref="Prepare"/> loaded for the clip.</summary>
    void Release(AudioClip clip);

    int CreateVoice();
    void DestroyVoice(int voice);

    /// <summary>Starts <paramref name="clip"/> on the voice at <paramref name="fromSeconds"/>.</summary>
    void Play(int voice, AudioClip clip, float fromSeconds);
    /// <summary>Holds the voice where it is.</summary>
    void Pause(int voice);
    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    void Resume(int voice);
    /// <summary>Stops the voice and rewinds it.</summary>
    void Stop(int voice);

    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>Sounding now: started, not paused, not run out.</summary>
    bool IsPlaying(int voice);
    bool IsPaused(int voice);
    float GetTime(int voice);
    void Seek(int voice, float seconds);

    /// <summary>Once per frame with the frame's wall (unscaled) seconds.</summary>
    void Update(float unscaledSeconds);

    /// <summary>Holds every voice where it is (true) or lets them go on (false), apart from each voice's own
    /// pause: the host's hold while another screen covers the game. A voice started or resumed while held
    /// stays silent until the hold ends; one the game paused stays paused after it.</summary>
    void Hold(bool held);
}

/// <summary>
/// Keeps every voice's state (clip, play, pause, position, volume, pitch, loop) and moves the positions on
/// with time: the device for headless runs, and the bookkeeping that a real backend builds on.
/// A voice that is not looping stops and rewinds when its clip runs out. While the device is held no
/// voice moves on.
/// </summary>
public class NullAudioDevice : IAudioDevice
{
    protected sealed class Voice
    {
        public AudioClip? Clip;
        public bool Playing, Paused, Loop;
        public float Time, Volume = 1f, Pitch = 1f;
        public bool Alive;
    }

    private readonly List<Voice> voices = new();
    private readonly HashSet<AudioClip> prepared = new();

    protected IReadOnlyList<Voice> Voices => voices;

    /// <summary>The host holds every voice (<see cref="Hold"/>).</summary>
    public bool Held { get; private set; }

    /// <summary>Clips prepared so far (tests read it).</summary>
    public int PreparedCount => prepared.Count;

    public virtual bool Prepare(AudioClip clip)
    {
        prepared.Add(clip);
        return true;
    }

    public virtual void Release(AudioClip clip) => prepared.Remove(clip);

    public virtual int CreateVoice()
    {
        for (int i = 0; i < voices.Count; i++)
            if (!voices[i].Alive) { voices[i] = new Voice { Alive = true }; return i; }
        voices.Add(new Voice { Alive = true });
        return voices.Count - 1;
    }

    public virtual void DestroyVoice(int voice)
    {
        if (Get(voice) is { } v) { v.Alive = false; v.Clip = null; v.Playing = false; }
    }

    protected Voice? Get(int voice) => voice >= 0 && voice < voices.Count && voices[voice].Alive ? voices[voice] : null;

    public virtual void Play(int voice, AudioClip clip, float fromSeconds)
    {
        if (Get(voice) is not { } v) return;
        v.Clip = clip;
        v.Playing = true;
        v.Paused = false;
        v.Time = Math.Clamp(fromSeconds, 0f, clip.length);
    }

    public virtual void Pause(int voice)
    {
        if (Get(voice) is { Playing: true } v) v.Paused = true;
    }

    public virtual void Resume(int voice)
    {
        if (Get(voice) is { Playing: true } v) v.Paused = false;
    }

    public virtual void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Time = 0f;
    }

    public virtual void SetVolume(int voice, float volume) { if (Get(voice) is { } v) v.Volume = volume; }
    public virtual void SetPitch(int voice, float pitch) { if (Get(voice) is { } v) v.Pitch = pitch; }
    public virtual void SetLoop(int voice, bool loop) { if (Get(voice) is { } v) v.Loop = loop; }

    public bool IsPlaying(int voice) => Get(voice) is { Playing: true, Paused: false };
    public bool IsPaused(int voice) => Get(voice) is { Playing: true, Paused: true };
    public float GetTime(int voice) => Get(voice)?.Time ?? 0f;
    public float GetVolume(int voice) => Get(voice)?.Volume ?? 0f;
    public float GetPitch(int voice) => Get(voice)?.Pitch ?? 0f;

    public virtual void Seek(int voice, float seconds)
    {
        if (Get(voice) is { } v) v.Time = Math.Clamp(seconds, 0f, v.Clip?.length ?? 0f);
    }

    public virtual void Hold(bool held) => Held = held;

    public virtual void Update(float unscaledSeconds)
    {
        if (Held) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Alive || !v.Playing || v.Paused || v.Clip == null) continue;
            float len = v.Clip.length;
            v.Time += unscaledSeconds * Math.Max(0f, v.Pitch);
            if (v.Time < len - 1e-5f) continue;   // sums of frame times fall a hair short
            if (v.Loop && len > 0f) v.Time %= len;
            else { v.Playing = false; v.Time = 0f; }
        }
    }
}
