using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The background music for the whole run: one looping source at half volume that starts when the
/// component wakes (paused at once when the profile's sound is off) and then follows the sound switch
/// over the bus. Only "Music/BGM2" is heard; "Music/BGM" is loaded for <see cref="changeBGM"/>.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const string FirstTrack = "Music/BGM2";
    public const string SecondTrack = "Music/BGM";
    public const float Volume = 0.5f;

    /// <summary>The one source of the music.</summary>
    public AudioSource? music;
    /// <summary>The second track, "Music/BGM" (the names run crosswise to the paths).</summary>
    public AudioClip? bgm2;
    /// <summary>The track that plays, "Music/BGM2".</summary>
    public AudioClip? bgm;

    protected override void Awake()
    {
        music = gameObject.AddComponent<AudioSource>();
        music.playOnAwake = false;
        bgm = Load(FirstTrack);
        bgm2 = Load(SecondTrack);
        Begin(bgm);
        if (!Player.Instance.volume) pause(null);
    }

    protected override void Start()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.MusicPause, pause);
        bus.Register(GameEvent.MusicUnpause, unPause);
        bus.Register(GameEvent.MusicVolume, setMusicVolume);
        bus.Register(GameEvent.ChangeBGM, changeBGM);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.MusicPause, pause);
        bus.RemoveListering(GameEvent.MusicUnpause, unPause);
        bus.RemoveListering(GameEvent.MusicVolume, setMusicVolume);
        bus.RemoveListering(GameEvent.ChangeBGM, changeBGM);
    }

    /// <summary>Holds the music where it is, whatever the switch says.</summary>
    public void pause(object? obj)
    {
        if (music == null || music.IsDestroyed) return;
        try { music.Pause(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Goes on from where the music was held, only while sound is on.</summary>
    public void unPause(object? obj)
    {
        if (!Player.Instance.volume) return;
        if (music == null || music.IsDestroyed) return;
        try { music.UnPause(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Restarts the music on the second track.</summary>
    public void changeBGM(object? o)
    {
        if (music == null || music.IsDestroyed) return;
        music.Stop();
        Begin(bgm2);
        if (!Player.Instance.volume) pause(null);
    }

    /// <summary>The music's volume never changes.</summary>
    public void setMusicVolume(object? v) { }

    private void Begin(AudioClip? clip)
    {
        music!.loop = true;
        music.clip = clip;
        // The volume goes on before the start, so the first instant is not heard at full volume.
        music.volume = Volume;
        music.Play();
    }

    /// <summary>A missing track leaves the music silent; the game goes on.</summary>
    private static AudioClip? Load(string path)
    {
        try { return Resources.LoadAudioClip(path); }
        catch (ResourceException e)
        {
            Log.Warning("music: " + e.Message);
            return null;
        }
    }
}
