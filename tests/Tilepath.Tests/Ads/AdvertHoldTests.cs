using System.Numerics;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The game held beneath a full-window advert, as a phone holds a game beneath another screen: while the
/// stand-in's advert is up, the game's clock stands (the level timer, tweens, delayed calls, the walk) and
/// its sounds are held where they were; the advert's own countdown runs on the host's clock, and both go on
/// from where they stood once it is closed. The advert rules stay as they are.
/// </summary>
public sealed class AdvertHoldTests
{
    /// <summary>Frontier 5 with its level in play and the help button spinning.</summary>
    private static AdsFixture HelpReady(SdkSettings? sdk = null)
    {
        var fx = new AdsFixture(frontier: 5, sdk: sdk).Playing();
        Assert.True(fx.RunUntil(() => fx.Help.spinning, 2f), "the help button spins");
        return fx;
    }

    private static AudioSource Music(AdsFixture fx) => fx.Scene.FindAll<MusicPlayer>().Single().music!;

    private static LevelTimeManager Timer => LevelTimeManager.inst!;

    /// <summary>Presses help and waits for the rewarded advert.</summary>
    private static AdvertOverlay ShowHelpAdvert(AdsFixture fx)
    {
        fx.Tap(fx.CentreOf(fx.Help.gameObject));
        Assert.True(fx.RunUntil(() => fx.Sdk!.Overlay != null, 1f), "the rewarded advert came up");
        var overlay = fx.Sdk!.Overlay!;
        Assert.True(overlay.Format.Rewarded);
        return overlay;
    }

    [Fact]
    public void UnderTheHelpAdvertTheTimerTweensDelayedCallsAndMusicStandAndItsCountdownRunsOnTheHostsClock()
    {
        using var fx = HelpReady();
        fx.Run(1f);
        var overlay = ShowHelpAdvert(fx);
        float timer = Timer.time, game = fx.Scene.Clock.time, host = fx.Time, music = Music(fx).time;
        string now = Timer.timeText!.text;
        Assert.True(timer > 1f && Music(fx).isPlaying);

        var mover = fx.Scene.CreateObject("mover");
        mover.transform.MoveTo(new Vector3(1, 0, 0), 1f);
        bool delayed = false;
        DelayToInvoke.Instance.Delay(() => delayed = true, 0.5f);

        Assert.True(fx.RunUntil(() => overlay.CanClose, 6f), "the countdown ran out");
        Assert.InRange(fx.Time - host, 4.9f, 5.1f);
        Assert.Equal(timer, Timer.time);
        Assert.Equal(now, Timer.timeText.text);
        Assert.Equal(game, fx.Scene.Clock.time);
        Assert.Equal(music, Music(fx).time);
        Assert.Equal(Vector3.Zero, mover.transform.position);
        Assert.False(delayed);

        fx.Tap(fx.CentreOf(overlay.CloseButton!.gameObject));
        // The dismissal rebuilds the level and teaches it, as before; the music goes on from where it stood.
        Assert.True(fx.RunUntil(() => fx.Tutor.inTeach, 1f), "the tutorial started");
        Assert.True(Music(fx).isPlaying);
        Assert.InRange(Music(fx).time - music, 0.05f, 0.5f);
        Assert.True(Timer.time < 0.5f, "the rebuilt level's timer starts again");
        fx.Run(1f);
        Assert.True(delayed);
        Assert.Equal(new Vector3(1, 0, 0), mover.transform.position);
    }

    /// <summary>A help advert whose dismissal never comes back leaves the level as it was: its time, and
    /// the time a win then stores, leave out the advert's 5 s.</summary>
    [Fact]
    public void WithTheDismissalLostTheLevelsStoredTimeLeavesOutTheAdvert()
    {
        using var fx = HelpReady();
        fx.Sdk!.Faults.SetCallback(CallbackFault.Drop, "onRewardedAdDismissed");
        var overlay = ShowHelpAdvert(fx);
        float before = Timer.time;
        Assert.True(fx.RunUntil(() => overlay.CanClose, 6f));
        Assert.Equal(before, Timer.time);
        fx.Tap(fx.CentreOf(overlay.CloseButton!.gameObject));
        float closed = fx.Time;
        fx.Run(0.5f);
        Assert.False(fx.Tutor.inTeach);
        Assert.InRange(Timer.time - before, 0.49f, 0.55f);

        fx.Win();
        var record = Player.Instance.getLevelInfoByLevel(5)!;
        Assert.InRange(record.throughTime, before + 0.5f, before + (fx.Time - closed));
    }

    /// <summary>The sound switch's own pause is not the advert's: sound switched off before the advert
    /// stays off after it, and sound on goes on.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSoundSwitchOutlastsTheAdvertsHold(bool soundOn)
    {
        using var fx = HelpReady();
        if (!soundOn) Player.Instance.setVolume(false);
        var music = Music(fx);
        Assert.Equal(!soundOn, music.isPaused);
        var overlay = ShowHelpAdvert(fx);
        float at = music.time;
        Assert.True(fx.RunUntil(() => overlay.CanClose, 6f));
        Assert.Equal(at, music.time);
        fx.Tap(fx.CentreOf(overlay.CloseButton!.gameObject));
        fx.Run(0.5f);
        Assert.Equal(!soundOn, music.isPaused);
        Assert.Equal(soundOn, music.isPlaying);
        Assert.Equal(soundOn, music.time > at + 0.4f);
        Assert.False(AudioSystem.Of(fx.Scene).Device is NullAudioDevice { Held: true });
    }

    /// <summary>The host's hold itself, in the middle of a walk: the walker stands while the activity is
    /// paused and walks on from where it stood once it resumes.</summary>
    [Fact]
    public void TheWalkStandsWhileTheActivityIsPaused()
    {
        using var fx = new AdsFixture(frontier: 2).Playing();
        fx.Board.checkMapCanThreeStarThough();
        var hero = fx.Board.hero!;
        Assert.True(fx.RunUntil(() => hero.moving, 5f), "the walk began");
        fx.Run(0.9f);
        var activity = fx.Scene.GetSystem<HostActivity>()!;
        activity.Pause();
        var at = hero.transform.position;
        fx.Run(2f);
        Assert.True(Vector3.Distance(at, hero.transform.position) < 1e-5f, $"the walker moved to {hero.transform.position} from {at}");
        Assert.True(hero.moving);
        activity.Resume();
        fx.Run(0.2f);
        Assert.True(Vector3.Distance(at, hero.transform.position) > 0.02f, "the walk went on");
    }
}
