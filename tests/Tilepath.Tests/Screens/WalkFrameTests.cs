using Tilepath.App;
using Tilepath.Board;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The allocation guard of the steady frames, extended to walks and drops: the run's first walk and drop
/// find the star flights, the sound sources and the delayed calls made ahead and make next to nothing; once
/// the walk's pieces and their tweens have been made, a warm walk and a warm drop make no garbage at all on
/// the game's thread: the first day's play clock saves through the background writer, the frame-rate label
/// draws its digits from a buffer, the falling pieces a board needs are made with the board. Allocation
/// counts over the real game, headless, not timing assertions.
/// </summary>
public class WalkFrameTests
{
    private sealed class Phase
    {
        public int Frames, Allocating, Stars, Saves, NewPieces;
        public long Bytes;
        public override string ToString() =>
            $"{Bytes} B in {Allocating} of {Frames} frames, {Stars} stars, {Saves} saves, {NewPieces} pieces made";
    }

    [Fact]
    public void AWarmWalkAndDropMakeNoGarbage()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-walks-").FullName;
        // The debug map check plays each level's stored solution and goes on to the next level.
        var options = HostOptions.Parse(["--headless", "--fixed-step", "--frames", "6000", "--data-dir", data,
            "--debug", "--check-path", "--unlock", "6", "--level", "1"]);
        var walks = new SortedDictionary<int, Phase>();
        var drops = new SortedDictionary<int, Phase>();
        int writes = 0, pieces = 0;
        var loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                var board = GridManager.inst;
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
                p.Stars = board.tmpStarAmount;
                p.Saves += saves;
                // Pieces stay under the drop holder once they have fallen: the new ones are its growth.
                int made = board.gridDropContent?.childCount ?? 0;
                if (made > pieces) { p.NewPieces += made - pieces; pieces = made; }
                if (f.AllocatedBytes > 0) { p.Allocating++; p.Bytes += f.AllocatedBytes; }
            },
        };
        Assert.Equal(0, loop.Run());

        // The run's first walk and first drop (level 1's): what they use was made with the board, at boot or
        // while the level opened, not in their frames.
        foreach (var (what, first) in new[] { ("walk", walks), ("drop", drops) })
        {
            Assert.True(first.TryGetValue(1, out var p), $"level 1 had no {what}");
            Assert.True(p.Frames > 20, $"level 1's {what}: {p}");
            Assert.True(p.Bytes <= FirstWalkAndDropBytes[what], $"level 1's {what}: {p}");
        }
        Assert.Equal(StarItem.MaxStars, walks[1].Stars);            // all three stars flew in the first walk

        // Levels 1 and 2 make the pools and the kept tweens the later walks use; a method called later
        // through a delayed call is bound by the runtime's reflection at its second call (the walk's
        // search, at level 2's drop), once.
        var warm = walks.Where(kv => kv.Key >= 3).ToList();
        Assert.True(warm.Count >= 3, $"only levels {string.Join(", ", walks.Keys)} were walked");
        foreach (var (level, w) in warm)
        {
            Assert.True(w.Frames > 60, $"level {level}: a walk of {w.Frames} frames");
            // Only the play clock's save allocates (System.Text.Json makes its record, about two copies of
            // the file once in 5 s), within a budget of 1 KB a frame averaged over the walk.
            Assert.True(w.Allocating <= w.Saves && w.Bytes <= 1024L * w.Frames, $"level {level}'s walk: {w}");
        }
        Assert.Contains(warm, kv => kv.Value.Saves > 0);   // the play clock saved during warm walks
        var warmDrops = drops.Where(kv => kv.Key >= 3).ToList();
        Assert.True(warmDrops.Count >= 3, $"only levels {string.Join(", ", drops.Keys)} dropped tiles");
        foreach (var (level, d) in warmDrops)
            Assert.True(d.Bytes == 0, $"level {level}'s drop: {d}");
        // Boards that needed more pieces of a kind than any before: made with the board, not by the drop.
        Assert.Contains(warmDrops, kv => kv.Value.NewPieces > 0);
    }

    /// <summary>What the first walk and drop may still make, all frames together (they made 30 KB and 6 KB
    /// before the stars, the sound sources and the delayed calls were made ahead): the audio device's first
    /// voice of the walk's and the drop's sounds, the walker's pointer's three kept turns, the arrival's
    /// first step, the map check's first search.</summary>
    private static readonly Dictionary<string, long> FirstWalkAndDropBytes = new() { ["walk"] = 2048, ["drop"] = 3072 };

    private static bool PiecesFalling(GridManager board)
    {
        if (board.gridDropContent is not { } holder) return false;
        for (int i = 0; i < holder.childCount; i++)
            if (holder.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }
}
