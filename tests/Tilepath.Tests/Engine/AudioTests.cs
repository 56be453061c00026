/*
 * Checks how an audio source's playing flag, pause hold and position change while a scene is run
 * frame by frame, using clips given only a name and a length. Each test takes a fresh scene from
 * the shared fixture, sets up a source, runs a stretch of time and compares the state. The lengths
 * are chosen so that a run ends at a known place inside or past the clip.
 */
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

public class AudioTests
{
    [Fact]
    public void SourceFollowsPlayPauseUnpauseStopOnTheNullDevice()
    {
        var scene = NewScene();
        var src = scene.CreateObject("music").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = new AudioClip("Music/BGM2", 2f);
        src.loop = true;
        src.volume = 0.5f;
        src.Play();
        Assert.True(src.isPlaying);
        scene.Run(0.5f);
        Assert.Equal(0.5f, src.time, 2);
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        scene.Run(1f);
        src.UnPause();
        Assert.Equal(0.5f, src.time, 2);          // goes on from where it was held
        // The 0.5 s held over the pause plus 2 s more make 2.5 s, which on a looping 2 s clip
        // wraps to 0.5.
        scene.Run(2f);
        Assert.True(src.isPlaying);               // looped
        Assert.Equal(0.5f, src.time, 2);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void OneShotEndsWhenItsClipRunsOutAndPlayRestarts()
    {
        var scene = NewScene();
        var src = scene.CreateObject().AddComponent<AudioSource>();
        src.clip = new AudioClip("Tolvenstrix/Music/drop", 0.25f);
        src.Play();
        scene.Run(0.2f);
        Assert.True(src.isPlaying);
        // 0.2 s and 0.1 s make 0.3 s, past the end of the 0.25 s clip, which does not loop.
        scene.Run(0.1f);
        Assert.False(src.isPlaying);
        src.Play();
        Assert.Equal(0f, src.time);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndWallTimeDrivesSound()
    {
        var scene = NewScene();
        var src = scene.CreateObject().AddComponent<AudioSource>();
        src.volume = 2f;
        Assert.Equal(1f, src.volume);
        src.volume = -1f;
        Assert.Equal(0f, src.volume);

        src.clip = new AudioClip("x", 10f);
        src.pitch = 2f;
        src.Play();
        scene.Clock.timeScale = 0f;               // a paused game does not stop the music
        // One second of frames at pitch 2 moves the position by 2 s, though the scaled game time
        // stands still.
        scene.Run(1f);
        Assert.Equal(2f, src.time, 2);
    }

    [Fact]
    public void PlayOnAwakeAndDisableStops()
    {
        var scene = NewScene();
        var go = scene.CreateObject();
        // Made inactive before the source is added, so that the clip is in place when the source
        // wakes and starts by itself.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = new AudioClip("x", 1f);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
        src.enabled = false;
        Assert.False(src.isPlaying);
    }
}
