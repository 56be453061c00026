using Tilepath.Tests.Acceptance;
using K = Tilepath.SoundEffectConfig;

namespace Tilepath.Tests.Audio;

/// <summary>
/// What a new player hears: the start button pressed, level 1 won by its stored solution through replayed
/// pointer input, headless on the real levels and clips, with every sound the device is asked for written down.
/// </summary>
public class SoundJourneyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public SoundJourneyTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void NewProfileStartsAndWinsLevelOneHearingEachSoundInItsTurn()
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, 1);
        var b = new ScriptBuilder(layout, "a new profile: start, level 1 by its stored solution");
        b.Start().Solve(1).Wait(2f);
        var data = Directory.CreateTempSubdirectory("tilepath-sound-journey-").FullName;
        var device = new RecordingAudioDevice();
        InProcessRun.Run(InProcessRun.Replay(data, b.ToString(), b.Time), loop => loop.HeadlessAudio = device);
        output.WriteLine(string.Join("\n", device.Calls.Where(c => c.Op == "play").Select(c => $"{c.At,7:0.000} {c.Clip}")));

        // The music from the first frame, looped at half volume, never stopped.
        Assert.Equal(MusicPlayer.FirstTrack, device.Played[0]);
        Assert.True(device.Sounding(MusicPlayer.FirstTrack));
        Assert.Empty(device.NonFinite);

        // After the loading screen's box, the order of first hearings from the start button on.
        var heard = device.PlayedEffects;
        Assert.Equal(new[] { K.openBox, K.openBoxEnd }, heard.Take(2));
        var firsts = heard.Skip(2).Distinct().ToList();
        // The press, the game panel, the drag and its stop, the path (the off-path tiles drop), the start
        // tile, the walk and its stars, the house, then the complete screen: roll, tune, IQ stamp.
        string[] walk =
        {
            K.clickBtn, K.uiShow, K.drag, K.collider, K.gridDrop, K.startWalk, K.walk, K.collectHeart,
            K.walkToEndPoint, K.successRolll, K.successBGM, K.IQDataShow,
        };
        Assert.Equal(walk, firsts.Where(walk.Contains));
        // The stars land in their slots one, two, three, each after its pick-up and before the complete
        // screen (on a short walk the house may come first: the flights take their own time).
        string[] stars = { K.collectHeart, K.successBGM1, K.successBGM2, K.successBGM3, K.successRolll };
        Assert.Equal(stars, firsts.Where(stars.Contains));
        Assert.Equal(3, heard.Count(h => h == K.collectHeart));
        // The complete screen's timeline: the tune 0.7 s after the roll, the stamp 0.25 s after its panel (1.0 s).
        float At(string clip) => device.Calls.First(c => c.Op == "play" && c.Clip == clip).At;
        Assert.Equal(0.7f, At(K.successBGM) - At(K.successRolll), 2);
        Assert.Equal(1.25f, At(K.IQDataShow) - At(K.successRolll), 2);

        // The walk loop's pitch follows the ball's speed: quick as it sets off, slowing toward the house,
        // never under 0.6.
        int walkVoice = device.VoiceOf(K.walk);
        var pitches = device.Calls.Where(c => c.Op == "pitch" && c.Voice == walkVoice).Select(c => c.Value).ToList();
        Assert.True(pitches.Count > 10, "the walk sets its pitch every frame");
        Assert.True(pitches.Max() > 0.9f, $"the walk sets off near full speed ({pitches.Max()})");
        Assert.True(pitches[^1] < pitches.Max() && pitches.Min() >= 0.6f - 1e-6f, $"then slower, down to {pitches[^1]}");
        Assert.True(pitches.Zip(pitches.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "and only slows");
        // The walk is held at the house, before the arrival sound.
        var walkPause = device.Calls.FindIndex(c => c.Op == "pause" && c.Voice == walkVoice);
        var arrival = device.Calls.FindIndex(c => c.Op == "play" && c.Clip == K.walkToEndPoint);
        Assert.InRange(walkPause, 0, arrival);
        // The star chimes at a tenth, the fanfare at full volume.
        Assert.Equal(0.1f, device.GetVolume(device.VoiceOf(K.successBGM1)), 5);
        Assert.Equal(1f, device.GetVolume(device.VoiceOf(K.successBGM)));
    }
}
