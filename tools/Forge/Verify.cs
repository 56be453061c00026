/*
 * Runs its checks in one pass and gathers failures instead of stopping at the first, so a single
 * run shows as much as possible. Run first checks the table's keys and steps in sequence, then
 * replays and solves the entries in parallel, then reads the catalogue, the IQ table and the
 * figures for continued steps. The stages share one bag of errors, filled through Fail, and the
 * list of entries read at the start. Only at the end are the errors sorted, printed and turned
 * into the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tilepath.Board.Rules;
using Tilepath.Tutorial;

namespace Tilepath.Forge;

/// <summary>
/// Re-checks everything shipped: the stored-solution table against its keys and invariants, every
/// level map against the loader, every stored solution by replay (a three-star win at its last step
/// and no path before), that no three-star solution takes fewer drags nor, with as many drags, fewer
/// one-cell steps (the solver), the aims of continued steps, the catalogue and the IQ table. Any
/// failure is printed and makes the exit code non-zero.
/// </summary>
public static class Verify
{
    /// <summary>
    /// The jobs value caps the parallel workers and must be positive or -1, as ParallelOptions
    /// rejects 0. With fast set, maps are still loaded and replayed but the solver is skipped, so
    /// nothing is checked about shortest lengths.
    /// </summary>
    public static int Run(int jobs, bool fast)
    {
        var sw = Stopwatch.StartNew();
        // A concurrent bag, because the parallel workers below also report through Fail.
        var errors = new ConcurrentBag<string>();
        void Fail(string e) => errors.Add(e);

        // The table.
        var keys = MapTeachConfig.Keys.ToList();
        var want = Plans.Keys().ToList();
        // Order counts here: the right keys in the wrong order give the first message alone, since
        // the two set differences are then empty.
        if (!keys.SequenceEqual(want))
        {
            Fail($"table keys differ from the planned {want.Count} keys in order (table has {keys.Count})");
            foreach (var k in want.Except(keys).Take(5)) Fail($"table lacks {k}");
            foreach (var k in keys.Except(want).Take(5)) Fail($"table has unplanned {k}");
        }
        // Needed separately because Except works on sets and would not list a repeated key.
        if (keys.Distinct().Count() != keys.Count) Fail("a map path occurs twice in the table");
        // The entries that must contain a tap. The comparison below works both ways: a listed
        // entry without a Click fails, and so does an unlisted one with a Click.
        var tapEntries = new HashSet<string>
        {
            "Prefabs/rotateMap/map_test", "Prefabs/map/map_318", "Prefabs/map/map_319", "Prefabs/map/map_320", "Prefabs/map/map_367",
            "Prefabs/map5/map5_11", "Prefabs/map5/map5_12", "Prefabs/map5/map5_307",
        };
        for (var i = 1; i <= 15; i++) tapEntries.Add("Prefabs/rotateMap/map5_" + i);
        var vSteps = new List<(string res, bool last, GridPoint cell)>();
        var entries = keys.Select(k => MapTeachConfig.getMapTeach(k)!).ToList();
        foreach (var e in entries)
        {
            var steps = e.getStepList();
            var size = Content.SizeOf(e.mapRes);
            if (steps.Count is < 1 or > 50) Fail($"{e.mapRes}: {steps.Count} steps (1 to 50 allowed)");
            // Starts afresh for each entry and enforces that all Moves come before the first
            // Click.
            var clicked = false;
            for (var s = 0; s < steps.Count; s++)
            {
                var st = steps[s];
                var at = $"{e.mapRes} step {s + 1}";
                bool In(int v) => v >= 0 && v < size;
                if (!In(st.oriRow) || !In(st.oriCol)) Fail($"{at}: origin off the {size} x {size} board");
                if (st.type == MapTeachStepType.Move)
                {
                    if (clicked) Fail($"{at}: a Move after a Click");
                    // Row and column distances are added: (2, 1) to (3, 1) gives 1 and passes,
                    // while a diagonal gives 2 and standing still gives 0, and both fail.
                    if (Math.Abs(st.targetRow - st.oriRow) + Math.Abs(st.targetCol - st.oriCol) != 1) Fail($"{at}: not one orthogonal cell");
                    if (!In(st.targetRow) || !In(st.targetCol)) Fail($"{at}: target off the board");
                    if (st.bridgeType != BridgeType.H) Fail($"{at}: a Move must carry H");
                }
                else
                {
                    clicked = true;
                    // A tap has no destination, so its unused target fields must hold zeros.
                    if (st.targetRow != 0 || st.targetCol != 0) Fail($"{at}: a Click's target must be (0, 0)");
                    if (st.bridgeType == BridgeType.V) vSteps.Add((e.mapRes, s + 1 == steps.Count, new GridPoint(st.oriRow, st.oriCol)));
                }
            }
            // FindUndo gives a zero-based index, negative when no step reverses the one before;
            // the message adds 1 to match the other step numbers.
            if (SolutionReplay.FindUndo(steps.Select(x => x.ToPlayStep()).ToList()) is var undo && undo >= 0)
                Fail($"{e.mapRes} step {undo + 1}: undoes the step before");
            var hasTap = steps.Any(s => s.type == MapTeachStepType.Click);
            if (hasTap != tapEntries.Contains(e.mapRes)) Fail($"{e.mapRes}: {(hasTap ? "has" : "lacks")} Click steps");
        }
        var wantV = new[] { "Prefabs/map/map_318", "Prefabs/map/map_367" };
        // Holds every V tap in table order, so an extra one, a missing one, one on another cell or
        // one before the last step breaks the match.
        var gotV = vSteps.Select(v => (v.res, v.last, v.cell)).ToList();
        var expectV = new List<(string, bool, GridPoint)> { (wantV[0], true, new GridPoint(3, 1)), (wantV[1], true, new GridPoint(2, 1)) };
        if (!gotV.SequenceEqual(expectV))
            Fail($"V taps: {string.Join(", ", gotV)} (want the last steps of map_318 on (3, 1) and map_367 on (2, 1))");
        // Get returns null for keys that are not hand-made, and the filter drops them.
        foreach (var plan in Plans.Keys().Select(Telling.Get).Where(p => p != null))
        {
            var stored = MapTeachConfig.getMapTeach(plan!.Res)?.getStepList().Select(s => s.ToPlayStep()).ToList();
            if (stored == null || !stored.SequenceEqual(plan.FixedSteps!)) Fail($"{plan.Res}: stored steps differ from its listed steps");
        }

        // Maps, replays and shortest lengths.
        var solved = 0;
        var longest = 0.0;
        var longestRes = "";
        Parallel.ForEach(entries, new ParallelOptions { MaxDegreeOfParallelism = jobs }, e =>
        {
            LevelMap map;
            try { map = Content.ReadMap(e.mapRes); }
            catch (Exception ex) when (ex is LevelMapException or IOException) { Fail(ex.Message); return; }
            if (map.Stars != 3) Fail($"{e.mapRes}: {map.Stars} stars on the board (3 wanted)");
            var steps = e.getStepList().Select(s => s.ToPlayStep()).ToList();
            var replay = SolutionReplay.Replay(map, steps);
            // Without a valid replay there is no stored solution to compare, so the solver is not
            // run for this entry.
            if (!replay.ok) { Fail($"{e.mapRes}: replay: {replay.error}"); return; }
            if (fast) return;
            var t0 = Stopwatch.GetTimestamp();
            var res = new Solver { MaxStates = 4_000_000 }.Solve(map);
            var secs = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Time and name must change together, or the summary could pair one map's time with
            // another's name. The bag serves merely as the lock object.
            lock (errors)
            {
                if (secs > longest) { longest = secs; longestRes = e.mapRes; }
            }
            // Drags are compared before steps. The stored solution has already replayed, so a
            // solver result with more drags, or an unclean one with as many, is reported as a
            // disagreement. Step counts are compared only once the drags are equal.
            var drags = SolutionReplay.CountDrags(steps);
            if (!res.solved) Fail($"{e.mapRes}: the solver finds no three-star solution{(res.capped ? " within its state limit" : "")}");
            else if (res.drags < drags)
                Fail($"{e.mapRes}: stored {drags} drags but a {res.drags}-drag solution exists{(res.clean ? "" : " (one drag passes a board that holds a path)")}");
            else if (res.drags > drags || !res.clean) Fail($"{e.mapRes}: the stored {drags} drags replay, yet the solver finds none as short");
            else if (res.Length != steps.Count) Fail($"{e.mapRes}: stored {steps.Count} steps; the solver's best {drags}-drag solution takes {res.Length}");
            // Counts entries that reached the solver, so those that returned early are missing
            // from the progress figure, which goes to the error stream.
            var k = Interlocked.Increment(ref solved);
            if (k % 100 == 0) Console.Error.WriteLine($"[verify {k}/{entries.Count} {sw.Elapsed:mm\\:ss}]");
        });

        // The catalogue and the IQ table.
        try
        {
            var cat = Content.ReadCatalogue();
            var names = cat.Select(c => c.name).ToList();
            var expect = want.Where(k => k != Plans.Test).ToHashSet();
            if (cat.Count != 548) Fail($"Data/Map: {cat.Count} levels (548 wanted)");
            // The set comparison hides duplicates, so the distinct count is checked as well.
            if (!names.ToHashSet().SetEquals(expect) || names.Distinct().Count() != names.Count) Fail("Data/Map: not every table map but map_test exactly once");
            for (var i = 0; i < cat.Count; i++)
            {
                var c = cat[i];
                if (c.level != i + 1) Fail($"Data/Map: entry {i} has level {c.level}");
                if (c.type != Content.TypeOf(c.name)) Fail($"Data/Map: {c.name} has type {c.type}");
                if (c.replaceName != "" || c.replaceType != c.type) Fail($"Data/Map: {c.name}: replaceName must be \"\" and replaceType the type");
            }
            if (cat.Count >= 3 && !names.Take(3).SequenceEqual(new[] { "Prefabs/map/map_1", "Prefabs/map/map_2", "Prefabs/map/map_3" }))
                Fail("Data/Map: levels 1 to 3 must be map_1 to map_3");
            // The ramp: each element first appears at the level that introduces it.
            var maps = names.Select(Content.ReadMap).ToList();
            for (var stage = 1; stage < Catalogue.StageNames.Length; stage++)
            {
                // FindIndex gives -1 when no map has the element, so the reported level is then 0;
                // otherwise adding 1 turns the index into a level number.
                var first = maps.FindIndex(m => Report.HasStage(m, stage)) + 1;
                if (first != Catalogue.IntroLevel[stage])
                    Fail($"Data/Map: {Catalogue.StageNames[stage]} first appear at level {first}, not at their introduction (level {Catalogue.IntroLevel[stage]})");
            }
            var iq = Content.ReadIQ();
            if (!iq.Select(x => x.mapName).SequenceEqual(names)) Fail("Data/IQ: not one entry per catalogue map in catalogue order");
            // Scores are stored in tenths: a starScore of 1 and an extraScore of 2 add (3 x 1 + 2)
            // / 10 = 0.5 IQ.
            var total = iq.Sum(x => 3 * x.starScore + x.extraScore) / 10.0;
            if (total > 300) Fail($"Data/IQ: the whole game at three stars gives {total} IQ (at most 300)");
            if (iq.Any(x => x.starScore < 0 || x.extraScore < 0)) Fail("Data/IQ: negative score");
            for (var i = 0; i < iq.Count; i++) if (iq[i].level != i + 1) Fail($"Data/IQ: entry {i} has level {iq[i].level}");
            Console.WriteLine($"catalogue: {cat.Count} levels; IQ at three stars: {total:F1}");
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or InvalidDataException)
        {
            Fail("catalogue: " + ex.Message);
        }

        // The room to slide: continued steps against their aims.
        var shipped = new ConcurrentDictionary<string, LevelMap>();
        try
        {
            // GetOrAdd keeps maps by key, so a map asked for again is not read from disk again.
            var rows = Figures.ByRun(k => (shipped.GetOrAdd(k, Content.ReadMap), MapTeachConfig.getMapTeach(k)!.getStepList().Select(s => s.ToPlayStep()).ToList()));
            foreach (var miss in Figures.Misses(rows)) Fail("continued steps: " + miss);
            // The last row is taken as the total, so ByRun must return at least one row and put
            // the overall figures last.
            var all = rows[^1].figures;
            Console.WriteLine($"figures: {all.Drags} drags, {all.Continued} of {all.Moves} Move steps continue the tile before ({all.ContinuedShare * 100:F1} %), " +
                              $"{all.MeanEmptyCells:F2} empty cells a map");
        }
        catch (Exception ex) when (ex is LevelMapException or IOException) { Fail(ex.Message); }

        var stepsAll = entries.Sum(e => e.stepList.Count);
        var clicks = entries.Sum(e => e.stepList.Count(s => s.type == MapTeachStepType.Click));
        var continued = entries.Sum(e => SolutionReplay.CountContinued(e.getStepList().Select(s => s.ToPlayStep()).ToList()));
        Console.WriteLine($"table: {entries.Count} entries, {stepsAll} steps ({stepsAll - clicks} Move + {clicks} Click), {continued} Move steps continue the tile before");
        if (!fast) Console.WriteLine($"solver: every map proved fewest in drags and then in steps; slowest {longestRes} in {longest:F2} s");
        Console.WriteLine($"verify took {sw.Elapsed.TotalSeconds:F1} s");
        // Workers add failures in no fixed order, so sorting keeps the output stable between runs.
        // At most 200 are printed, but the count below covers them all.
        foreach (var e in errors.OrderBy(x => x, StringComparer.Ordinal).Take(200)) Console.WriteLine("FAIL " + e);
        if (errors.IsEmpty) { Console.WriteLine("verify: OK"); return 0; }
        Console.WriteLine($"verify: {errors.Count} failures");
        return 1;
    }
}
