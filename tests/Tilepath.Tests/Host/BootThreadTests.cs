namespace Tilepath.Tests.Host;

/// <summary>
/// The game boots on a worker while the window opens, and from the first frame on everything that
/// belongs to the window's thread happens there: the scene's frames, what the SDK's thread and others
/// hand to the activity's UI thread and to the main-thread dispatcher, the game's SDK calls; and the
/// window refuses a call from any other thread rather than drawing into a context not current there.
/// </summary>
public class BootThreadTests
{
    [WindowFact]
    public void AfterTheBootEverythingOfTheWindowsThreadRunsOnIt()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-threads-").FullName;
        var (code, stdout, stderr) = AppRun.RunTests(true, "window-threads", data);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var facts = stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("thread ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).ToLookup(f => f[1], f => f[2]);

        // Both scenes, the loading screen's own first frame's and the game's, were made by the boot's
        // worker, not by the window's thread.
        Assert.DoesNotContain("window", facts["scene"]);
        Assert.Equal(2, facts["scene"].Count());
        Assert.Single(facts["scene"].Distinct());
        // Every later frame, and everything handed over to the main thread, ran on the window's thread.
        foreach (var what in new[] { "tick", "ui", "dispatch" })
            Assert.True(facts[what].SequenceEqual(["window"]), $"{what} ran on {string.Join(", ", facts[what])}\n{stdout}");
        Assert.Contains("counts ui 8 dispatch 8", stdout);
        // The game calls the SDK from the boot's worker (its init, the first analytics) and then from the
        // window's thread, never from the SDK's own thread or another.
        Assert.NotEmpty(facts["call"]);
        Assert.All(facts["call"], id => Assert.True(id == "window" || facts["scene"].Contains(id),
            $"an SDK call from thread {id} (the SDK's own is {string.Join("", facts["sdk"])})\n{stdout}"));
        Assert.Contains("foreign window call: the window is drawn, polled and filled only from the thread that opened it", stdout);
    }
}
