/*
 * Pins down the table of stored solutions behind MapTeachConfig: which paths have an entry, what
 * the steps of chosen maps are and who owns the lists that are handed out. A lookup by path
 * returns a new MapTeach with its own step list, whose step records are shared with the table. The
 * table is static and built once, so a caller that could change it would affect later lookups in
 * the same process.
 */
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Rules;

public class StoredSolutionTests
{
    [Fact]
    public void StepRecordTakesCellsFirstAndKindLast()
    {
        // The first four arguments are plain ints, so a swapped order would still compile;
        // distinct values at the ends and the tuple comparison catch that.
        var s = new MapTeachStepInfo(2, 1, 3, 1, MapTeachStepType.Move, BridgeType.H);
        Assert.Equal((2, 1, 3, 1, MapTeachStepType.Move, BridgeType.H), (s.oriRow, s.oriCol, s.targetRow, s.targetCol, s.type, s.bridgeType));
        Assert.Equal(0, (int)MapTeachStepType.Move);
        Assert.Equal(1, (int)MapTeachStepType.Click);
    }

    [Fact]
    public void FirstMapAndTestMapHoldTheirOneStep()
    {
        var one = MapTeachConfig.getMapTeach("Prefabs/map/map_1")!;
        Assert.Equal("Prefabs/map/map_1", one.mapRes);
        var s = Assert.Single(one.getStepList());
        Assert.Equal((MapTeachStepType.Move, 2, 1, 3, 1, BridgeType.H), (s.type, s.oriRow, s.oriCol, s.targetRow, s.targetCol, s.bridgeType));

        var test = Assert.Single(MapTeachConfig.getMapTeach("Prefabs/rotateMap/map_test")!.getStepList());
        // A tap uses only the origin cell; its target stays at (0, 0).
        Assert.Equal((MapTeachStepType.Click, 0, 1, 0, 0, BridgeType.H), (test.type, test.oriRow, test.oriCol, test.targetRow, test.targetCol, test.bridgeType));
    }

    /// <summary>
    /// The match is exact: a capital letter, a trailing space or an empty path finds nothing and
    /// gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/map/map_314")]
    [InlineData("Prefabs/map5/map5_240")]
    [InlineData("Prefabs/map/map_0")]
    [InlineData("")]
    [InlineData("Prefabs/Map/map_1")]
    [InlineData("Prefabs/map/map_1 ")]
    public void PathsWithoutAnEntryGiveNothing(string res) => Assert.Null(MapTeachConfig.getMapTeach(res));

    [Fact]
    public void EveryCallGivesAFreshCopyOfTheSameRecords()
    {
        var a = MapTeachConfig.getMapTeach("Prefabs/map5/map5_1")!;
        var b = MapTeachConfig.getMapTeach("Prefabs/map5/map5_1")!;
        Assert.NotSame(a, b);
        Assert.NotSame(a.getStepList(), b.getStepList());
        // The lists differ but hold the same record objects, so a caller may add or remove steps,
        // while a change inside a record would show in the other copies.
        for (var i = 0; i < a.getStepList().Count; i++) Assert.Same(a.getStepList()[i], b.getStepList()[i]);
        var full = a.getStepList().Count;
        // Shortening one copy must leave the other copy, a later lookup and the table's own list
        // at full length.
        a.getStepList().RemoveAt(0);
        a.getStepList().RemoveAt(0);
        Assert.Equal(full, b.getStepList().Count);
        Assert.Equal(full, MapTeachConfig.getMapTeach("Prefabs/map5/map5_1")!.getStepList().Count);
        Assert.Equal(full, MapTeachConfig.mapTeachList!.First(e => e.mapRes == "Prefabs/map5/map5_1").stepList.Count);
    }

    [Fact]
    public void TheTableIsBuiltOnce()
    {
        // This lookup makes sure the table exists whichever test runs first. A further hit and a
        // miss must then leave the build count at 1.
        MapTeachConfig.getMapTeach("Prefabs/map/map_2");
        var built = MapTeachConfig.buildCount;
        MapTeachConfig.getMapTeach("Prefabs/map/map_3");
        MapTeachConfig.getMapTeach("nothing");
        Assert.Equal(1, built);
        Assert.Equal(built, MapTeachConfig.buildCount);
    }

    [Fact]
    public void SetStepListCopiesTheListButSharesTheRecords()
    {
        var list = new List<MapTeachStepInfo> { new(0, 0, 0, 1, MapTeachStepType.Move, BridgeType.H) };
        var teach = new MapTeach("x", list);
        // The constructor keeps the list it is given, and getStepList returns that very object;
        // only setStepList makes a copy.
        Assert.Same(list, teach.getStepList());
        teach.setStepList(list);
        Assert.NotSame(list, teach.getStepList());
        Assert.Same(list[0], teach.getStepList()[0]);
    }

    /// <summary>
    /// Each row pairs a path with its steps in short form: M2131 slides from (2, 1) to (3, 1), and
    /// C21V taps (2, 1) with bridge type V. Repeated taps are written out, as in "C22H C22H".
    /// </summary>
    public static IEnumerable<object[]> TellingRows() => new[]
    {
        new object[] { "Prefabs/rotateMap/map_test", "C01H" },
        new object[] { "Prefabs/map/map_1", "M2131" },
        new object[] { "Prefabs/map/map_2", "M1202 M2212" },
        new object[] { "Prefabs/map/map_3", "M0010 M0212" },
        new object[] { "Prefabs/map5/map5_1", "M2232 M2122 M2223 M2313 M2021 M2122 M2223 M3020 M2010" },
        new object[] { "Prefabs/map/map_367", "M0102 M0001 M3132 M3031 C21V" },
        new object[] { "Prefabs/rotateMap/map5_1", "M2030 C04H C30H" },
        new object[] { "Prefabs/rotateMap/map5_2", "M0302 M1424 M4030 M3031 M3121 M2122 C22H C22H" },
    };

    [Theory]
    [MemberData(nameof(TellingRows))]
    public void TellingRowsAreStoredExactly(string res, string steps)
    {
        // Joining the steps into one string checks their number, order and content in a single
        // comparison.
        var stored = MapTeachConfig.getMapTeach(res)!.getStepList().Select(s => MapTeachConfig.FormatStep(s.ToPlayStep()));
        Assert.Equal(steps, string.Join(' ', stored));
    }
}
