using Tilepath.App;
using Tilepath.Engine;

namespace Tilepath.Tests.Host;

/// <summary>
/// The window draws the loading screen's first frame, made in a scene of its own, while the game still
/// boots: it must be what the game's own first frame shows, on every device, or the start would jump.
/// </summary>
public class LoadingPictureTests
{
    [Theory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("shortphone")]
    public void TheLoadingScreensOwnFrameIsWhatTheGamesFirstFrameShows(string device)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-picture-").FullName;
        var options = HostOptions.Parse(["--headless", "--frames", "1", "--fixed-step", "--device", device, "--data-dir", data]);
        var picture = HostLoop.LoadingPicture(options.Game)?.Commands.ToArray();
        Assert.NotNull(picture);
        Assert.NotEmpty(picture);

        DrawCommand[]? first = null;
        var loop = new HostLoop(options) { OnDrawn = (f, list) => { if (f == 1) first = list.Commands.ToArray(); } };
        Assert.Equal(0, loop.Run());
        Assert.NotNull(first);

        // The loading screen is drawn last, over the game canvas made beneath it, from its backdrop on,
        // which covers the screen: what the game's first frame shows is that end of it, under the clip the
        // picture opens with.
        Assert.Equal(DrawKind.Clip, picture[0].Kind);
        var drawn = picture[1..];
        Assert.True(first.Length > drawn.Length, $"the first frame has {first.Length} commands, the picture {drawn.Length}");
        var tail = first[^drawn.Length..];
        for (int i = 0; i < drawn.Length; i++)
            Assert.True(Same(drawn[i], tail[i]), $"command {i} of {drawn.Length}: the picture's {Describe(drawn[i])}, the game's {Describe(tail[i])}");
        var clip = first[..^drawn.Length].LastOrDefault(c => c.Kind == DrawKind.Clip);
        Assert.Equal(picture[0].Rect, clip.Kind == DrawKind.Clip ? clip.Rect : picture[0].Rect);
        var back = drawn[0];
        Assert.Equal(DrawKind.Quad, back.Kind);
        Assert.Equal(ScreenTemplates.BackdropSprite.Split(':')[0] + ".png", Path.GetRelativePath(Resources.Root, back.Texture!.FilePath).Replace('\\', '/'));
        float[] xs = [back.P0.X, back.P1.X, back.P2.X, back.P3.X], ys = [back.P0.Y, back.P1.Y, back.P2.Y, back.P3.Y];
        Assert.True(xs.Min() <= 0 && ys.Min() <= 0 && xs.Max() >= Screen.width && ys.Max() >= Screen.height,
            $"the backdrop covers {xs.Min()}..{xs.Max()} x {ys.Min()}..{ys.Max()} of {Screen.width} x {Screen.height}");
    }

    /// <summary>The same command, its corners within a thousandth of a pixel (the two scenes may round
    /// the spinning ball's corners differently in the last place).</summary>
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Color.Equals(b.Color) && Near(a.P0, b.P0) && Near(a.P1, b.P1) && Near(a.P2, b.P2) && Near(a.P3, b.P3)
        && a.Rect.Equals(b.Rect) && a.Texture?.FilePath == b.Texture?.FilePath && a.UvMin == b.UvMin && a.UvMax == b.UvMax
        && a.Text == b.Text && a.FontSize == b.FontSize && a.Alignment == b.Alignment
        && a.OutlineWidth == b.OutlineWidth && a.OutlineColor.Equals(b.OutlineColor);

    private static bool Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => (a - b).Length() < 1e-3f;

    private static string Describe(in DrawCommand c) =>
        $"{c.Kind} {Path.GetFileName(c.Texture?.FilePath)} {c.Text} at {c.P0} {c.P2} colour {c.Color}";
}
