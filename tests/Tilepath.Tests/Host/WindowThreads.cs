using System.Collections.Concurrent;
using Tilepath.App;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using com.zelmor;

namespace Tilepath.Tests.Host;

/// <summary>
/// The window-thread side of a release run in a real window (the game boots on a worker while the window
/// opens): prints one line per fact, "thread WHAT ID", with the window's thread as "window". What it
/// records: the thread each scene was made on, the threads that ticked the scene after the first frame,
/// the threads that ran what other threads handed to the activity's UI thread and to the main-thread
/// dispatcher, the thread of every SDK call the game made, the SDK's own thread, and what a call to the
/// window from another thread met.
/// </summary>
internal static class WindowThreads
{
    /// <summary>Records the thread of every frame it is updated in.</summary>
    private sealed class Ticker : Component
    {
        public static readonly ConcurrentDictionary<int, int> Threads = new();
        protected override void Update() => Threads.AddOrUpdate(Environment.CurrentManagedThreadId, 1, static (_, n) => n + 1);
    }

    public static int Run(string data)
    {
        int window = Environment.CurrentManagedThreadId;
        var made = new ConcurrentBag<int>();
        Runtime.OnSceneCreated(_ => made.Add(Environment.CurrentManagedThreadId));
        var ui = new ConcurrentBag<int>();
        var dispatched = new ConcurrentBag<int>();
        string? foreignCall = null;
        HostLoop? loop = null;
        loop = new HostLoop(HostOptions.Parse(["--frames", "90", "--fixed-step", "--data-dir", data]))
        {
            OnFrame = f =>
            {
                var scene = Runtime.Scene;
                if (f.Frame == 1)
                {
                    scene.CreateObject("thread ticker").AddComponent<Ticker>();
                    try { Task.Run(() => loop!.Window!.Render(new RenderList())).GetAwaiter().GetResult(); foreignCall = "drew"; }
                    catch (InvalidOperationException e) { foreignCall = e.Message; }
                }
                // Handed over on frames 10 to 80, each run at the start of the next frame.
                if (f.Frame % 10 != 0 || f.Frame > 80) return;
                // As the SDK's thread does: hand work over from another thread.
                var activity = scene.GetSystem<HostActivity>()!;
                Task.Run(() =>
                {
                    activity.Post(() => ui.Add(Environment.CurrentManagedThreadId));
                    MainThreadDispatcher.Instance?.Invoke(() => dispatched.Add(Environment.CurrentManagedThreadId));
                }).Wait();
            },
        };
        int rc = loop.Run();
        string Name(int id) => id == window ? "window" : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var id in made) Console.Out.WriteLine($"thread scene {Name(id)}");
        foreach (var id in Ticker.Threads.Keys) Console.Out.WriteLine($"thread tick {Name(id)}");
        foreach (var id in ui.Distinct()) Console.Out.WriteLine($"thread ui {Name(id)}");
        foreach (var id in dispatched.Distinct()) Console.Out.WriteLine($"thread dispatch {Name(id)}");
        if (loop.Sdk is { } sdk)
        {
            if (sdk.ThreadId is int own) Console.Out.WriteLine($"thread sdk {Name(own)}");
            foreach (var id in sdk.Calls.Select(c => c.ThreadId).Distinct()) Console.Out.WriteLine($"thread call {Name(id)}");
        }
        Console.Out.WriteLine($"foreign window call: {foreignCall}");
        Console.Out.WriteLine($"counts ui {ui.Count} dispatch {dispatched.Count}");
        return rc;
    }
}
