using Tilepath.Engine;
using Tilepath.Tests.Foundation;

namespace Tilepath.Tests.Audio;

/// <summary>
/// The audio object as the game makes it, over a recording device, with a profile in a private data
/// folder and a silent WAV file for every clip (music 8 s, the walk loop 1 s, other effects 0.5 s).
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const float MusicSeconds = 8f, EffectSeconds = 0.5f, WalkSeconds = 1f;
    public const float Step = 1f / 120f;

    public FoundationFixture Foundation { get; } = new();
    public RecordingAudioDevice Device { get; private set; } = new();
    public Scene Scene => Foundation.Scene;
    public MusicPlayer Music { get; private set; } = null!;
    public SoundEffectPlayer Effects { get; private set; } = null!;

    public AudioFixture(bool soundOn = true, bool start = true)
    {
        foreach (var key in SoundEffectConfig.Clips)
            WriteWav(key, key == SoundEffectConfig.walk ? WalkSeconds : EffectSeconds);
        WriteWav(MusicPlayer.FirstTrack, MusicSeconds);
        WriteWav(MusicPlayer.SecondTrack, MusicSeconds);
        if (!soundOn) Foundation.WriteSave(FoundationFixture.SaveJson(new { volume = FoundationFixture.Omit.Key }));
        if (start) Start();
    }

    /// <summary>A new run: fresh scene and singletons, the profile read from its file, then the audio object.</summary>
    public void Start()
    {
        Foundation.Fresh();
        Device = new RecordingAudioDevice();
        AudioSystem.Of(Scene).Device = Device;
        _ = Player.Instance;
        var go = GameEntry.CreateAudio(Scene);
        Music = go.GetComponent<MusicPlayer>()!;
        Effects = go.GetComponent<SoundEffectPlayer>()!;
    }

    public void WriteWav(string path, float seconds) =>
        TestWav.Write(Path.Combine(Foundation.AssetsDir, path + ".wav"), seconds);

    public void Remove(string path)
    {
        File.Delete(Path.Combine(Foundation.AssetsDir, path + ".wav"));
        Resources.Root = Foundation.AssetsDir;
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) Scene.Tick(Step);
    }

    public void Play(string key) => EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, key);
    public void StopSound(string key) => EventManager.Instance.TriggerEvent(GameEvent.StopSoundEffect, key);
    public void Raise(GameEvent e, object? payload = null) => EventManager.Instance.TriggerEvent(e, payload);

    public void Dispose() => Foundation.Dispose();
}

/// <summary>A silent 16-bit mono WAV of a given length: enough for the engine to know the clip's length.</summary>
public static class TestWav
{
    public static void Write(string file, float seconds, int rate = 8000)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int bytes = (int)(seconds * rate) * 2;
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes); w.Write(new byte[bytes]);
    }
}
