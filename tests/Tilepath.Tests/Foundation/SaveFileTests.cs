using System.Text.Json;
using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

public sealed class SaveFileTests : IDisposable
{
    private readonly FoundationFixture fx = new(levels: 10);

    public void Dispose() => fx.Dispose();

    private static List<string> KeysOf(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToList();

    /// <summary>The file is the record's text and one newline, in UTF-8 without a byte-order mark, however
    /// the write goes about it (the level records' own texts, quoted within it, included).</summary>
    [Fact]
    public void TheFileIsTheRecordsTextAndOneNewlineInUtf8()
    {
        var p = Player.Instance;
        p.levelInfoList.Add(new LevelInfo(1, 3, play: true, IQScore: 0.3f, throughTime: 12.5f));
        p.levelInfoList.Add(new LevelInfo(2, 1, IQScore: 1e-7f, extraIQScore: 0.1f));
        p.IQScore = 3.4f;
        SaveManager.save();

        var bytes = File.ReadAllBytes(fx.SavePath);
        var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        Assert.Equal(JsonFileManager.serialize(JsonFileManager.parse(text)) + "\n", text);
        Assert.Contains("\"{\\n  \\\"star\\\": 3,", text);
    }

    /// <summary>Saves come every few seconds of play (the first day's clock, every arrival): one makes
    /// about one copy of the file in garbage, beside the level records' texts and the file's own
    /// objects, not a text, the text with its newline and their bytes. Counted in bytes, warm.</summary>
    [Fact]
    public void ASaveMakesAboutOneCopyOfTheFileInGarbage()
    {
        var p = Player.Instance;
        for (int level = 1; level <= 10; level++) p.levelInfoList.Add(new LevelInfo(level, level % 4, IQScore: 0.1f * level, throughTime: level));
        SaveManager.save();
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveManager.save();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        long file = new FileInfo(fx.SavePath).Length;
        Assert.True(made < 2 * file + 4096, $"a save of a {file} B file made {made} B");
    }

    /// <summary>The first day's clock saves every few seconds with nothing else changed: such a save, of a
    /// profile that has passed every level, stays within a budget no player could notice at one save every
    /// 5 s (a few copies of the file: the records' texts, the file's text and its bytes), well under the
    /// frame budget of 1 KB a frame averaged over those seconds. Counted in bytes, warm.</summary>
    [Fact]
    public void ASaveWithTheRecordsUnchangedStaysWithinItsBudget()
    {
        var p = Player.Instance;
        for (int level = 1; level <= 549; level++) p.levelInfoList.Add(new LevelInfo(level, level % 4, IQScore: 0.1f * level, throughTime: level));
        SaveManager.save();
        SaveManager.save();
        var before = File.ReadAllBytes(fx.SavePath);
        p.firstDayPlayTotalTime += 5;
        long start = GC.GetAllocatedBytesForCurrentThread();
        SaveManager.save();
        long made = GC.GetAllocatedBytesForCurrentThread() - start;
        long framesBetweenSaves = 5 * 120;
        Assert.True(made <= 6 * before.Length + 16 * 1024, $"a save of a {before.Length} B file made {made} B");
        Assert.True(made / framesBetweenSaves <= 1024, $"{made} B every 5 s is {made / framesBetweenSaves} B a frame");
        Assert.Contains("\"firstDayPlayTotalTime\": " + p.firstDayPlayTotalTime, File.ReadAllText(fx.SavePath));
        Assert.Equal(before.Length, new FileInfo(fx.SavePath).Length);
    }

    /// <summary>The file is byte for byte what the serializer makes of the record with the save's options,
    /// and one newline, over records of every shape (no list, null texts, texts that need escaping, floats
    /// from the smallest to the largest, negative zero, extreme integers); a float that is not a number
    /// fails the save and leaves the file as it was.</summary>
    [Fact]
    public void TheFileIsTheSerializersBytes()
    {
        var records = new List<SaveData>
        {
            new(),
            new() { levelInfoList = null },
            new() { levelInfoList = new() { null, "", "{\n  \"star\": 3\n}" }, volume = true, IQScore = -0f },
            new()
            {
                levelInfoList = new() { "quote \" back \\ slash / tab \t nl \n cr \r bell \u0007", "é ü ß 中文 😀 <>&'+`", "\u2028\u2029\ud800" },
                level = int.MaxValue, adPlan = int.MinValue, gamePlan = -1, Year = 2024, Month = 12, Day = 31, Hour = 23, Minute = 59,
                Second = 59, secondLogin = 1, firstDayPlayTotalTime = 12345, firstDayPlayTotalTimeStatus = 7, IQScore = float.MaxValue,
            },
            new() { IQScore = float.Epsilon },
            new() { IQScore = 0.1f },
            new() { IQScore = 1e-7f },
            new() { IQScore = 123456.78f },
            new() { IQScore = -float.MaxValue },
        };
        foreach (var record in records)
        {
            Assert.True(JsonFileManager.save(record));
            var expected = JsonSerializer.SerializeToUtf8Bytes(record, GameJson.Save).Concat("\n"u8.ToArray()).ToArray();
            Assert.Equal(expected, File.ReadAllBytes(fx.SavePath));
        }
        var before = File.ReadAllBytes(fx.SavePath);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.Throws<JsonException>(() => JsonSerializer.SerializeToUtf8Bytes(new SaveData { IQScore = bad }, GameJson.Save));
            Assert.False(JsonFileManager.save(new SaveData { IQScore = bad }));
            Assert.Equal(before, File.ReadAllBytes(fx.SavePath));
        }
        Assert.True(JsonFileManager.save(records[3]));   // and the next save is whole again
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(records[3], GameJson.Save).Concat("\n"u8.ToArray()), File.ReadAllBytes(fx.SavePath));
    }

    /// <summary>A record's old text is never written once the record changed: changed in place, replaced by
    /// another, removed, or moved to another place in the list. Each save's file is what the serializer
    /// writes for the profile as it is then.</summary>
    [Fact]
    public void AnOldRecordTextIsNeverWrittenForAChangedRecord()
    {
        var p = Player.Instance;
        for (int level = 1; level <= 4; level++) p.levelInfoList.Add(new LevelInfo(level, 1, IQScore: 0.5f, throughTime: 3f));
        SaveManager.save();
        var changes = new (string What, Action Change)[]
        {
            ("a star in place", () => p.levelInfoList[1].star = 3),
            ("a float's sign only", () => p.levelInfoList[2].IQScore = -0f),
            ("the play flag", () => p.levelInfoList[0].play = true),
            ("a record replaced", () => p.levelInfoList[3] = new LevelInfo(9, 2, throughTime: 1.5f)),
            ("a record removed", () => p.levelInfoList.RemoveAt(0)),
            ("two swapped", () => (p.levelInfoList[0], p.levelInfoList[1]) = (p.levelInfoList[1], p.levelInfoList[0])),
            ("a record added", () => p.levelInfoList.Add(new LevelInfo(12, 3, extraIQScore: 2f))),
        };
        foreach (var (what, change) in changes)
        {
            change();
            SaveManager.save();
            var stored = fx.ReadSave().GetProperty("levelInfoList").EnumerateArray().Select(e => e.GetString()).ToList();
            var expected = p.levelInfoList.Select(r => JsonSerializer.Serialize(r, GameJson.Save)).ToList();
            Assert.True(expected.SequenceEqual(stored), $"after {what} the file holds stale record texts");
        }
    }

    [Fact]
    public void AFirstStartWritesTheFifteenKeysInOrder()
    {
        var p = Player.Instance;
        Assert.Equal(3, JsonFileManager.WriteCount);

        var text = File.ReadAllText(fx.SavePath);
        Assert.Contains("\n  \"level\": 1,", text); // pretty-printed, one key per line
        var root = fx.ReadSave();
        Assert.Equal(SaveKeysInOrder, KeysOf(root));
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
        // Numbers out of range do not parse either: a float beyond single precision, a huge int, a NaN.
        new object[] { SaveJson(new { IQScore = 1e39 }) },
        new object[] { SaveJson(new { IQScore = -3.5e38 }) },
        new object[] { SaveJson(new { level = 99999999999L }) },
        new object[] { SaveJson(new { firstDayPlayTotalTime = 1e10 }) },
        new object[] { SaveJson(new { IQScore = "NaN" }) },
        new object[] { SaveJson(new { Year = 2024.5 }) },
        new object[] { "{\"IQScore\": NaN}" },
        new object[] { "{\"IQScore\": Infinity}" },
        new object[] { SaveJson(new { levelInfoList = new[] { Record(1, 3).Replace("\"throughTime\": 0", "\"throughTime\": 1e39") } }) },
        new object[] { SaveJson(new { levelInfoList = new[] { Record(1, 3).Replace("\"IQScore\": 0", "\"IQScore\": -1e300") } }) },
        new object[] { SaveJson(new { levelInfoList = new[] { Record(1, 3).Replace("\"star\": 3", "\"star\": 4294967296") } }) },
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
        Assert.Equal(SaveKeysInOrder, KeysOf(fx.ReadSave()));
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

    /// <summary>A leftover in the temporary file's place (a run that died mid-save, a hand that made a
    /// folder there): a file or an empty folder is cleared and the save lands; a folder that holds
    /// something is kept, and the save says that it is in the way, once, rather than "access denied" at
    /// every save of every run. A link there was written through and renamed over the save, which became
    /// that link, and the next save replaced the file it named with the profile: whatever file that was
    /// (a run as root replaced /dev/zero with a save). A link to a device is not tried here for that
    /// reason. (A pipe there, which held the first save for good, is a run's case:
    /// <c>CommandLineFaultTests</c>.)</summary>
    [Theory]
    [InlineData("a file", true)]
    [InlineData("an empty folder", true)]
    [InlineData("a folder holding a file", false)]
    [InlineData("a link to a file elsewhere", true)]
    public void ALeftoverInTheTemporaryFilesPlaceIsClearedOrNamed(string what, bool saves)
    {
        var tmp = fx.SavePath + ".tmp";
        Directory.CreateDirectory(fx.DataDir);
        switch (what)
        {
            case "a file": File.WriteAllText(tmp, "half a save"); break;
            case "an empty folder": Directory.CreateDirectory(tmp); break;
            case "a link to a file elsewhere":
                File.WriteAllText(fx.DataDir + "-elsewhere", "mine");
                File.CreateSymbolicLink(tmp, fx.DataDir + "-elsewhere");
                break;
            default: FileStandIns.Make(tmp, FileStandIns.Folder); break;
        }
        var p = Player.Instance;
        p.setVolume(false);
        p.setVolume(true);

        var told = fx.LinesMatching("warning: could not save the profile");
        if (saves)
        {
            Assert.Empty(told);
            Assert.Equal(5, JsonFileManager.WriteCount);
            Assert.Equal(FileKind.Missing, GuardedFile.KindOf(tmp));
            Assert.False(GuardedFile.IsLink(tmp));
            Assert.False(GuardedFile.IsLink(fx.SavePath), "the save became the link");
            Assert.Contains("\"volume\": true", File.ReadAllText(fx.SavePath));
            if (what == "a link to a file elsewhere") Assert.Equal("mine", File.ReadAllText(fx.DataDir + "-elsewhere"));
        }
        else
        {
            Assert.Equal(0, JsonFileManager.WriteCount);
            Assert.Contains("a folder that is not empty stands in the place of its temporary file data.json.tmp", Assert.Single(told));
            Assert.True(Directory.Exists(Path.Combine(tmp, "inside")));
        }
    }

    public static IEnumerable<object[]> UnwritableValues() => new[]
    {
        new object[] { (Action<Player>)(p => p.IQScore = float.NaN) },
        new object[] { (Action<Player>)(p => p.IQScore = float.PositiveInfinity) },
        // A record's value is serialised inside the write too: it fails the save, not the game.
        new object[] { (Action<Player>)(p => p.levelInfoList.Add(new LevelInfo(2, 1, true, throughTime: float.NaN))) },
        new object[] { (Action<Player>)(p => p.levelInfoList.Add(new LevelInfo(2, 1, true, IQScore: float.NegativeInfinity))) },
    };

    [Theory]
    [MemberData(nameof(UnwritableValues))]
    public void AValueThatCannotBeWrittenFailsTheSaveAndKeepsTheProfileAndThePreviousFile(Action<Player> spoil)
    {
        var p = Player.Instance;
        var before = File.ReadAllText(fx.SavePath);
        int writes = JsonFileManager.WriteCount;

        spoil(p);
        p.setVolume(false);
        p.setVolume(true);

        Assert.True(p.volume);
        Assert.Equal(writes, JsonFileManager.WriteCount);
        Assert.Equal(before, File.ReadAllText(fx.SavePath));
        Assert.Single(fx.Lines, l => l.StartsWith("warning: could not save the profile", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(fx.DataDir, "*.tmp"));
    }

    [Fact]
    public void ASaveFailureIsToldOnceUntilItsCauseChanges()
    {
        var p = Player.Instance;
        List<string> Told() => fx.LinesMatching("warning: could not save the profile");

        p.IQScore = float.NaN;
        for (int i = 0; i < 5; i++) p.addFirstDayPlayTotalTime(5); // the play-time ticker saves every 5 s
        Assert.Single(Told());

        // Another cause: the folder's place is taken by a file.
        p.IQScore = 0f;
        Directory.Delete(fx.DataDir, recursive: true);
        File.WriteAllText(fx.DataDir, "not a folder");
        p.setVolume(false);
        p.setVolume(true);
        Assert.Equal(2, Told().Count);

        // Saving again mends it; the same fault after that is told again.
        File.Delete(fx.DataDir);
        p.setVolume(false);
        Assert.False(fx.ReadSave().GetProperty("volume").GetBoolean());
        p.IQScore = float.NaN;
        p.setVolume(true);
        Assert.Equal(3, Told().Count);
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
        // Three saves failed for one reason: it is told once.
        Assert.Single(fx.Lines, l => l.StartsWith("warning: could not save the profile", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDataFolderIsCreatedOnTheFirstSave()
    {
        Assert.False(Directory.Exists(fx.DataDir));
        _ = Player.Instance;
        Assert.True(File.Exists(fx.SavePath));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(-5, 1, 1)]
    [InlineData(7, 7, 7)]
    [InlineData(10, 10, 10)]
    // A save from a larger catalogue (an older or damaged asset folder now): played as the last level,
    // kept in the file as it was.
    [InlineData(11, 10, 11)]
    [InlineData(5000, 10, 5000)]
    public void ALoadedFrontierIsPlayedWithinTheCatalogueAndKeptAsItWas(int stored, int played, int kept)
    {
        fx.WriteSave(SaveJson(new { level = stored }));
        var p = Player.Instance;
        Assert.Equal(played, p.getLevel());
        Assert.Equal(played, p.getCurGameLevel());
        Assert.Equal(kept, fx.ReadSave().GetProperty("level").GetInt32());
        p.setCurGameLevel(kept);
        Assert.Equal(played, p.getCurGameLevel());
    }

    [Fact]
    public void ASmallerCatalogueNeverDestroysProgress()
    {
        // Progress made with 10 levels, then a run on a catalogue of 4 (and its IQ table), then 10 again.
        var records = Enumerable.Range(1, 9).Select(l => Record(l, 3, time: l)).ToArray();
        fx.WriteSave(SaveJson(new { level = 10, levelInfoList = records }));
        fx.WriteContent(MapJson(4), IQJson(4));
        fx.Fresh();
        var small = Player.Instance;
        Assert.Equal(4, small.getLevel());
        Assert.Equal(Enumerable.Range(1, 4).Sum(l => 0.1m * 10 * l * 3 + 0.1m * 20 * l), small.getIQTotal());
        small.addLevelInfo(new LevelInfo(4, 3, true)); // winning the last level there
        small.addLevel(1);
        small.setVolume(false);
        var saved = fx.ReadSave();
        Assert.Equal(10, saved.GetProperty("level").GetInt32());
        Assert.Equal(9, saved.GetProperty("levelInfoList").GetArrayLength());

        fx.WriteContent(MapJson(10), IQJson(10));
        fx.Fresh();
        var back = Player.Instance;
        Assert.Equal(10, back.getLevel());
        Assert.Equal(Enumerable.Range(1, 9), back.levelInfoList.Select(r => r.level));
        Assert.Equal(Enumerable.Range(1, 9).Select(l => (float)l), back.levelInfoList.Select(r => r.throughTime));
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
        // Levels below 1 are dropped; level 11 lies beyond the catalogue of 10 and is kept as it is.
        Assert.Equal(new[] { (2, 3, 40f), (11, 3, 0f), (5, 3, 0f), (3, 0, 0f) },
            p.levelInfoList.Select(r => (r.level, r.star, r.throughTime)));
        Assert.Equal(2, fx.LinesMatching("warning: dropping the stored record").Count);
        Assert.Equal(4, fx.ReadSave().GetProperty("levelInfoList").GetArrayLength());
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

/// <summary>
/// An unparsable save that cannot be moved aside (here immutable: not even root may rename, link or
/// delete it) is left as it is at every start, and no copy of it is left beside it: the runtime's own
/// move copied it before failing to delete it, one more "data.json.bad-" copy a start.
/// </summary>
public sealed class ImmutableSaveFileTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose()
    {
        Immutable.Set(fx.SavePath, false);
        fx.Dispose();
    }

    [RootFact]
    public void AnUnparsableSaveThatCannotBeMovedLeavesNoCopies()
    {
        fx.WriteSave("{\"volume\": tx}");
        Assert.True(Immutable.Set(fx.SavePath, true), "chattr +i is not available here");
        for (int start = 0; start < 3; start++)
        {
            fx.Now = fx.Now.AddSeconds(5);
            fx.Fresh();
            _ = Player.Instance;
            Assert.True(JsonFileManager.WritesBlocked);
        }
        Assert.Equal(new[] { "data.json" }, Directory.GetFileSystemEntries(fx.DataDir).Select(Path.GetFileName));
        Assert.Equal("{\"volume\": tx}", File.ReadAllText(fx.SavePath));
        Assert.Equal(3, fx.LinesMatching("error: save file").Count);
    }
}

/// <summary>
/// A save file that is there but cannot be read is not damage: it is never moved, replaced or deleted,
/// the run plays a fresh profile in memory and writes nothing, and one warning says so.
/// </summary>
public sealed class UnreadableSaveFileTests : IDisposable
{
    private readonly FoundationFixture fx = new();
    private readonly string elsewhere;

    public UnreadableSaveFileTests()
    {
        elsewhere = Directory.CreateTempSubdirectory("tilepath-elsewhere-").FullName;
        Directory.CreateDirectory(fx.DataDir);
    }

    public void Dispose()
    {
        fx.Dispose();
        try { Directory.Delete(elsewhere, recursive: true); } catch (IOException) { }
    }

    /// <summary>What stands at data.json, as a short description that changes if it is touched.</summary>
    private string Entry()
    {
        var info = new FileInfo(fx.SavePath);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(fx.SavePath)) return "folder of " + Directory.GetFileSystemEntries(fx.SavePath).Length;
        return File.Exists(fx.SavePath) ? "file " + File.ReadAllText(fx.SavePath) : "nothing";
    }

    public static IEnumerable<object[]> NotReadable() => new[]
    {
        new object[] { FileStandIns.Folder },
        new object[] { "a link to a folder" },
        new object[] { FileStandIns.LinkToDevice },
        new object[] { "a link to nothing" },
        new object[] { FileStandIns.ReadFails },
        new object[] { "a read error" },
        new object[] { "no permission" },
    };

    private void Make(string what)
    {
        switch (what)
        {
            case "a link to a folder":
                File.CreateSymbolicLink(fx.SavePath, elsewhere);
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(fx.SavePath, Path.Combine(elsewhere, "gone.json"));
                break;
            case "a read error":
                fx.WriteSave(SaveJson(new { level = 3 }));
                JsonFileManager.readFile = _ => throw new IOException("Input/output error");
                break;
            case "no permission":
                fx.WriteSave(SaveJson(new { level = 3 }));
                JsonFileManager.readFile = _ => throw new UnauthorizedAccessException("Access to the path is denied.");
                break;
            default:
                FileStandIns.Make(fx.SavePath, what);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(NotReadable))]
    public void ASaveThatCannotBeReadIsLeftAloneAndNothingIsWritten(string what)
    {
        Make(what);
        var before = Entry();

        var p = Player.Instance;
        p.setVolume(false);
        p.addLevelInfo(new LevelInfo(1, 3, true));
        p.addLevel(1);

        Assert.Equal(before, Entry());
        Assert.True(JsonFileManager.WritesBlocked);
        Assert.Equal(0, JsonFileManager.WriteCount);
        Assert.Equal(new[] { "data.json" }, Directory.GetFileSystemEntries(fx.DataDir).Select(Path.GetFileName));
        Assert.Single(fx.Lines, l => l.StartsWith("warning: save file", StringComparison.Ordinal) && l.Contains("could not be read"));
        Assert.DoesNotContain(fx.Lines, l => l.Contains("could not save", StringComparison.Ordinal));
        // The run plays on with a fresh profile in memory.
        Assert.Equal(2, p.getLevel());
        Assert.False(p.volume);
        Assert.NotEqual(ADPlan.Non, p.adPlan);
    }

    [Fact]
    public void ASaveKeptElsewhereThroughALinkIsReadAndWrittenThere()
    {
        var target = Path.Combine(elsewhere, "mine.json");
        File.WriteAllText(target, SaveJson(new { level = 2, volume = true }));
        File.CreateSymbolicLink(fx.SavePath, target);

        var p = Player.Instance;
        Assert.Equal(2, p.getLevel());
        p.setVolume(false);

        Assert.Equal(target, new FileInfo(fx.SavePath).LinkTarget);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(target));
        Assert.False(doc.RootElement.GetProperty("volume").GetBoolean());
        Assert.False(JsonFileManager.WritesBlocked);
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
    }
}
