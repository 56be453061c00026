using Tilepath.App;
using Tilepath.Board;
using Xunit.Abstractions;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The garbage budget of play, held over two minutes of the real game, headless: a walk and a drop make
/// at most <see cref="FrameBudget"/> bytes a frame on average, the run's first (which makes the star
/// flights, the first falling pieces and the first sources) as well as every later one, and young-generation
/// collections come at most once a minute of play. A player notices neither; what a walk makes is its own
/// business below that. Bytes are counted on the game's thread, collections in the process; nothing is timed.
/// </summary>
public class WalkFrameTests(ITestOutputHelper output)
{
    /// <summary>Bytes a frame, averaged over a walk or a drop, that no player could notice.</summary>
    public const long FrameBudget = 1024;

    private const int Minutes = 2;

    private sealed class Phase
    {
        public int Frames, Stars, Saves;
        public long Bytes;
        public double PerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;
        public override string ToString() => $"{Bytes} B in {Frames} frames ({PerFrame:0.0} B a frame), {Stars} stars, {Saves} saves";
    }

    [Fact]
    public void WalksAndDropsStayWithinTheGarbageBudgetAndCollectionsComeAtMostOnceAMinute()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-walks-").FullName;
        int frames = Minutes * 60 * 120;
        // The debug map check plays each level's stored solution and goes on to the next level.
        var options = HostOptions.Parse(["--headless", "--fixed-step", "--frames", frames.ToString(), "--data-dir", data,
            "--debug", "--check-path", "--unlock", "6", "--level", "1"]);
        var walks = new SortedDictionary<int, Phase>();
        var drops = new SortedDictionary<int, Phase>();
        int writes = 0;
        long frame = 0, fromFrame = -1;
        int fromCollections = 0;
        int[]? starOrder = null;
        var loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                frame = f.Frame;
                var board = GridManager.inst;
                int saves = JsonFileManager.WriteCount - writes;
                writes = JsonFileManager.WriteCount;
                if (board == null) return;
                int level = Player.Instance.getCurGameLevel();
                if (level >= 2 && fromFrame < 0)
                {
                    // From level 2's board on: the boot, the loading screen's forced collection and the
                    // first level are behind. The first walk's stars stand in their holder by now.
                    fromFrame = f.Frame;
                    fromCollections = GC.CollectionCount(0);
                    starOrder = StarOrder();
                }
                bool walking = board.hero?.moving == true;
                bool dropping = !walking && board.isSuccess && PiecesFalling(board);
                if (!walking && !dropping) return;
                var phases = walking ? walks : drops;
                if (!phases.TryGetValue(level, out var p)) phases[level] = p = new Phase();
                p.Frames++;
                p.Stars = board.tmpStarAmount;
                p.Saves += saves;
                p.Bytes += f.AllocatedBytes;
            },
        };
        Assert.Equal(0, loop.Run());
        int collections = GC.CollectionCount(0) - fromCollections;
        double minutes = (frame - fromFrame) / 120.0 / 60.0;
        foreach (var (level, p) in walks) output.WriteLine($"level {level} walk: {p}");
        foreach (var (level, p) in drops) output.WriteLine($"level {level} drop: {p}");
        output.WriteLine($"{collections} young-generation collections in {minutes:0.00} minutes of play from level 2 on");

        foreach (var (what, phases) in new[] { ("walk", walks), ("drop", drops) })
        {
            Assert.True(phases.TryGetValue(1, out var first), $"level 1 had no {what}");
            Assert.True(first.Frames > 20, $"level 1's {what}: {first}");
            var later = phases.Where(kv => kv.Key >= 2).ToList();
            Assert.True(later.Count >= 8, $"only levels {string.Join(", ", phases.Keys)} had a {what}");
            foreach (var (level, p) in phases)
                Assert.True(p.PerFrame <= FrameBudget, $"level {level}'s {what}: {p}");
        }
        Assert.All(walks.Where(kv => kv.Key >= 2), kv => Assert.True(kv.Value.Frames > 60, $"level {kv.Key}'s walk: {kv.Value}"));
        // All three stars flew in the first walk, made then, and stand in their holder in their numbers' order.
        Assert.Equal(StarItem.MaxStars, walks[1].Stars);
        Assert.Equal(new[] { 1, 2, 3 }, starOrder);
        Assert.Contains(walks, kv => kv.Value.Saves > 0);   // the play clock saved during walks

        Assert.True(minutes > 1.5, $"{minutes:0.00} minutes of play measured");
        Assert.True(collections <= minutes, $"{collections} young-generation collections in {minutes:0.00} minutes of play");
    }

    private static int[] StarOrder()
    {
        var holder = MainScene.inst?.moveHeartContent;
        if (holder == null) return [];
        return holder.Children.Select(c => c.gameObject.GetComponent<MoveHeart>()?.amount ?? 0).ToArray();
    }

    private static bool PiecesFalling(GridManager board)
    {
        if (board.gridDropContent is not { } holder) return false;
        for (int i = 0; i < holder.childCount; i++)
            if (holder.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }
}
