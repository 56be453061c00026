using System.Globalization;
using System.Text.Json;
using Tilepath.Engine;
using Tilepath.StandIn;
using Tilepath.Tests.Acceptance;
using Tilepath.Tests.Host;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Ads;

/// <summary>
/// A new player's journey through the adverts, played only through replayed pointer input on the phone:
/// the start button, levels 1 to 4 won by their stored solutions, the interstitial after level 4 closed
/// (the game held beneath it, the level-complete screen opening after it), next to level 5, the spinning help button pressed, the rewarded
/// advert watched and closed, and the level rebuilt with the tutorial at its first step. The same in a
/// debug run makes no SDK call and teaches at once. Headless in process (every frame waits for the
/// SDK's thread, so it runs the same every time), and as the program in a window, with pictures. Times
/// are the host's clock, which the script's are too: it runs on while an advert holds the game's.
/// </summary>
public sealed class AdsJourneyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public AdsJourneyTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    private const int Levels = 5;

    /// <summary>When the script does what, in game seconds, and the moments worth a picture.</summary>
    public sealed record Plan(string Script, float Interstitial, float InterstitialClose, float Spin, float HelpPress, float Rewarded,
        float RewardedClose, float Taught, float End);

    /// <summary>Where the help button and the advert's close button sit on the phone.</summary>
    internal static (ScreenFraction help, ScreenFraction close) ProbeAdverts()
    {
        using (var fx = new AdsFixture(frontier: 5).Playing())
        {
            var help = JourneyLayout.CentreOf(fx.Scene, fx.Help.gameObject);
            var format = new AdFormat(2, "interstitial", "InterstitialAd", "onInterstitialAd", "level_end", true, false, true);
            var overlay = AdvertOverlay.Show(fx.Scene, format, 0, () => { });
            fx.Frame();
            return (help, JourneyLayout.CentreOf(fx.Scene, overlay.CloseButton!.gameObject));
        }
    }

    private static Plan Build(bool debug)
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, Levels);
        var (help, close) = ProbeAdverts();
        var b = new ScriptBuilder(layout, (debug ? "debug" : "release") + " run: a new profile wins levels 1 to 4, then asks for help on level 5");
        b.Start().Solve(1).Next().Solve(2).Next().Solve(3).Next().Solve(4);
        // The interstitial is up by now (it follows the walk's arrival by about 1.8 s) and counts down; the
        // level-complete screen opens once it is closed.
        float interstitial = b.Time;
        b.Wait(6f);
        float interstitialClose = b.Time;
        if (!debug) b.Click(close, 2f);
        else b.Wait(2f);
        b.Next();
        float spin = b.Time;
        b.Wait(0.5f);
        float press = b.Time;
        b.Click(help, 2f);
        float rewarded = b.Time;
        b.Wait(4.5f);
        float rewardedClose = b.Time;
        if (!debug) b.Click(close, 2f);
        else b.Wait(2f);
        float taught = b.Time;
        return new Plan(b.ToString(), interstitial, interstitialClose, spin, press, rewarded, rewardedClose, taught, taught + 0.1f);
    }

    private sealed class Seen
    {
        public readonly List<(float at, int level)> Completes = new();
        public readonly List<(float at, bool rewarded, bool overComplete)> Overlays = new();
        public readonly List<float> Closes = new();
        public bool SpinningAtPress, TaughtFirstStep, InTeachAtEnd;
        public int LevelAtEnd, BuildsAfterHelp;
    }

    private Seen RunHeadless(Plan plan, string data, bool debug)
    {
        var seen = new Seen();
        try
        {
            var args = InProcessRun.Replay(data, plan.Script, plan.End);
            if (debug) args.Add("--debug");
            bool hooked = false;
            AdvertOverlay? last = null;
            InProcessRun.Run(args, loop => loop.OnFrame = _ =>
            {
                loop.Sdk?.Sync();
                float t = Runtime.Clock.unscaledTime;
                if (!hooked)
                {
                    hooked = true;
                    EventManager.Instance.Register(GameEvent.ShowNewSuccessUI, _ => seen.Completes.Add((Runtime.Clock.unscaledTime, Player.Instance.getCurGameLevel())));
                    EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => { if (Runtime.Clock.unscaledTime > plan.HelpPress) seen.BuildsAfterHelp++; });
                }
                var overlay = loop.Sdk?.Overlay;
                if (overlay != null && overlay != last)
                    seen.Overlays.Add((t, overlay.Format.Rewarded, NewSuccessUI.inst is { isHided: false }));
                if (last != null && overlay != last && last.IsClosed) seen.Closes.Add(t);
                last = overlay;
                if (MathF.Abs(t - plan.HelpPress) < 0.5f / 120) seen.SpinningAtPress = ADBtnManager.inst!.spinning;
                if (t >= plan.End - 0.02f && seen.LevelAtEnd == 0)
                {
                    seen.LevelAtEnd = Player.Instance.getCurGameLevel();
                    var tutor = GridTeachManager.inst!;
                    seen.InTeachAtEnd = tutor.inTeach;
                    var first = MapTeachConfig.getMapTeach(MapConfig.getMapInfoByLevel(5).name)!.stepList[0];
                    var now = tutor.getCurMapTeachStepInfo();
                    seen.TaughtFirstStep = now != null && (now.oriRow, now.oriCol, now.targetRow, now.targetCol, now.type)
                        == (first.oriRow, first.oriCol, first.targetRow, first.targetCol, first.type);
                }
            });
        }
        finally
        {
            Runtime.Reset();
        }
        return seen;
    }

    private static List<string> AnalyticsFile(string data)
    {
        var file = Path.Combine(data, SdkSettings.FileName);
        if (!File.Exists(file)) return new List<string>();
        return File.ReadAllLines(file).Select(l =>
        {
            using var d = JsonDocument.Parse(l);
            var r = d.RootElement;
            return r.GetProperty("type").GetString() == "event" ? r.GetProperty("name").GetString()! : r.GetProperty("type").GetString() + " " + r.GetProperty("missionId").GetString();
        }).ToList();
    }

    [Fact]
    public void AReleaseRunShowsTheInterstitialAfterLevelFourAndTheHelpAdvertTeachesLevelFive()
    {
        var plan = Build(debug: false);
        output.WriteLine(plan.Script);
        var data = Directory.CreateTempSubdirectory("tilepath-ads-journey-").FullName;
        try
        {
            var seen = RunHeadless(plan, data, debug: false);
            Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Completes.Select(c => c.level));
            // one interstitial, after the fourth win, then the rewarded advert
            Assert.Equal(2, seen.Overlays.Count);
            var (interAt, interRewarded, overComplete) = seen.Overlays[0];
            Assert.False(interRewarded);
            Assert.InRange(interAt, seen.Completes[2].at, plan.Interstitial);
            Assert.InRange(seen.Closes[0], plan.InterstitialClose, plan.InterstitialClose + 0.2f);
            // The game waited beneath it: the level-complete screen, due 0.55 s of game time after the
            // advert came up, opens that long after it closed.
            Assert.False(overComplete, "the level-complete screen was not open under the interstitial");
            Assert.InRange(seen.Completes[3].at - seen.Closes[0], 0.4f, 0.8f);
            Assert.True(seen.Overlays[1].rewarded);
            Assert.InRange(seen.Overlays[1].at, plan.HelpPress, plan.Rewarded);
            Assert.InRange(seen.Closes[1], plan.RewardedClose, plan.RewardedClose + 0.2f);
            Assert.True(seen.SpinningAtPress, "the help button spun when it was pressed");
            Assert.Equal(1, seen.BuildsAfterHelp);
            Assert.Equal(5, seen.LevelAtEnd);
            Assert.True(seen.InTeachAtEnd && seen.TaughtFirstStep, "the tutorial teaches level 5 from its first step");

            var names = AnalyticsFile(data);
            output.WriteLine(string.Join("\n", names));
            Assert.Equal(new[] { "Login", "ClickStartBTN", "missionBegin 00001", "LevelStart_00001" }, names.Take(4));
            for (int l = 1; l <= 4; l++)
                Assert.Equal(1, names.Count(n => n == $"PassLevel_0000{l}"));
            int account = names.IndexOf("InterstitialAccount");
            Assert.Equal(names.IndexOf("PassLevel_00004") + 1, account);
            Assert.Equal("InterstitialAdPlay", names[account + 1]);
            Assert.Single(names, "InterstitialAccount");
            Assert.Equal(new[] { "missionBegin 00005", "LevelStart_00005", "HelpRewarded_00005", "RewardedAccount" }, names.TakeLast(4));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void ADebugRunMakesNoSdkCallSendsNothingAndTheHelpTeachesAtOnce()
    {
        var plan = Build(debug: true);
        var data = Directory.CreateTempSubdirectory("tilepath-ads-journey-").FullName;
        try
        {
            var seen = RunHeadless(plan, data, debug: true);
            Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Completes.Select(c => c.level));
            Assert.Empty(seen.Overlays);
            Assert.Equal(1, seen.BuildsAfterHelp);
            Assert.True(seen.InTeachAtEnd && seen.TaughtFirstStep);
            Assert.False(File.Exists(Path.Combine(data, SdkSettings.FileName)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static string Shot(string name) => Path.Combine(AppRun.ShotsDir, name);

    /// <summary>The program in a window: the whole journey, a picture at its end, and the SDK's file.</summary>
    [WindowFact]
    public void TheReleaseJourneyRunsInAWindow()
    {
        var plan = Build(debug: false);
        var data = Directory.CreateTempSubdirectory("tilepath-ads-win-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "journey.txt"), plan.Script);
            var shot = Shot("ads-journey-taught.png");
            File.Delete(shot);
            int frames = (int)MathF.Ceiling(plan.End * 120);
            var (code, stdout, stderr) = AppRun.Run(true, 600, "--device", "phone", "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--input", Path.Combine(data, "journey.txt"), "--data-dir", data, "--screenshot", shot);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot));
            var names = AnalyticsFile(data);
            Assert.Equal(new[] { "Login", "ClickStartBTN", "missionBegin 00001", "LevelStart_00001" }, names.Take(4));
            Assert.Contains("InterstitialAdPlay", names);
            Assert.Equal("RewardedAccount", names.Last());
            var log = stdout.Split('\n');
            Assert.Contains(log, l => l.Trim() == "stand-in SDK: interstitial advert closed");
            Assert.Contains(log, l => l.Trim() == "stand-in SDK: rewarded advert closed");
            Assert.Equal(5, SaveFile.Read(data).frontier);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The pictures of the journey, each a run of its own up to its moment (TILEPATH_ADS_SHOTS=1; they take
    /// a few minutes): the interstitial, the spinning help button, the rewarded advert and the tutorial
    /// after it, and the debug run's tutorial at once. Written to the repository's .shots folder.
    /// </summary>
    [WindowFact]
    public void ThePicturesOfTheJourney()
    {
        if (Environment.GetEnvironmentVariable("TILEPATH_ADS_SHOTS") != "1") return;
        foreach (bool debug in new[] { false, true })
        {
            var plan = Build(debug);
            // A headless run first says when each advert comes up: its picture is taken while it counts down.
            var probe = Directory.CreateTempSubdirectory("tilepath-ads-shot-").FullName;
            var seen = RunHeadless(plan, probe, debug);
            Directory.Delete(probe, true);
            var moments = debug
                ? new[] { ("ads-debug-taught.png", plan.Taught) }
                : new[] { ("ads-interstitial.png", seen.Overlays[0].at + 1.2f), ("ads-help-spinning.png", plan.Spin + 0.3f),
                    ("ads-rewarded.png", seen.Overlays[1].at + 1.2f), ("ads-rewarded-done.png", plan.RewardedClose - 0.1f), ("ads-taught.png", plan.Taught) };
            foreach (var (name, at) in moments)
            {
                var data = Directory.CreateTempSubdirectory("tilepath-ads-shot-").FullName;
                try
                {
                    File.WriteAllText(Path.Combine(data, "journey.txt"), plan.Script);
                    var args = new List<string> { "--device", "phone", "--fixed-step", "--frames", ((int)MathF.Ceiling(at * 120)).ToString(CultureInfo.InvariantCulture),
                        "--input", Path.Combine(data, "journey.txt"), "--data-dir", data, "--screenshot", Shot(name) };
                    if (debug) args.Add("--debug");
                    var (code, stdout, stderr) = AppRun.Run(true, 600, args.ToArray());
                    Assert.True(code == 0, $"{name}: exit {code}\n{stdout}\n{stderr}");
                    if (debug) Assert.False(File.Exists(Path.Combine(data, SdkSettings.FileName)));
                    output.WriteLine($"{name} at {at:0.00} s");
                }
                finally
                {
                    Directory.Delete(data, true);
                }
            }
        }
    }
}
