using System.Text;
using System.Text.Json;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

/// <summary>What a message may quote of a file: a short fragment on one line, with its place.</summary>
public class ExcerptTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("two\nlines\r\n\tand a tab", "two\\nlines\\r\\n\\tand a tab")]
    [InlineData("bell\u0007 nul\u0000 del\u007f sep\u2028", "bell\\u0007 nul\\u0000 del\\u007f sep\\u2028")]
    [InlineData("é ü 中文 😀 are kept", "é ü 中文 😀 are kept")]
    [InlineData("0123456789012345678901234567890123456789 and more", "0123456789012345678901234567890123456789...")]
    public void AFragmentIsOneShortLine(string text, string quoted) => Assert.Equal(quoted, Excerpt.Of(text));

    /// <summary>The reader's complaint keeps what it says (its quote of the file cut, whatever quotes the
    /// file holds), and loses the rest of the file it quotes and
    /// its own note of the place in bytes from 0: the place is the line and the column in characters, from 1.</summary>
    [Fact]
    public void AJsonReadersComplaintIsOneLineWithItsPlaceInCharacters()
    {
        var text = "{\n  \"name\": \"naïve 日本\", \"level\": tx,\n" + string.Concat(Enumerable.Repeat("  \"more's\": 1,\n", 500)) + "}";
        var e = Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        var told = Excerpt.OfJson(e, text);
        Assert.Equal("line 2, column 33: 'tx,\\n  \"more's\": 1,\\n  \"more's\": 1,\\n  \"...' is an invalid JSON literal. "
                     + "Expected the literal 'true'.", told);
        Assert.DoesNotContain("LineNumber", told);
        Assert.True(told.Length < 200, told);
    }
}

/// <summary>
/// Every reader of a file that comes from outside, given a long file with one fault early in it: the
/// message is one line, a few hundred characters at most, names the file, the line and the column, and
/// quotes nothing of the file's end. (Quoted whole, a misspelt value gave a message of hundreds of lines.)
/// </summary>
public sealed class QuotedInputTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    private const string Tail = "THE FILE'S END";

    /// <summary>JSON with a misspelt number on line 3, after characters of more than one byte, and
    /// hundreds of lines after it.</summary>
    private static readonly string Json =
        "{\n  \"name\": \"naïve 日本\",\n  \"level\": n26, \"replaceName\": \"\",\n"
        + string.Concat(Enumerable.Range(0, 400).Select(i => $"  \"filler{i}\": \"line {i}\",\n"))
        + $"  \"tail\": \"{Tail}\"\n}}\n";

    /// <summary>Line 3, the column just after the misspelt number's first letter (where the reader stops).</summary>
    private const string JsonPlace = "line 3, column 13";

    private static void AssertOneShortLine(string message, string name, string place)
    {
        Assert.DoesNotContain('\n', message);
        Assert.True(message.Length <= 400, $"{message.Length} characters: {message}");
        Assert.Contains(name, message);
        Assert.Contains(place, message);
        Assert.DoesNotContain(Tail, message);
    }

    private void WriteAsset(string file, string text)
    {
        var path = Path.Combine(fx.AssetsDir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Resources.Root = fx.AssetsDir;
    }

    private string BootFailure()
    {
        var e = Assert.Throws<FatalStartupException>(() => GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir }));
        return e.Message;
    }

    public static TheoryData<string> Readers => new()
    {
        "Data/Map", "Data/IQ", "Art/faces_tables", "an atlas", "a skeleton", "a level map", "the save file", "a replay",
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void AFaultIsToldInOneShortLineNamingItsPlace(string reader)
    {
        switch (reader)
        {
            case "Data/Map":
                fx.WriteContent(Json, IQJson(3));
                AssertOneShortLine(BootFailure(), "\"Data/Map\": the level catalogue is malformed", JsonPlace);
                break;
            case "Data/IQ":
                fx.WriteContent(MapJson(3), Json);
                AssertOneShortLine(BootFailure(), "\"Data/IQ\": the IQ table is malformed", JsonPlace);
                break;
            case "Art/faces_tables":
                WriteAsset("Art/faces_tables.json", Json);
                AssertOneShortLine(BootFailure(), "\"Art/faces_tables\": the face art table is malformed", JsonPlace);
                break;
            case "an atlas":
                WriteAsset("Art/broken.json", Json);
                var atlas = Assert.Throws<ResourceException>(() => Resources.LoadSpriteAtlas("Art/broken"));
                AssertOneShortLine(atlas.Message, "resource \"Art/broken\": atlas index is not valid JSON", JsonPlace);
                break;
            case "a skeleton":
                var skeleton = Assert.Throws<ResourceException>(() => SkeletonData.Parse("Art/Anim/broken", Json));
                AssertOneShortLine(skeleton.Message, "resource \"Art/Anim/broken\": skeleton is not valid JSON", JsonPlace);
                break;
            case "a level map":
                var map = Assert.Throws<LevelMapException>(() => LevelMap.Parse(Json, "Prefabs/map/map_1", 4));
                AssertOneShortLine(map.Message, "Prefabs/map/map_1: not valid JSON", JsonPlace);
                break;
            case "the save file":
                fx.WriteSave(Json);
                _ = Player.Instance;
                var told = Assert.Single(fx.Lines, l => l.StartsWith("warning: save file", StringComparison.Ordinal));
                AssertOneShortLine(told, "data.json is unreadable", JsonPlace);
                break;
            case "a replay":
                var script = string.Concat(Enumerable.Repeat("1.0 click 0.5 0.5\n", 200)) + "2.0 click 0.5 " + new string('7', 5000) + "\n"
                             + string.Concat(Enumerable.Repeat("3.0 click 0.5 0.5\n", 200)) + "# " + Tail + "\n";
                var replay = Assert.Throws<PointerScriptException>(() => PointerScript.Parse(script, "moves.txt"));
                AssertOneShortLine(replay.Message, "moves.txt", "line 201, column 15");
                Assert.Contains("coordinate \"7777777777", replay.Message);
                break;
        }
    }

    /// <summary>Names from a file are quoted as fragments too: a sprite, a tile kind, an item.</summary>
    [Fact]
    public void ANameFromAFileIsQuotedAsAFragment()
    {
        var name = new string('s', 3000);
        var atlas = Assert.Throws<ResourceException>(() => SpriteAtlasWithASprite(name));
        Assert.True(atlas.Message.Length < 200, atlas.Message);
        var rows = string.Join(",", Enumerable.Range(0, 4).Select(r => r == 0
            ? $"[\"{new string('k', 3000)}\", \"\", \"\", \"\"]" : "[\"\", \"\", \"\", \"\"]"));
        var map = Assert.Throws<LevelMapException>(() => LevelMap.Parse($"{{\"tiles\": [{rows}]}}", "m", 4));
        Assert.Contains("unknown tile kind \"kkkk", map.Message);
        Assert.True(map.Message.Length < 200, map.Message);
    }

    private SpriteAtlas SpriteAtlasWithASprite(string name)
    {
        var png = Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
        Directory.CreateDirectory(Path.Combine(fx.AssetsDir, "Art"));
        File.WriteAllBytes(Path.Combine(fx.AssetsDir, "Art", "one.png"), png);
        WriteAsset("Art/one.json", $"{{\"texture\": \"one.png\", \"sprites\": {{\"{name}\": {{\"x\": 0, \"y\": 0, \"w\": 2, \"h\": 2}}}}}}");
        return Resources.LoadSpriteAtlas("Art/one");
    }
}
