/*
 * Checks how a screen's size and density are sorted into phone, short phone and tablet, and that
 * the start-up builds the templates for that class. AutoSafeRect.deviceClass either takes the
 * numbers directly or reads them from Screen, which is shared state, so the tests set it with
 * Screen.Configure before asking. The boot test sets the class through GameOptions.Device instead,
 * and the last test covers the offset for the safe area.
 */
using Tilepath.Engine;

namespace Tilepath.Tests.Foundation;

public sealed class DeviceClassTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A tablet needs both a diagonal of at least 7.0 in and a width / height or height / width of
    /// at most or at least the tested limits; the rows sit on either side of them. For 2520 × 3360
    /// the diagonal is 4200 pixels: 7.0 in at 600 dpi, but 6.99 in at 601.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 400f, DeviceClass.Phone)]       // 6.6 in, ratio 2.22
    [InlineData(1080, 1920, 480f, DeviceClass.Phone)]       // exactly 16:9 is not short
    [InlineData(1080, 1800, 480f, DeviceClass.ShortPhone)]
    [InlineData(1080, 1919, 480f, DeviceClass.ShortPhone)]
    [InlineData(1536, 2048, 264f, DeviceClass.Tablet)]      // 9.7 in
    [InlineData(1440, 1080, 400f, DeviceClass.Tablet)]      // width / height 1.3333333
    [InlineData(13333, 10000, 1e6f, DeviceClass.Tablet)]    // width / height exactly 1.3333
    [InlineData(13332, 10000, 1e6f, DeviceClass.ShortPhone)]
    [InlineData(2520, 3360, 600f, DeviceClass.Tablet)]      // diagonal exactly 7.0 in
    [InlineData(2520, 3360, 601f, DeviceClass.ShortPhone)]  // 6.99 in, height / width 1.3333
    [InlineData(1080, 2340, 0f, DeviceClass.Phone)]         // no density reported: the shape decides
    [InlineData(1080, 2340, 420f, DeviceClass.Phone)]
    public void TheDeviceClassFollowsDiagonalAndShape(int w, int h, float dpi, DeviceClass expected)
    {
        // The same numbers go in twice, first as arguments and then through Screen, so the two
        // overloads cannot drift apart.
        Assert.Equal(expected, AutoSafeRect.deviceClass(w, h, dpi));
        Screen.Configure(w, h, dpi);
        Assert.Equal(expected, AutoSafeRect.deviceClass());
        Assert.Equal(expected == DeviceClass.Tablet, AutoSafeRect.isPad());
        if (expected != DeviceClass.Tablet)
            Assert.Equal(expected == DeviceClass.ShortPhone, AutoSafeRect.isShortScene());
    }

    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void EachDeviceOptionBootsItsOwnTemplates(DeviceClass device)
    {
        GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir, Device = device });
        Assert.Equal(device, AutoSafeRect.deviceClass());
        fx.Scene.Tick(0.01f);
        Assert.NotNull(fx.Scene.Find("Loading" + device));
        Assert.NotNull(fx.Scene.Find("Game" + device + "Canvas"));
        // Exactly two matching roots, the loading screen and the canvas, means no other device's
        // templates were created as well.
        Assert.Equal(2, fx.Scene.Roots.Count(r => r.name.StartsWith("Loading", StringComparison.Ordinal)
                                                  || r.name.StartsWith("Game", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSafeAreaOffsetIsTheBandAboveTheSafeArea()
    {
        // The safe area starts at the bottom and is 2250.7 high, leaving 2340 - 2250.7 = 89.3
        // above it, reported as 89. Without a safe area given, the offset is 0.
        Screen.Configure(1080, 2340, 420f, new RectF(0, 0, 1080, 2250.7f));
        Assert.Equal(89, AutoSafeRect.getSafeAreaOffset());
        Screen.Configure(1080, 2340, 420f);
        Assert.Equal(0, AutoSafeRect.getSafeAreaOffset());
    }
}
