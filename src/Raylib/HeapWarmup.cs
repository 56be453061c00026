using System.Runtime.InteropServices;

namespace Tilepath.Backend;

/// <summary>
/// Opening the window and drawing the loading screen's first frame take about 25 MB from the C heap on
/// the window's thread: the GL driver's own memory, the window's buffers, the first pictures' textures.
/// The kernel maps each page of it in as it is first written: some 6,500 page faults on the way to the
/// first frame (of 10,000 in all there), about 20 ms of it under software GL. So before the window opens
/// the heap is grown by that much (and kept from handing large blocks to mappings of their own, and from
/// giving memory back), and another thread has the kernel map those pages in while the window opens
/// (MADV_POPULATE_WRITE, which leaves what is in them alone, so that it is safe on memory in use). Once
/// the first frames are drawn the heap's usual settings return.
/// Linux with glibc only (the settings are glibc's); elsewhere, or where the kernel lacks the advice,
/// nothing changes and the pages fault in as they are written.
/// </summary>
internal static unsafe class HeapWarmup
{
    /// <summary>The heap reserved, with room to spare: the phone's start takes about 15 MB opening the
    /// window and 9 MB for the first frame's pictures.</summary>
    internal const int Bytes = 32 << 20;

    // glibc's mallopt parameters, and the default it starts from
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    private const int DefaultThreshold = 128 * 1024;
    private const int MADV_POPULATE_WRITE = 23;
    internal const nuint Page = 4096;

    private static delegate* unmanaged<int, int, int> mallopt;
    private static delegate* unmanaged<nuint, void*> malloc;
    private static delegate* unmanaged<void*, void> free;
    private static delegate* unmanaged<void*, nuint, int, int> madvise;
    private static int bound; // 0 not yet, 1 bound, -1 not glibc

    private static nuint start, length;
    private static int state; // 0 nothing done, 1 reserved, 2 settled again
    private static readonly ManualResetEventSlim opening = new();

    /// <summary>A window that has not begun to open by then never will.</summary>
    private static readonly TimeSpan OpeningWait = TimeSpan.FromSeconds(10);

    /// <summary>Whether <see cref="Reserve"/> grew the heap (and <see cref="Settle"/> has not run yet).</summary>
    public static bool Reserved => Volatile.Read(ref state) == 1;

    /// <summary>On the window's thread (the heap its allocations come from), before the window opens:
    /// grows the heap by <see cref="Bytes"/>, left free for what comes next.</summary>
    public static void Reserve()
    {
        if (state != 0 || Grow(Bytes) is not var (from, size)) return;
        (start, length) = (from, size);
        Volatile.Write(ref state, 1);
    }

    /// <summary>On the window's thread, as it begins to open the window.</summary>
    public static void Opening() => opening.Set();

    /// <summary>On a thread of its own, once <see cref="Reserve"/> has run: maps the reserved pages in as
    /// the window opens.</summary>
    public static void Populate()
    {
        // From the moment the window begins to open: before that the window's thread loads raylib's
        // library, and would wait on the populating to map it (3 ms later to open, measured).
        if (!Reserved || !opening.Wait(OpeningWait)) return;
        PopulateRange(start, length);
    }

    /// <summary>The heap's usual settings again (large blocks mapped apart, freed memory given back), once
    /// the first frames have taken what they need.</summary>
    public static void Settle()
    {
        if (Interlocked.CompareExchange(ref state, 2, 1) != 1) return;
        Restore();
    }

    /// <summary>
    /// Grows the calling thread's heap by <paramref name="bytes"/> and leaves them free at its top, where
    /// the next blocks are cut from, large ones too (a texture's). Until <see cref="Restore"/>, blocks
    /// below twice that size come from the heap rather than a mapping of their own (the reserve itself is
    /// one), and the heap keeps its top when blocks are freed. The page-aligned range grown, or null where
    /// this is not glibc or the heap could not grow (the settings are then as they were).
    /// </summary>
    internal static (nuint Start, nuint Length)? Grow(int bytes)
    {
        if (!Bind()) return null;
        if (mallopt(M_MMAP_THRESHOLD, 2 * bytes) == 0 || mallopt(M_TRIM_THRESHOLD, 4 * bytes) == 0)
        {
            Restore();
            return null;
        }
        var p = malloc((nuint)bytes);
        if (p == null)
        {
            Restore();
            return null;
        }
        free(p);
        nuint from = ((nuint)p + Page - 1) & ~(Page - 1);
        nuint to = ((nuint)p + (nuint)bytes) & ~(Page - 1);
        return to > from ? (from, to - from) : null;
    }

    /// <summary>Has the kernel map the range's pages in, leaving their contents as they are. A kernel
    /// without the advice refuses it, and nothing is lost: the pages fault in as they are written. False
    /// when it stopped short.</summary>
    internal static bool PopulateRange(nuint from, nuint size)
    {
        if (!Bind()) return false;
        // A page a call: the kernel holds the process's memory map while it populates, and the window's
        // thread, loading libraries as the window opens, waits to change the map. Populated a few pages a
        // call, the window's thread waited 20 to 30 ms in all; a page a call, it does not wait.
        for (nuint at = 0; at < size; at += Page)
        {
            if (madvise((void*)(from + at), Page, MADV_POPULATE_WRITE) != 0) return false;
        }
        return true;
    }

    internal static void Restore()
    {
        if (!Bind()) return;
        mallopt(M_MMAP_THRESHOLD, DefaultThreshold);
        mallopt(M_TRIM_THRESHOLD, DefaultThreshold);
    }

    /// <summary>glibc's functions (gnu_get_libc_version tells it from another C library, whose mallopt
    /// would mean something else or nothing).</summary>
    private static bool Bind()
    {
        if (bound != 0) return bound > 0;
        bound = -1;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)
            || !NativeLibrary.TryGetExport(libc, "mallopt", out var o)
            || !NativeLibrary.TryGetExport(libc, "malloc", out var m)
            || !NativeLibrary.TryGetExport(libc, "free", out var f)
            || !NativeLibrary.TryGetExport(libc, "madvise", out var a))
            return false;
        mallopt = (delegate* unmanaged<int, int, int>)o;
        malloc = (delegate* unmanaged<nuint, void*>)m;
        free = (delegate* unmanaged<void*, void>)f;
        madvise = (delegate* unmanaged<void*, nuint, int, int>)a;
        bound = 1;
        return true;
    }
}
