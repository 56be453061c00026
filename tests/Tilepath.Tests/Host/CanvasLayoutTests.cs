/*
 * Checks how interface elements get their size and place, from the canvas scale down to the quad
 * that is drawn. A scaler sets the canvas's units, anchors place children relative to their
 * parent, a grid overwrites its children's positions and sizes, and a filled image cuts its quad
 * and texture coordinates together. The tests set the properties first and then ask for the
 * result, through RefreshRoot, SetLayoutNow or a render list build where one is needed.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Host.HostFixtures;

namespace Tilepath.Tests.Host;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(1080, 2340, 0f, 1.44f)]     // match width against 750 wide
    [InlineData(1080, 2340, 1f, 1.7541f)]   // match height against 1334 high
    [InlineData(1536, 2048, 0.5f, 1.7732f)] // geometric blend of 2.048 and 1.5352
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        var scene = FreshScene(w, h);
        var canvas = OverlayCanvas(scene);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(750, 1334);
        // The blend multiplies rather than averages: at 0.5 the third row gives the square root of
        // 2.048 × 1.5352, which is 1.7732, where a plain mean would give 1.7916.
        scaler.matchWidthOrHeight = match;
        canvas.RefreshRoot();
        Assert.Equal(expected, canvas.scaleFactor, 3);
        Assert.Equal(w / expected, canvas.rectTransform.rect.width, 0);
        // the canvas centre is the screen centre, and one canvas unit is scaleFactor pixels
        var m = canvas.transform.LocalToWorld;
        // In the first row the point 100 units right of the centre lands at 540 + 100 × 1.44 = 684
        // pixels.
        var p = Vector2.Transform(new Vector2(100, 0), m);
        Assert.Equal(w / 2f + 100 * expected, p.X, 1);
    }

    [Fact]
    public void StretchedElementsFollowTheirParentAndKeepAnchoredPositions()
    {
        var scene = FreshScene(1000, 1000);
        var canvas = OverlayCanvas(scene);
        var panel = UiBox(scene, "panel", canvas.transform, Vector2.Zero, new Vector2(400, 200)).GetComponent<RectTransform>()!;
        var fill = scene.CreateObject("fill", panel.transform).AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        var corner = scene.CreateObject("corner", panel.transform).AddComponent<RectTransform>()
            .Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(20, 20));
        // The margins of 10 come off both sides of the 400 by 200 panel, leaving 380 by 180 around
        // the centre.
        Assert.Equal(new RectF(-190, -90, 380, 180), fill.rect);
        // The anchor (1, 1) is the panel's upper right corner, (200, 100) from its centre, and the
        // offset of -5 is added to that.
        Assert.Equal(new Vector2(195, 95), new Vector2(corner.transform.localPosition.X, corner.transform.localPosition.Y));

        // No layout call follows: the children have to reflect the new size by themselves. The
        // corner's anchor moves to (300, 150), so its local position changes while its anchored
        // position stays.
        panel.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new RectF(-290, -140, 580, 280), fill.rect);
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);
        Assert.Equal(new Vector2(295, 145), new Vector2(corner.transform.localPosition.X, corner.transform.localPosition.Y));
    }

    [Fact]
    public void GridPlacesPagesInOneRowAndCellsInColumns()
    {
        var scene = FreshScene(1000, 1000);
        var canvas = OverlayCanvas(scene);
        var content = UiBox(scene, "content", canvas.transform, Vector2.Zero, new Vector2(620, 620));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(600, 600);
        grid.spacing = new Vector2(20, 0);
        grid.constraint = GridConstraint.FixedRowCount;
        grid.constraintCount = 1;
        var pages = Enumerable.Range(0, 3).Select(i => UiBox(scene, "page" + i, content.transform, Vector2.Zero, new Vector2(1, 1))).ToList();
        pages[1].SetActive(false); // inactive children take no cell
        // Positions are those of the cell centres, measured from the content's upper left corner
        // with y negative downwards, so the first 600 cell sits at (300, -300).
        grid.SetLayoutNow();
        var a = pages[0].GetComponent<RectTransform>()!;
        var c = pages[2].GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(300, -300), a.anchoredPosition);
        Assert.Equal(new Vector2(920, -300), c.anchoredPosition); // one step of 620
        Assert.Equal(new Vector2(600, 600), c.sizeDelta);

        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.startCorner = GridCorner.LowerRight;
        // The settings changed above reach the children only through this second pass. A column
        // step is 100 + 10, so the second column's centre is at 50 + 110 = 160.
        grid.SetLayoutNow();
        // two cells fill two of the four columns; from the lower right the first takes the second column
        Assert.Equal(new Vector2(160, -50), a.anchoredPosition);
        Assert.Equal(new Vector2(50, -50), c.anchoredPosition);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, -25f, 0f, 25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, 50f, 75f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, 0f, 50f, 100f)]
    public void FilledImageShowsItsPart(FillMethod method, int origin, float amount, float x0, float x1OrY1, float u0, float u1OrV)
    {
        var scene = FreshScene(1000, 1000);
        var canvas = OverlayCanvas(scene);
        var box = UiBox(scene, "bar", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var img = box.AddComponent<Image>();
        img.sprite = Sprite();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        // The box spans 450 to 550 on the screen. A quarter filled from origin 1 keeps its right
        // end, 525 to 550, with texture columns 75 to 100: the picture is cut, not squeezed.
        var q = Assert.Single(Quads(new RenderListBuilder().Build(scene)));
        if (method == FillMethod.Horizontal)
        {
            Assert.Equal(500 + x0, q.P0.X, 3);
            Assert.Equal(500 + x1OrY1, q.P1.X, 3);
            Assert.Equal(u0, q.UvMin.X, 3);
            Assert.Equal(u1OrV, q.UvMax.X, 3);
        }
        else
        {
            // For the vertical row the x-named parameters hold y values: P0 is a lower corner at
            // 450 and P3 an upper one at 500.
            Assert.Equal(500 + x0, q.P0.Y, 3);
            Assert.Equal(500 + x1OrY1, q.P3.Y, 3);
            Assert.Equal(u0, q.UvMin.Y, 3); // bottom half of the picture: texture rows 50..100
            Assert.Equal(u1OrV, q.UvMax.Y, 3);
        }
    }
}
