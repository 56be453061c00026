using System.Diagnostics;
using Raylib_cs;
using Tilepath.Engine;

namespace Tilepath.Backend;

/// <summary>
/// Sound through raylib. Short one-shots are loaded whole as sounds (each voice plays its own alias of the
/// shared samples, so one effect can overlap itself); long clips and looping ones are streamed, so music
/// starts without decoding the whole track and a loop runs on without a gap at its seam. The base class
/// keeps each voice's play state and position the same way a headless run does; this class mirrors every
/// change onto raylib. A sound played from an offset starts from its beginning (raylib cannot seek sounds).
/// Volumes reach raylib in 0..1 and pitches as positive finite numbers, whatever the caller passed.
/// The streams are refilled by a thread of the device's own (see <see cref="FeedMilliseconds"/>).
/// </summary>
public sealed class RaylibAudioDevice : NullAudioDevice, IDisposable
{
    /// <summary>Clips longer than this are streamed rather than loaded whole.</summary>
    public const float StreamAbove = 10f;

    /// <summary>Frames per half of a stream's buffer: 0.37 s of the music (22,050 Hz), 0.19 s of a 44,100 Hz
    /// loop; the feed refills a half long before it runs out.</summary>
    public const int StreamBufferFrames = 8192;

    /// <summary>How often the feed refills the streams. The streams are fed by a thread of the device's
    /// own, not by the frames: a frame that takes long on the window's thread (a loaded machine, the
    /// start's hand-over from the boot's worker to the window's thread while the first pictures go to the
    /// GPU) would otherwise leave the music without sound until the next frame.</summary>
    public const int FeedMilliseconds = 20;

    private sealed class Loaded
    {
        public Sound Sound;
        public bool HasSound;
        public Music Music;
        public bool HasMusic;
    }

    private sealed class Native
    {
        public AudioClip? Clip;
        public bool Streamed;
        public Sound Alias;
        public bool HasAlias;
    }

    private readonly Dictionary<AudioClip, Loaded> clips = new();
    private readonly HashSet<AudioClip> failed = new();
    private readonly Dictionary<int, Native> natives = new();
    private volatile bool disposed;

    // Every call on a stream is made under `feed`, the feed's included: raylib's own lock covers a stream's
    // buffer, but a stop or a seek moves the stream's decoder, which a refill reads, outside it.
    private readonly object feed = new();
    // Every stream loaded; refilling one that is stopped or paused does nothing.
    private readonly List<Loaded> streams = new();
    private readonly Thread feeder;

    private RaylibAudioDevice()
    {
        // A small stack: the loop calls into raylib and nothing else.
        feeder = new Thread(Feed, 256 * 1024) { IsBackground = true, Name = "sound feed" };
        feeder.Start();
    }

    private void Feed()
    {
        while (!disposed)
        {
            lock (feed)
            {
                if (disposed) return;
                foreach (var l in streams) Raylib.UpdateMusicStream(l.Music);
            }
            Thread.Sleep(FeedMilliseconds);
        }
    }

    /// <summary>Milliseconds the last <see cref="OpenOrSilent"/> spent opening the device.</summary>
    public static double OpenMilliseconds { get; private set; }

    /// <summary>Opens the sound device, or gives the silent device with one warning when none opens.</summary>
    public static IAudioDevice OpenOrSilent() => OpenOrSilent(Log.Warning);

    /// <summary>The same, the warning handed to <paramref name="warn"/> (a host that opens the sound
    /// before its window tells it only once the window is there).</summary>
    public static IAudioDevice OpenOrSilent(Action<string> warn)
    {
        OpenMilliseconds = 0;
        if (!SoundOutputLikely())
        {
            // Opening would fail anyway, after the sound library has printed a screenful of complaints.
            warn("no sound card or sound server found; the game runs without sound");
            return new NullAudioDevice();
        }
        var watch = Stopwatch.StartNew();
        RaylibLog.Install();
        Raylib.InitAudioDevice();
        OpenMilliseconds = watch.Elapsed.TotalMilliseconds;
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("no audio device could be opened; the game runs without sound");
            return new NullAudioDevice();
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return new RaylibAudioDevice();
    }

    /// <summary>On Linux: a sound card, a PulseAudio or PipeWire server, or an ALSA configuration of the
    /// user's or the system's (which may name a device of its own, such as a file sink).</summary>
    internal static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var alsaConfig = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        if (!string.IsNullOrEmpty(alsaConfig) && File.Exists(alsaConfig)) return true;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
        if (File.Exists("/etc/asound.conf")) return true;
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

    /// <summary>A volume raylib can take: 0..1, and 0 for anything that is not a number. Above 1 is
    /// full volume, never an overdriven one.</summary>
    internal static float SafeVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>A pitch raylib can take: positive and finite (1 for anything that is not a number).</summary>
    internal static float SafePitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.01f, 3f);

    public override bool Prepare(AudioClip clip)
    {
        if (clips.ContainsKey(clip)) return true;
        if (failed.Contains(clip)) return false;
        var l = new Loaded();
        bool ok = clip.FilePath != null && File.Exists(clip.FilePath) && Decodable(clip)
                  && (clip.length > StreamAbove ? LoadMusic(clip, l) : LoadSound(clip, l));
        if (!ok)
        {
            // Told once; the clip stays silent for the rest of the run.
            failed.Add(clip);
            Log.Warning($"sound \"{clip.name}\" could not be loaded for playing ({clip.FilePath ?? "no file"}); it stays silent");
            return false;
        }
        clips[clip] = l;
        base.Prepare(clip);
        return true;
    }

    /// <summary>raylib's QOA decoder trusts the file's sample counts: one cut short, or counting samples it
    /// does not hold, crashes the process. Such a file is never handed to it: the clip's header, walked
    /// frame by frame when the clip was loaded, gave it no channels. Other formats' decoders check what
    /// they read.</summary>
    private static bool Decodable(AudioClip clip) =>
        !clip.FilePath!.EndsWith(".qoa", StringComparison.OrdinalIgnoreCase) || clip.channels > 0;

    private bool LoadMusic(AudioClip clip, Loaded l)
    {
        var m = Raylib.LoadMusicStream(clip.FilePath!);
        if (!Raylib.IsMusicValid(m)) return false;
        lock (feed)
        {
            l.Music = m;
            l.HasMusic = true;
            streams.Add(l);
        }
        return true;
    }

    private static bool LoadSound(AudioClip clip, Loaded l)
    {
        var s = Raylib.LoadSound(clip.FilePath!);
        if (!Raylib.IsSoundValid(s)) return false;
        l.Sound = s;
        l.HasSound = true;
        return true;
    }

    public override void Release(AudioClip clip)
    {
        if (!clips.Remove(clip, out var l)) return;
        foreach (var (voice, n) in natives)
            if (n.Clip == clip) Drop(n);
        Unload(l);
        base.Release(clip);
    }

    private void Unload(Loaded l)
    {
        if (l.HasMusic)
            lock (feed)
            {
                streams.Remove(l);
                Raylib.StopMusicStream(l.Music);
                Raylib.UnloadMusicStream(l.Music);
            }
        if (l.HasSound) Raylib.UnloadSound(l.Sound);
        l.HasMusic = l.HasSound = false;
    }

    public override void DestroyVoice(int voice)
    {
        if (natives.Remove(voice, out var n)) Drop(n);
        base.DestroyVoice(voice);
    }

    public override void Play(int voice, AudioClip clip, float fromSeconds)
    {
        base.Play(voice, clip, fromSeconds);
        var v = Get(voice);
        if (v == null || !Prepare(clip)) return;
        var n = NativeOf(voice);
        var l = clips[clip];
        // A loop is streamed too: the stream wraps inside its buffer, where a replayed sound would leave a gap.
        bool streamed = l.HasMusic || (v.Loop && LoadMusic(clip, l));
        if (n.Clip != clip || n.Streamed != streamed) { Drop(n); n.Clip = clip; n.Streamed = streamed; }
        if (streamed)
        {
            lock (feed)
            {
                l.Music.Looping = v.Loop;
                Raylib.SetMusicVolume(l.Music, SafeVolume(v.Volume));
                Raylib.SetMusicPitch(l.Music, SafePitch(v.Pitch));
                Raylib.StopMusicStream(l.Music);
                Raylib.PlayMusicStream(l.Music);
                if (fromSeconds > 0) Raylib.SeekMusicStream(l.Music, fromSeconds);
                // Held: it waits, paused, before the feed has given it anything to sound.
                if (Held) Raylib.PauseMusicStream(l.Music);
            }
        }
        else
        {
            if (!n.HasAlias) { n.Alias = Raylib.LoadSoundAlias(l.Sound); n.HasAlias = true; }
            Raylib.SetSoundVolume(n.Alias, SafeVolume(v.Volume));
            Raylib.SetSoundPitch(n.Alias, SafePitch(v.Pitch));
            Raylib.PlaySound(n.Alias);
            if (Held) Raylib.PauseSound(n.Alias);
        }
    }

    public override void Pause(int voice)
    {
        base.Pause(voice);
        if (Find(voice) is { } n) PauseNative(n, true);
    }

    public override void Resume(int voice)
    {
        base.Resume(voice);
        // Held, it goes on when the hold ends.
        if (Held || Find(voice) is not { } n || !IsPaused(voice) && !IsPlaying(voice)) return;
        PauseNative(n, false);
    }

    /// <summary>The hold pauses what sounds now and goes on with what sounds then: a voice's own pause
    /// (the sound switch's) is left as it is either way.</summary>
    public override void Hold(bool held)
    {
        base.Hold(held);
        foreach (var (voice, n) in natives)
            if (IsPlaying(voice) && Find(voice) != null) PauseNative(n, held);
    }

    private void PauseNative(Native n, bool pause)
    {
        if (n.Streamed)
            lock (feed)
            {
                var m = clips[n.Clip!].Music;
                if (pause) Raylib.PauseMusicStream(m);
                else Raylib.ResumeMusicStream(m);
            }
        else if (n.HasAlias)
        {
            if (pause) Raylib.PauseSound(n.Alias);
            else Raylib.ResumeSound(n.Alias);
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
        if (Find(voice) is not { } n) return;
        if (n.Streamed) lock (feed) Raylib.SetMusicVolume(clips[n.Clip!].Music, SafeVolume(volume));
        else if (n.HasAlias) Raylib.SetSoundVolume(n.Alias, SafeVolume(volume));
    }

    public override void SetPitch(int voice, float pitch)
    {
        base.SetPitch(voice, pitch);
        if (Find(voice) is not { } n) return;
        if (n.Streamed) lock (feed) Raylib.SetMusicPitch(clips[n.Clip!].Music, SafePitch(pitch));
        else if (n.HasAlias) Raylib.SetSoundPitch(n.Alias, SafePitch(pitch));
    }

    public override void SetLoop(int voice, bool loop)
    {
        base.SetLoop(voice, loop);
        if (Find(voice) is { Streamed: true } n)
            lock (feed) clips[n.Clip!].Music.Looping = loop;
    }

    private Native NativeOf(int voice)
    {
        if (!natives.TryGetValue(voice, out var n)) natives[voice] = n = new Native();
        return n;
    }

    private Native? Find(int voice) =>
        natives.TryGetValue(voice, out var n) && n.Clip != null && clips.ContainsKey(n.Clip) ? n : null;

    private void StopNative(Native n)
    {
        if (n.Clip == null || !clips.TryGetValue(n.Clip, out var l)) return;
        if (n.Streamed) lock (feed) Raylib.StopMusicStream(l.Music);
        else if (n.HasAlias) Raylib.StopSound(n.Alias);
    }

    private void Drop(Native n)
    {
        StopNative(n);
        if (n.HasAlias) { Raylib.UnloadSoundAlias(n.Alias); n.HasAlias = false; }
        n.Clip = null;
        n.Streamed = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        feeder.Join();
        foreach (var n in natives.Values) Drop(n);
        natives.Clear();
        foreach (var l in clips.Values) Unload(l);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
