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
        var data = Directory.CreateTempSubdirectory("tilepath-textures-").FullName;
        var (code, stdout, stderr) = AppRun.RunTests(true, "textures", device, data);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var textures = stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("texture ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).ToList();
        var pictures = textures.Where(t => t[1] != "-").ToList();
        Assert.Contains(pictures, t => t[1].EndsWith("background.png", StringComparison.Ordinal));
        var folder = Path.Combine("Art", set) + Path.DirectorySeparatorChar;
        Assert.All(pictures, t => Assert.True(t[1].Contains(folder, StringComparison.Ordinal), $"{t[1]} is not a picture of Art/{set}"));
        Assert.Contains(textures, t => t[1] == "-");
        long bytes = textures.Sum(t => long.Parse(t[3]));
        Assert.True(bytes <= 48_000_000, $"the textures take {bytes} bytes\n{stdout}");
    }
}
