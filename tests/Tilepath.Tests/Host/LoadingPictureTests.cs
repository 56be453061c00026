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

    /// <summary>
    /// The window decodes only the loading screen's pictures while it opens (the rest of the first
    /// screen's once it is open): on every device, from its first frame to its last, the loading screen
    /// draws from those files alone, and from both of them.
    /// </summary>
    [Theory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("shortphone")]
    public void TheLoadingScreenDrawsOnlyTheLoadingArt(string device)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-picture-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--fixed-step", "--device", device, "--data-dir", data]);
            var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
            Tilepath.GameEntry.LoadingScreenAlone(scene, options.Game);
            var allowed = ScreenTemplates.LoadingArt.Select(p => Path.GetFullPath(Path.Combine(Resources.Root, p))).ToHashSet(StringComparer.Ordinal);
            var drawn = new SortedSet<string>(StringComparer.Ordinal);
            var builder = new RenderListBuilder();
            int quads = 0;
            // the whole timeline, up to the moment it hands over to the start screen (3.7 s)
            for (int frame = 0; frame < (int)(3.6f / GameClock.FixedStep); frame++)
            {
                scene.Tick(GameClock.FixedStep);
                foreach (var c in builder.Build(scene).Commands)
                {
                    if (c.Kind != DrawKind.Quad) continue;
                    quads++;
                    Assert.True(c.Texture != null, $"frame {frame}: a quad in plain colour (a loading sprite that did not resolve?)");
                    var file = Path.GetFullPath(c.Texture!.FilePath);
                    Assert.True(allowed.Contains(file), $"frame {frame}: the loading screen draws {Path.GetFileName(file)}, not one of its own pictures");
                    drawn.Add(file);
                }
            }
            Assert.True(quads > 0);
            Assert.Equal(allowed.Order(StringComparer.Ordinal), drawn);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// The loading atlas's props are the UI atlas's, in every set of sizes: the same parts in the same
    /// places of each prop, texel for texel with the ring of padding round them that filtering reads at
    /// their edges (half a texel beyond them; a transparent texel with no visible one round it may differ in
    /// colour, which no filtering shows): drawn from either, the loading screen looks the same, and
    /// the two atlases cannot drift apart.
    /// </summary>
    [Fact]
    public void TheLoadingAtlasHoldsTheUiAtlasPropsTexelForTexel()
    {
        try
        {
            foreach (var (scale, _) in ArtSets.Sets)
            {
                Resources.ArtScale = scale;
                var loading = Resources.LoadSpriteAtlas(ScreenTemplates.LoadingAtlasPath);
                var ui = Resources.LoadSpriteAtlas(UiArt.AtlasPath);
                Assert.NotEqual(loading.Texture.FilePath, ui.Texture.FilePath);
                var loadingPng = Art.PngPixels.Read(loading.Texture.FilePath);
                var uiPng = Art.PngPixels.Read(ui.Texture.FilePath);
                const int pad = 1;
                int props = 0;
                foreach (var name in new[] { "ball", "box_body", "box_lid", "box_light", "sparkle", "track" })
                {
                    Assert.True(loading.TryGetSprite(name, out var a), $"{name} is missing from {ScreenTemplates.LoadingAtlasPath}");
                    Assert.True(ui.TryGetSprite(name, out var b), $"{name} is missing from {UiArt.AtlasPath}");
                    Assert.Equal((b.Width, b.Height, b.pivot, b.pixelsPerUnit), (a.Width, a.Height, a.pivot, a.pixelsPerUnit));
                    Assert.Equal(b.Parts.Length, a.Parts.Length);
                    for (int i = 0; i < a.Parts.Length; i++)
                    {
                        var (pa, pb) = (a.Parts[i], b.Parts[i]);
                        Assert.Equal(pb.Cell, pa.Cell);
                        Assert.Equal((pb.Texels.width, pb.Texels.height), (pa.Texels.width, pa.Texels.height));
                        for (int y = -pad; y < pa.Texels.height + pad; y++)
                            for (int x = -pad; x < pa.Texels.width + pad; x++)
                            {
                                var (ax, ay, bx, by) = ((int)pa.Texels.x + x, (int)pa.Texels.y + y, (int)pb.Texels.x + x, (int)pb.Texels.y + y);
                                var (ta, tb) = (loadingPng[ax, ay], uiPng[bx, by]);
                                if (ta != tb && !(Unseen(loadingPng, ax, ay) && Unseen(uiPng, bx, by)))
                                    Assert.Fail($"{name} at {scale}: texel ({x}, {y}) of part {i} is {ta} in the loading atlas, {tb} in the UI atlas");
                            }
                    }
                    props++;
                }
                Assert.Equal(6, props);
            }
        }
        finally { Resources.ArtScale = 1f; }
    }

    /// <summary>The texel and the eight round it are transparent, so no filtering that reads it shows
    /// its colour (the art tool leaves such a texel's colour as the sheet's neighbours bleed it).</summary>
    private static bool Unseen(Art.PngPixels png, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (x + dx >= 0 && y + dy >= 0 && x + dx < png.Width && y + dy < png.Height && png[x + dx, y + dy].a != 0) return false;
        return true;
    }

    /// <summary>The same command, its corners within a thousandth of a pixel (the two scenes may round
    /// the spinning ball's corners differently in the last place).</summary>
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Color.Equals(b.Color) && Near(a.P0, b.P0) && Near(a.P1, b.P1) && Near(a.P2, b.P2) && Near(a.P3, b.P3)
        && a.Rect.Equals(b.Rect) && a.Texture?.FilePath == b.Texture?.FilePath && a.UvMin == b.UvMin && a.UvMax == b.UvMax
        && a.Text.Span.SequenceEqual(b.Text.Span) && a.FontSize == b.FontSize && a.Alignment == b.Alignment
        && a.OutlineWidth == b.OutlineWidth && a.OutlineColor.Equals(b.OutlineColor);

    private static bool Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => (a - b).Length() < 1e-3f;

    private static string Describe(in DrawCommand c) =>
        $"{c.Kind} {Path.GetFileName(c.Texture?.FilePath)} {c.Text} at {c.P0} {c.P2} colour {c.Color}";
}
