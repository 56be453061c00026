using System.Diagnostics;
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Forge;

/// <summary>
/// Regenerates a few named maps and keeps everything else as shipped: the other maps, their stored
/// solutions, the catalogue order and the IQ table. A new map replaces the old one only when its
/// solution is closer to the planned length (or as close, with more room or more continued steps),
/// keeps the planned taps, and would not bring an element into the catalogue before the level that
/// introduces it.
/// </summary>
public static class Regenerate
{
    /// <summary>One request: a key, optionally a target length and added features ("key=40+bridge").</summary>
    public sealed record Request(string Res, int? Target, Feature Add);

    public static List<Request> ParseRequests(string spec)
    {
        var list = new List<Request>();
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split('+');
            var head = bits[0].Split('=');
            int? target = head.Length > 1 ? int.Parse(head[1], System.Globalization.CultureInfo.InvariantCulture) : null;
            var add = Feature.None;
            foreach (var f in bits.Skip(1))
                add |= Enum.Parse<Feature>(f, ignoreCase: true);
            list.Add(new Request(head[0], target, add));
        }
        return list;
    }

    public static int Run(int seed, int jobs, IReadOnlyList<Request> requests, Generator gen)
    {
        var sw = Stopwatch.StartNew();
        var plans = Plans.Build(seed);
        var byRes = plans.ToDictionary(p => p.Res);
        var catalogue = Content.ReadCatalogue();
        var levelOf = catalogue.ToDictionary(c => c.name, c => c.level);
        var stored = MapTeachConfig.Keys.ToDictionary(k => k, k => MapTeachConfig.getMapTeach(k)!.getStepList().Select(s => s.ToPlayStep()).ToArray());

        var work = new List<(MapPlan plan, int oldLen, int level, int oldStage)>();
        foreach (var rq in requests)
        {
            if (!byRes.TryGetValue(rq.Res, out var plan)) throw new ArgumentException($"{rq.Res} is not a table key");
            if (plan.Fixed != null) throw new ArgumentException($"{rq.Res} is hand-made; its map and steps are fixed");
            var level = levelOf.GetValueOrDefault(rq.Res);
            if (Array.IndexOf(Catalogue.IntroLevel, level) >= 0)
                throw new ArgumentException($"{rq.Res} introduces an element at level {level}; it stays as it is");
            if (rq.Target is { } t) plan.Target = t;
            plan.Features |= rq.Add;
            var oldLen = stored[rq.Res].Length;
            work.Add((plan, oldLen, level, Catalogue.StageOf(Content.ReadMap(rq.Res))));
        }

        var kept = new List<MapResult>();
        var done = 0;
        Parallel.ForEach(work.OrderByDescending(w => w.plan.Target), new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
        {
            string verdict;
            MapResult? r = null;
            try { r = gen.Make(w.plan); }
            catch (InvalidOperationException e) { verdict = "failed: " + e.Message; Print(); return; }
            var taps = r.Steps.Count(s => s.kind == StepKind.Click);
            var stage = Catalogue.StageOf(r.Map);
            var wantBridge = (w.plan.Features & Feature.Bridge) != 0;
            if (taps != w.plan.Clicks) verdict = $"rejected: {taps} taps, {w.plan.Clicks} planned";
            else if (r.Steps.Any(s => s.kind == StepKind.Click && s.bridgeType == BridgeType.V)) verdict = "rejected: a V tap";
            else if (wantBridge && !Report.HasStage(r.Map, 6)) verdict = "rejected: no bridge";
            else if (Catalogue.IntroLevel[stage] > w.level) verdict = $"rejected: stage {Catalogue.StageNames[stage]} comes after level {w.level}";
            else if (!wantBridge && stage != w.oldStage) verdict = $"rejected: stage {stage} instead of {w.oldStage}";
            else if (Math.Abs(r.Steps.Length - w.plan.Target) is var d && Math.Abs(w.oldLen - w.plan.Target) is var od
                     && (d > od || d == od && !wantBridge && !Roomier(r, w.plan.Res)))
                verdict = "rejected: no closer to the target, nor as close with more room";
            else
            {
                verdict = "kept";
                lock (kept) kept.Add(r);
            }
            Print();

            void Print()
            {
                var k = Interlocked.Increment(ref done);
                Console.Error.WriteLine($"[{k}/{work.Count} {sw.Elapsed:mm\\:ss}] {w.plan.Res} (level {w.level}): was {w.oldLen}, target {w.plan.Target}" +
                                        (r == null ? "" : $", made {r.Steps.Length} ({r.Attempts} attempts{(r.Note.Length > 0 ? ", " + r.Note : "")})") + $": {verdict}");
            }
        });

        // The table is read back from the file rather than from this build, so that runs going on side
        // by side each add their own maps without undoing the others'.
        lock (TableLock)
        {
            using var guard = new FileStream(Content.TableFile + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None,
                1, FileOptions.DeleteOnClose);
            var onDisk = ReadTableFile();
            foreach (var (k, v) in onDisk) stored[k] = v;
            foreach (var r in kept)
            {
                Content.WriteMap(r.Plan.Res, r.Map);
                stored[r.Plan.Res] = r.Steps;
            }
            if (kept.Count > 0)
                Content.WriteTable(Reorder.Apply(Plans.Keys().Select(k => (k, (IReadOnlyList<PlayStep>)stored[k])).ToList(), jobs, Console.Out));
        }
        PrintRuns(plans, stored, Console.Out);
        Console.WriteLine($"regenerated {kept.Count} of {work.Count} maps in {sw.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    /// <summary>A new map as long as the old one is better when it gives the tiles room the old one lacked
    /// (two empty cells or more) or carries more steps on the tile before.</summary>
    private static bool Roomier(MapResult made, string res)
    {
        var oldMap = Content.ReadMap(res);
        var oldSteps = MapTeachConfig.getMapTeach(res)!.getStepList().Select(s => s.ToPlayStep()).ToList();
        int oldRoom = Figures.EmptyCellsOf(oldMap), newRoom = Figures.EmptyCellsOf(made.Map);
        if (oldRoom < 2 && newRoom >= 2) return true;
        if (newRoom < 2 && oldRoom >= 2) return false;
        return SolutionOrder.Reorder(made.Map, made.Steps).continuedAfter > SolutionReplay.CountContinued(oldSteps);
    }

    private static readonly object TableLock = new();

    /// <summary>The generated table file as it stands on disk.</summary>
    public static Dictionary<string, PlayStep[]> ReadTableFile()
    {
        var table = new Dictionary<string, PlayStep[]>();
        foreach (var raw in File.ReadAllLines(Content.TableFile))
        {
            var line = raw.Trim();
            if (!line.StartsWith("\"Prefabs/", StringComparison.Ordinal)) continue;
            var entry = MapTeachConfig.ParseEntry(line.TrimEnd(',').Trim('"'));
            table[entry.mapRes] = entry.getStepList().Select(x => x.ToPlayStep()).ToArray();
        }
        return table;
    }

    /// <summary>Per-run totals of the given table against the aims, and the maps furthest below their plan.</summary>
    public static void PrintRuns(IReadOnlyList<MapPlan> plans, IReadOnlyDictionary<string, PlayStep[]> table, TextWriter o)
    {
        var all = table.Values.Sum(s => s.Length);
        var longest = table.OrderByDescending(kv => kv.Value.Length).First();
        o.WriteLine($"table: {table.Count} entries, {all} steps; longest {longest.Key} with {longest.Value.Length}");
        foreach (var run in Plans.Runs)
        {
            var rs = plans.Where(p => p.Run == run.Index && p.Res.StartsWith(run.Prefix, StringComparison.Ordinal)).ToList();
            var st = rs.Sum(p => table[p.Res].Length);
            var cl = rs.Sum(p => table[p.Res].Count(s => s.kind == StepKind.Click));
            o.WriteLine($"run {run.Index} {run.Prefix}: {rs.Count} entries, {st} steps ({st - cl} + {cl}); aim {run.Steps} ({run.Steps - run.Clicks} + {run.Clicks})");
        }
    }

    /// <summary>"forge status": every generated map with its plan, then the figures per run and per 50 levels.</summary>
    public static int Status(int seed)
    {
        var plans = Plans.Build(seed);
        var table = ReadTableFile();
        var catalogue = Content.ReadCatalogue();
        var levelOf = catalogue.ToDictionary(c => c.name, c => c.level);
        var maps = Plans.Keys().ToDictionary(k => k, Content.ReadMap);
        foreach (var p in plans.Where(p => p.Fixed == null))
        {
            var steps = table[p.Res];
            var map = maps[p.Res];
            Console.WriteLine($"{p.Res} run {p.Run} level {levelOf.GetValueOrDefault(p.Res)} stage {Catalogue.StageOf(map)} plan {p.Target} has {steps.Length} " +
                              $"taps {p.Clicks} drags {SolutionReplay.CountDrags(steps)} continued {SolutionReplay.CountContinued(steps)} " +
                              $"empty {Figures.EmptyCellsOf(map)} features {p.Features}");
        }
        PrintRuns(plans, table, Console.Out);
        PrintFigures(k => (maps[k], table[k]), catalogue.Select(c => (IReadOnlyList<PlayStep>)table[c.name]).ToList(), Console.Out);
        return 0;
    }

    /// <summary>The figures table by run, the aims it misses, and the mean drags per 50 levels of the catalogue.</summary>
    public static void PrintFigures(Func<string, (LevelMap map, IReadOnlyList<PlayStep> steps)> entry, IReadOnlyList<IReadOnlyList<PlayStep>> levels, TextWriter o)
    {
        var rows = Figures.ByRun(entry);
        Figures.Print(rows, o);
        var misses = Figures.Misses(rows);
        o.WriteLine(misses.Count == 0
            ? $"aims: at least {Figures.ContinuedAim} continued Move steps and {Figures.ContinuedShareAim * 100:F0} % in every run: met"
            : "aims missed: " + string.Join("; ", misses));
        o.WriteLine("levels: mean drags (mean steps)");
        foreach (var (from, to, drags, steps) in Figures.PerLevels(levels))
            o.WriteLine($"  {from,3}-{to,3}: {drags:F1} ({steps:F1})");
    }
}
