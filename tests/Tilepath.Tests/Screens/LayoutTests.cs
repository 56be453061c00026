using System.Numerics;

namespace Tilepath.Tests.Screens;

/// <summary>The layout chosen for each screen and what it keeps on screen.</summary>
public class LayoutTests
{
    [Theory]
    [InlineData(1080, 2340, 420f, DeviceClass.Phone, 750f, 1625f)]
    [InlineData(1080, 1800, 400f, DeviceClass.ShortPhone, 750f, 1250f)]
    [InlineData(1536, 2048, 264f, DeviceClass.Tablet, 1000.5f, 1334f)]
    [InlineData(1080, 1920, 480f, DeviceClass.Phone, 750f, 1333.3f)]
    public void EachScreenGetsTheLayoutOfItsDeviceClass(int w, int h, float dpi, DeviceClass device, float cw, float ch)
    {
        var layout = ScreenLayout.For(w, h, dpi);
        Assert.Equal(device, layout.Device);
        var size = layout.CanvasSize(w, h);
        Assert.Equal(cw, size.X, 0);
        Assert.Equal(ch, size.Y, 0);
    }

    [Theory]
    [InlineData(DeviceClass.Phone, 1080, 2340)]
    [InlineData(DeviceClass.ShortPhone, 1080, 1800)]
    [InlineData(DeviceClass.Tablet, 1536, 2048)]
    public void EverythingFitsAndHidesBehindWhatItShould(DeviceClass device, int w, int h)
    {
        var l = ScreenLayout.For(device);
        var size = l.CanvasSize(w, h);
        float top = size.Y / 2, barBottom = top - l.TopBarHeight;
        // the board window and the drawer lie on the canvas
        Assert.True(l.BoardCenter.Y + ScreenLayout.BoardWindow / 2 < barBottom);
        Assert.True(l.DrawerCenter.Y - ScreenLayout.DrawerHeight / 2 > -size.Y / 2);
        Assert.True(ScreenLayout.BoardWindow <= size.X);
        // title and timer hang from the top bar and hide behind it (57 and 84 units up)
        Assert.Equal(barBottom, l.TitlePos.Y + l.TitleSize.Y / 2, 0);
        Assert.True(l.TitlePos.Y + LevelTitleManager.HideRise - l.TitleSize.Y / 2 >= barBottom - 1);
        Assert.True(l.TimerPos.Y + TimeMaskManager.HideRise - l.TimerSize.Y / 2 >= barBottom - 1);
        // the drawer's hidden place (199 up) is above the board's lower edge, so its window hides it
        float boardBottom = l.BoardCenter.Y - ScreenLayout.BoardWindow / 2;
        Assert.True(l.DrawerCenter.Y + ChoutiUI.moveDis - ScreenLayout.DrawerHeight / 2 >= boardBottom);
        Assert.True(l.DrawerCenter.Y + ScreenLayout.DrawerHeight / 2 <= boardBottom);
        // star slots stay clear of the board window and on the canvas
        foreach (var s in l.StarSlots)
        {
            bool beside = MathF.Abs(s.X) - l.StarSlotSize / 2 >= ScreenLayout.BoardWindow / 2;
            bool above = s.Y - l.StarSlotSize / 2 >= l.BoardCenter.Y + ScreenLayout.BoardWindow / 2 - 25;
            Assert.True(beside || above, $"{device}: slot {s} overlaps the board");
            Assert.True(MathF.Abs(s.X) + l.StarSlotSize / 2 <= size.X / 2);
        }
    }
}
