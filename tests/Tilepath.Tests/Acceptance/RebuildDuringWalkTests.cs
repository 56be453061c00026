using System.Text.Json;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Acceptance;

/// <summary>
/// A board rebuilt while the attempt before it is still under way, in the whole game on the game's own
/// art: the walker of the old board stops, its win never comes, and no star of the old attempt flies or
/// bursts over the emptied slots.
/// </summary>
public sealed class RebuildDuringWalkTests : IDisposable
{
    /// <summary>One level of our own: the straight at (2, 1) slides down one cell and closes the path
    /// start, corner star, straight star, (3, 2), end. <paramref name="third"/> is the item of (3, 2).</summary>
    private static string Map(string third) => JsonSerializer.Serialize(new
    {
        size = 4,
        tiles = new[]
        {
            new[] { "empty", "empty", "empty", "empty" },
            new[] { "empty", "empty", "empty", "empty" },
            new[] { "start_bottom", "move_h", "empty", "end_bottom" },
            new[] { "wan_top_right", "", "h", "wan_top_left" },
        },
        items = new[]
        {
            new[] { "", "", "", "" },
            new[] { "", "", "", "" },
            new[] { "", "star_h", "", "" },
            new[] { "star_right_top", "", third, "" },
        },
    });

    private readonly string root = Directory.CreateTempSubdirectory("tilepath-rebuild-").FullName;
    private RealGame? game;
    private Scene scene => game!.Scene;
    private readonly List<(GameEvent key, object? payload, float at)> events = new();

    public void Dispose()
    {
        game?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Boots the game on a content folder of the game's art and a one-level catalogue, and
    /// plays into that level (its map is none of the stored solutions', so no tutorial holds the tiles).</summary>
    private void Boot(string third, DeviceClass device)
    {
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        Directory.CreateDirectory(Path.Combine(assets, "Test"));
        foreach (var dir in Directory.EnumerateDirectories(JourneyLayout.AssetsDir))
            if (Path.GetFileName(dir) is not ("Data" or "Prefabs"))
                Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(dir)), dir);
        File.WriteAllText(Path.Combine(assets, "Test", "walk.json"), Map(third));
        File.WriteAllText(Path.Combine(assets, "Data", "Map.json"), JsonSerializer.Serialize(new
        {
            maps = new[] { new { level = 1, name = "Test/walk", replaceName = "", replaceType = 0, type = 0 } },
        }));
        File.WriteAllText(Path.Combine(assets, "Data", "IQ.json"), JsonSerializer.Serialize(new
        {
            infos = new[] { new { level = 1, mapName = "Test/walk", replaceName = "", starScore = 10, extraScore = 20 } },
        }));

        game = new RealGame(device, assets: assets);
        Run(3.8f);
        foreach (GameEvent key in Enum.GetValues<GameEvent>())
        {
            var k = key;
            EventManager.Instance.Register(k, p => events.Add((k, p, scene.Clock.time)));
        }
        NewStartUI.inst!.click();
        Run(1.6f);
    }

    private float Now => game!.Now;
    private void Run(float seconds) => game!.Run(seconds);

    private int Count(GameEvent key, float after) => events.Count(e => e.key == key && e.at > after);

    /// <summary>Slides the straight down into the gap through its own press, drag and release.</summary>
    private void CloseThePath()
    {
        var tile = GridManager.inst!.tileAt(2, 1)!;
        tile.pointerDown(GridManager.getGridPos(2, 1));
        scene.Tick(0f);
        tile.dragTo(GridManager.getGridPos(3, 1));
        tile.pointerUp();
        Run(0.1f);
        Assert.True(GridManager.inst.isSuccess, "the slide closed the path");
    }

    private static IEnumerable<string> StarsShowing()
    {
        foreach (var heart in MoveHeart.moveHeartList)
            if (heart != null && heart.gameObject.activeInHierarchy) yield return $"star {heart.amount} {heart.status}";
        var panel = NewGameUI.inst!;
        foreach (var (n, burst) in new[] { (1, panel.anim1), (2, panel.anim2), (3, panel.anim3) })
            // A burst that has played out holds its last, clear frame; one still playing shows.
            if (burst != null && burst.gameObject.activeInHierarchy && burst.GetCurrent(0) is { IsComplete: false })
                yield return $"burst {n}";
    }

    [Fact]
    public void ARebuildDuringTheWalkStopsTheWalkerAndItsWinNeverComes()
    {
        Boot("", DeviceClass.Phone);
        CloseThePath();
        var hero = GridManager.inst!.hero!;
        Run(1.0f); // the walker is on its way and has taken the corner star
        Assert.True(hero.moving);
        Assert.Equal(1, Count(GameEvent.BallStartMove, 0));

        float rebuiltAt = Now;
        LevelStart.rebuild(); // what the help advert does when it is dismissed
        Run(4f);

        Assert.Equal(0, Count(GameEvent.HeroArriveDestination, 0));
        Assert.Equal(0, Count(GameEvent.ShowNewSuccessUI, 0));
        Assert.False(Player.Instance.hasLevelInfoByLevel(1), "no record of a win that did not happen");
        Assert.Equal(1, Player.Instance.getLevel());
        Assert.False(hero.moving);
        Assert.Null(hero.levelInfo);
        Assert.Equal(GridManager.inst.getStartPoint()!.getStartPos(), hero.transform.position);
        Assert.True(Count(GameEvent.StopSoundEffect, rebuiltAt - 1e-3f) > 0, "the walk sound stopped with the walk");
        Assert.Empty(StarsShowing());
        Assert.False(GridManager.inst.isSuccess);
        // the new board plays as any other
        CloseThePath();
        Run(6f);
        Assert.Equal(1, Count(GameEvent.ShowNewSuccessUI, 0));
        Assert.True(Player.Instance.hasLevelInfoByLevel(1));
    }

    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void AfterAFireFailureNoStarOfTheFailedAttemptFliesOrBurstsOnTheRebuiltBoard(DeviceClass device)
    {
        Boot("fire", device);
        CloseThePath();
        // Frame by frame from the slide: what of the failed attempt still shows once the board is rebuilt.
        var seenAfter = new List<string>();
        float? fail = null, rebuilt = null;
        for (float end = Now + 3f; Now < end;)
        {
            scene.Tick(0f);
            fail ??= events.Where(e => e.key == GameEvent.Fail).Select(e => (float?)e.at).FirstOrDefault();
            if (fail != null) rebuilt ??= events.Where(e => e.key == GameEvent.ShowLevelTitle && e.at > fail).Select(e => (float?)e.at).FirstOrDefault();
            if (rebuilt != null) seenAfter.AddRange(StarsShowing().Select(s => $"{Now - rebuilt:0.000}: {s}"));
        }
        Assert.NotNull(rebuilt);
        Assert.InRange(rebuilt!.Value - fail!.Value, 0.99f, 1.02f);
        Assert.Equal(2, events.Count(e => e.key == GameEvent.PlaySoundEffect && Equals(e.payload, SoundEffectConfig.collectHeart) && e.at < fail));

        Assert.Equal(0, Count(GameEvent.PlayHeartEffect, rebuilt.Value));
        Assert.Empty(seenAfter);
        Assert.Equal(0, GridManager.inst!.tmpStarAmount);
    }

    /// <summary>A star that has just landed, then the board built again or restored: its burst ends.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABurstEndsWhenTheSlotsAreEmptied(bool restore)
    {
        Boot("", DeviceClass.Phone);
        EventManager.Instance.TriggerEvent(GameEvent.PlayHeartEffect, 2);
        Run(0.1f);
        Assert.Equal(new[] { "burst 2" }, StarsShowing());
        if (restore) GridManager.inst!.restoreToFront();
        else LevelStart.rebuild();
        Run(0.1f);
        Assert.Empty(StarsShowing());
    }
}
