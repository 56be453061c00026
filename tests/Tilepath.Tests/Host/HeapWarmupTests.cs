using System.Runtime.InteropServices;
using Tilepath.Backend;

namespace Tilepath.Tests.Host;

/// <summary>
/// The heap grown before the window opens and populated from another thread: what the window's thread
/// takes from it afterwards costs no page faults, the populating leaves memory already in use as it was,
/// and once the settings are restored the heap gives the rest back. Counted in page faults of
/// the thread (the kernel's own count), not timed.
/// </summary>
public unsafe class HeapWarmupTests
{
    private const int Block = 8 << 20; // the backdrop's texture, about

    [Fact]
    public void WhatTheGrowingThreadTakesLaterIsAlreadyMappedAndWhatItHoldsIsLeftAsItWas()
    {
        if (!OperatingSystem.IsLinux()) return; // glibc's heap alone
        long warmFaults = 0, coldFaults = 0;
        bool grown = false, populated = false, patternKept = false;
        // A thread of its own: its heap is its own, as the window's thread's is.
        var t = new Thread(() =>
        {
            var range = HeapWarmup.Grow(HeapWarmup.Bytes);
            grown = range != null;
            if (range is not var (start, length)) return;
            try
            {
                // in use while another thread populates: the pattern must come through
                var held = (byte*)NativeMemory.Alloc(64 * 1024);
                for (int i = 0; i < 64 * 1024; i++) held[i] = (byte)(i * 7 + 1);
                var other = new Thread(() => populated = HeapWarmup.PopulateRange(start, length));
                other.Start();
                other.Join();
                patternKept = true;
                for (int i = 0; i < 64 * 1024; i++) patternKept &= held[i] == (byte)(i * 7 + 1);
                NativeMemory.Free(held);

                warmFaults = FaultsWriting(Block);
            }
            finally { HeapWarmup.Restore(); }
            // The usual settings: the next block freed gives the heap's top back, and the one after it is a
            // mapping of its own, each page faulted in anew.
            FaultsWriting(Block);
            coldFaults = FaultsWriting(Block);
        });
        t.Start();
        t.Join();

        Assert.True(grown, "the heap did not grow");
        Assert.True(populated, "the kernel refused to populate the range");
        Assert.True(patternKept, "populating changed memory in use");
        long pages = Block / (long)HeapWarmup.Page;
        Assert.True(warmFaults < pages / 20, $"{warmFaults} faults writing {pages} warmed pages");
        Assert.True(coldFaults > pages / 2, $"{coldFaults} faults writing {pages} pages after the settings were restored");
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, long* usage);

    /// <summary>Minor page faults of this thread while it allocates and writes <paramref name="bytes"/>.</summary>
    private static long FaultsWriting(int bytes)
    {
        long before = ThreadFaults();
        var p = (byte*)NativeMemory.Alloc((nuint)bytes);
        new Span<byte>(p, bytes).Fill(1);
        long after = ThreadFaults();
        NativeMemory.Free(p);
        return after - before;
    }

    private static long ThreadFaults()
    {
        long* usage = stackalloc long[18];
        Assert.Equal(0, GetRusage(1 /* RUSAGE_THREAD */, usage));
        return usage[8]; // ru_minflt, after two timevals and four longs
    }
}
