using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilepath.Backend;

/// <summary>
/// Every press and release of the left mouse button that the window system reports, in order. Raylib only
/// keeps whether a button is held, read once per frame, so a click that goes down and up between two frames
/// (a quick tap, a touchpad click) would never reach the game. Raylib's window layer (GLFW) reports each
/// button event through a callback; raylib does not export the function that sets it, but its library keeps
/// its symbol table, so the function is found there at run time and our callback is put in front of
/// raylib's own, which it then calls. Where that cannot be done the window falls back to the held state.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    /// <summary>One button event: where the mouse was (window pixels) and whether the button went down.</summary>
    public readonly record struct Press(Vector2 Position, bool Down);

    private const int LeftButton = 0;
    private const int ButtonRelease = 0, ButtonPress = 1;

    private static readonly List<Press> pending = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    /// <summary>Whether button events are being queued for this window.</summary>
    public static bool Active { get; private set; }

    /// <summary>The window layer's function that sets the button callback, or why it was not found (a class:
    /// a task of it is compiled ahead of time, a task of a struct at run time).</summary>
    public sealed record Setter(IntPtr Address, string? Why);

    /// <summary>Finds the setter in raylib's library (loaded by now) on a worker: reading the library's
    /// symbols takes several milliseconds, which the window's opening hides.</summary>
    public static Task<Setter> Locate() => Task.Run(Find);

    private static Setter Find()
    {
        if (!OperatingSystem.IsLinux()) return new(IntPtr.Zero, "button events are queued on Linux only");
        try
        {
            var library = LoadedLibraryPath();
            if (library == null) return new(IntPtr.Zero, "raylib's library was not found among the loaded ones");
            var symbols = ElfSymbols.Read(library, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols == null) return new(IntPtr.Zero, $"{library} carries no symbol table");
            if (!symbols.TryGetValue("GetWindowHandle", out var anchor) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter))
                return new(IntPtr.Zero, $"{library} does not name the window layer's button callback");
            var handle = NativeLibrary.Load(library);
            // The library's load address, from a function it does export.
            long load = (long)NativeLibrary.GetExport(handle, "GetWindowHandle") - (long)anchor;
            return new((IntPtr)(load + (long)setter), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException
                                      or EntryPointNotFoundException or BadImageFormatException or InvalidDataException)
        {
            return new(IntPtr.Zero, e.Message);
        }
    }

    /// <summary>Puts the queue in front of raylib's button callback for the open window, by the setter
    /// <see cref="Locate"/> found. Returns why it could not, or null.</summary>
    public static string? Install(Setter found)
    {
        if (Active) return null;
        if (found.Why != null) return found.Why;
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found.Address;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
        pending.Clear();
        Active = true;
        return null;
    }

    /// <summary>The button events since the last call, oldest first.</summary>
    public static void Drain(List<Press> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Uninstall()
    {
        Active = false;
        previous = null;
        pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // Raylib's own callback first: the position and held state it keeps stay as they were.
            if (previous != null) previous(window, button, action, mods);
            if (Active && button == LeftButton && action is ButtonPress or ButtonRelease)
                pending.Add(new Press(Raylib.GetMousePosition(), action == ButtonPress));
        }
        catch (Exception)
        {
            // Nothing may unwind into the window layer; a lost event is the worst that can happen here.
        }
    }

    /// <summary>The file of the raylib library this process has loaded (the window loads it first).</summary>
    private static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..].Trim();
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    /// <summary>Reads function symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong>? Read(string file, params string[] names)
        {
            var data = File.ReadAllBytes(file);
            var span = data.AsSpan();
            if (data.Length < 64 || span[..4].SequenceEqual("\u007fELF"u8) == false || data[4] != 2 || data[5] != 1)
                throw new InvalidDataException($"{file} is not a 64-bit little-endian ELF file");
            ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            const uint SymTab = 2;
            for (int i = 0; i < shnum; i++)
            {
                var sh = Section(span, shoff, shentsize, i);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
                ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
                var strtab = Section(span, shoff, shentsize, link);
                ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]);
                ulong strsize = BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x20..]);
                if (entsize < 24 || offset + size > (ulong)data.Length || stroff + strsize > (ulong)data.Length)
                    throw new InvalidDataException($"{file} has a damaged symbol table");
                var wanted = new HashSet<string>(names, StringComparer.Ordinal);
                var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
                var strings = span.Slice((int)stroff, (int)strsize);
                for (ulong at = offset; at + entsize <= offset + size; at += entsize)
                {
                    var sym = span.Slice((int)at, 24);
                    const int Func = 2;
                    if ((sym[4] & 0xF) != Func) continue;
                    uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    if (nameAt >= strsize) continue;
                    var rest = strings[(int)nameAt..];
                    int end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                    if (!wanted.Contains(name)) continue;
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value != 0) found[name] = value;
                }
                return found;
            }
            return null;
        }

        private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> data, ulong shoff, int shentsize, int index)
        {
            ulong at = shoff + (ulong)(index * shentsize);
            if (shentsize < 64 || at + 64 > (ulong)data.Length) throw new InvalidDataException("damaged section table");
            return data.Slice((int)at, 64);
        }
    }
}
