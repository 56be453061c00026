using System.Diagnostics;
using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>
/// "forge reorder": puts each stored solution's slides in the order that keeps one tile moving as
/// long as the board allows (see <see cref="SolutionOrder"/>), so that a slide over several cells is
/// taught as one. The hand-made entries keep their listed steps. Generate runs it before it writes
/// the table.
/// </summary>
public static class Reorder
{
    public static int Run(int jobs)
    {
        var sw = Stopwatch.StartNew();
        var table = Regenerate.ReadTableFile();
        var keys = Plans.Keys().ToList();
        var entries = Apply(keys.Select(k => (k, (IReadOnlyList<PlayStep>)table[k])).ToList(), jobs, Console.Out);
        Content.WriteTable(entries);
        Console.WriteLine($"reorder took {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>The entries with their slides reordered, in the same order; prints what changed.</summary>
    public static List<(string res, IReadOnlyList<PlayStep> steps)> Apply(IReadOnlyList<(string res, IReadOnlyList<PlayStep> steps)> entries, int jobs, TextWriter o)
    {
        var result = new (string res, IReadOnlyList<PlayStep> steps)[entries.Count];
        var before = new int[entries.Count];
        var after = new int[entries.Count];
        var notes = new string?[entries.Count];
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (res, steps) = entries[i];
            before[i] = after[i] = SolutionReplay.CountContinued(steps);
            result[i] = (res, steps);
            if (Telling.Get(res) != null) return;
            var outcome = SolutionOrder.Reorder(Content.ReadMap(res), steps);
            notes[i] = outcome.note;
            after[i] = outcome.continuedAfter;
            result[i] = (res, outcome.steps);
        });
        for (var i = 0; i < entries.Count; i++)
            if (notes[i] != null) o.WriteLine($"{entries[i].res}: kept its order ({notes[i]})");
        var moves = entries.Sum(e => e.steps.Count(s => s.kind == StepKind.Move));
        o.WriteLine($"reorder: {entries.Count} entries, " +
                    $"{Enumerable.Range(0, entries.Count).Count(i => after[i] != before[i])} reordered; " +
                    $"continued slides {before.Sum()} -> {after.Sum()} of {moves} Move steps");
        return result.ToList();
    }
}
