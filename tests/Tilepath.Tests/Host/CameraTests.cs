/*
 * Checks the two mappings that drawing and pointer input rest on: a camera's conversion between
 * screen and world, and the letterbox that fits a virtual screen into a window. Both are taken
 * there and back, so an error in one direction alone shows. The scene is made first with its
 * screen size, because the camera's aspect and pixel positions follow from it. Empty views and
 * windows must still give finite numbers.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Host.HostFixtures;

namespace Tilepath.Tests.Host;

public class CameraTests
{
    [Theory]
    [InlineData(540f, 1920f, 0f, 5f)]    // top edge, centre column: camera y + size
    [InlineData(0f, 960f, -2.8125f, 0f)] // left edge: half the width = size × aspect
    [InlineData(1080f, 0f, 2.8125f, -5f)]
    public void ScreenPointsMapToWhatTheCameraShows(float sx, float sy, float wx, float wy)
    {
        var scene = FreshScene(1080, 1920);
        var cam = Camera(scene, size: 5f);
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        Assert.Equal(0f, w.Z, 4); // camera at z -10, ten in front
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void ViewportRectShiftsTheMapping()
    {
        var scene = FreshScene(1000, 1000);
        var cam = Camera(scene, size: 1f, x: 3f);
        cam.rect = new RectF(0.5f, 0, 0.5f, 1);
        Assert.Equal(0.5f, cam.aspect, 4);
        // The view covers x 500 to 1000 of the screen, and a point at the camera's own x of 3
        // falls in its middle: 500 + 500 / 2 = 750.
        var s = cam.WorldToScreenPoint(new Vector3(3f, 0, 0));
        Assert.Equal(new Vector2(750, 500), new Vector2(s.X, s.Y));
        Assert.True(cam.ViewportContains(new Vector2(600, 10)));
        Assert.False(cam.ViewportContains(new Vector2(400, 10)));
    }

    [Fact]
    public void EmptyViewOrZeroSizeGivesNoInfinities()
    {
        var scene = FreshScene();
        var cam = Camera(scene, size: 0f);
        // With size 0 and an empty rect there is nothing to divide by, so the aspect has to fall
        // back to 1.
        cam.rect = new RectF(0, 0, 0, 0);
        var w = cam.ScreenToWorldPoint(new Vector3(100, 100, 0));
        Assert.True(float.IsFinite(w.X) && float.IsFinite(w.Y));
        Assert.Equal(1f, cam.aspect);
        var list = new RenderListBuilder().Build(scene); // nothing to draw, nothing thrown
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void MainCameraIsTheTaggedOne()
    {
        var scene = FreshScene();
        Camera(scene, "UI Camera", depth: -3);
        var main = Camera(scene, "Main Camera", depth: 2);
        Assert.Same(main, Tilepath.Engine.Camera.main);
        // A disabled camera must be passed over, which leaves the other one despite its lower
        // depth.
        main.enabled = false;
        Assert.Equal("UI Camera", Tilepath.Engine.Camera.main!.name);
    }

    [Theory]
    [InlineData(800, 1000, 1080, 2340, 0.42735f, 169.23f, 0f)] // taller screen: bars left and right
    [InlineData(2000, 900, 1080, 2340, 0.384615f, 792.31f, 0f)]
    [InlineData(1080, 2340, 1080, 2340, 1f, 0f, 0f)]
    public void LetterboxFitsAndCentres(int ww, int wh, int vw, int vh, float scale, float ox, float oy)
    {
        // The smaller ratio wins. In the first row 1000 / 2340 = 0.42735 is below 800 / 1080 =
        // 0.741, so the picture is 461.5 wide and (800 - 461.5) / 2 = 169.23 stays free on either
        // side.
        var b = Letterbox.Fit(ww, wh, vw, vh);
        Assert.Equal(scale, b.Scale, 4);
        Assert.Equal(ox, b.OffsetX, 1);
        Assert.Equal(oy, b.OffsetY, 1);
        var p = new Vector2(123, 456);
        var back = b.ToVirtual(b.ToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        // Virtual y grows upwards and window y downwards, so the virtual height lands on the top
        // offset.
        Assert.Equal(new Vector2(ox, oy), b.ToWindow(new Vector2(0, vh)), new Near()); // virtual top-left
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 900)]
    [InlineData(415, 0)]
    public void MinimisedWindowHasNoScaleAndNoNaN(int ww, int wh)
    {
        var b = Letterbox.Fit(ww, wh, 1080, 2340);
        Assert.True(b.IsEmpty);
        var v = b.ToVirtual(new Vector2(10, 10));
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.1f;
        /// <summary>
        /// Points within the tolerance count as equal and so must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
