namespace Tilepath.Tests.Host;

/// <summary>
/// A window of the size the game opens reads the art set nearest its scale: a phone's (0.385) the small
/// set, a tablet's (0.44) the medium set. Every picture it holds after the start screen and level 1 is a
/// file of that set, and all its textures together, the font's faces with them, stay within the 48 MB a
/// small game's pictures should take.
/// </summary>
public class ArtSetWindowTests
{
    [WindowTheory]
    [InlineData("phone", "small")]
    [InlineData("tablet", "medium")]
    public void AWindowOfTheSizeTheGameOpensHoldsTheSetNearestItsScale(string device, string set)
    {
        var (textures, stdout) = Textures(device, "");
        long bytes = textures.Sum(t => long.Parse(t[3]));
        Assert.True(bytes <= 48_000_000, $"the textures take {bytes} bytes\n{stdout}");
        AllOf(set, textures);
    }

    /// <summary>A phone's window made larger (1100 pixels high shows the screen at 0.47) holds the half set
    /// instead, the small set's pictures let go, with level 1 on the screen; made small again, the small set
    /// again, and no picture ever missing on the way.</summary>
    [WindowTheory]
    [InlineData("200:1100", "half")]
    [InlineData("200:1100,400:900", "small")]
    public void AWindowMadeLargerOrSmallerHoldsTheSetNearestItsNewScale(string resizes, string set)
    {
        var (textures, stdout) = Textures("phone", resizes);
        AllOf(set, textures);
        Assert.Contains("pictures: the art set at 0.5", stdout);
        Assert.DoesNotContain("could not be loaded", stdout);
    }

    private static (List<string[]> Textures, string Output) Textures(string device, string resizes)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-textures-").FullName;
        var (code, stdout, stderr) = AppRun.RunTests(true, "textures", device, data, resizes);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var textures = stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("texture ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).ToList();
        Assert.Contains(textures, t => t[1] == "-");
        return (textures, stdout + stderr);
    }

    private static void AllOf(string set, List<string[]> textures)
    {
        var pictures = textures.Where(t => t[1] != "-").ToList();
        Assert.Contains(pictures, t => t[1].EndsWith("background.png", StringComparison.Ordinal));
        var folder = Path.Combine("Art", set) + Path.DirectorySeparatorChar;
        Assert.All(pictures, t => Assert.True(t[1].Contains(folder, StringComparison.Ordinal), $"{t[1]} is not a picture of Art/{set}"));
    }
}
