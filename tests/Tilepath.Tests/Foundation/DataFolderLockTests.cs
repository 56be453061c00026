using Tilepath.Engine;

namespace Tilepath.Tests.Foundation;

/// <summary>
/// The data folder's lock: a second taker is turned away until the first lets go, the lock is the one the
/// runtime's exclusive open takes (a run that opens the file for writing and one that reads it turn each
/// other away), and whatever stands in the lock file's place, runs on one folder still see each other.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tilepath-lock-").FullName;
    private readonly List<string> lines = new();

    public DataFolderLockTests() => Log.Sink = line => { lock (lines) lines.Add(line); };

    public void Dispose()
    {
        Log.Sink = null;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)) Immutable.Set(f, false);
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("there")]
    [InlineData("not/yet/made")]
    [InlineData("d\u00e9j\u00e0 vu")]
    public void ASecondTakerIsTurnedAwayUntilTheFirstLetsGo(string name)
    {
        var folder = Path.Combine(root, name);
        if (name == "there") Directory.CreateDirectory(folder);
        using (var first = DataFolderLock.Acquire(folder))
        {
            Assert.True(first.Held);
            Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
            Assert.Equal(Path.GetFullPath(folder), e.Folder);
            // a run that opens the file for writing, as earlier versions of the game did, is turned away too
            Assert.ThrowsAny<IOException>(() => File.Open(Path.Combine(folder, DataFolderLock.FileName),
                FileMode.Open, FileAccess.ReadWrite, FileShare.None));
        }
        using var again = DataFolderLock.Acquire(folder);
        Assert.True(again.Held);
    }

    [Fact]
    public void AFolderHeldByTheRuntimesExclusiveOpenForWritingIsInUse()
    {
        using (File.Open(Path.Combine(root, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(root));
        using var taken = DataFolderLock.Acquire(root);
        Assert.True(taken.Held);
    }

    /// <summary>A lock file this run cannot open for writing (one left by another user's run; here made
    /// immutable, which stops even root from writing it, or read-only to an ordinary user) is locked all the
    /// same: the second run is turned away, and nothing warns that the folder is unlocked.</summary>
    [Fact]
    public void ALockFileThatCannotBeWrittenIsLockedAllTheSame()
    {
        var file = Path.Combine(root, DataFolderLock.FileName);
        File.WriteAllText(file, "");
        if (!Immutable.Set(file, true) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.ThrowsAny<Exception>(() => File.OpenWrite(file).Dispose());

        using (var first = DataFolderLock.Acquire(root))
        {
            Assert.True(first.Held);
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(root));
        }
        Assert.DoesNotContain(lines, l => l.Contains("could not lock", StringComparison.Ordinal));
    }

    /// <summary>A folder in the lock file's place: an empty one is a leftover and makes way for the file;
    /// one that holds something is kept as it is, and the lock is taken on the stand-in beside it.
    /// Either way the second run is turned away.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderInTheLockFilesPlaceStillLocksTheDataFolder(bool holdsSomething)
    {
        var inTheWay = Path.Combine(root, DataFolderLock.FileName);
        Directory.CreateDirectory(inTheWay);
        if (holdsSomething) File.WriteAllText(Path.Combine(inTheWay, "notes.txt"), "mine");

        using (var first = DataFolderLock.Acquire(root))
        {
            Assert.True(first.Held);
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(root));
            if (holdsSomething)
            {
                Assert.Equal("mine", File.ReadAllText(Path.Combine(inTheWay, "notes.txt")));
                Assert.True(File.Exists(Path.Combine(root, DataFolderLock.StandInName)));
            }
            else Assert.True(File.Exists(inTheWay));
        }
        Assert.Empty(lines);
    }

    /// <summary>A pipe, or a link to a device, in the lock file's place: opening a pipe waits for a writer
    /// that never comes, and held the start for good. It is left as it is and the lock is taken on the
    /// stand-in beside it, so the second run is still turned away; with the stand-in a pipe too, the run
    /// plays on unlocked, saying so.</summary>
    [Theory]
    [InlineData(FileStandIns.Pipe, false)]
    [InlineData(FileStandIns.LinkToDevice, false)]
    [InlineData(FileStandIns.Pipe, true)]
    public async Task APipeOrADeviceInTheLockFilesPlaceNeverHoldsTheStart(string what, bool standInToo)
    {
        var inTheWay = Path.Combine(root, DataFolderLock.FileName);
        FileStandIns.Make(inTheWay, what);
        if (standInToo) FileStandIns.Make(Path.Combine(root, DataFolderLock.StandInName), what);
        // a held open fails the test by its time-out rather than holding the whole run
        using var first = await Task.Run(() => DataFolderLock.Acquire(root)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(FileKind.Special, GuardedFile.KindOf(inTheWay));
        if (standInToo)
        {
            Assert.False(first.Held);
            Assert.Contains(lines, l => l.Contains("could not lock", StringComparison.Ordinal));
            return;
        }
        Assert.True(first.Held);
        Assert.True(File.Exists(Path.Combine(root, DataFolderLock.StandInName)));
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(root));
        Assert.Empty(lines);
    }
}
