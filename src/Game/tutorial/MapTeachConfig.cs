using Tilepath.Board.Rules;

namespace Tilepath.Tutorial;

/// <summary>
/// The table of stored solutions, one entry per level map, built in memory from the program's own
/// values the first time it is asked, and fixed from then on. Readers only ever get copies.
/// </summary>
public class MapTeachConfig
{
    /// <summary>The whole table in its stored order; null until the first lookup has built it.</summary>
    public static List<MapTeach>? mapTeachList;

    /// <summary>How many times the table was built (once per process).</summary>
    internal static int buildCount;

    /// <summary>
    /// The stored solution of the map at <paramref name="res"/> (exact, case-sensitive path), as a new
    /// entry holding a new list of the same step records; null when the map has none.
    /// </summary>
    public static MapTeach? getMapTeach(string res)
    {
        var list = mapTeachList ??= Build();
        foreach (var entry in list)
        {
            if (!string.Equals(entry.mapRes, res, StringComparison.Ordinal)) continue;
            var copy = new MapTeach(res, new List<MapTeachStepInfo>());
            copy.setStepList(entry.stepList);
            return copy;
        }
        return null;
    }

    /// <summary>Every stored map path, in table order.</summary>
    public static IEnumerable<string> Keys => (mapTeachList ??= Build()).Select(e => e.mapRes);

    private static List<MapTeach> Build()
    {
        var entries = new List<MapTeach>(MapTeachTable.Entries.Length);
        foreach (var line in MapTeachTable.Entries) entries.Add(ParseEntry(line));
        buildCount++;
        // Published only once complete, so no reader sees a partly built table.
        return entries;
    }

    /// <summary>
    /// One entry as the generated table writes it: the map path, then one word per step:
    /// "M" and the four digits oriRow oriCol targetRow targetCol, or "C", oriRow, oriCol and "H" or "V".
    /// </summary>
    public static MapTeach ParseEntry(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var steps = new List<MapTeachStepInfo>(words.Length - 1);
        for (var i = 1; i < words.Length; i++)
        {
            var w = words[i];
            int D(int k) => w[k] - '0';
            steps.Add(w[0] switch
            {
                'M' when w.Length == 5 => new MapTeachStepInfo(D(1), D(2), D(3), D(4), MapTeachStepType.Move, BridgeType.H),
                'C' when w.Length == 4 => new MapTeachStepInfo(D(1), D(2), 0, 0, MapTeachStepType.Click,
                    w[3] == 'V' ? BridgeType.V : BridgeType.H),
                _ => throw new FormatException($"stored solution of {words[0]}: bad step \"{w}\""),
            });
        }
        return new MapTeach(words[0], steps);
    }

    /// <summary>The word a step is stored as (the inverse of the parse).</summary>
    public static string FormatStep(PlayStep s) => s.kind == StepKind.Move
        ? $"M{s.oriRow}{s.oriCol}{s.targetRow}{s.targetCol}"
        : $"C{s.oriRow}{s.oriCol}{(s.bridgeType == BridgeType.V ? 'V' : 'H')}";
}
