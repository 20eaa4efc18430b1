using System.Runtime.InteropServices;
using System.Text;
using BrawlLine.Engine;
using BrawlLine.Engine.Files;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// The OpenGL driver's own libraries, loaded on a worker while the command line is read, so that opening the
/// window finds them in memory instead of reading and linking tens of megabytes on the main thread (a third of
/// the window's opening under a software renderer). Which files they are is only known once a window is open:
/// each start notes the driver files it finds loaded ("gl-driver.txt" in the state folder) for the next one.
/// Linux only. A note is only a hint: a line that is not a system library of a known driver, or a file that is
/// gone, is passed over, and a start without a note opens its window as before.
/// <para>
/// It leans on how the window library reaches OpenGL, which no interface promises: that it links the system's
/// driver libraries at its opening, so they show among the process's mapped files (/proc/self/maps, read by
/// <see cref="Note"/>) under the names <see cref="IsDriverLibrary"/> knows. A window library that brings its own
/// GL loader or links the driver under other names leaves the note empty: nothing fails, but the next start
/// links the driver on the main thread again and opens its window as slowly as a start without a note.
/// WindowLibraryHookTests fails when a window opened on the shipped library notes no driver.
/// </para>
/// </summary>
internal static class DriverWarmUp
{
    public const string FileName = "gl-driver.txt";

    /// <summary>A note is a few lines; anything larger is not ours.</summary>
    private const long MaxNoteBytes = 16 * 1024;

    /// <summary>Where system libraries live; a driver anywhere else is not loaded ahead.</summary>
    private static readonly string[] SystemFolders = { "/usr/lib/", "/usr/lib64/", "/lib/", "/lib64/", "/usr/local/lib/" };

    /// <summary>The names of the libraries a GL driver brings in (Mesa's drivers, its compiler, the vendor libraries).</summary>
    internal static bool IsDriverLibrary(string path)
    {
        if (!Path.IsPathRooted(path) || path.Contains("/../", StringComparison.Ordinal) || path.Contains('\0')) return false;
        if (!SystemFolders.Any(f => path.StartsWith(f, StringComparison.Ordinal))) return false;
        string name = Path.GetFileName(path);
        if (!name.Contains(".so", StringComparison.Ordinal)) return false;
        return name.Contains("_dri.so", StringComparison.Ordinal)
               || name.StartsWith("libgallium", StringComparison.Ordinal)
               || name.StartsWith("libGLX_", StringComparison.Ordinal)
               || name.StartsWith("libnvidia-", StringComparison.Ordinal)
               || name.StartsWith("libLLVM", StringComparison.Ordinal);
    }

    /// <summary>The driver libraries among a process's mapped files (the lines of /proc/self/maps), each once, in the order met.</summary>
    internal static List<string> DriverLibraries(IEnumerable<string> maps)
    {
        var found = new List<string>();
        foreach (string line in maps)
        {
            // address perms offset dev inode path; the path is the rest of the line and may hold spaces.
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..].Trim();
            if (IsDriverLibrary(path) && !found.Contains(path, StringComparer.Ordinal)) found.Add(path);
        }
        return found;
    }

    /// <summary>The libraries a note names that may be loaded ahead: driver libraries of the system that still exist.</summary>
    internal static List<string> Readable(string note, Func<string, bool> exists) =>
        note.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(IsDriverLibrary).Where(exists).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Starts loading the libraries the last start noted, on a thread of its own; returns at once.</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux()) return;
        new Thread(() =>
        {
            try
            {
                string path = Path.Combine(AppPaths.StateDirectory(), FileName);
                if (!File.Exists(path)) return;
                // NOTE: the handles are never freed: the window's opening takes the same libraries for the whole run.
                foreach (string lib in Readable(SafeFile.ReadAllText(path, MaxNoteBytes), File.Exists)) NativeLibrary.TryLoad(lib, out _);
                StartClock.Mark("gl driver.loaded (worker)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
            {
                // A hint only: the window opens without it.
            }
        }) { IsBackground = true, Name = "gl driver" }.Start();
    }

    /// <summary>With the window open: notes the driver libraries this process has loaded, if they differ from the note.</summary>
    public static void Note(Log log)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            List<string> libs = DriverLibraries(File.ReadLines("/proc/self/maps"));
            string path = Path.Combine(AppPaths.StateDirectory(), FileName);
            string text = libs.Count == 0 ? "" : string.Join('\n', libs) + "\n";
            string old = File.Exists(path) ? SafeFile.ReadAllText(path, MaxNoteBytes) : "";
            if (text == old) return;
            SafeFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"the GL driver's libraries could not be noted for the next start: {e.Message}");
        }
    }
}
