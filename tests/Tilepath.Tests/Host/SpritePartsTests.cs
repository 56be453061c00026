using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Host.HostFixtures;

namespace Tilepath.Tests.Host;

/// <summary>
/// A sprite stored in parts (without its empty borders or middle, at another size than it is drawn) is
/// drawn as the whole picture would be: every corner of every quad drawn of it lies where the whole
/// sprite, drawn the same way, puts that pixel of the picture, in each way the game draws a picture.
/// </summary>
public class SpritePartsTests
{
    public static readonly TheoryData<string, int> Ways = new()
    {
        // how it is drawn, and how many quads the cut sprite makes
        { "simple", 4 }, { "flipX", 4 }, { "flipY", 4 }, { "flipXY", 4 }, { "rotated", 4 },
        { "filled right 0.3", 3 }, { "filled left 0.3", 3 }, { "filled up 0.5", 3 }, { "filled down 0.15", 1 },
        { "sliced", 14 },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void APartedSpriteDrawsEachPixelWhereTheWholeOneDoes(string way, int quads)
    {
        var whole = Draw(Sprite(), way);
        var cut = Draw(CutSprite(), way);
        Assert.Equal(quads, cut.Count);
        var parts = CutSprite().Parts.ToArray();
        foreach (var c in cut)
        {
            foreach (var (corner, u, v) in new[] { (c.P3, c.UvMin.X, c.UvMin.Y), (c.P2, c.UvMax.X, c.UvMin.Y), (c.P0, c.UvMin.X, c.UvMax.Y), (c.P1, c.UvMax.X, c.UvMax.Y) })
            {
                // the picture's pixel that texel is, through the part it lies in
                var p = parts.Single(p => u >= p.Texels.x - 1e-3f && u <= p.Texels.xMax + 1e-3f && v >= p.Texels.y - 1e-3f && v <= p.Texels.yMax + 1e-3f);
                var at = new Vector2(p.Cell.x + (u - p.Texels.x) * p.Cell.width / p.Texels.width, p.Cell.y + (v - p.Texels.y) * p.Cell.height / p.Texels.height);
                var expected = Where(whole, at);
                Assert.True(Vector2.Distance(expected, corner) < 1e-2f, $"{way}: the picture's pixel {at} is drawn at {corner}, the whole sprite draws it at {expected}");
            }
        }
    }

    /// <summary>Where the whole sprite's quads (whose texels are the picture's pixels) put a pixel of it.</summary>
    private static Vector2 Where(List<DrawCommand> whole, Vector2 at)
    {
        foreach (var c in whole)
        {
            float fx = (at.X - c.UvMin.X) / (c.UvMax.X - c.UvMin.X), fy = (at.Y - c.UvMin.Y) / (c.UvMax.Y - c.UvMin.Y);
            if (fx < -1e-4f || fx > 1 + 1e-4f || fy < -1e-4f || fy > 1 + 1e-4f) continue;
            return c.P3 + fx * (c.P2 - c.P3) + fy * (c.P0 - c.P3);
        }
        throw new InvalidOperationException($"the whole sprite does not draw its pixel {at}");
    }

    private static List<DrawCommand> Draw(Sprite sprite, string way)
    {
        var scene = FreshScene(1000, 1000);
        var texture = TextureRef.Of(sprite);
        var list = new RenderList();
        var box = new RectF(-60, -35, 120, 70);
        switch (way)
        {
            case "simple": list.AddSprite(box, Matrix3x2.CreateTranslation(500, 500), texture, sprite, Color.white); break;
            case "flipX": list.AddSprite(box, Matrix3x2.CreateTranslation(500, 500), texture, sprite, Color.white, flipX: true); break;
            case "flipY": list.AddSprite(box, Matrix3x2.CreateTranslation(500, 500), texture, sprite, Color.white, flipY: true); break;
            case "flipXY": list.AddSprite(box, Matrix3x2.CreateTranslation(500, 500), texture, sprite, Color.white, true, true); break;
            case "rotated": list.AddSprite(box, Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateScale(-1.5f, 2f), texture, sprite, Color.white); break;
            default:
            {
                var canvas = OverlayCanvas(scene);
                var img = UiBox(scene, "picture", canvas.transform, Vector2.Zero, new Vector2(240, 160)).AddComponent<Image>();
                img.sprite = sprite;
                if (way == "sliced")
                {
                    img.type = ImageType.Sliced;
                    img.sliceBorder = new Vector4(25, 15, 30, 10);
                }
                else
                {
                    var w = way.Split(' ');
                    img.type = ImageType.Filled;
                    img.fillMethod = w[1] is "right" or "left" ? FillMethod.Horizontal : FillMethod.Vertical;
                    img.fillOrigin = w[1] is "right" or "up" ? 0 : 1;
                    img.fillAmount = float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture);
                }
                list = new RenderListBuilder().Build(scene);
                break;
            }
        }
        return Quads(list);
    }
}
