using System.Globalization;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Host;

namespace Tilepath.Tests.Acceptance;

/// <summary>
/// Level 1 on a new profile through the whole program: replayed by the debug map check on a headless
/// run, and played by its stored solution through replayed pointer input, headless and in a window.
/// </summary>
public class BoardAcceptanceTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public BoardAcceptanceTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>What a headless in-process run saw: the walk's stars at arrival, and game times.</summary>
    private sealed class Run
    {
        public int arrivalStars = -1;
        public long walkFrame = -1, arrivalFrame = -1, recordFrame = -1;
        public int frontierAtRecord;
    }

    /// <summary>Runs the program in this process; stops a few frames after level 1's record is stored.</summary>
    private static Run Headless(params string[] args)
    {
        var run = new Run();
        try
        {
            bool hooked = false;
            long frame = 0;
            InProcessRun.Run(args, loop => loop.OnFrame = f =>
            {
                frame = f.Frame;
                if (!hooked)
                {
                    hooked = true;
                    var bus = EventManager.Instance;
                    bus.Register(GameEvent.BallStartMove, _ => { if (run.walkFrame < 0) run.walkFrame = frame + 1; });
                    bus.Register(GameEvent.HeroArriveDestination, _ =>
                    {
                        if (run.arrivalFrame >= 0) return;
                        run.arrivalFrame = frame + 1;
                        run.arrivalStars = GridManager.inst!.tmpStarAmount;
                    });
                }
                if (run.recordFrame < 0 && Player.Instance.hasLevelInfoByLevel(1))
                {
                    run.recordFrame = f.Frame;
                    run.frontierAtRecord = Player.Instance.getLevel();
                }
                if (run.recordFrame >= 0 && f.Frame >= run.recordFrame + 5) loop.RequestStop();
            });
        }
        finally
        {
            Runtime.Reset();
            Runtime.IsDebugBuild = false;
        }
        return run;
    }

    private static string NewDataDir() => Directory.CreateTempSubdirectory("tilepath-level1-").FullName;

    [Fact]
    public void TheMapCheckReplaysLevelOneThroughTheBoardAndWinsItWithThreeStars()
    {
        var data = NewDataDir();
        var run = Headless("--headless", "--fixed-step", "--debug", "--check-path", "--level", "1", "--data-dir", data, "--frames", "6000");
        Assert.True(run.recordFrame > 0, "level 1's record was stored");
        Assert.Equal(3, run.arrivalStars);
        Assert.Equal(2, run.frontierAtRecord);
        var (frontier, records) = SaveFile.Read(data);
        Assert.Equal(2, frontier);
        Assert.Equal(new[] { (1, 3) }, records.ToArray());

        // The same command line as a program of its own, stopped the same number of frames in.
        var again = NewDataDir();
        var (code, stdout, stderr) = AppRun.Run(false, "--headless", "--fixed-step", "--debug", "--check-path", "--level", "1",
            "--data-dir", again, "--frames", (run.recordFrame + 5).ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var (frontier2, records2) = SaveFile.Read(again);
        Assert.Equal(2, frontier2);
        Assert.Equal(new[] { (1, 3) }, records2.ToArray());
    }

    /// <summary>The start button, then level 1's stored solution gesture by gesture at the tiles' places
    /// on the phone's screen.</summary>
    private static (string script, float firstMove) LevelOneScript()
    {
        var layout = JourneyLayout.Probe(DeviceClass.Phone, 1);
        var b = new ScriptBuilder(layout, "a new profile: the start button, then level 1 by its stored solution");
        b.Start();
        float firstMove = b.Time;
        b.Solve(1);
        return (b.ToString(), firstMove);
    }

    [Fact]
    public void ReplayedInputPlaysLevelOneByItsStoredSolution()
    {
        var (script, _) = LevelOneScript();
        var data = NewDataDir();
        var input = Path.Combine(data, "level1.txt");
        File.WriteAllText(input, script);
        output.WriteLine(script);
        var run = Headless("--headless", "--fixed-step", "--data-dir", data, "--input", input, "--frames", "6000");
        Assert.True(run.walkFrame > 0 && run.arrivalFrame > run.walkFrame, "the ball walked to the house");
        Assert.Equal(3, run.arrivalStars);
        Assert.Equal(2, run.frontierAtRecord);
        var (frontier, records) = SaveFile.Read(data);
        Assert.Equal(2, frontier);
        Assert.Equal(new[] { (1, 3) }, records.ToArray());
    }

    /// <summary>The same replay in a real window: a picture of the board before the move and one during
    /// the walk (kept in the repository's .shots folder), and the save file after the win.</summary>
    [WindowFact]
    public void InAWindowANewProfilePlaysLevelOneAndTheBallWalksIntoTheHouse()
    {
        var (script, firstMove) = LevelOneScript();
        var probeData = NewDataDir();
        var input = Path.Combine(probeData, "level1.txt");
        File.WriteAllText(input, script);
        // Fixed steps make the window's run the same as this one, frame for frame.
        var timing = Headless("--headless", "--fixed-step", "--data-dir", probeData, "--input", input, "--frames", "6000");
        Assert.True(timing.arrivalFrame > timing.walkFrame && timing.walkFrame > 0);

        long before = (long)(firstMove * 120) - 6;
        // A third of the way: the ball is on the board, the first star on its flight to the top bar.
        long during = timing.walkFrame + (timing.arrivalFrame - timing.walkFrame) / 3;
        foreach (var (name, frames) in new[] { ("board-before", before), ("board-walk", during), ("board-won", timing.recordFrame + 5) })
        {
            var data = NewDataDir();
            var shot = Path.Combine(AppRun.ShotsDir, $"level1-{name}.png");
            File.Delete(shot);
            var (code, stdout, stderr) = AppRun.Run(true, "--device", "phone", "--fixed-step", "--data-dir", data, "--input", input,
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot), shot);
            output.WriteLine($"{name}: frame {frames}, {shot}");
            var (frontier, records) = SaveFile.Read(data);
            if (name == "board-won")
            {
                Assert.Equal(2, frontier);
                Assert.Equal(new[] { (1, 3) }, records.ToArray());
            }
            else
            {
                Assert.Equal(1, frontier);
                Assert.Empty(records);
            }
        }
    }
}
