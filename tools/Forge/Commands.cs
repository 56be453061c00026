/*
 * Carries out the map forge's commands: building every map with its tables, reporting on the
 * result, printing tutorial solutions as JSON, solving stored maps again for comparison, and
 * making trial maps. A full build turns plans into results through one shared generator, corrects
 * the run totals, and only then writes maps, step table, level order and scores before printing
 * its figures. The generating and solving commands work in parallel but store each outcome in the
 * array slot of its input, so later steps don't depend on which worker finished first.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Forge;

public static class Generate
{
    /// <summary>
    /// Entry i of plans and entry i of results belong together throughout. Nothing is written until
    /// all balancing rounds are over, so an exception while maps are being made leaves the content
    /// as it was.
    /// </summary>
    public static int Run(int seed, int jobs, bool quick)
    {
        var sw = Stopwatch.StartNew();
        var plans = Plans.Build(seed);
        // One generator serves all workers, so its settings must be in place before the first pass
        // and Make must stand concurrent calls.
        var gen = new Generator(seed);
        if (quick) gen.MaxAttempts = 40;
        var results = new MapResult[plans.Count];
        var done = 0;
        void MakeAll(IReadOnlyList<int> which, string pass)
        {
            // Longest targets go first. This affects scheduling and progress lines only, because
            // results are stored by plan index.
            var order = which.OrderByDescending(i => plans[i].Target).ToList();
            var localDone = 0;
            Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                results[i] = gen.Make(plans[i]);
                var k = Interlocked.Increment(ref localDone);
                Interlocked.Increment(ref done);
                var r = results[i];
                // Prints every 25th map, the last one and each that missed its length: 60 exact
                // maps give lines at 25, 50 and 60. Progress goes to the error stream, apart from
                // the report on standard output.
                if (k % 25 == 0 || k == order.Count || !r.Exact)
                    Console.Error.WriteLine($"[{pass} {k}/{order.Count} {sw.Elapsed:mm\\:ss}] {r.Plan.Res}: {r.Steps.Length}/{r.Plan.Target} steps" +
                                            (r.Exact ? "" : $" (closest of {r.Attempts})") + (r.Note.Length > 0 ? " " + r.Note : ""));
            });
        }
        MakeAll(Enumerable.Range(0, plans.Count).ToList(), "maps");

        // Even out each run's total: maps that missed their length hand the difference to others.
        for (var round = 0; round < 4; round++)
        {
            // Gathers plan indices from all the runs, so one parallel pass can make them again.
            var redo = new List<int>();
            foreach (var run in Plans.Runs)
            {
                var idx = Enumerable.Range(0, plans.Count).Where(i => plans[i].Run == run.Index && plans[i].Res.StartsWith(run.Prefix, StringComparison.Ordinal)).ToList();
                // Positive when the run came out too short. With 1000 steps wanted and 996 made,
                // diff is 4, and four maps are each asked for one step more; a negative diff
                // shortens maps in the same way.
                var diff = run.Steps - idx.Sum(i => results[i].Steps.Length);
                if (diff == 0) continue;
                // The seed depends on round and run, so each round shuffles anew while the same
                // arguments repeat the same choice: seed 1, round 2, run 3 gives 1 + 202 + 3 =
                // 206.
                var rng = new Random(seed + round * 101 + run.Index);
                // Together the two filters leave out maps with a Fixed value, and number 298 in
                // run 3; those keep their length.
                var flexible = idx.Where(i => plans[i].Fixed == null && plans[i].Number != 298 || (run.Index != 3 && plans[i].Fixed == null))
                    .Where(i => plans[i].Fixed == null && !(run.Index == 3 && plans[i].Number == 298)).OrderBy(_ => rng.Next()).ToList();
                foreach (var i in flexible)
                {
                    if (diff == 0) break;
                    var step = Math.Sign(diff);
                    var len = results[i].Steps.Length;
                    // Counts from the length actually reached, not the old target: a map planned
                    // at 20 that came to 18 is asked for 19 when the run is short. A map thus
                    // shifts by one step a round.
                    var t = len + step;
                    // A target needs at least 2 steps and one more than its clicks, and at most 45
                    // steps on size 4 or 34 on other sizes. With 3 clicks the least is 4. A map
                    // outside the range is passed over and its share goes to the next.
                    if (t < Math.Max(2, plans[i].Clicks + 1) || t > (plans[i].Size == 4 ? 45 : 34)) continue;
                    plans[i].Target = t;
                    redo.Add(i);
                    // Assumes the new map will hit its target; the next round measures the real
                    // lengths again and picks up what is left.
                    diff -= step;
                }
            }
            // Reached when the totals match or no map can be moved further; in the latter case the
            // difference stays.
            if (redo.Count == 0) break;
            Console.Error.WriteLine($"evening out run totals: {redo.Count} maps again");
            MakeAll(redo, "fix " + (round + 1));
        }

        foreach (var r in results) Content.WriteMap(r.Plan.Res, r.Map);
        // The table holds the steps that Reorder returns. The closing figures use these stored
        // steps, while Report.Print counts those in the results.
        var table = Reorder.Apply(results.Select(r => (r.Plan.Res, (IReadOnlyList<PlayStep>)r.Steps)).ToList(), jobs, Console.Out);
        Content.WriteTable(table);
        var levels = Catalogue.Order(results);
        Content.WriteCatalogue(levels.Select(r => r.Plan.Res).ToList());
        Content.WriteIQ(Catalogue.IQ(levels));
        Report.Print(results, levels, Console.Out);
        var stored = table.ToDictionary(e => e.res, e => e.steps);
        var mapOf = results.ToDictionary(r => r.Plan.Res, r => r.Map);
        Regenerate.PrintFigures(k => (mapOf[k], stored[k]), levels.Select(r => stored[r.Plan.Res]).ToList(), Console.Out);
        Console.WriteLine($"generated {results.Length} maps in {sw.Elapsed.TotalSeconds:F0} s ({results.Count(r => !r.Exact)} not at their planned length)");
        return 0;
    }
}

public static class Report
{
    /// <summary>
    /// Needs at least one result, since Min, Max and First throw on an empty list.
    /// </summary>
    public static void Print(IReadOnlyList<MapResult> results, IReadOnlyList<MapResult> levels, TextWriter o)
    {
        var all = results.Sum(r => r.Steps.Length);
        var clicks = results.Sum(r => r.Steps.Count(s => s.kind == StepKind.Click));
        o.WriteLine($"table: {results.Count} entries, {all} steps ({all - clicks} Move + {clicks} Click), " +
                    $"{results.Min(r => r.Steps.Length)} to {results.Max(r => r.Steps.Length)} steps, mean {(double)all / results.Count:F2}");
        var longest = results.OrderByDescending(r => r.Steps.Length).First();
        o.WriteLine($"longest: {longest.Plan.Res} with {longest.Steps.Length} steps");
        foreach (var run in Plans.Runs)
        {
            // Matches on index and prefix together, the same test that the balancing in Generate
            // uses, so both compare the same maps with the run's aim.
            var rs = results.Where(r => r.Plan.Run == run.Index && r.Plan.Res.StartsWith(run.Prefix, StringComparison.Ordinal)).ToList();
            var st = rs.Sum(r => r.Steps.Length);
            var cl = rs.Sum(r => r.Steps.Count(s => s.kind == StepKind.Click));
            o.WriteLine($"run {run.Index} {run.Prefix}: {rs.Count} entries, {st} steps ({st - cl} + {cl}); aim {run.Steps} ({run.Steps - run.Clicks} + {run.Clicks})");
        }
        o.WriteLine("kinds per level range (levels: maps with speed bumps / double curves / portals / fire+shields / bridges / rotating curves, mean solution):");
        // Blocks of 50 levels, numbered from 1: 120 levels give 1-50, 51-100 and 101-120. A block
        // is never empty, so the averages are defined.
        for (var a = 0; a < levels.Count; a += 50)
        {
            var part = levels.Skip(a).Take(50).ToList();
            // A map counts under each element it contains, so the columns can overlap.
            int Count(int stage) => part.Count(r => HasStage(r.Map, stage));
            o.WriteLine($"  {a + 1,3}-{Math.Min(a + 50, levels.Count),3}: 5x5 {part.Count(r => r.Map.size == 5),2}, bumps {Count(2),2}, double {Count(3),2}, " +
                        $"portals {Count(4),2}, fire {Count(5),2}, bridges {Count(6),2}, rotating {Count(7),2}, mean {part.Average(r => r.Steps.Length):F1} steps in {part.Average(r => SolutionReplay.CountDrags(r.Steps)):F1} drags");
        }
        for (var s = 1; s < Catalogue.StageNames.Length; s++)
        {
            // With no match the default tuple has a null r, which is why the next line tests r and
            // not the index.
            var first = levels.Select((r, i) => (r, i)).FirstOrDefault(x => HasStage(x.r.Map, s));
            if (first.r != null) o.WriteLine($"  {Catalogue.StageNames[s]} first at level {first.i + 1} ({first.r.Plan.Res}, {first.r.Steps.Length} steps)");
        }
    }

    /// <summary>
    /// Tests for one stage, where Catalogue.StageOf gives only the highest. The numbers must stay
    /// in step with StageOf and StageNames; stage 0 and unknown numbers give false. Stage 5 is
    /// found among the items, the others in size or tiles.
    /// </summary>
    public static bool HasStage(LevelMap m, int stage)
    {
        if (stage == 1) return m.size == 5;
        foreach (var name in m.tiles)
        {
            if (name.Length == 0) continue;
            var k = TileKinds.Get(name);
            if (stage == 2 && k.speedbump || stage == 3 && k.twoPath || stage == 4 && k.protal || stage == 6 && k.bridge || stage == 7 && k.rotatable)
                return true;
        }
        if (stage == 5) foreach (var i in m.items) if (i is LevelMap.ShieldItem or LevelMap.FireItem) return true;
        return false;
    }
}

public static class Solutions
{
    public static int Run()
    {
        var o = new StringBuilder();
        foreach (var key in MapTeachConfig.Keys.ToList())
        {
            var teach = MapTeachConfig.getMapTeach(key)!;
            // The names in this anonymous type become the JSON field names, and the enums are cast
            // to numbers, so renaming a member here changes the output. Each key gives one line.
            var steps = teach.getStepList().Select(s => new
            {
                type = (int)s.type, bridgeType = (int)s.bridgeType, s.oriRow, s.oriCol, s.targetRow, s.targetCol,
            });
            o.Append(JsonSerializer.Serialize(new { teach.mapRes, stepList = steps })).Append('\n');
        }
        Console.Out.Write(o);
        return 0;
    }
}

/// <summary>"forge solve [KEY...]": the solver's best solution of shipped maps against the stored one.</summary>
public static class SolveShipped
{
    public static int Run(IReadOnlyList<string> only, int jobs)
    {
        var table = Regenerate.ReadTableFile();
        // With no keys named, all the plan keys are solved.
        var keys = only.Count > 0 ? only.ToList() : Plans.Keys().ToList();
        // Filled by index and printed after the loop, so lines follow key order. An unknown key
        // throws inside the loop, and then none are printed.
        var lines = new string[keys.Count];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, keys.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var key = keys[i];
            if (!table.TryGetValue(key, out var stored)) throw new ArgumentException($"{key} is not a table key");
            var map = Content.ReadMap(key);
            var t0 = Stopwatch.GetTimestamp();
            // Each map gets its own solver, limited to 4,000,000 states; "capped" below means an
            // unsolved search that hit the limit.
            var res = new Solver { MaxStates = 4_000_000 }.Solve(map);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lines[i] = $"{key}: stored {SolutionReplay.CountDrags(stored)} drags {stored.Length} steps; solver " +
                       (res.solved ? $"{res.drags} drags {res.Length} steps{(res.clean ? "" : " (not clean)")}" : res.capped ? "capped" : "unsolved") +
                       $", {res.states} states, {ms:F0} ms";
        });
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine($"solved {keys.Count} maps in {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }
}

/// <summary>
/// "forge try RES... | --runs 1,3 --every N": makes the named maps (or every Nth map of the runs)
/// without writing anything, and prints what each came to and the totals; <c>--set Name=Value</c>
/// changes a generator setting for the run, <c>-m</c> prints the maps and steps, <c>-v</c> every attempt.
/// </summary>
public static class Try
{
    public static int Run(int seed, int jobs, string[] args)
    {
        var gen = new Generator(seed) { Verbose = args.Contains("-v") };
        // Stops one short of the end so that a value can follow --set. Settings are applied before
        // the parallel loop shares the generator.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] != "--set") continue;
            // Splits at the first equals sign only, so the value may contain more.
            var kv = args[i + 1].Split('=', 2);
            var prop = typeof(Generator).GetProperty(kv[0]) ?? throw new ArgumentException($"no generator setting {kv[0]}");
            prop.SetValue(gen, Convert.ChangeType(kv[1], prop.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Gives the argument after the name, or null if the name is absent or comes last.
        string? Opt(string name) => Array.IndexOf(args, name) is var k && k >= 0 && k + 1 < args.Length ? args[k + 1] : null;
        // Plans with a Fixed value are dropped first, so naming one selects nothing.
        var all = Plans.Build(seed).Where(p => p.Fixed == null).ToList();
        var plans = all.Where(p => args.Contains(p.Res)).ToList();
        if (Opt("--runs") is { } runs)
        {
            var want = runs.Split(',').Select(int.Parse).ToHashSet();
            var every = int.Parse(Opt("--every") ?? "10", System.Globalization.CultureInfo.InvariantCulture);
            // The index counts within the chosen runs taken together: 25 matching plans with
            // --every 10 give positions 0, 10 and 20. A map that is also named is made twice.
            plans.AddRange(all.Where(p => want.Contains(p.Run)).Where((p, i) => i % every == 0));
        }
        var sw = Stopwatch.StartNew();
        var results = new (MapResult r, int continued, double secs)[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var t0 = Stopwatch.GetTimestamp();
            var r = gen.Make(plans[i]);
            var order = SolutionOrder.Reorder(r.Map, r.Steps);
            // The time covers both making and reordering. Lines are printed as maps finish, so
            // their order can vary between runs.
            results[i] = (r, order.continuedAfter, Stopwatch.GetElapsedTime(t0).TotalSeconds);
            var p = plans[i];
            Console.WriteLine($"{p.Res}: target {p.Target} ({p.Clicks} taps, {p.Features}) -> {r.Steps.Length} steps, {SolutionReplay.CountDrags(r.Steps)} drags, " +
                              $"{order.continuedAfter} continued, {Figures.EmptyCellsOf(r.Map)} empty, exact {r.Exact}, attempts {r.Attempts}, states {r.States}, " +
                              $"grade {r.Grade:F1}, {results[i].secs:F1} s {r.Note}");
            if (args.Contains("-m")) Console.WriteLine(r.Map.ToJson() + string.Join("; ", order.steps));
        });
        // Only Move steps form the base of the continued percentage; clicks are left out.
        var moves = results.Sum(x => x.r.Steps.Count(s => s.kind == StepKind.Move));
        Console.WriteLine($"{plans.Count} maps: {results.Count(x => x.r.Exact)} exact, steps {results.Sum(x => x.r.Steps.Length)} of {plans.Sum(p => p.Target)} planned, " +
                          $"drags {results.Sum(x => SolutionReplay.CountDrags(x.r.Steps))}, continued {results.Sum(x => x.continued)} of {moves} Move steps " +
                          $"({(moves == 0 ? 0 : 100.0 * results.Sum(x => x.continued) / moves):F1} %), mean empty {results.Average(x => Figures.EmptyCellsOf(x.r.Map)):F2}, " +
                          $"slowest {(results.Length == 0 ? 0 : results.Max(x => x.secs)):F1} s, {sw.Elapsed.TotalSeconds:F0} s in all");
        return 0;
    }
}
