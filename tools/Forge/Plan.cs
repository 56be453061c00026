using Tilepath.Board.Rules;

namespace Tilepath.Forge;

[Flags]
public enum Feature
{
    None = 0,
    Speedbump = 1,
    Double = 2,
    Portal = 4,
    Fire = 8,
    Bridge = 16,
    Rotate = 32,
}

/// <summary>What one map is to be: its key, board, the length and taps of its shortest solution, its features.</summary>
public sealed class MapPlan
{
    public required string Res;
    public required int Size;
    public required int Run;
    public required int Number;
    public int Target;
    public int Clicks;
    public Feature Features;
    /// <summary>A cell whose tile must be the one tapped last (a rotatable curve).</summary>
    public GridPoint? LastTapCell;
    /// <summary>The last step's stored orientation is V.</summary>
    public bool VLast;
    /// <summary>Hand-made maps: the layout and the exact steps to store.</summary>
    public LevelMap? Fixed;
    public PlayStep[]? FixedSteps;

    public int Family => Res.StartsWith("Prefabs/map/", StringComparison.Ordinal) ? 0 : 1;
    public override string ToString() => Res;
}

/// <summary>The table's keys in order, with per-run step totals and where taps go.</summary>
public static class Plans
{
    public const string Test = "Prefabs/rotateMap/map_test";

    public sealed record Run(int Index, string Prefix, int Size, int[] Numbers, int Steps, int Clicks);

    private static int[] Range(int a, int b) => Enumerable.Range(a, b - a + 1).ToArray();

    public static readonly Run[] Runs =
    {
        new(1, "Prefabs/map/map_", 4, Range(1, 129), 882, 0),
        new(2, "Prefabs/map5/map5_", 5, Range(1, 173), 1593, 13),
        new(3, "Prefabs/map/map_", 4, Range(201, 367).Except(new[] { 314, 324, 329, 331, 345, 357 }).ToArray(), 2345, 6),
        new(4, "Prefabs/map5/map5_", 5,
            Range(201, 236).Concat(Range(241, 244)).Append(247).Concat(Range(268, 272)).Append(274).Append(275)
                .Concat(Range(278, 285)).Append(287).Append(288).Append(290).Append(292).Append(293).Append(295)
                .Append(299).Concat(Range(304, 310)).ToArray(), 1299, 4),
        new(5, "Prefabs/rotateMap/map5_", 5, Range(1, 15), 282, 40),
    };

    /// <summary>Every key of the table, in table order.</summary>
    public static IEnumerable<string> Keys()
    {
        yield return Test;
        foreach (var run in Runs)
            foreach (var n in run.Numbers) yield return run.Prefix + n;
    }

    /// <summary>Taps per map where the table has them (the rest have none).</summary>
    private static readonly Dictionary<string, int> TapMaps = new()
    {
        ["Prefabs/map5/map5_11"] = 6, ["Prefabs/map5/map5_12"] = 7,
        ["Prefabs/map/map_318"] = 1, ["Prefabs/map/map_319"] = 2, ["Prefabs/map/map_320"] = 2, ["Prefabs/map/map_367"] = 1,
        ["Prefabs/map5/map5_307"] = 4,
        ["Prefabs/rotateMap/map5_1"] = 2, ["Prefabs/rotateMap/map5_2"] = 2,
    };

    /// <summary>Maps without taps that carry a movable bridge, all placed after the level that introduces bridges.</summary>
    private static readonly HashSet<string> BridgeMaps = new()
    {
        "Prefabs/map/map_210", "Prefabs/map/map_216", "Prefabs/map/map_222", "Prefabs/map/map_233", "Prefabs/map/map_239",
        "Prefabs/map5/map5_204", "Prefabs/map5/map5_293", "Prefabs/map5/map5_305",
    };

    /// <summary>The plan of every map: targets spread over each run so that the run's totals come out exact.</summary>
    public static List<MapPlan> Build(int seed)
    {
        var plans = new List<MapPlan>();
        var test = Telling.Get(Test)!;
        plans.Add(test);
        foreach (var run in Runs)
        {
            var rng = new Random(seed * 31 + run.Index);
            var list = run.Numbers.Select(n => Telling.Get(run.Prefix + n) ?? new MapPlan
            {
                Res = run.Prefix + n, Size = run.Size, Run = run.Index, Number = n,
            }).ToList();
            // Taps.
            var rotateRemaining = run.Index == 5 ? run.Clicks - list.Where(p => p.Fixed != null).Sum(p => p.Clicks) : 0;
            var free5 = list.Where(p => p.Fixed == null).ToList();
            foreach (var p in list)
            {
                if (p.Fixed != null) continue;
                if (TapMaps.TryGetValue(p.Res, out var c)) p.Clicks = c;
                if (run.Index == 5)
                {
                    var k = free5.IndexOf(p);
                    // 36 taps over 13 maps: three maps with two, ten with three.
                    p.Clicks = k < 3 ? 2 : 3;
                }
            }
            _ = rotateRemaining;
            // Features by family and number.
            foreach (var p in list.Where(p => p.Fixed == null)) p.Features = FeaturesOf(p, rng);
            // Lengths: a rising spread with noise, scaled to the run's total.
            var fixedSteps = list.Where(p => p.Fixed != null).Sum(p => p.FixedSteps!.Length);
            var open = list.Where(p => p.Fixed == null).ToList();
            var total = run.Steps - fixedSteps;
            if (run.Index == 3)
            {
                var longest = open.First(p => p.Number == 298);
                longest.Target = 50;
                total -= 50;
                open.Remove(longest);
            }
            var (lo, hi) = run.Index switch { 1 => (3, 12), 2 => (4, 15), 3 => (6, 24), 4 => (10, 28), _ => (12, 26) };
            var targets = new double[open.Count];
            for (var i = 0; i < open.Count; i++)
            {
                var x = open.Count == 1 ? 0.5 : (double)i / (open.Count - 1);
                targets[i] = lo + (hi - lo) * x + (rng.NextDouble() - 0.5) * (hi - lo) * 0.35;
            }
            var scale = total / targets.Sum();
            var ints = targets.Select(t => Math.Max(2, (int)Math.Round(t * scale))).ToArray();
            var diff = total - ints.Sum();
            while (diff != 0)
            {
                var i = rng.Next(ints.Length);
                var step = Math.Sign(diff);
                if (ints[i] + step < Math.Max(2, open[i].Clicks + 1) || ints[i] + step > (run.Size == 4 ? 40 : 34)) continue;
                ints[i] += step;
                diff -= step;
            }
            for (var i = 0; i < open.Count; i++) open[i].Target = Math.Max(ints[i], open[i].Clicks + 1);
            plans.AddRange(list);
        }
        return plans;
    }

    private static Feature FeaturesOf(MapPlan p, Random rng)
    {
        var f = Feature.None;
        double Chance(double x) => rng.NextDouble();
        switch (p.Run)
        {
            case 1:
                if (p.Number >= 35 && Chance(0) < 0.35) f |= Feature.Speedbump;
                if (p.Number >= 60 && Chance(0) < 0.35) f |= Feature.Double;
                if (p.Number >= 95 && Chance(0) < 0.25) f |= Feature.Portal;
                break;
            case 2:
                if (p.Number >= 20 && Chance(0) < 0.3) f |= Feature.Speedbump;
                if (p.Number >= 40 && Chance(0) < 0.3) f |= Feature.Double;
                if (p.Number >= 70 && Chance(0) < 0.3) f |= Feature.Portal;
                if (p.Number >= 110 && Chance(0) < 0.35) f |= Feature.Fire;
                break;
            case 3:
            case 4:
                if (Chance(0) < 0.35) f |= Feature.Speedbump;
                if (Chance(0) < 0.35) f |= Feature.Double;
                if (Chance(0) < 0.3) f |= Feature.Portal;
                if (Chance(0) < 0.35) f |= Feature.Fire;
                break;
            case 5:
                f |= Feature.Rotate;
                if (Chance(0) < 0.3) f |= Feature.Speedbump;
                if (Chance(0) < 0.25) f |= Feature.Fire;
                break;
        }
        if (p.Clicks > 0)
        {
            f |= Feature.Rotate;
            if (p.Res is "Prefabs/map/map_319" or "Prefabs/map/map_320") f |= Feature.Bridge;
        }
        if (p.Res == "Prefabs/map/map_318") p.LastTapCell = new GridPoint(3, 1);
        if (p.Res == "Prefabs/map/map_318") p.VLast = true;
        // Maps after the bridge's introduction that carry a bridge to slide (no taps: those belong to the named entries).
        if (BridgeMaps.Contains(p.Res)) f |= Feature.Bridge;
        // The longest map keeps to plain tiles so that its length comes from the slides alone.
        if (p.Number == 298 && p.Run == 3) f = Feature.None;
        return f;
    }
}
