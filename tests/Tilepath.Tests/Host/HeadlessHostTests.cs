/*
 * Runs HostLoop from parsed command lines without a window and checks what the run did: its
 * frames, clock, screen, scene and drawn commands. The OnFrame and OnDrawn hooks look on, or add
 * objects, while it runs. Runtime, Screen and Resources are static and hold the state of the
 * latest run, so the checks on them come after Run has returned. Each run gets a new data folder,
 * so nothing stored by one reaches another.
 */
using Tilepath.App;
using Tilepath.Engine;

namespace Tilepath.Tests.Host;

public class HeadlessHostTests
{
    [Fact]
    public void HeadlessRunTicksBootsAndDrawsThroughTheNullRenderer()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-headless-").FullName;
        // With a fixed step the clock depends on the frame count and not on the machine's speed:
        // 120 steps of 1/120 s make the one second checked below.
        var options = HostOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "120", "--data-dir", data, "--device", "tablet" });
        var frames = new List<FrameInfo>();
        var loop = new HostLoop(options) { OnFrame = frames.Add };
        Assert.Equal(0, loop.Run());
        Assert.Equal(120, frames.Count);
        Assert.Equal(1f, Runtime.Clock.time, 3); // 120 fixed steps
        Assert.Equal((1536, 2048), (Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
        Assert.True(loop.FirstFrameMs > 0);
        // the game draws through its own camera, so the host's stand-in view has stepped aside
        Assert.NotNull(Camera.main);
        Assert.Null(Runtime.Scene.Find("HostFallbackView"));
        // The list is built afresh from the scene the run left behind.
        Assert.Contains(new RenderListBuilder().Build(Runtime.Scene).Commands.ToArray(), c => c.Kind == DrawKind.Text);
    }

    /// <summary>The window decodes the first screen's pictures before the first frame and the others after
    /// it: a first frame that drew another picture would wait on it, and one the list names but the frame
    /// does not draw would be decoded early for nothing.</summary>
    [Theory]
    [InlineData("phone")]
    [InlineData("shortphone")]
    [InlineData("tablet")]
    public void TheFirstFrameDrawsExactlyTheFirstScreensPictures(string device)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-headless-").FullName;
        var options = HostOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "1", "--data-dir", data, "--device", device });
        // A set, as many commands may share one picture. Both sides use full paths, so that the
        // same file compares equal however its path was put together.
        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        var loop = new HostLoop(options)
        {
            OnDrawn = (_, list) =>
            {
                foreach (var c in list.Commands)
                    if (c.Texture != null) drawn.Add(Path.GetFullPath(c.Texture.FilePath));
            },
        };
        Assert.Equal(0, loop.Run());
        var named = new SortedSet<string>(ScreenTemplates.FirstScreenArt.Select(p => Path.GetFullPath(Path.Combine(Resources.Root, p))), StringComparer.Ordinal);
        // Equal sets fail both ways: on a picture drawn but not named, and on one named but not
        // drawn.
        Assert.Equal(named, drawn);
    }

    [Fact]
    public void ReplayedClickReachesAButton()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-headless-").FullName;
        var input = Path.Combine(data, "moves.txt");
        // The click falls in the middle of the screen, where the button is placed below. It is due
        // at 0.5 s, about frame 60, and the 90 frames last 0.75 s, which leaves time for it to be
        // handled.
        File.WriteAllText(input, "0.5 click 0.5 0.5\n");
        var options = HostOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "90", "--data-dir", data, "--input", input });
        int clicks = 0;
        var loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                // Built once, well before the click. Without this check each frame would put
                // another canvas and button on top.
                if (f.Frame != 1) return;
                var canvasGo = Runtime.Scene.CreateObject("TestCanvas");
                var canvas = canvasGo.AddComponent<Canvas>();
                canvas.sortingOrder = 1000; // above the loading screen
                var b = Runtime.Scene.CreateObject("Button", canvasGo.transform);
                b.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(300, 300));
                b.AddComponent<Image>();
                b.AddComponent<Button>().onClick.AddListener(() => clicks++);
            },
        };
        Assert.Equal(0, loop.Run());
        // Exactly one, so a click delivered twice fails as well as one that is lost.
        Assert.Equal(1, clicks);
    }
}
