/*
 * Checks the lookups over the two content tables: MapConfig, which finds a level's map, and
 * IQConfig, which finds a map's scores and turns a total into a share of players beaten. The
 * fixture starts with a generated catalogue of 300 levels; tests that need particular scores write
 * their own small tables over it before the first lookup. The last test leaves the fixture's
 * content and reads what the repository ships.
 */
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

public sealed class CatalogueTests : IDisposable
{
    private readonly FoundationFixture fx = new(levels: 300);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Levels above the catalogue give the last entry and levels below 1 give the first, so 301 and
    /// 1000 both yield 300, and 0 and -7 yield 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(299, 299)]
    [InlineData(300, 300)]
    [InlineData(301, 300)]
    [InlineData(1000, 300)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void LevelsLookUpTheirEntryAndBeyondTheCatalogueTheLast(int level, int entryLevel)
    {
        Assert.Equal(300, MapConfig.getMaxLevel());
        var info = MapConfig.getMapInfoByLevel(level);
        Assert.Equal(entryLevel, info.level);
        // The generated catalogue makes every third level a Five board: level 300 is Five, level
        // 299 is Four.
        Assert.Equal(entryLevel % 3 == 0 ? GameType.Five : GameType.Four, info.type);
        // Level n sits at index n - 1, and the lookup hands out the table's own object, not a
        // copy.
        Assert.Same(MapData.Instance.maps[entryLevel - 1], info);
    }

    /// <summary>
    /// The file holds whole tenths: 25 becomes 2.5 and 3 becomes 0.3. Dividing again at a second
    /// lookup would turn 2.5 into 0.25, which the repeated call at the end would catch.
    /// </summary>
    [Fact]
    public void IQScoresAreReadInTenths()
    {
        fx.WriteContent(MapJson(3),
            "{\"infos\":[{\"level\":1,\"mapName\":\"Prefabs/map/map_1\",\"replaceName\":\"\",\"starScore\":25,\"extraScore\":50}," +
            "{\"level\":2,\"mapName\":\"Prefabs/map/map_2\",\"replaceName\":\"\",\"starScore\":3,\"extraScore\":0}]}");
        var a = IQConfig.getIQInfoByMapRes("Prefabs/map/map_1")!;
        Assert.Equal((2.5f, 5.0f), (a.starScore, a.extraScore));
        var b = IQConfig.getIQInfoByMapRes("Prefabs/map/map_2")!;
        Assert.Equal((0.3f, 0f), (b.starScore, b.extraScore));
        // The table is divided once, not at every lookup.
        Assert.Equal(2.5f, IQConfig.getIQInfoByMapRes("Prefabs/map/map_1")!.starScore);
    }

    [Fact]
    public void TheFirstOfTwoEntriesForOneMapWinsAndNamesMatchExactly()
    {
        fx.WriteContent(MapJson(3),
            "{\"infos\":[{\"level\":1,\"mapName\":\"Prefabs/map/map_9\",\"replaceName\":\"\",\"starScore\":10,\"extraScore\":0}," +
            "{\"level\":2,\"mapName\":\"Prefabs/map/map_9\",\"replaceName\":\"\",\"starScore\":20,\"extraScore\":0}]}");
        Assert.Equal(1, IQConfig.getIQInfoByMapRes("Prefabs/map/map_9")!.level);
        // Matching is case-sensitive, and a name without an entry gives null, so callers have to
        // handle a map that has no scores.
        Assert.Null(IQConfig.getIQInfoByMapRes("prefabs/map/map_9"));
        Assert.Null(IQConfig.getIQInfoByMapRes("Prefabs/map/map_1"));
    }

    /// <summary>
    /// The share is a third of the score, cut down to one decimal and capped at 99.9. For example,
    /// 299.6 / 3 is 99.87 and gives 99.8, while 300 would give 100 and is held at 99.9. The 0.9 row
    /// guards against cutting a result just under 3 down to 0.2. Infinity meets the cap and NaN
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 33.3f)]
    [InlineData(10f, 3.3f)]
    [InlineData(0f, 0f)]
    [InlineData(0.9f, 0.3f)]   // 0.9 / 3 × 10 is 2.9999998 in single precision
    [InlineData(2.1f, 0.7f)]
    [InlineData(7.5f, 2.5f)]
    [InlineData(299.6f, 99.8f)]
    [InlineData(299.7f, 99.9f)]
    [InlineData(300f, 99.9f)]
    [InlineData(5000f, 99.9f)]
    [InlineData(float.PositiveInfinity, 99.9f)]
    [InlineData(float.NaN, 0f)]
    public void TheShareOfPlayersBeatenIsRoundedDownAndCapped(float iq, float share)
    {
        Assert.Equal(share, IQConfig.getMoreThan(iq));
    }

    [Fact]
    public void TheShippedPlaceholderOrRealContentLoads()
    {
        fx.Dispose(); // back to the repository's own content
        try
        {
            // Kept loose on purpose of the test's name: it must hold for whichever content the
            // repository contains.
            Assert.True(MapConfig.getMaxLevel() >= 3);
            var first = MapConfig.getMapInfoByLevel(1);
            Assert.False(string.IsNullOrEmpty(first.name));
            Assert.NotNull(IQData.Instance.infos);
        }
        finally { Tilepath.Engine.Runtime.Reset(); }
    }
}
