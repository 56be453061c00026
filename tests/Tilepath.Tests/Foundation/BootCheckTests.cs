/*
 * Boots the game on deliberately broken content and checks that GameEntry.Boot stops with a
 * FatalStartupException naming the resource at fault. Two tables feed two theories: one writes the
 * map and IQ texts through the fixture, the other puts a single bad file into the fixture's assets
 * with FileStandIns. The remaining tests cover a save that is already there and the one empty list
 * that is allowed. xUnit makes a new instance for each case, so the fixture's folders and runtime
 * state are set up and disposed around each boot.
 */
using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

/// <summary>Content the game cannot start without is checked at boot, before the profile exists.</summary>
public sealed class BootCheckTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Columns are map text, IQ text, the resource the message must name and a word it must
    /// contain. A null text stands for a file that is not there, while an empty or blank one counts
    /// as "empty". Each row breaks just one of the two files, so the named resource is unambiguous.
    /// An empty "maps" list parses correctly and therefore gets its own wording, "no level",
    /// instead of "malformed".
    /// </summary>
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
        // Assert.Throws accepts this exact exception type only, so a raw JSON or I/O exception
        // escaping from Boot fails the test.
        var e = Assert.Throws<FatalStartupException>(() =>
            GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir }));
        Assert.StartsWith($"\"{file}\"", e.Message);
        Assert.Contains(what, e.Message);
        // Shows that the check comes before the profile: no Player was made, and the data folder
        // was not even created.
        Assert.False(Player.HasInstance);
        Assert.False(Directory.Exists(fx.DataDir));
    }

    /// <summary>
    /// The second column is either a FileStandIns name or literal file text. The names must match
    /// that class's constants exactly, since an unknown one is written as text and would give
    /// "malformed" instead of "cannot be read". The number rows are valid JSON with values that
    /// must be refused: 1e10 does not fit a 32-bit integer and 1e39 exceeds single precision, while
    /// -1e30 would fit a float and is still expected to fail.
    /// </summary>
    public static IEnumerable<object[]> ContentNotWhatItSeems() => new[]
    {
        new object[] { "Data/Map.json", "a link to a device", "Data/Map", "cannot be read" },
        new object[] { "Data/Map.json", "a file too large", "Data/Map", "cannot be read" },
        new object[] { "Data/Map.json", "a file whose reading fails", "Data/Map", "cannot be read" },
        new object[] { "Data/Map.json", "{\"maps\": [{\"level\": 1, \"name\": \"m\", \"type\": 1e10}]}", "Data/Map", "malformed" },
        new object[] { "Data/IQ.json", "a link to a device", "Data/IQ", "cannot be read" },
        new object[] { "Data/IQ.json", "{\"infos\": [{\"mapName\": \"m\", \"starScore\": 1e39, \"extraScore\": 0}]}", "Data/IQ", "malformed" },
        new object[] { "Data/IQ.json", "{\"infos\": [{\"mapName\": \"m\", \"starScore\": 1, \"extraScore\": -1e30}]}", "Data/IQ", "malformed" },
        new object[] { "Art/faces_tables.json", "[]", "Art/faces_tables", "malformed" },
        new object[] { "Art/faces_tables.json", "{\"four\": []}", "Art/faces_tables", "malformed" },
        new object[] { "Art/faces_tables.json", "{\"four\": {\"faces\": {\"Normal_H\": [[1, 2]]}}}", "Art/faces_tables", "malformed" },
        new object[] { "Art/faces_tables.json", "{\"five\": {\"shadowH\": {}}}", "Art/faces_tables", "malformed" },
        new object[] { "Art/faces_tables.json", "not json", "Art/faces_tables", "malformed" },
        new object[] { "Art/faces_tables.json", "a link to a device", "Art/faces_tables", "cannot be read" },
        new object[] { "Art/faces_tables.json", "a file whose reading fails", "Art/faces_tables", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(ContentNotWhatItSeems))]
    public void ContentThatIsNotWhatItSeemsStopsTheBootNamingTheFile(string file, string content, string resource, string what)
    {
        FileStandIns.Make(Path.Combine(fx.AssetsDir, file), content);
        Resources.Root = fx.AssetsDir;
        var e = Assert.Throws<FatalStartupException>(() => GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir }));
        Assert.StartsWith($"\"{resource}\"", e.Message);
        Assert.Contains(what, e.Message);
        // The message has to stay on one line, even when the cause is a parser or I/O error.
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(Directory.Exists(fx.DataDir));
    }

    [Fact]
    public void AnExistingSaveIsLeftUntouchedWhenTheContentIsBroken()
    {
        // The save is written before the content is broken, so Boot meets a usable profile next to
        // an unusable catalogue.
        fx.WriteSave(SaveJson(new { level = 2 }));
        var before = File.ReadAllText(fx.SavePath);
        fx.WriteContent("{\"maps\": []}", IQJson(3));
        Assert.Throws<FatalStartupException>(() => GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir }));
        Assert.Equal(before, File.ReadAllText(fx.SavePath));
        // The folder must hold the save alone: a set-aside copy or any other leftover file would
        // make this fail.
        Assert.Single(Directory.GetFiles(fx.DataDir));
    }

    /// <summary>
    /// Unlike an empty map list, an empty IQ list is valid content. The save carries a level
    /// record, so the score of 0 comes from the table having no entry and not from a player without
    /// records.
    /// </summary>
    [Fact]
    public void AnEmptyIQListIsAcceptedAndScoresNothing()
    {
        fx.WriteContent(MapJson(3), "{\"infos\": []}");
        fx.WriteSave(SaveJson(new { level = 2, levelInfoList = new[] { Record(1, 3) } }));
        GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir });
        Assert.Equal(0f, Player.Instance.getIQScore());
    }
}
