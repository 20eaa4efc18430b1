/*
 * Stores ghost bytes on disk; reading and writing both take their path from PathOf and turn I/O
 * and access errors into a logged warning instead of an exception.
 */
using BrawlLine.Engine.Files;

namespace BrawlLine.Engine.Ghost;

/// <summary>Ghosts kept as files "NAME.brlghost" in a folder, each written whole or not at all.</summary>
public sealed class FolderGhostShelf : GhostShelf
{
    private readonly Log _log;

    public FolderGhostShelf(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    public const string FolderName = "ghosts";

    public string Folder { get; }

    /// <summary>
    /// The extension constant brings its own dot, so "oval" becomes "oval.brlghost" under Folder.
    /// </summary>
    public string PathOf(string name) => Path.Combine(Folder, name + GhostRun.Extension);

    public override byte[]? Read(string name)
    {
        string path = PathOf(name);
        // No file simply means no ghost yet, so this returns null without a warning.
        if (!File.Exists(path)) return null;
        try
        {
            return SafeFile.ReadAllBytes(path, GhostRun.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"ghosts: cannot read {path} ({SafeFile.Reason(e)}); riding without it");
            return null;
        }
    }

    public override void Write(string name, byte[] data)
    {
        string path = PathOf(name);
        try
        {
            // Does nothing if the folder exists; creating it only here, inside the try, means
            // reading never makes it and a failure is logged too.
            Directory.CreateDirectory(Folder);
            SafeFile.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"ghosts: cannot write {path} ({SafeFile.Reason(e)}); the best run is not kept");
        }
    }
}
