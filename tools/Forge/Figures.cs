using System.Globalization;
using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>
/// What a player meets in a set of entries: the drags they make (a tile slid any number of cells in
/// one direction, or a tap), the one-cell steps the table stores, the steps that carry on the tile of
/// the step before, and the room on the boards (empty cells of the start layout).
/// </summary>
public sealed record Figures(int Entries, int Moves, int Clicks, int Drags, int Continued, int EmptyCells, int TightMaps)
{
    /// <summary>The share of Move steps that continue the tile of the step before, that every run must reach.</summary>
    public const double ContinuedShareAim = 0.30;
    /// <summary>Continued Move steps wanted over the whole table.</summary>
    public const int ContinuedAim = 2753;

    public int Steps => Moves + Clicks;
    public double ContinuedShare => Moves == 0 ? 0 : (double)Continued / Moves;
    public double MeanEmptyCells => Entries == 0 ? 0 : (double)EmptyCells / Entries;

    public static Figures Of(IEnumerable<(LevelMap map, IReadOnlyList<PlayStep> steps)> entries)
    {
        int count = 0, moves = 0, clicks = 0, drags = 0, continued = 0, empty = 0, tight = 0;
        foreach (var (map, steps) in entries)
        {
            count++;
            var c = steps.Count(s => s.kind == StepKind.Click);
            clicks += c;
            moves += steps.Count - c;
            drags += SolutionReplay.CountDrags(steps);
            continued += SolutionReplay.CountContinued(steps);
            var e = EmptyCellsOf(map);
            empty += e;
            if (e <= 1) tight++;
        }
        return new Figures(count, moves, clicks, drags, continued, empty, tight);
    }

    /// <summary>Cells of the start layout that hold no tile: the room the movable tiles slide through.</summary>
    public static int EmptyCellsOf(LevelMap map)
    {
        var n = 0;
        foreach (var t in map.tiles) if (t.Length == 0) n++;
        return n;
    }

    /// <summary>One row per run of the table and a last row for the whole table (the test map counts only there).</summary>
    public static List<(string name, Figures figures)> ByRun(Func<string, (LevelMap map, IReadOnlyList<PlayStep> steps)> entry)
    {
        var rows = new List<(string, Figures)>();
        foreach (var run in Plans.Runs)
            rows.Add(($"{run.Index} {run.Prefix}{run.Numbers[0]}-{run.Numbers[^1]}", Of(run.Numbers.Select(n => entry(run.Prefix + n)))));
        rows.Add(("all", Of(Plans.Keys().Select(entry))));
        return rows;
    }

    /// <summary>The runs that miss an aim of continued steps, named; empty when every aim is met.</summary>
    public static List<string> Misses(IReadOnlyList<(string name, Figures figures)> rows)
    {
        var misses = new List<string>();
        foreach (var (name, f) in rows)
        {
            if (name == "all")
            {
                if (f.Continued < ContinuedAim) misses.Add($"{f.Continued} continued Move steps in all ({ContinuedAim} wanted)");
            }
            else if (f.ContinuedShare < ContinuedShareAim)
                misses.Add($"run {name}: {f.ContinuedShare * 100:F1} % of its Move steps continue the tile before ({ContinuedShareAim * 100:F0} % wanted)");
        }
        return misses;
    }

    public static void Print(IReadOnlyList<(string name, Figures figures)> rows, TextWriter o)
    {
        static string N(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
        o.WriteLine("| run | entries | steps (Move + Click) | drags | steps per drag | continued | mean empty cells | maps with one or none |");
        o.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (name, f) in rows)
            o.WriteLine($"| {name} | {f.Entries} | {N(f.Steps)} ({N(f.Moves)} + {N(f.Clicks)}) | {N(f.Drags)} | " +
                        $"{(f.Drags == 0 ? 0 : (double)f.Steps / f.Drags):F2} | {N(f.Continued)} ({f.ContinuedShare * 100:F1} %) | " +
                        $"{f.MeanEmptyCells:F2} | {f.TightMaps} |");
    }

    /// <summary>Mean drags and mean steps of the levels in catalogue order, <paramref name="chunk"/> levels at a time.</summary>
    public static List<(int from, int to, double drags, double steps)> PerLevels(IReadOnlyList<IReadOnlyList<PlayStep>> levels, int chunk = 50)
    {
        var list = new List<(int, int, double, double)>();
        for (var a = 0; a < levels.Count; a += chunk)
        {
            var part = levels.Skip(a).Take(chunk).ToList();
            list.Add((a + 1, a + part.Count, part.Average(s => SolutionReplay.CountDrags(s)), part.Average(s => s.Count)));
        }
        return list;
    }
}
