using Tilepath.Engine;
using Tilepath.Tests.Acceptance;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Art;

/// <summary>
/// The tutorial's pictures as the art tool wrote them: the hand's pivot is its fingertip, the arrow points
/// right in its own pose, and each keeps a dark edge round a light body, so it reads on the pale wood and
/// on the blue slate and the teal tray alike.
/// </summary>
public sealed class TeachArtTests : IDisposable
{
    private readonly string? previousRoot;
    private readonly SpriteAtlas atlas;

    public TeachArtTests()
    {
        try { previousRoot = Resources.Root; } catch (ResourceException) { }
        Resources.Root = JourneyLayout.AssetsDir;
        atlas = Resources.LoadSpriteAtlas(TeachTemplates.AtlasPath);
    }

    public void Dispose()
    {
        if (previousRoot != null) Resources.Root = previousRoot;
    }

    /// <summary>The sprite's alpha and luminance, x from its left, y from its top.</summary>
    private (int w, int h, Func<int, int, float> alpha, Func<int, int, float> light) Pixels(string name)
    {
        var s = atlas.GetSprite(name);
        var px = PngPixels.Whole(s);
        return (s.Width, s.Height, (x, y) => px[x, y].a / 255f, (x, y) =>
        {
            var (r, g, b, _) = px[x, y];
            return (0.2126f * r + 0.7152f * g + 0.0722f * b) / 255f;
        });
    }

    [Fact]
    public void TheHandsPivotIsItsFingertipAndTheHandLeansAwayFromIt()
    {
        var s = atlas.GetSprite(TeachTemplates.FingerSprite);
        var (w, h, alpha, _) = Pixels(TeachTemplates.FingerSprite);
        int px = (int)(s.pivot.X * w), py = (int)((1 - s.pivot.Y) * h);
        Assert.True(alpha(px, py) > 0.9f, "the pivot is on the finger");
        // Little of the glove lies above or to the left of the fingertip: it points at the spot it stands on.
        int all = 0, above = 0, left = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            if (alpha(x, y) < 0.5f) continue;
            all++;
            if (y < py - 12) above++;
            if (x < px - 12) left++;
        }
        Assert.True(above < all * 0.03, $"{above} of {all} pixels above the fingertip");
        Assert.True(left < all * 0.08, $"{left} of {all} pixels left of the fingertip");
    }

    [Fact]
    public void TheArrowPointsRightInItsOwnPose()
    {
        var s = atlas.GetSprite(TeachTemplates.ArrowSprite);
        var (w, h, alpha, _) = Pixels(TeachTemplates.ArrowSprite);
        int Height(int x) => Enumerable.Range(0, h).Count(y => alpha(x, y) > 0.5f);
        int px = (int)(s.pivot.X * w);
        var columns = Enumerable.Range(0, w).Where(x => Height(x) > 0).ToList();
        int first = columns.First(), last = columns.Last();
        // The head, the tallest part, is right of the middle and narrows to a point at the right end.
        int tallest = columns.OrderByDescending(Height).First();
        Assert.InRange(tallest, px, last);
        Assert.True(Height(last - 3) < Height(tallest) / 3, "the right end is a point");
        Assert.True(Height(first + 3) > Height(last - 3), "the left end is the shaft's square end");
    }

    [Theory]
    [InlineData(TeachTemplates.FingerSprite)]
    [InlineData(TeachTemplates.TargetSprite)]
    [InlineData(TeachTemplates.ArrowSprite)]
    public void EachPictureHasADarkEdgeRoundALightBody(string name)
    {
        var (w, h, alpha, light) = Pixels(name);
        int opaque = 0, dark = 0, bright = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            if (alpha(x, y) < 0.95f) continue;
            opaque++;
            float l = light(x, y);
            if (l < 0.3f) dark++;
            if (l > 0.6f) bright++;
        }
        Assert.True(dark > opaque * 0.08, $"{name}: {dark} of {opaque} opaque pixels are dark");
        Assert.True(bright > opaque * 0.3, $"{name}: {bright} of {opaque} opaque pixels are light");
    }
}
