namespace Tilepath.Tests.Host;

/// <summary>
/// A window of the size the game opens reads the half-size pictures: every texture it holds after the
/// start screen and level 1 is a file of Art/half, and all of them together, the font's faces left
/// aside, stay within the 48 MB a small game's pictures should take, on a phone and on a tablet.
/// </summary>
public class ArtSetWindowTests
{
    [WindowTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    public void AWindowOfTheSizeTheGameOpensHoldsTheHalfSizePictures(string device)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-textures-").FullName;
        var (code, stdout, stderr) = AppRun.RunTests(true, "textures", device, data);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var textures = stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("texture ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).Where(t => t[1] != "-").ToList();
        Assert.Contains(textures, t => t[1].EndsWith("background.png", StringComparison.Ordinal));
        var half = Path.Combine("Art", "half") + Path.DirectorySeparatorChar;
        Assert.All(textures, t => Assert.True(t[1].Contains(half, StringComparison.Ordinal), $"{t[1]} is not a half-size picture"));
        long bytes = textures.Sum(t => long.Parse(t[3]));
        Assert.True(bytes <= 48_000_000, $"the pictures take {bytes} bytes\n{stdout}");
    }
}
