using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>
/// The level order: the three tutorial maps first, then a rising difficulty with a breather every
/// seventh level; each new element (5 x 5 boards, speed bumps, double curves, portals, fire and
/// shields, bridges, rotating curves) arrives at its own level in an easy map that shows it, and no
/// map that uses it comes earlier.
/// </summary>
public static class Catalogue
{
    public static readonly string[] StageNames =
        { "4 x 4", "5 x 5", "speed bumps", "double curves", "portals", "fire and shields", "bridges", "rotating curves" };

    /// <summary>The level at which each stage arrives.</summary>
    public static readonly int[] IntroLevel = { 1, 9, 24, 42, 66, 96, 140, 190 };

    /// <summary>Maps made to introduce a stage.</summary>
    private static readonly Dictionary<int, string> IntroMap = new()
    {
        [1] = "Prefabs/map5/map5_1", [6] = "Prefabs/map/map_367", [7] = "Prefabs/rotateMap/map5_1",
    };

    public static int StageOf(LevelMap map)
    {
        var stage = map.size == 5 ? 1 : 0;
        foreach (var name in map.tiles)
        {
            if (name.Length == 0) continue;
            var k = TileKinds.Get(name);
            if (k.speedbump) stage = Math.Max(stage, 2);
            if (k.twoPath) stage = Math.Max(stage, 3);
            if (k.protal) stage = Math.Max(stage, 4);
            if (k.bridge) stage = Math.Max(stage, 6);
            if (k.rotatable) stage = Math.Max(stage, 7);
        }
        foreach (var item in map.items)
            if (item is LevelMap.ShieldItem or LevelMap.FireItem) stage = Math.Max(stage, 5);
        return stage;
    }

    public static List<MapResult> Order(IReadOnlyList<MapResult> all)
    {
        var pool = all.Where(r => r.Plan.Res != Plans.Test).ToList();
        var stage = pool.ToDictionary(r => r.Plan.Res, r => StageOf(r.Map));
        var grades = pool.Select(r => r.Grade).OrderBy(g => g).ToArray();
        var levels = new List<MapResult>();
        var used = new HashSet<string>();
        void Take(MapResult r) { levels.Add(r); used.Add(r.Plan.Res); }
        foreach (var res in new[] { "Prefabs/map/map_1", "Prefabs/map/map_2", "Prefabs/map/map_3" })
            Take(pool.First(r => r.Plan.Res == res));
        var count = pool.Count;
        for (var level = levels.Count + 1; level <= count; level++)
        {
            var open = Array.FindLastIndex(IntroLevel, l => l <= level);
            var intro = Array.IndexOf(IntroLevel, level);
            var avail = pool.Where(r => !used.Contains(r.Plan.Res) && IntroLevel[stage[r.Plan.Res]] <= level
                                        && (intro < 0 || stage[r.Plan.Res] <= intro)).ToList();
            if (intro > 0)
            {
                var pick = IntroMap.TryGetValue(intro, out var m) && !used.Contains(m)
                    ? pool.First(r => r.Plan.Res == m)
                    : avail.Where(r => stage[r.Plan.Res] == intro).OrderBy(r => r.Grade).FirstOrDefault();
                if (pick != null) { Take(pick); continue; }
            }
            if (avail.Count == 0) avail = pool.Where(r => !used.Contains(r.Plan.Res)).ToList();
            _ = open;
            MapResult chosen;
            if (level % 7 == 0)
                chosen = avail.OrderBy(r => r.Grade).First();
            else
            {
                var target = grades[Math.Min(grades.Length - 1, (int)((double)(level - 1) / count * grades.Length))];
                chosen = avail.OrderBy(r => Math.Abs(r.Grade - target)).ThenBy(r => r.Plan.Res, StringComparer.Ordinal).First();
            }
            Take(chosen);
        }
        return levels;
    }

    /// <summary>IQ scores in tenths: one tenth a star, and a three-star bonus of one to three tenths by difficulty.</summary>
    public static List<Content.IQEntry> IQ(IReadOnlyList<MapResult> levels)
    {
        var sorted = levels.Select(r => r.Grade).OrderBy(g => g).ToArray();
        var list = new List<Content.IQEntry>();
        for (var i = 0; i < levels.Count; i++)
        {
            var pct = (double)Array.BinarySearch(sorted, levels[i].Grade) / sorted.Length;
            if (pct < 0) pct = 0;
            var extra = pct < 0.3 ? 1 : pct < 0.7 ? 2 : 3;
            list.Add(new Content.IQEntry(i + 1, levels[i].Plan.Res, "", 1, extra));
        }
        return list;
    }
}
