using Tilepath.App;
using Tilepath.Engine;

namespace Tilepath.Tests.Foundation;

/// <summary>
/// The background writer of the play clock's saves: the newest record waiting wins and never lands under
/// an older one, everything that reads the file or ends the run waits for it, a failed or interrupted
/// write is told and leaves the previous file, and the file's bytes are a direct save's. The writer is held
/// at its rename by a gate the test opens, so what is asserted never depends on timing.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly FoundationFixture fx = new(levels: 10);
    private readonly ManualResetEventSlim entered = new(false), open = new(true);

    public SaveWriterTests()
    {
        // Every write of the writer (and of a direct save) passes here just before its rename.
        JsonFileManager.replaceFile = (from, to) =>
        {
            entered.Set();
            open.Wait();
            File.Move(from, to, overwrite: true);
        };
    }

    public void Dispose()
    {
        open.Set();
        JsonFileManager.waitForWrites();
        JsonFileManager.replaceFile = JsonFileManager.MoveOver;
        fx.Dispose();
    }

    private static SaveData Record(int playTime) => new() { level = 3, volume = true, firstDayPlayTotalTime = playTime, levelInfoList = new() };

    private static byte[] BytesOf(SaveData r) => System.Text.Encoding.UTF8.GetBytes(JsonFileManager.serialize(r) + "\n");

    /// <summary>Holds the writer inside its next write, returning once it is there.</summary>
    private void HoldNextWrite(Func<SaveData> build)
    {
        entered.Reset();
        open.Reset();
        JsonFileManager.saveInBackground(build);
        entered.Wait();
    }

    [Fact]
    public void TheNewestRecordWinsAndNoOlderOneLandsOverANewerOne()
    {
        Assert.True(JsonFileManager.save(Record(0)));
        int writes = JsonFileManager.WriteCount;

        // While the first is being written, two more come: the second is replaced by the third.
        HoldNextWrite(() => Record(5));
        JsonFileManager.saveInBackground(() => Record(10));
        JsonFileManager.saveInBackground(() => Record(15));
        Assert.Equal(BytesOf(Record(0)), File.ReadAllBytes(fx.SavePath));   // not yet renamed: the old file
        open.Set();
        JsonFileManager.waitForWrites();
        Assert.Equal(BytesOf(Record(15)), File.ReadAllBytes(fx.SavePath));
        Assert.Equal(writes + 2, JsonFileManager.WriteCount);

        // A direct save waits for the writer's record first, so it is the one on disk.
        HoldNextWrite(() => Record(20));
        var release = new Thread(() => open.Set());
        release.Start();
        Assert.True(JsonFileManager.save(Record(25)));
        release.Join();
        Assert.Equal(BytesOf(Record(25)), File.ReadAllBytes(fx.SavePath));
        Assert.Empty(Directory.GetFiles(fx.DataDir, "*.tmp"));
    }

    [Fact]
    public void ThePlayClocksSaveIsADirectSavesBytesAndReadersWaitForIt()
    {
        var p = Player.Instance;
        p.saveFirstTimeInfo(); // the first day starts now: the play clock counts
        p.levelInfoList.Add(new LevelInfo(1, 3, play: true, IQScore: 0.3f, throughTime: 12.5f));
        p.IQScore = 0.3f;
        SaveManager.save();
        open.Reset();
        entered.Reset();
        p.addFirstDayPlayTotalTime(5);
        entered.Wait();
        // Reading the profile's file waits for the pending write; so does the count of writes.
        var release = new Thread(() => open.Set());
        release.Start();
        var text = JsonFileManager.readText();
        release.Join();
        Assert.Contains("\"firstDayPlayTotalTime\": 5,", text);
        var background = File.ReadAllBytes(fx.SavePath);
        SaveManager.save();
        Assert.Equal(File.ReadAllBytes(fx.SavePath), background);
    }

    [Fact]
    public void AFailedOrInterruptedWriteIsToldAndLeavesThePreviousFile()
    {
        Assert.True(JsonFileManager.save(Record(0)));
        var before = File.ReadAllBytes(fx.SavePath);
        int writes = JsonFileManager.WriteCount;

        // Interrupted between the temporary file's flush and its rename: the old file stays whole.
        JsonFileManager.replaceFile = (_, _) => throw new IOException("interrupted");
        JsonFileManager.saveInBackground(() => Record(5));
        JsonFileManager.saveInBackground(() => Record(10));
        JsonFileManager.waitForWrites();
        Assert.Equal(before, File.ReadAllBytes(fx.SavePath));
        Assert.Equal(writes, JsonFileManager.WriteCount);
        Assert.Empty(Directory.GetFiles(fx.DataDir, "*.tmp"));
        var told = fx.LinesMatching("warning: could not save the profile");
        Assert.Single(told);
        Assert.Contains("interrupted", told[0]);

        // Another cause is told again; once the cause is gone the next save lands.
        JsonFileManager.replaceFile = JsonFileManager.MoveOver;
        Directory.Delete(fx.DataDir, recursive: true);
        File.WriteAllText(fx.DataDir, "not a folder");
        JsonFileManager.saveInBackground(() => Record(15));
        JsonFileManager.waitForWrites();
        Assert.Equal(2, fx.LinesMatching("warning: could not save the profile").Count);
        File.Delete(fx.DataDir);
        JsonFileManager.saveInBackground(() => Record(20));
        JsonFileManager.waitForWrites();
        Assert.Equal(BytesOf(Record(20)), File.ReadAllBytes(fx.SavePath));
    }

    /// <summary>The run ends (its frame budget spent after a play-clock save) only once that save is on
    /// disk: the writer is held inside the write until the loop's last frame, and the file read as soon as
    /// the loop returns, without any wait of the test's, holds it.</summary>
    [Fact]
    public void TheRunEndsOnlyOnceThePendingWriteIsOnDisk()
    {
        var data = Directory.CreateTempSubdirectory("tilepath-writer-").FullName;
        bool returned = false, landedAfterReturn = false;
        var lastFrame = new ManualResetEventSlim(false);
        JsonFileManager.replaceFile = (from, to) =>
        {
            // The boot's direct saves pass; the writer's is held.
            if (Thread.CurrentThread.Name == "save writer") lastFrame.Wait();
            File.Move(from, to, overwrite: true);
            if (Volatile.Read(ref returned)) landedAfterReturn = true;
        };
        // 5 s of first-day play at the fixed step, and a little more: one play-clock save, held.
        var options = HostOptions.Parse(["--headless", "--fixed-step", "--frames", "640", "--data-dir", data]);
        var loop = new HostLoop(options) { OnFrame = f => { if (f.Frame == 640) lastFrame.Set(); } };
        Assert.Equal(0, loop.Run());
        Volatile.Write(ref returned, true);
        var text = File.ReadAllText(Path.Combine(data, "data.json"));
        Assert.Contains("\"firstDayPlayTotalTime\": 5,", text);
        lastFrame.Set();
        JsonFileManager.waitForWrites();
        Assert.False(landedAfterReturn);
    }
}
