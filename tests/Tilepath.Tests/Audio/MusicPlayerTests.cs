/*
 * Checks how the music component answers waking, the sound switch and the music events, reading
 * both its audio source and the log of a recording device. Each test builds its own AudioFixture,
 * which starts a fresh scene and player, and then drives it through Run, setVolume or Raise. Time
 * moves only in Run, so a position read straight after an event is the one that event left. Tests
 * that raise events run some frames first, because the listeners are added with the first frame.
 */
using Tilepath.Engine;

namespace Tilepath.Tests.Audio;

/// <summary>The background music against the sound switch, on a recording device.</summary>
public class MusicPlayerTests
{
    private const string Track = MusicPlayer.FirstTrack, Second = MusicPlayer.SecondTrack;

    [Fact]
    public void WakesPlayingTheFirstTrackLoopedAtHalfVolumeWithTheSecondLoaded()
    {
        using var fx = new AudioFixture();
        var m = fx.Music;
        Assert.Equal(Track, m.bgm!.name);
        Assert.Equal(Second, m.bgm2!.name);
        Assert.Equal(new[] { Track }, fx.Device.Played);
        Assert.True(m.music!.loop);
        Assert.Equal(0.5f, m.music.volume);
        Assert.Equal(0.5f, fx.Device.GetVolume(fx.Device.VoiceOf(Track)));
        Assert.False(m.music.playOnAwake);
        fx.Run(AudioFixture.MusicSeconds + 1f);                     // past its end: it loops
        Assert.True(m.music.isPlaying);
        // The run lasts 9 s and the clip 8 s, so the looped position is 9 - 8 = 1 s, compared to
        // one decimal because time is summed from steps of 1/120 s.
        Assert.Equal(1f, m.music.time, 1);
    }

    [Fact]
    public void SoundOffAtStartStartsThenPausesAndTheFirstSwitchOnPlaysFromTheBeginning()
    {
        // A save without the sound key: the profile starts with sound off.
        using var fx = new AudioFixture(soundOn: false);
        Assert.False(Player.Instance.volume);
        // The track is started and held at once, so its voice already stands at 0 and the first
        // switch on only has to resume it.
        Assert.Equal(new[] { "play", "pause" }, fx.Device.Calls.Where(c => c.Op is "play" or "pause").Select(c => c.Op));
        fx.Run(2f);
        Assert.True(fx.Device.HeldAt(Track, out float at));
        Assert.Equal(0f, at);
        Player.Instance.setVolume(true);
        Assert.True(fx.Music.music!.isPlaying);
        Assert.Equal(0f, fx.Music.music.time);
    }

    [Fact]
    public void OffThenOnGoesOnFromWhereItWasPaused()
    {
        using var fx = new AudioFixture();
        fx.Run(1f);                                                   // the listeners come with the first frame
        fx.Run(2f);
        Player.Instance.setVolume(false);
        // Read after the switch, so the comparisons below show that 2 s of frames moved nothing
        // and that resuming did not rewind.
        float pausedAt = fx.Music.music!.time;
        Assert.InRange(pausedAt, 2.9f, 3.1f);
        fx.Run(2f);
        Assert.False(fx.Music.music.isPlaying);
        Assert.Equal(pausedAt, fx.Music.music.time);
        Player.Instance.setVolume(true);
        Assert.True(fx.Music.music.isPlaying);
        Assert.Equal(pausedAt, fx.Music.music.time);
        Assert.Single(fx.Device.Played);                              // resumed, never restarted
    }

    [Fact]
    public void PausesAndResumesLookAtTheStoredSwitchNotAtThePayload()
    {
        using var fx = new AudioFixture();
        fx.Run(0.5f);
        var music = fx.Music.music!;

        // MusicPause pauses even while the switch is on; twice in a row leaves it as the first did.
        fx.Raise(GameEvent.MusicPause, false);
        float at = music.time;
        fx.Raise(GameEvent.MusicPause, false);
        Assert.True(music.isPaused);
        Assert.Equal(at, music.time);

        // With the switch off a MusicUnpause (payload true) changes nothing.
        Player.Instance.volume = false;
        // The switch is set directly and the event raised by hand, so that the stored value and
        // the payload can disagree.
        fx.Raise(GameEvent.MusicUnpause, true);
        Assert.True(music.isPaused);

        // With it on, two in a row resume once.
        Player.Instance.volume = true;
        fx.Raise(GameEvent.MusicUnpause, true);
        fx.Raise(GameEvent.MusicUnpause, true);
        Assert.True(music.isPlaying);
        Assert.Equal(at, music.time);

        // MusicVolume changes nothing.
        fx.Raise(GameEvent.MusicVolume, 1f);
        Assert.Equal(0.5f, music.volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChangeBgmRestartsOnTheSecondTrackAndHoldsItWhileSoundIsOff(bool soundOn)
    {
        using var fx = new AudioFixture(soundOn);
        fx.Run(1.5f);
        fx.Raise(GameEvent.ChangeBGM);
        var music = fx.Music.music!;
        Assert.Equal(Second, music.clip!.name);
        // Both starts are logged even with sound off, since a track is played first and then held.
        Assert.Equal(new[] { Track, Second }, fx.Device.Played);
        Assert.Equal(0f, music.time);
        Assert.True(music.loop);
        Assert.Equal(0.5f, music.volume);
        Assert.Equal(soundOn, music.isPlaying);
        if (!soundOn)
        {
            Player.Instance.setVolume(true);
            Assert.True(music.isPlaying);
            // The last resume must concern the second track; resuming the voice of the first would
            // bring back the old tune.
            Assert.Equal(Second, fx.Device.Calls.Last(c => c.Op == "resume").Clip);
        }
    }

    [Fact]
    public void OnceDestroyedTheEventsNoLongerReachIt()
    {
        using var fx = new AudioFixture();
        // Without these frames the listeners would not be there yet, and the silence below would
        // prove nothing about their removal.
        fx.Run(0.5f);
        var music = fx.Music.music!;
        // Only the component is destroyed; its audio source stays on the object and keeps playing.
        fx.Scene.Destroy(fx.Music);
        int calls = fx.Device.Calls.Count;
        fx.Raise(GameEvent.MusicPause, false);
        fx.Raise(GameEvent.ChangeBGM);
        Assert.Equal(calls, fx.Device.Calls.Count);
        Assert.True(music.isPlaying);                                 // not stopped or paused on the way out
    }

    [Fact]
    public void MissingTracksAreToldOnceAndTheRunGoesOnSilently()
    {
        using var fx = new AudioFixture(start: false);
        // The files must go before Start, because both tracks are loaded on waking.
        fx.Remove(Track);
        fx.Remove(Second);
        fx.Start();
        fx.Run(0.5f);
        Player.Instance.setVolume(false);
        Player.Instance.setVolume(true);
        fx.Raise(GameEvent.ChangeBGM);
        Assert.Empty(fx.Device.Played);
        var warnings = fx.Foundation.LinesMatching("warning: music");
        Assert.Equal(2, warnings.Count);
        // The quotes make the match exact, as one track's name may begin with the other's.
        Assert.Contains(warnings, w => w.Contains("\"" + Track + "\""));
    }
}
