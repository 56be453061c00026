using Tilepath.Engine;

namespace Tilepath.Tests.Audio;

/// <summary>
/// The headless device with a log: every call that changes a voice is written down with the clip it
/// concerns, so a test can read what was played, paused, resumed, at what volume and pitch, in order.
/// Any volume or pitch that is not a finite number is kept aside as well.
/// </summary>
public sealed class RecordingAudioDevice : NullAudioDevice
{
    public sealed record Call(string Op, int Voice, string? Clip, float Value, float At);

    private readonly Dictionary<int, AudioClip> clipOfVoice = new();
    private float now;

    public List<Call> Calls { get; } = new();
    public List<Call> NonFinite { get; } = new();
    /// <summary>Clips <see cref="Prepare"/> refuses, as a device refuses a file it cannot decode.</summary>
    public HashSet<string> Unplayable { get; } = new();

    private string? ClipOf(int voice) => clipOfVoice.TryGetValue(voice, out var c) ? c.name : null;

    private void Note(string op, int voice, float value = float.NaN, string? clip = null)
    {
        var call = new Call(op, voice, clip ?? ClipOf(voice), value, now);
        Calls.Add(call);
        if (op is "volume" or "pitch" && !float.IsFinite(value)) NonFinite.Add(call);
    }

    public override bool Prepare(AudioClip clip) => !Unplayable.Contains(clip.name) && base.Prepare(clip);

    public override void Play(int voice, AudioClip clip, float fromSeconds)
    {
        clipOfVoice[voice] = clip;
        base.Play(voice, clip, fromSeconds);
        Note("play", voice, fromSeconds, clip.name);
    }

    public override void Pause(int voice) { base.Pause(voice); Note("pause", voice); }
    public override void Resume(int voice) { base.Resume(voice); Note("resume", voice); }
    public override void Stop(int voice) { base.Stop(voice); Note("stop", voice); }
    public override void SetVolume(int voice, float volume) { base.SetVolume(voice, volume); Note("volume", voice, volume); }
    public override void SetPitch(int voice, float pitch) { base.SetPitch(voice, pitch); Note("pitch", voice, pitch); }

    public override void Update(float unscaledSeconds)
    {
        now += unscaledSeconds;
        base.Update(unscaledSeconds);
    }

    /// <summary>The clips started, in order.</summary>
    public List<string> Played => Calls.Where(c => c.Op == "play").Select(c => c.Clip!).ToList();

    /// <summary>The effect clips started, in order (the music left out).</summary>
    public List<string> PlayedEffects => Played.Where(c => !c.StartsWith("Music/", StringComparison.Ordinal)).ToList();

    /// <summary>The voice that last played <paramref name="clip"/>, or -1.</summary>
    public int VoiceOf(string clip) => Calls.LastOrDefault(c => c.Op == "play" && c.Clip == clip)?.Voice ?? -1;

    public bool Sounding(string clip) => VoiceOf(clip) is var v and >= 0 && IsPlaying(v) && ClipOf(v) == clip;
    public bool HeldAt(string clip, out float time)
    {
        int v = VoiceOf(clip);
        time = v >= 0 ? GetTime(v) : 0f;
        return v >= 0 && IsPaused(v);
    }
}
