using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Screens;

namespace Tilepath.Tests.Board;

/// <summary>
/// A level map that cannot be read or used, met in play: the run goes on with an empty board and one error
/// line naming the map, whichever build meets it first (the level start, or the rebuild after a fire), and
/// none at the builds after.
/// </summary>
public sealed class BrokenMapInPlayTests
{
    private const string MapOne = "Prefabs/map/map_1";

    public static IEnumerable<object[]> BrokenMaps() => new[]
    {
        new object[] { "{\"size\": 4.5, \"tiles\": []}", "4.5" },
        new object[] { "{\"size\": 1e10, \"tiles\": []}", "1e10" },
        new object[] { "{\"size\": \"four\", \"tiles\": []}", "not a number" },
        new object[] { "{\"tiles\": 7}", "no \"tiles\" array" },
        new object[] { FileStandIns.LinkToDevice, "not a regular file" },
        new object[] { FileStandIns.ReadFails, "unreadable" },
        new object[] { FileStandIns.TooLarge, "too large" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void ABrokenMapLeavesAnEmptyBoardAndOneLineNamingIt(string content, string reason)
    {
        using var fx = new ScreenFixture(levels: 10, beforeBoot: () =>
            FileStandIns.Make(Path.Combine(Resources.Root, MapOne + ".json"), content));
        fx.Playing();
        var board = GridManager.inst!;
        Assert.Equal(1, Player.Instance.getCurGameLevel());
        Assert.All(board.GridArr, row => Assert.All(row, cell => Assert.Null(cell)));
        var line = Assert.Single(fx.Foundation.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains(MapOne, line);
        Assert.Contains(reason, line);

        // The rebuild a fire failure asks for meets the same map the same way; its fault was told already.
        board.reset();
        fx.Run(0.5f);
        Assert.Single(fx.Foundation.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.All(board.GridArr, row => Assert.All(row, cell => Assert.Null(cell)));
    }
}
