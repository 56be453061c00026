using Tilepath.App;

namespace Tilepath.Tests.Host;

public class HostOptionsTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("level")]
    [InlineData("--device")]
    [InlineData("--device", "watch")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--headless")]
    [InlineData("--level", "1.5")]
    [InlineData("--unlock")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot")]
    [InlineData("--input")]
    [InlineData("--headless", "--screenshot", "s.png")]
    public void BadCommandLinesExitWithTwo(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(2, HostProgram.Run(args));
    }

    [Fact]
    public void EveryOptionReachesTheGameOrTheHost()
    {
        var o = HostOptions.Parse(new[]
        {
            "--device", "tablet", "--debug", "--data-dir", "/tmp/tp", "--frames", "5", "--fixed-step",
            "--screenshot", "out/s.png", "--input", "moves.txt", "--level", "7", "--unlock", "12", "--check-path",
        });
        Assert.Equal(DeviceClass.Tablet, o.Game.Device);
        Assert.True(o.Game.Debug);
        Assert.Equal("/tmp/tp", o.Game.DataDir);
        Assert.Equal(7, o.Game.StartLevel);
        Assert.Equal(12, o.Game.UnlockLevel);
        Assert.True(o.Game.CheckPath);
        Assert.Equal(5, o.Frames);
        Assert.True(o.FixedStep);
        Assert.EndsWith("out/s.png", o.Screenshot);
        Assert.Equal("moves.txt", o.InputFile);
        Assert.Empty(o.Warnings);
        Assert.False(o.Headless);
    }

    [Fact]
    public void DebugOnlySwitchesAreIgnoredWithAWarningOutsideDebug()
    {
        var o = HostOptions.Parse(new[] { "--unlock", "30", "--check-path", "--device", "shortphone" });
        Assert.Equal(0, o.Game.UnlockLevel);
        Assert.False(o.Game.CheckPath);
        Assert.Equal(2, o.Warnings.Count);
        Assert.All(o.Warnings, w => Assert.Contains("debug", w));
        Assert.Equal(DeviceClass.ShortPhone, o.Game.Device);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        Assert.True(HostOptions.Parse(new[] { "--help" }).Help);
        foreach (var opt in new[] { "--device", "--debug", "--data-dir", "--frames", "--fixed-step", "--screenshot",
                     "--headless", "--unlock", "--check-path", "--level", "--input", "--help" })
            Assert.Contains(opt, HostOptions.Usage);
        Assert.Equal(0, HostProgram.Run(new[] { "--help" }));
    }
}
