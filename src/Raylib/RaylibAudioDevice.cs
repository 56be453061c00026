using Raylib_cs;
using Tilepath.Engine;

namespace Tilepath.Backend;

/// <summary>
/// Sound through raylib: short clips are loaded whole as sounds (each voice plays its own alias of the
/// shared samples, so one effect can overlap itself), long ones are streamed as music. The base class
/// keeps each voice's play state and position the same way a headless run does; this class mirrors every
/// change onto raylib. A sound played from an offset starts from its beginning (raylib cannot seek
/// sounds); a looping sound starts again when it runs out.
/// </summary>
public sealed class RaylibAudioDevice : NullAudioDevice, IDisposable
{
    /// <summary>Clips longer than this are streamed rather than loaded whole.</summary>
    public const float StreamAbove = 10f;

    private sealed class Loaded
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
    }

    private sealed class Native
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
    }

    private readonly Dictionary<AudioClip, Loaded> clips = new();
    private readonly Dictionary<int, Native> natives = new();
    private bool disposed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound device, or gives the silent device with one warning when none opens.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        if (!SoundOutputLikely())
        {
            // Opening would fail anyway, after the sound library has printed a screenful of complaints.
            Log.Warning("no sound card or sound server found; the game runs without sound");
            return new NullAudioDevice();
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("no audio device could be opened; the game runs without sound");
        return new NullAudioDevice();
    }

    /// <summary>On Linux: a sound card, or a PulseAudio or PipeWire server to play through.</summary>
    internal static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public override bool Prepare(AudioClip clip)
    {
        if (clips.ContainsKey(clip)) return true;
        if (clip.FilePath == null || !File.Exists(clip.FilePath)) return false;
        var l = new Loaded { IsMusic = clip.length > StreamAbove };
        if (l.IsMusic)
        {
            l.Music = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(l.Music)) return false;
        }
        else
        {
            l.Sound = Raylib.LoadSound(clip.FilePath);
            if (!Raylib.IsSoundValid(l.Sound)) return false;
        }
        clips[clip] = l;
        base.Prepare(clip);
        return true;
    }

    public override void Release(AudioClip clip)
    {
        if (!clips.Remove(clip, out var l)) return;
        foreach (var (voice, n) in natives)
            if (n.Clip == clip) Drop(voice, n);
        if (l.IsMusic) { Raylib.StopMusicStream(l.Music); Raylib.UnloadMusicStream(l.Music); }
        else Raylib.UnloadSound(l.Sound);
        base.Release(clip);
    }

    public override void DestroyVoice(int voice)
    {
        if (natives.Remove(voice, out var n)) Drop(voice, n);
        base.DestroyVoice(voice);
    }

    public override void Play(int voice, AudioClip clip, float fromSeconds)
    {
        base.Play(voice, clip, fromSeconds);
        var v = Get(voice);
        if (v == null || !Prepare(clip)) return;
        var n = NativeOf(voice);
        if (n.Clip != clip) { Drop(voice, n); n.Clip = clip; }
        var l = clips[clip];
        if (l.IsMusic)
        {
            l.Music.Looping = v.Loop;
            Raylib.SetMusicVolume(l.Music, Math.Clamp(v.Volume, 0f, 1f));
            Raylib.SetMusicPitch(l.Music, Math.Max(0.01f, v.Pitch));
            Raylib.PlayMusicStream(l.Music);
            if (fromSeconds > 0) Raylib.SeekMusicStream(l.Music, fromSeconds);
        }
        else
        {
            if (!n.HasAlias) { n.Alias = Raylib.LoadSoundAlias(l.Sound); n.HasAlias = true; }
            Raylib.SetSoundVolume(n.Alias, Math.Clamp(v.Volume, 0f, 1f));
            Raylib.SetSoundPitch(n.Alias, Math.Max(0.01f, v.Pitch));
            Raylib.PlaySound(n.Alias);
        }
    }

    public override void Pause(int voice)
    {
        base.Pause(voice);
        if (Find(voice) is { } n && clips.TryGetValue(n.Clip!, out var l))
        {
            if (l.IsMusic) Raylib.PauseMusicStream(l.Music);
            else if (n.HasAlias) Raylib.PauseSound(n.Alias);
        }
    }

    public override void Resume(int voice)
    {
        base.Resume(voice);
        if (Find(voice) is { } n && clips.TryGetValue(n.Clip!, out var l))
        {
            if (l.IsMusic) Raylib.ResumeMusicStream(l.Music);
            else if (n.HasAlias) Raylib.ResumeSound(n.Alias);
        }
    }

    public override void Stop(int voice)
    {
        base.Stop(voice);
        if (Find(voice) is { } n) StopNative(n);
    }

    public override void SetVolume(int voice, float volume)
    {
        base.SetVolume(voice, volume);
        if (Find(voice) is { } n && clips.TryGetValue(n.Clip!, out var l))
        {
            float vol = Math.Clamp(volume, 0f, 1f);
            if (l.IsMusic) Raylib.SetMusicVolume(l.Music, vol);
            else if (n.HasAlias) Raylib.SetSoundVolume(n.Alias, vol);
        }
    }

    public override void SetPitch(int voice, float pitch)
    {
        base.SetPitch(voice, pitch);
        if (Find(voice) is { } n && clips.TryGetValue(n.Clip!, out var l))
        {
            float p = Math.Max(0.01f, pitch);
            if (l.IsMusic) Raylib.SetMusicPitch(l.Music, p);
            else if (n.HasAlias) Raylib.SetSoundPitch(n.Alias, p);
        }
    }

    public override void SetLoop(int voice, bool loop)
    {
        base.SetLoop(voice, loop);
        if (Find(voice) is { } n && clips.TryGetValue(n.Clip!, out var l) && l.IsMusic) l.Music.Looping = loop;
    }

    public override void Update(float unscaledSeconds)
    {
        base.Update(unscaledSeconds);
        foreach (var (voice, n) in natives)
        {
            if (n.Clip == null || !clips.TryGetValue(n.Clip, out var l)) continue;
            var v = Get(voice);
            bool shouldSound = v != null && v.Playing && !v.Paused && v.Clip == n.Clip;
            if (l.IsMusic)
            {
                if (shouldSound) Raylib.UpdateMusicStream(l.Music);
            }
            else if (shouldSound && v!.Loop && n.HasAlias && !Raylib.IsSoundPlaying(n.Alias))
            {
                Raylib.PlaySound(n.Alias);
            }
        }
    }

    private Native NativeOf(int voice)
    {
        if (!natives.TryGetValue(voice, out var n)) natives[voice] = n = new Native();
        return n;
    }

    private Native? Find(int voice) => natives.TryGetValue(voice, out var n) && n.Clip != null ? n : null;

    private void StopNative(Native n)
    {
        if (n.Clip == null || !clips.TryGetValue(n.Clip, out var l)) return;
        if (l.IsMusic) Raylib.StopMusicStream(l.Music);
        else if (n.HasAlias) Raylib.StopSound(n.Alias);
    }

    private void Drop(int voice, Native n)
    {
        StopNative(n);
        if (n.HasAlias) { Raylib.UnloadSoundAlias(n.Alias); n.HasAlias = false; }
        n.Clip = null;
        _ = voice;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (voice, n) in natives) Drop(voice, n);
        natives.Clear();
        foreach (var l in clips.Values)
        {
            if (l.IsMusic) { Raylib.StopMusicStream(l.Music); Raylib.UnloadMusicStream(l.Music); }
            else Raylib.UnloadSound(l.Sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
