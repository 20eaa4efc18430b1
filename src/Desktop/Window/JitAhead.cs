using System.Runtime;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// The runtime's own ahead-of-need compiling for the start: each start records which methods it had to compile
/// (those the build could not compile ahead of time: mostly the framework's collections over the game's own
/// types) into "start.jitprofile" in the state folder, and the next start compiles them on a thread of its own
/// from the moment it begins, so the main thread's first frame finds them ready instead of stopping to compile.
/// The file is the runtime's, rewritten by every start; without it (the first start, a deleted or unwritable
/// folder) a start compiles as it goes, as before.
/// </summary>
internal static class JitAhead
{
    public const string FileName = "start.jitprofile";

    public static void Begin()
    {
        try
        {
            // The log's folder, made here if this is the first start (the log makes it too, a moment later).
            string dir = AppPaths.StateDirectory();
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only a hint: the start compiles as it goes.
        }
    }
}
