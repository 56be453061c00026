namespace Tilepath.Tests.Foundation;

/// <summary>
/// The data folder's lock, whichever way it is taken (the C library's calls for a plain path in a folder
/// that is there, the runtime's otherwise): a second taker is turned away until the first lets go, and the
/// lock is the one the runtime's exclusive open takes, each turning the other away.
/// </summary>
public class DataFolderLockTests
{
    public static TheoryData<string> Folders => new()
    {
        "there",              // the folder exists: the C library's way
        "not/yet/made",       // made first: the runtime's way
        "d\u00e9j\u00e0 vu",  // not plain ASCII: the runtime's way
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void ASecondTakerIsTurnedAwayUntilTheFirstLetsGo(string name)
    {
        var root = Directory.CreateTempSubdirectory("tilepath-lock-").FullName;
        try
        {
            var folder = Path.Combine(root, name);
            if (name == "there") Directory.CreateDirectory(folder);
            using (var first = DataFolderLock.Acquire(folder))
            {
                Assert.True(first.Held);
                Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
                var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
                Assert.Equal(Path.GetFullPath(folder), e.Folder);
                // the runtime's exclusive open is turned away too
                Assert.ThrowsAny<IOException>(() => File.Open(Path.Combine(folder, DataFolderLock.FileName),
                    FileMode.Open, FileAccess.ReadWrite, FileShare.None));
            }
            using var again = DataFolderLock.Acquire(folder);
            Assert.True(again.Held);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void AFolderHeldByTheRuntimesExclusiveOpenIsInUse()
    {
        var folder = Directory.CreateTempSubdirectory("tilepath-lock-").FullName;
        try
        {
            using (File.Open(Path.Combine(folder, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
                Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder));
            using var taken = DataFolderLock.Acquire(folder);
            Assert.True(taken.Held);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
