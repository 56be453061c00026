using System.Text.Json;
using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

public sealed class SaveFileTests : IDisposable
{
    private readonly FoundationFixture fx = new(levels: 10);

    public void Dispose() => fx.Dispose();

    private static List<string> KeysOf(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToList();

    [Fact]
    public void AFirstStartWritesTheFifteenKeysInOrder()
    {
        var p = Player.Instance;
        Assert.Equal(3, JsonFileManager.WriteCount);

        var text = File.ReadAllText(fx.SavePath);
        Assert.Contains("\n  \"level\": 1,", text); // pretty-printed, one key per line
        var root = fx.ReadSave();
        Assert.Equal(SaveData.Keys, KeysOf(root));
        Assert.Equal(15, SaveData.Keys.Length);
        Assert.True(root.GetProperty("volume").GetBoolean());
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.Equal(0, root.GetProperty("levelInfoList").GetArrayLength());
        Assert.Contains(root.GetProperty("adPlan").GetInt32(), new[] { 1, 2 });
        Assert.Equal(1, root.GetProperty("gamePlan").GetInt32());
        var stamp = new[] { "Year", "Month", "Day", "Hour", "Minute", "Second" }
            .Select(k => root.GetProperty(k).GetInt32()).ToArray();
        Assert.Equal(new[] { 2024, 3, 15, 10, 0, 0 }, stamp);
        Assert.Equal(0, root.GetProperty("secondLogin").GetInt32());
        Assert.Equal(0, root.GetProperty("firstDayPlayTotalTime").GetInt32());
        Assert.Equal(0, root.GetProperty("firstDayPlayTotalTimeStatus").GetInt32());
        Assert.Equal(0f, root.GetProperty("IQScore").GetSingle());
        Assert.Single(fx.LinesMatching("randomADPlan =========="), l => l is "randomADPlan ==========A" or "randomADPlan ==========B");
        Assert.Equal(1, p.getCurGameLevel());
        Assert.False(File.Exists(fx.SavePath + ".tmp"));
    }

    [Fact]
    public void RecordsAreStoredAsPrettyPrintedJsonStrings()
    {
        var p = Player.Instance;
        p.addLevelInfo(new LevelInfo(1, 2, true, 0f, 0f, 12.5f));
        var list = fx.ReadSave().GetProperty("levelInfoList");
        Assert.Equal(JsonValueKind.String, list[0].ValueKind);
        var recordText = list[0].GetString()!;
        Assert.Contains('\n', recordText);
        using var record = JsonDocument.Parse(recordText);
        Assert.Equal(new[] { "star", "level", "play", "IQScore", "extraIQScore", "throughTime" }, KeysOf(record.RootElement));
        Assert.Equal(2, record.RootElement.GetProperty("star").GetInt32());
        Assert.Equal(12.5f, record.RootElement.GetProperty("throughTime").GetSingle());
        // The quotes of the inner text are escaped as \" in the file.
        Assert.Contains("\"{\\n  \\\"star\\\": 2,", File.ReadAllText(fx.SavePath));
    }

    [Fact]
    public void AProfileSurvivesARoundTrip()
    {
        var p = Player.Instance;
        p.addLevelInfo(new LevelInfo(1, 3, true, 0f, 0f, 7.25f));
        p.addLevelInfo(new LevelInfo(2, 1, true, 0f, 0f, 30f));
        p.addLevel(1);
        p.setVolume(false);
        p.IQScore = 4.5f;
        p.secondLogin = 1;
        p.firstDayPlayTotalTime = 125;
        p.setFirstDayPlayTotalTimeStatus(FirstDayPlayTotalTimeStatus.Two);
        var adPlan = p.adPlan;

        fx.Fresh();
        var q = Player.Instance;
        Assert.NotSame(p, q);
        Assert.False(q.volume);
        Assert.Equal(adPlan, q.adPlan);
        Assert.Equal(4.5f, q.IQScore);
        Assert.Equal(1, q.secondLogin);
        Assert.Equal(125, q.firstDayPlayTotalTime);
        Assert.Equal(FirstDayPlayTotalTimeStatus.Two, q.firstDayPlayTotalTimeStatus);
        Assert.Equal("2024-03-15 10:00:00", q.firstLoginTimeInfo!.ToString());
        Assert.Equal(new[] { (1, 3, 7.25f), (2, 1, 30f) },
            q.levelInfoList.Select(r => (r.level, r.star, r.throughTime)));
        Assert.True(q.levelInfoList.All(r => r.play));
        // Only step 1 writes: the plan and time are known and the frontier (2) has a record, so it moves on.
        Assert.Equal(3, q.level);
        Assert.Equal(2, JsonFileManager.WriteCount);
    }

    [Fact]
    public void MissingKeysReadAsZeroAndUnknownKeysAreIgnored()
    {
        // Sound off without a volume key is the file format's rule, kept as it is.
        fx.WriteSave(SaveJson(new { volume = Omit.Key, level = Omit.Key, extra = "ignored", secondLogin = 1 }));
        var p = Player.Instance;
        Assert.False(p.volume);
        Assert.Equal(1, p.level);
        Assert.Equal(1, p.secondLogin);
        Assert.Empty(Directory.GetFiles(fx.DataDir, "data.json.bad-*"));
    }

    public static IEnumerable<object[]> UnreadableSaves() => new[]
    {
        new object[] { "garbage" },
        new object[] { "" },
        new object[] { "{\"volume\": true, \"level\": " },
        new object[] { "[1, 2]" },
        new object[] { "null" },
        new object[] { "{\"level\": \"seven\"}" },
        new object[] { "{\"level\": 4.5}" },
        new object[] { SaveJson(new { levelInfoList = new[] { "not a record" } }) },
        new object[] { SaveJson(new { levelInfoList = new[] { Record(1, 3), "{\"star\": " } }) },
        new object[] { SaveJson(new { levelInfoList = new string?[] { null } }) },
        new object[] { SaveJson(new { levelInfoList = new[] { "null" } }) },
    };

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void AnUnreadableSaveIsMovedAsideAndAFreshProfileWritten(string text)
    {
        fx.WriteSave(text);
        var p = Player.Instance;

        var aside = Assert.Single(Directory.GetFiles(fx.DataDir, "data.json.bad-*"));
        Assert.Equal("data.json.bad-20240315-100000", Path.GetFileName(aside));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Single(fx.Lines, l => l.StartsWith("warning: save file", StringComparison.Ordinal) && l.Contains("data.json.bad-"));

        // A fresh profile went through the start-up steps and was written over the old name.
        Assert.Equal(1, p.level);
        Assert.True(p.volume);
        Assert.Empty(p.levelInfoList);
        Assert.Equal(3, JsonFileManager.WriteCount);
        Assert.Equal(SaveData.Keys, KeysOf(fx.ReadSave()));
    }

    [Fact]
    public void TwoUnreadableSavesInOneSecondKeepBothCopies()
    {
        fx.WriteSave("first");
        _ = Player.Instance;
        fx.Fresh();
        fx.WriteSave("second");
        _ = Player.Instance;
        var names = Directory.GetFiles(fx.DataDir, "data.json.bad-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, names);
    }

    [Fact]
    public void AWriteErrorIsLoggedAndKeepsTheProfileAndThePreviousFile()
    {
        var p = Player.Instance;
        var before = File.ReadAllText(fx.SavePath);
        int writes = JsonFileManager.WriteCount;

        p.IQScore = float.NaN; // cannot be written as JSON: the save fails before the file is touched
        p.setVolume(false);

        Assert.False(p.volume);
        Assert.Equal(writes, JsonFileManager.WriteCount);
        Assert.Equal(before, File.ReadAllText(fx.SavePath));
        Assert.Contains(fx.Lines, l => l.StartsWith("error: could not save the profile", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(fx.DataDir, "*.tmp"));
    }

    [Fact]
    public void AnUnwritableDataFolderDoesNotStopTheStart()
    {
        // The data folder's place is taken by a file: nothing can be written, the game still starts.
        Directory.CreateDirectory(Path.GetDirectoryName(fx.DataDir)!);
        File.WriteAllText(fx.DataDir, "not a folder");
        var p = Player.Instance;
        Assert.Equal(1, p.level);
        Assert.NotEqual(ADPlan.Non, p.adPlan);
        Assert.Equal(0, JsonFileManager.WriteCount);
        Assert.Equal(3, fx.Lines.Count(l => l.StartsWith("error: could not save the profile", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDataFolderIsCreatedOnTheFirstSave()
    {
        Assert.False(Directory.Exists(fx.DataDir));
        _ = Player.Instance;
        Assert.True(File.Exists(fx.SavePath));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(5000, 10)]
    public void ALoadedFrontierIsClampedToTheCatalogue(int stored, int expected)
    {
        fx.WriteSave(SaveJson(new { level = stored }));
        Assert.Equal(expected, Player.Instance.level);
        Assert.Equal(expected, fx.ReadSave().GetProperty("level").GetInt32());
    }

    [Fact]
    public void LoadedRecordsAreRepaired()
    {
        fx.WriteSave(SaveJson(new
        {
            level = 9,
            levelInfoList = new[]
            {
                Record(2, 1, time: 40f), Record(0, 3), Record(11, 3), Record(-1, 2), Record(5, 7),
                Record(2, 3, time: 20f), Record(3, -2), Record(2, 2, time: 10f),
            },
        }));
        var p = Player.Instance;
        Assert.Equal(new[] { (2, 3, 40f), (5, 3, 0f), (3, 0, 0f) },
            p.levelInfoList.Select(r => (r.level, r.star, r.throughTime)));
        Assert.Equal(3, fx.LinesMatching("warning: dropping the stored record").Count);
        Assert.Equal(3, fx.ReadSave().GetProperty("levelInfoList").GetArrayLength());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(6, 6)]
    [InlineData(99, 10)]
    public void SetLevelStaysWithinTheCatalogue(int value, int expected)
    {
        var p = Player.Instance;
        p.setLevel(value);
        Assert.Equal(expected, p.level);
        Assert.Equal(expected, fx.ReadSave().GetProperty("level").GetInt32());
    }

    [Theory]
    [InlineData(2024, 13, 1, 0, 0, 0)]
    [InlineData(2023, 2, 29, 12, 0, 0)]
    [InlineData(2024, 3, 15, 24, 0, 0)]
    [InlineData(2024, 3, 15, 10, 61, 0)]
    [InlineData(-1, 3, 15, 10, 0, 0)]
    [InlineData(2024, 0, 0, 0, 0, 0)]
    public void AnInvalidFirstLoginTimeIsStampedAnew(int y, int mo, int d, int h, int mi, int s)
    {
        fx.WriteSave(SaveJson(new { Year = y, Month = mo, Day = d, Hour = h, Minute = mi, Second = s }));
        var p = Player.Instance;
        Assert.Equal("2024-03-15 10:00:00", p.firstLoginTimeInfo!.ToString());
        var root = fx.ReadSave();
        Assert.Equal(15, root.GetProperty("Day").GetInt32());
        Assert.Equal(10, root.GetProperty("Hour").GetInt32());
        Assert.Single(fx.LinesMatching("warning: stored first-login time"));
    }

    [Theory]
    [InlineData(0, false)]   // never drawn: drawn now
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(7, false)]   // not a group: drawn anew
    public void TheAdvertisingGroupIsDrawnOnlyWhenUnset(int stored, bool kept)
    {
        fx.WriteSave(SaveJson(new { adPlan = stored }));
        var p = Player.Instance;
        if (kept) Assert.Equal((ADPlan)stored, p.adPlan);
        else Assert.Contains(p.adPlan, new[] { ADPlan.A, ADPlan.B });
        Assert.Equal(kept ? 1 : 2, JsonFileManager.WriteCount);
    }
}

public sealed class SaveFileAsideFailureTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void AnUnreadableSaveThatCannotBeMovedIsNeverOverwritten()
    {
        fx.WriteSave("garbage");
        JsonFileManager.moveFile = (_, _) => throw new IOException("device busy");
        var p = Player.Instance;

        Assert.True(JsonFileManager.WritesBlocked);
        Assert.Equal("garbage", File.ReadAllText(fx.SavePath));
        Assert.Equal(0, JsonFileManager.WriteCount);
        Assert.Contains(fx.Lines, l => l.StartsWith("error: save file", StringComparison.Ordinal) && l.Contains("device busy"));
        // The run goes on with a working, fresh profile.
        Assert.Equal(1, p.level);
        Assert.NotEqual(ADPlan.Non, p.adPlan);
        p.setVolume(false);
        Assert.Equal("garbage", File.ReadAllText(fx.SavePath));
    }
}
