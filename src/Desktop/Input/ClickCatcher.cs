using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Input;

/// <summary>
/// Counts left-button presses as the window system delivers them, so a press released again before the next
/// frame (a quick click, a touchpad's tap) is not lost: the window library keeps only the button's state at
/// the end of each event pump. It chains its own button handler in front of the window's; where that handler
/// cannot be reached (a library built without its symbol table, another platform) it stays off and only the
/// polled state is read.
/// <para>
/// This leans on how the shipped window library is built, which no interface promises: the library is found
/// among the process's mapped files (/proc/self/maps) by its file name starting "libraylib"; the setter
/// "glfwSetMouseButtonCallback" is a local symbol, read from the file's full symbol table (not its exports) and
/// placed by its distance from the exported "GetWindowHandle"; the handler has the window toolkit's signature
/// (window, button, action, mods) and the window handle is the toolkit's. A new library that is stripped,
/// renamed, linked against the toolkit as a shared library, or changes the toolkit's handler signature breaks
/// it: stripped or renamed, quick clicks between two frames are lost again (the log says "quick clicks are read
/// from the polled button state only"); a changed signature would crash at the first click.
/// WindowLibraryHookTests fails on a library where the setter is not found or not where the exports put it.
/// </para>
/// </summary>
internal static unsafe class ClickCatcher
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    private static int _presses;

    /// <summary>Is the handler in place?</summary>
    public static bool On { get; private set; }

    /// <summary>Left-button presses since the last call.</summary>
    public static int Take() => Interlocked.Exchange(ref _presses, 0);

    private static Task<nint>? s_setter;

    /// <summary>
    /// Looks the handler's setter up in the window library's file (a read of a few megabytes) on a worker, so that
    /// <see cref="Install"/> only has to call it; any time after the library is loaded, before the window opens.
    /// </summary>
    public static void FindAhead() => s_setter ??= Task.Run(() =>
    {
        try { return FindSetter(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return 0;
        }
    });

    /// <summary>Puts the handler in front of the window's own; call once after the window is open.</summary>
    public static void Install(Log? log)
    {
        if (On) return;
        try
        {
            // Looked up again here if the look-ahead found nothing (it may have run before the library was in).
            nint setter = s_setter?.GetAwaiter().GetResult() ?? 0;
            if (setter == 0) setter = FindSetter();
            if (setter == 0) { log?.Info("quick clicks are read from the polled button state only"); return; }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return;
            _next = set(window, &OnButton);
            On = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log?.Info("quick clicks are read from the polled button state only");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) Interlocked.Increment(ref _presses);
        if (_next != null) _next(window, button, action, mods);
    }

    /// <summary>The address of the library's own "set mouse button handler", read from its symbol table.</summary>
    private static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        string? path = WindowLibraryPath(File.ReadLines("/proc/self/maps"));
        return path is null ? 0 : SetterIn(path);
    }

    /// <summary>The window library's file among a process's mapped files (the lines of /proc/self/maps).</summary>
    internal static string? WindowLibraryPath(IEnumerable<string> maps) => maps
        .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Where(p => p.Length >= 6 && Path.GetFileName(p[5]).StartsWith("libraylib", StringComparison.Ordinal))
        .Select(p => p[5]).FirstOrDefault();

    /// <summary>Where the setter of the window library at <paramref name="path"/> sits in this process (loading the library if it is not); 0 when its symbols are not there.</summary>
    internal static nint SetterIn(string path)
    {
        if (!NativeLibrary.TryLoad(path, out nint lib)) return 0;
        nint anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
        Dictionary<string, ulong> syms = ElfSymbols(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (!syms.TryGetValue("GetWindowHandle", out ulong a) || !syms.TryGetValue("glfwSetMouseButtonCallback", out ulong s)) return 0;
        return (nint)((ulong)anchor - a + s);
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    /// <remarks>The file is mapped, not read: a read would put megabytes on the collected heap at every start.</remarks>
    internal static unsafe Dictionary<string, ulong> ElfSymbols(string path, params string[] names)
    {
        long length = new FileInfo(path).Length;
        if (length < 64 || length > int.MaxValue) return new Dictionary<string, ulong>();
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using MemoryMappedViewAccessor view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        try { return ElfSymbols(new ReadOnlySpan<byte>(p + view.PointerOffset, (int)length), names); }
        finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
    }

    private static Dictionary<string, ulong> ElfSymbols(ReadOnlySpan<byte> f, string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return found;
        ulong shoff = U64(f, 0x28);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        // Each name is compared where it stands (with its ending zero), not decoded: the table holds thousands.
        byte[][] wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n + "\0")).ToArray();
        for (int i = 0; i < shnum; i++)
        {
            long h = (long)shoff + (long)i * shentsize;
            if (h + 64 > f.Length || U32(f, h + 4) != 2) continue; // the full symbol table
            long off = (long)U64(f, h + 24), size = (long)U64(f, h + 32);
            long sh = (long)shoff + (long)U32(f, h + 40) * shentsize;
            long stroff = (long)U64(f, sh + 24);
            if (off < 0 || size < 0 || off + size > f.Length) return found;
            for (long e = off; e + 24 <= off + size; e += 24)
            {
                long n = stroff + U32(f, e);
                if (n < 0 || n >= f.Length) continue;
                ReadOnlySpan<byte> at = f[(int)n..];
                for (int w = 0; w < wanted.Length; w++)
                    if (at.StartsWith(wanted[w])) found[names[w]] = U64(f, e + 8);
            }
        }
        return found;
    }

    private static ulong U64(ReadOnlySpan<byte> f, long at) => at >= 0 && at + 8 <= f.Length ? BinaryPrimitives.ReadUInt64LittleEndian(f[(int)at..]) : 0;
    private static uint U32(ReadOnlySpan<byte> f, long at) => at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32LittleEndian(f[(int)at..]) : 0;
}
