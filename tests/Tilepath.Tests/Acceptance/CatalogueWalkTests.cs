namespace Tilepath.Tests.Acceptance;

/// <summary>
/// Every level of the catalogue, replayed by its stored solution through the real board on one headless
/// scene per range of levels, is won with three stars collected by the walk.
/// </summary>
public class CatalogueWalkTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public CatalogueWalkTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    public const int RangeSize = 100;

    public static IEnumerable<object[]> Ranges()
    {
        int n = CatalogueWalker.CatalogueSize();
        for (int first = 1; first <= n; first += RangeSize) yield return new object[] { first, Math.Min(n, first + RangeSize - 1) };
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void EveryLevelIsWonWithThreeStarsByItsStoredSolution(int first, int last)
    {
        using var walker = new CatalogueWalker(first);
        var faults = new List<LevelWalk>();
        for (int level = first; level <= last; level++)
        {
            var walk = walker.Walk(level, alreadyStarted: level == first);
            if (!walk.Won || walk.Stars != 3) faults.Add(walk);
        }
        foreach (var f in faults) output.WriteLine(f.ToString());
        Assert.True(faults.Count == 0, $"{faults.Count} of levels {first}..{last} not won with three stars:\n" + string.Join("\n", faults));
    }
}
