using System.Runtime.InteropServices;

namespace BrawlLine.Desktop;

/// <summary>
/// The native libraries the game ships with (the window library, SQLite), loaded by the game itself before
/// anything calls into them: a library that does not load (too old a C library, a damaged or missing file)
/// is then named in one line with the system's own reason, instead of a runtime stack a page long.
/// </summary>
internal static class NativeLibraries
{
    /// <summary>The oldest GNU C library the Linux release runs on: the window library asks for GLIBC_2.35, the rest for 2.28 at most.</summary>
    public const string GlibcFloor = "2.35";

    /// <summary>The exit code when a library the mode needs does not load.</summary>
    public const int ExitCode = 1;

    public sealed record Library(string What, string Linux, string Windows, string Mac)
    {
        public string FileName => OperatingSystem.IsWindows() ? Windows : OperatingSystem.IsMacOS() ? Mac : Linux;
    }

    public static readonly Library Window = new("the window library", "libraylib.so", "raylib.dll", "libraylib.dylib");
    public static readonly Library Sqlite = new("the saved progress's library (SQLite)", "libe_sqlite3.so", "e_sqlite3.dll", "libe_sqlite3.dylib");

    /// <summary>Loads each library; the first that fails is said in one line on <paramref name="error"/>, and false returned.</summary>
    public static bool Load(TextWriter error, params Library[] libraries)
    {
        string? line = FirstFailure(libraries);
        if (line is not null) error.WriteLine(line);
        return line is null;
    }

    private static string? FirstFailure(Library[] libraries)
    {
        foreach (Library lib in libraries)
        {
            string? why = TryLoad(lib);
            if (why is not null) return Line(lib, why, OperatingSystem.IsLinux() ? GlibcVersion() : null);
        }
        return null;
    }

    private static Task<string?>? s_loading;

    /// <summary>
    /// Loads the libraries on a thread of its own (the loader takes some milliseconds a library, which a game
    /// start spends reading its command line and settings meanwhile); <see cref="Loaded"/> takes the answer
    /// before anything calls into them.
    /// </summary>
    public static void BeginLoad(params Library[] libraries)
    {
        if (s_loading is not null) return;
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_loading = done.Task;
        new Thread(() =>
        {
            try { done.SetResult(FirstFailure(libraries)); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "native libraries" }.Start();
    }

    /// <summary>Waits for <see cref="BeginLoad"/>; false, with the one line said, when a library did not load. True when none was begun.</summary>
    public static bool Loaded(TextWriter error)
    {
        Task<string?>? loading = Interlocked.Exchange(ref s_loading, null);
        string? line = loading?.GetAwaiter().GetResult();
        if (line is not null) error.WriteLine(line);
        return line is null;
    }

    /// <summary>The line a player sees; a missing C library version gets the floor and where it is met.</summary>
    internal static string Line(Library lib, string why, string? glibc)
    {
        string line = $"brawlline: cannot load {lib.What}, {lib.FileName}: {why.ReplaceLineEndings(" ").Trim()}";
        if (why.Contains("GLIBC_", StringComparison.Ordinal))
            line += $" (this system's C library is glibc {glibc ?? "older"}; Brawl Line needs glibc {GlibcFloor} or newer, as on Ubuntu 22.04, Debian 12 or Fedora 36 and later: see README.txt)";
        return line;
    }

    /// <summary>Null when the library loads (it stays loaded for the run); otherwise why not.</summary>
    private static string? TryLoad(Library lib)
    {
        string? path = Find(lib.FileName);
        if (path is null) return $"it is not in {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)} (is the game's folder complete?)";
        if (!OperatingSystem.IsLinux()) return NativeLibrary.TryLoad(path, out _) ? null : "the system refused to load it (is the game's folder complete and for this system?)";
        return Dlopen(path);
    }

    /// <summary>
    /// dlopen and, when it fails, dlerror's reason. Both are looked up before the call: the runtime's own
    /// look-up of a function goes through the loader too and would clear the reason first.
    /// </summary>
    private static unsafe string? Dlopen(string path)
    {
        // libdl.so.2 is there on every glibc, the old ones (where dlopen lives in it) and the new (where it forwards to libc).
        if (!NativeLibrary.TryLoad("libdl.so.2", out IntPtr dl) || !NativeLibrary.TryGetExport(dl, "dlopen", out IntPtr open)
            || !NativeLibrary.TryGetExport(dl, "dlerror", out IntPtr error))
            return NativeLibrary.TryLoad(path, out _) ? null : "the system refused to load it";
        IntPtr name = Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            if (((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)open)(name, RtldNow) != IntPtr.Zero) return null;
            IntPtr message = ((delegate* unmanaged[Cdecl]<IntPtr>)error)();
            return message == IntPtr.Zero ? "the loader gave no reason" : Marshal.PtrToStringUTF8(message) ?? "the loader gave no reason";
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>Where the runtime looks for the game's native libraries (the game's folder, or its runtimes/RID/native in a build).</summary>
    internal static string? Find(string fileName)
    {
        string dirs = AppContext.GetData("NATIVE_DLL_SEARCH_DIRECTORIES") as string ?? "";
        IEnumerable<string> all = dirs.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Append(AppContext.BaseDirectory);
        return all.Select(d => Path.Combine(d, fileName)).FirstOrDefault(File.Exists);
    }

    /// <summary>The running GNU C library's version, or null where there is none.</summary>
    private static string? GlibcVersion()
    {
        try
        {
            return Marshal.PtrToStringUTF8(gnu_get_libc_version());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A native library that failed past the check (a dependency of its own, a missing entry point): the
    /// one line for it, or null when <paramref name="e"/> is no such failure.
    /// </summary>
    public static string? Failure(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is DllNotFoundException or EntryPointNotFoundException)
            {
                string first = x.Message.Split('\n')[0].Trim();
                return "brawlline: a native library could not be loaded: " + first;
            }
        }
        return null;
    }

    private const int RtldNow = 2;

    [DllImport("libc.so.6")]
    private static extern IntPtr gnu_get_libc_version();
}
