using Tilepath.App;
using Tilepath.Board;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The allocation guard of the steady frames, extended to walks: once the star flights and the walk's
/// pieces have been made, a walk allocates only in the frames of its events (a star taken, a star
/// landing in its slot, the arrival with its save), never in the frames in between. An allocation
/// count over the real game, headless, not a timing assertion.
/// </summary>
public class WalkFrameTests
{
    private sealed class Walk
    {
        public int Frames, Allocating, Stars;
        public long Bytes;
    }

    [Fact]
    public void AWarmWalkAllocatesOnlyInTheFramesOfItsEvents()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-walks-").FullName;
        // The debug map check plays each level's stored solution and goes on to the next level.
        var options = HostOptions.Parse(["--headless", "--fixed-step", "--frames", "6000", "--data-dir", data,
            "--debug", "--check-path", "--unlock", "6", "--level", "1"]);
        var walks = new SortedDictionary<int, Walk>();
        var loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                var board = GridManager.inst;
                if (board?.hero?.moving != true) return;
                int level = Player.Instance.getCurGameLevel();
                if (!walks.TryGetValue(level, out var w)) walks[level] = w = new Walk();
                w.Frames++;
                w.Stars = board.tmpStarAmount;
                if (f.AllocatedBytes > 0) { w.Allocating++; w.Bytes += f.AllocatedBytes; }
            },
        };
        Assert.Equal(0, loop.Run());

        // Levels 1 and 2 make the star flights and pools the later walks use.
        var warm = walks.Where(kv => kv.Key >= 3).ToList();
        Assert.True(warm.Count >= 3, $"only levels {string.Join(", ", walks.Keys)} were walked");
        foreach (var (level, w) in warm)
        {
            Assert.True(w.Frames > 60, $"level {level}: a walk of {w.Frames} frames");
            // per star: the frame it is taken and the frame it lands; one more for the walk's end
            Assert.True(w.Allocating <= 2 * w.Stars + 1,
                $"level {level}: {w.Allocating} of {w.Frames} walk frames allocated ({w.Bytes} bytes) with {w.Stars} stars taken");
            // and little in those: a star's tweens and figure, the arrival's save (about 4 KB)
            Assert.True(w.Bytes <= w.Stars * 1024 + 6 * 1024,
                $"level {level}: its walk allocated {w.Bytes} bytes in {w.Allocating} frames with {w.Stars} stars taken");
        }
    }
}
