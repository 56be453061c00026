using Tilepath.App;
using Tilepath.Board;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The allocation guard of the steady frames, extended to walks and drops: once the star flights, the
/// walk's pieces and their tweens have been made, a warm walk makes no garbage but the first day's play
/// clock's save (the file's handle, every few seconds), and a warm drop, with the walk's set-up, a few
/// hundred bytes and what a board's new pieces need when they are made. Allocation counts over the real game,
/// headless, not timing assertions.
/// </summary>
public class WalkFrameTests
{
    private sealed class Phase
    {
        public int Frames, Allocating, Stars, Saves, NewPieces;
        public long Bytes;
        public double Seconds;
        /// <summary>The frame-rate label's measurements (every half second of real time) a phase can see.</summary>
        public int LabelTexts => (int)(Seconds / 0.5) + 1;
        public override string ToString() =>
            $"{Bytes} B in {Allocating} of {Frames} frames, {Stars} stars, {Saves} saves, {NewPieces} pieces made";
    }

    [Fact]
    public void AWarmWalkAndDropMakeNextToNoGarbage()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-walks-").FullName;
        // The debug map check plays each level's stored solution and goes on to the next level.
        var options = HostOptions.Parse(["--headless", "--fixed-step", "--frames", "6000", "--data-dir", data,
            "--debug", "--check-path", "--unlock", "6", "--level", "1"]);
        var walks = new SortedDictionary<int, Phase>();
        var drops = new SortedDictionary<int, Phase>();
        int writes = 0, pieces = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        var loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                var board = GridManager.inst;
                double now = clock.Elapsed.TotalSeconds, seconds = now - last;
                last = now;
                int saves = JsonFileManager.WriteCount - writes;
                writes = JsonFileManager.WriteCount;
                if (board == null) return;
                bool walking = board.hero?.moving == true;
                bool dropping = !walking && board.isSuccess && PiecesFalling(board);
                if (!walking && !dropping) return;
                int level = Player.Instance.getCurGameLevel();
                var phases = walking ? walks : drops;
                if (!phases.TryGetValue(level, out var p)) phases[level] = p = new Phase();
                p.Frames++;
                p.Seconds += seconds;
                p.Stars = board.tmpStarAmount;
                p.Saves += saves;
                // Pieces stay under the drop holder once they have fallen: the new ones are its growth.
                int made = board.gridDropContent?.childCount ?? 0;
                if (made > pieces) { p.NewPieces += made - pieces; pieces = made; }
                if (f.AllocatedBytes > 0) { p.Allocating++; p.Bytes += f.AllocatedBytes; }
            },
        };
        Assert.Equal(0, loop.Run());

        // Levels 1 and 2 make the star flights, the pools and the kept tweens the later walks use.
        var warm = walks.Where(kv => kv.Key >= 3).ToList();
        Assert.True(warm.Count >= 3, $"only levels {string.Join(", ", walks.Keys)} were walked");
        foreach (var (level, w) in warm)
        {
            Assert.True(w.Frames > 60, $"level {level}: a walk of {w.Frames} frames");
            // Only the frames of the play clock's saves allocate, and little in those; and the debug run's
            // frame-rate label, whose text is made anew at a measurement (every half second of real
            // time) when the rate is past its table (an unpaced headless run).
            Assert.True(w.Allocating <= w.Saves + w.LabelTexts, $"level {level}'s walk: {w}");
            Assert.True(w.Bytes <= w.Saves * 128L + w.LabelTexts * 96L, $"level {level}'s walk: {w}");
        }
        var warmDrops = drops.Where(kv => kv.Key >= 3).ToList();
        Assert.True(warmDrops.Count >= 3, $"only levels {string.Join(", ", drops.Keys)} dropped tiles");
        foreach (var (level, d) in warmDrops)
        {
            // The walk's set-up (its record, its lists grown for a longer walk than before) in a few frames;
            // a board with more pieces of a kind than fell before makes them (their objects and first
            // clips), about 3 KB each.
            Assert.True(d.Allocating <= 3 + d.Saves + d.LabelTexts, $"level {level}'s drop: {d}");
            Assert.True(d.Bytes <= 1536 + 3584L * d.NewPieces + 128L * d.Saves + 96L * d.LabelTexts, $"level {level}'s drop: {d}");
        }
        Assert.Contains(warmDrops, kv => kv.Value.NewPieces == 0 && kv.Value.Bytes <= 512);
    }

    private static bool PiecesFalling(GridManager board)
    {
        if (board.gridDropContent is not { } holder) return false;
        for (int i = 0; i < holder.childCount; i++)
            if (holder.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }
}
