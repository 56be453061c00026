using BenchmarkDotNet.Attributes;
using Tilepath.Engine;

namespace Tilepath.Bench;

/// <summary>
/// One save of the profile as the play clock makes it every few seconds (the play time moved on, the
/// records unchanged), written whole to a folder in memory where the system has one, so that the figure
/// is the game's own work rather than the disk's. The catalogue comes from the assets folder the game
/// would find ($TILEPATH_ASSETS, else the repository's). <see cref="Records"/> is the number of levels passed.
/// </summary>
[MemoryDiagnoser]
public class SaveFileBenchmark
{
    [Params(10, 549)]
    public int Records;

    private string folder = "";
    private Player player = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        folder = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", "tilepath-save-bench-" + Guid.NewGuid().ToString("N"))).FullName
            : Directory.CreateTempSubdirectory("tilepath-save-bench-").FullName;
        JsonFileManager.DataFolder = folder;
        player = Player.Instance;
        for (int level = 1; level <= Records; level++)
            player.levelInfoList.Add(new LevelInfo(level, level % 4, play: true, throughTime: 10f + level / 7f));
        SaveManager.save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void Save()
    {
        player.firstDayPlayTotalTime += 5;
        SaveManager.save();
    }
}
