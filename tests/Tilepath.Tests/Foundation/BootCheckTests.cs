using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

/// <summary>Content the game cannot start without is checked at boot, before the profile exists.</summary>
public sealed class BootCheckTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    public static IEnumerable<object?[]> BrokenContent() => new[]
    {
        new object?[] { null, IQJson(3), "Data/Map", "missing" },
        new object?[] { "", IQJson(3), "Data/Map", "empty" },
        new object?[] { "  \n", IQJson(3), "Data/Map", "empty" },
        new object?[] { "{\"maps\": [", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "{}", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "[]", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "{\"maps\": [null]}", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "{\"maps\": [{\"level\": 1, \"type\": 0}]}", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "{\"maps\": [{\"level\": 1, \"name\": \"m\", \"type\": 4}]}", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "{\"maps\": [{\"level\": \"one\", \"name\": \"m\"}]}", IQJson(3), "Data/Map", "malformed" },
        new object?[] { "{\"maps\": []}", IQJson(3), "Data/Map", "no level" },
        new object?[] { MapJson(3), null, "Data/IQ", "missing" },
        new object?[] { MapJson(3), "", "Data/IQ", "empty" },
        new object?[] { MapJson(3), "{\"infos\": {}}", "Data/IQ", "malformed" },
        new object?[] { MapJson(3), "{\"other\": []}", "Data/IQ", "malformed" },
        new object?[] { MapJson(3), "{\"infos\": [null]}", "Data/IQ", "malformed" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContentStopsTheBootWithoutSaving(string? map, string? iq, string file, string what)
    {
        fx.WriteContent(map, iq);
        var e = Assert.Throws<FatalStartupException>(() =>
            GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir }));
        Assert.StartsWith($"\"{file}\"", e.Message);
        Assert.Contains(what, e.Message);
        Assert.False(Player.HasInstance);
        Assert.False(Directory.Exists(fx.DataDir));
    }

    [Fact]
    public void AnExistingSaveIsLeftUntouchedWhenTheContentIsBroken()
    {
        fx.WriteSave(SaveJson(new { level = 2 }));
        var before = File.ReadAllText(fx.SavePath);
        fx.WriteContent("{\"maps\": []}", IQJson(3));
        Assert.Throws<FatalStartupException>(() => GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir }));
        Assert.Equal(before, File.ReadAllText(fx.SavePath));
        Assert.Single(Directory.GetFiles(fx.DataDir));
    }

    [Fact]
    public void AnEmptyIQListIsAcceptedAndScoresNothing()
    {
        fx.WriteContent(MapJson(3), "{\"infos\": []}");
        fx.WriteSave(SaveJson(new { level = 2, levelInfoList = new[] { Record(1, 3) } }));
        GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir });
        Assert.Equal(0f, Player.Instance.getIQScore());
    }
}
