/*
 * Checks the player's profile: the frontier level, the current level, the level records, the
 * volume and the IQ total. A test usually writes a save, and in some cases its own content tables,
 * before it first uses Player.Instance, which loads them. It then acts through direct calls or
 * through EventManager, and compares the player's state with the save file or with
 * JsonFileManager.WriteCount. The IQ tests rely on tables whose scores are written in tenths.
 */
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// 300 levels make level 300 the last one, which the test of the end of the catalogue depends
    /// on.
    /// </summary>
    private readonly FoundationFixture fx = new(levels: 300);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void AFrontierThatHasARecordMovesOnByOneAtStart()
    {
        // Level 4 is the frontier and already has a record, so loading must move the frontier to 5
        // and save it.
        fx.WriteSave(SaveJson(new { level = 4, levelInfoList = new[] { Record(4, 2) } }));
        var p = Player.Instance;
        Assert.Equal(5, p.level);
        Assert.Equal(5, p.getCurGameLevel());
        // WriteSave goes straight to the file system and is not counted, so both writes come from
        // the player's start.
        Assert.Equal(2, JsonFileManager.WriteCount);
        Assert.Equal(5, fx.ReadSave().GetProperty("level").GetInt32());
    }

    [Fact]
    public void AtTheLastLevelTheFrontierStaysPut()
    {
        fx.WriteSave(SaveJson(new { level = 300, levelInfoList = new[] { Record(300, 3) } }));
        var p = Player.Instance;
        Assert.Equal(300, p.level);
        // There is no level 301, so the event must leave the frontier alone, just as loading did
        // with the record for 300.
        EventManager.Instance.TriggerEvent(GameEvent.AddLevel, 1);
        Assert.Equal(300, p.getLevel());

        fx.Fresh();
        Assert.Equal(300, Player.Instance.level);
        Assert.Equal(2, JsonFileManager.WriteCount);
    }

    [Fact]
    public void TheProfileHearsAddLevelAndUpdateLevelInfoOnce()
    {
        var p = Player.Instance;
        var bus = EventManager.Instance;
        // A second registration would handle each AddLevel twice and push the frontier on by two.
        Assert.Equal(1, bus.ListenerCount(GameEvent.AddLevel));
        Assert.Equal(1, bus.ListenerCount(GameEvent.UpdateLevelInfo));

        int writes = JsonFileManager.WriteCount;
        // The arguments start with level, stars and the play flag, and end with the through time.
        // The record is sent before AddLevel, and each of the two events costs one write.
        bus.TriggerEvent(GameEvent.UpdateLevelInfo, new LevelInfo(1, 2, true, 0f, 0f, 9f));
        bus.TriggerEvent(GameEvent.AddLevel, 1);
        Assert.Equal(2, p.level);
        Assert.Equal(2, p.getBestPassLevelStarAmountByLevel(1));
        Assert.Equal(writes + 2, JsonFileManager.WriteCount);
        Assert.Equal(2, fx.ReadSave().GetProperty("level").GetInt32());
    }

    /// <summary>
    /// The range runs from 1 to the frontier, 4 here: 0 and -4 become 1, and 9 becomes 4. Listeners
    /// receive the clamped number, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    [InlineData(9, 4)]
    public void TheCurrentLevelIsClampedToTheFrontierAndAnnounced(int asked, int expected)
    {
        fx.WriteSave(SaveJson(new { level = 4 }));
        var p = Player.Instance;
        var heard = new List<object?>();
        EventManager.Instance.Register(GameEvent.UpdateCurGameLevel, heard.Add);
        int writes = JsonFileManager.WriteCount;

        p.setCurGameLevel(asked);
        Assert.Equal(expected, p.getCurGameLevel());
        Assert.Equal(new object?[] { expected }, heard);
        Assert.Equal(writes, JsonFileManager.WriteCount); // not saved
    }

    [Fact]
    public void AnUnsetCurrentLevelReadsAsTheFrontier()
    {
        fx.WriteSave(SaveJson(new { level = 6 }));
        var p = Player.Instance;
        // Sets the field directly, because setCurGameLevel would clamp 0 to 1; a stored 0 means
        // unset and makes the getter fall back to the frontier.
        p.curGameLevel = 0;
        Assert.Equal(6, p.getCurGameLevel());
    }

    [Fact]
    public void TheFrontierWithoutARecordGetsAFreshUnstoredOne()
    {
        fx.WriteSave(SaveJson(new { level = 3, levelInfoList = new[] { Record(1, 2), Record(2, 1) } }));
        var p = Player.Instance;
        // Level 3 is the frontier without a record: each call builds a new object that is not in
        // levelInfoList, so changes made to it are lost unless it is passed to addLevelInfo.
        var a = p.getLevelInfoByLevel(3)!;
        var b = p.getLevelInfoByLevel(3)!;
        Assert.NotSame(a, b);
        Assert.Equal((3, 0, false), (a.level, a.star, a.play));
        Assert.Equal(2, p.levelInfoList.Count);
        // A stored record is handed out itself, not as a copy, so changing it changes the profile.
        Assert.Same(p.levelInfoList[1], p.getLevelInfoByLevel(2));
        // Past the frontier there is no record at all: callers get null, and the star lookup turns
        // that into 0.
        Assert.Null(p.getLevelInfoByLevel(4));
        Assert.Equal(0, p.getBestPassLevelStarAmountByLevel(4));
    }

    [Fact]
    public void APassAgainOnlyRaisesTheStars()
    {
        var p = Player.Instance;
        p.addLevelInfo(new LevelInfo(1, 2, true, 0f, 0f, 30f));
        // Fewer stars than the stored 2 change nothing, not even the time.
        p.addLevelInfo(new LevelInfo(1, 1, true, 0f, 0f, 5f));
        Assert.Equal((2, 30f), (p.levelInfoList[0].star, p.levelInfoList[0].throughTime));
        // More stars replace the star count alone; the time stays at the first pass's 30 although
        // 4 is shorter.
        p.addLevelInfo(new LevelInfo(1, 3, true, 0f, 0f, 4f));
        Assert.Equal((3, 30f), (p.levelInfoList[0].star, p.levelInfoList[0].throughTime));
        Assert.Single(p.levelInfoList);
    }

    [Fact]
    public void SetVolumeSavesBeforeItAnnouncesAndThenPausesOrResumes()
    {
        var p = Player.Instance;
        var heard = new List<string>();
        var bus = EventManager.Instance;
        // Reads the save from inside the announcement, so "saved=" shows whether the new volume
        // had already been handed to the file when listeners were told.
        bus.Register(GameEvent.UpdateVolume, v =>
            heard.Add($"UpdateVolume {v} saved={fx.ReadSave().GetProperty("volume").GetBoolean()}"));
        bus.Register(GameEvent.MusicPause, v => heard.Add($"MusicPause {v}"));
        bus.Register(GameEvent.MusicUnpause, v => heard.Add($"MusicUnpause {v}"));

        // Both directions are tried: turning the volume off ends with MusicPause, turning it on
        // with MusicUnpause, and each comes after UpdateVolume.
        p.setVolume(false);
        p.setVolume(true);
        Assert.Equal(new[]
        {
            "UpdateVolume False saved=False", "MusicPause False",
            "UpdateVolume True saved=True", "MusicUnpause True",
        }, heard);
    }

    [Fact]
    public void TheIQTotalCountsEveryRecordAndTheBonusWhateverTheStars()
    {
        // Level l: l points per star and a 2 × l bonus (see the fixture's table).
        fx.WriteSave(SaveJson(new
        {
            level = 10,
            levelInfoList = new[] { Record(1, 1), Record(2, 3), Record(4, 0) },
        }));
        var p = Player.Instance;
        // Level 1 gives 1 + 2, level 2 gives 6 + 4 and level 4 gives 0 + 8, 21 in all. The bonus
        // is added even with no stars, and levels without a record add nothing.
        Assert.Equal(1 * 1 + 2f + 2 * 3 + 4f + 0 + 8f, p.getIQScore(), 4);
    }

    [Fact]
    public void TheIQTotalOfOneStarOnATwoPointFiveMapIsSevenPointFive()
    {
        // The table lists level 1 alone: 25 and 50 tenths make 2.5 + 5 = 7.5. Level 2 has a record
        // but no entry here, so its three stars add nothing. It has to be in place before the
        // player is used.
        fx.WriteContent(MapJson(3),
            "{\"infos\":[{\"level\":1,\"mapName\":\"Prefabs/map/map_1\",\"replaceName\":\"\",\"starScore\":25,\"extraScore\":50}]}");
        fx.WriteSave(SaveJson(new { level = 3, levelInfoList = new[] { Record(1, 1), Record(2, 3) } }));
        Assert.Equal(7.5f, Player.Instance.getIQScore(), 5);
    }

    /// <summary>A catalogue of <paramref name="n"/> levels, each worth 0.1 a star and a 0.1 bonus, as the
    /// game's own table is.</summary>
    private void TenthsTable(int n)
    {
        // The map names follow the same every-third-level pattern as MapJson, so that the entries
        // match the catalogue written beside them.
        var infos = Enumerable.Range(1, n).Select(l => new
        {
            level = l, mapName = l % 3 == 0 ? $"Prefabs/map5/map5_{l}" : $"Prefabs/map/map_{l}", replaceName = "",
            starScore = 1, extraScore = 1,
        });
        fx.WriteContent(MapJson(n), System.Text.Json.JsonSerializer.Serialize(new { infos }));
    }

    [Fact]
    public void IQTotalsAreSummedInTenths()
    {
        // 3 stars on levels 1 to 81: 81 x 0.4 = 32.4, and 32.4 / 3 beats 10.8 % of players; single
        // precision makes it 32.39999 and 10.7.
        TenthsTable(548);
        // Level 82 is the frontier and has no record, so loading does not move it and exactly 81
        // records count.
        fx.WriteSave(SaveJson(new { level = 82, levelInfoList = Enumerable.Range(1, 81).Select(l => Record(l, 3)).ToArray() }));
        var p = Player.Instance;
        Assert.Equal(32.4m, p.getIQTotal());
        Assert.Equal("32.4", Helper.oneDecimalString(p.getIQTotal()));
        Assert.Equal("More Than 10.8% Players!", SuccessIQAnimManager.moreThanText(p.getIQTotal()));

        // Every three-star total of the catalogue: n levels make 0.4 n, which beats floor(4 n / 3) / 10 %.
        var wrong = new List<string>();
        for (int n = 1; n <= 548; n++)
        {
            // Swaps the list in memory instead of writing a save for each n, so one player serves
            // all 548 totals.
            p.levelInfoList = Enumerable.Range(1, n).Select(l => new LevelInfo(l, 3, true)).ToList();
            decimal total = p.getIQTotal();
            // Integer division floors to tenths of a percent: n = 81 gives 324 / 3 = 108, shown as
            // 10.8. A whole percentage has no decimal, as with n = 75, where 100 tenths are shown
            // as 10.
            string share = Math.Min(999, 4 * n / 3) is var tenths && tenths >= 999 ? "99.9"
                : (tenths / 10m).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Mismatches are collected rather than asserted one at a time, so a failure lists
            // every total that is off. The decimal comparison is exact, with no tolerance.
            if (total != 0.4m * n || SuccessIQAnimManager.moreThanText(total) != $"More Than {share}% Players!")
                wrong.Add($"{n}: {total} {SuccessIQAnimManager.moreThanText(total)}");
        }
        Assert.Empty(wrong);
    }
}
