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

    /// <summary>The window reads a board's pictures ahead once the first frame is drawn: a board that drew
    /// another picture would stop to decode it as it opens, and the other size's faces, named for it,
    /// would sit on the GPU for nothing.</summary>
    [Theory]
    [InlineData("phone", false)]  // level 1 of a new profile, the tutorial's hand on it
    [InlineData("tablet", true)]  // the first 5 x 5 level, in a debug run that unlocks it
    public void ABoardDrawsOnlyThePicturesReadAheadForIt(string device, bool five)
    {
        int level = five ? Acceptance.TutorialJourneyChecks.FirstFiveLevel() : 1;
        var data = Directory.CreateTempSubdirectory("tilepath-headless-").FullName;
        var args = new List<string> { "--headless", "--fixed-step", "--frames", "900", "--data-dir", data, "--device", device,
            "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (five) args.AddRange(["--debug", "--unlock", level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        List<string>? named = null;
        var loop = new HostLoop(HostOptions.Parse(args))
        {
            OnDrawn = (frame, list) =>
            {
                if (frame == 1) named = ScreenTemplates.BoardArtFiles(level);
                foreach (var c in list.Commands)
                    if (c.Texture != null) drawn.Add(c.Texture.FilePath);
            },
        };
        Assert.Equal(0, loop.Run());
        Assert.Equal(level, Player.Instance.getCurGameLevel());
        var first = ScreenTemplates.FirstScreenArt.Select(p => Path.GetFullPath(Path.Combine(Resources.Root, p)));
        var board = drawn.Except(first).ToList();
        Assert.NotNull(named);
        Assert.All(board, f => Assert.Contains(f, named));
        string faces = Path.Combine(Resources.Root, "Art", five ? "faces5.png" : "faces4.png");
        string others = Path.Combine(Resources.Root, "Art", five ? "faces4.png" : "faces5.png");
        Assert.Contains(faces, board);
        Assert.DoesNotContain(others, named);
        if (!five) Assert.Contains(Path.Combine(Resources.Root, "Art", "teach.png"), board);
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
