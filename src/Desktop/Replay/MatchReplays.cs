using System.Globalization;
using BrawlLine.Game;
using BrawlLine.Engine;
using BrawlLine.Engine.Files;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;

namespace BrawlLine.Desktop.Replay;

/// <summary>
/// Records the window's whole session into "replays/session-TIME.brlreplay" in the data folder, frame by
/// frame as it runs, so a crash or a kill leaves it readable up to the last frame. Every match played gets a
/// file of its own when it ends ("match-TIME.brlreplay": the session up to the end of that match, with the
/// state it ended with); the last <see cref="Keep"/> are kept, and any the player marked ("-kept"). A clean
/// exit removes the session file; one left by a crash or a kill becomes a replay of its own at the next start.
/// </summary>
public sealed class MatchReplays : IDisposable
{
    public const int Keep = 20;
    public const string FolderName = "replays";
    public const string KeptMark = "-kept";

    private readonly GameEngine _engine;
    private readonly Log _log;
    private readonly FileStream? _session;
    private Scene? _scene;
    private bool _inMatch;
    private bool _matchSaved;
    private bool _crashed;

    public MatchReplays(GameEngine engine, string dataDir, string firstScene, Log log, string notes = "")
    {
        _engine = engine;
        _log = log;
        Folder = Path.Combine(dataDir, FolderName);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Folder);
            AdoptLeftovers();
            SessionPath = SafeFile.FreeName(Path.Combine(Folder, "session-" + stamp), ReplayFormat.Extension);
            _session = new FileStream(SessionPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"replays: cannot write to {Folder} ({SafeFile.Reason(e)}); this session is not recorded");
            SessionPath = null;
        }
        Recorder = new ReplayRecorder(engine, ReplayHeader.Of(engine, GameVersion.Current, firstScene, notes), (Stream?)_session ?? Stream.Null);
    }

    public string Folder { get; }

    /// <summary>The file being written now, or null when this session cannot be recorded.</summary>
    public string? SessionPath { get; }

    public ReplayRecorder Recorder { get; }

    /// <summary>The file of the match last played (or being played and saved early), or null.</summary>
    public string? LastMatch { get; private set; }

    /// <summary>A match is being played now.</summary>
    public bool InMatch => _inMatch;

    public void BeforeFrame(float dt) => Recorder.BeginFrame(dt);

    /// <summary>After each frame: a scene change ends the match that was played and starts the next.</summary>
    public void AfterFrame()
    {
        Recorder.EndFrame();
        if (_engine.CurrentScene == _scene) return;
        _scene = _engine.CurrentScene;
        if (_inMatch && !_matchSaved) SaveMatch();
        _inMatch = _engine.FindComponent<gameOn>() is not null;
        _matchSaved = false;
        if (_inMatch) Recorder.MarkMatchStart(_scene?.Name ?? "");
    }

    /// <summary>
    /// Ends the current match's file now (WATCH REPLAY on a result panel) with the state of this moment;
    /// the match is not saved a second time when its scene ends. Returns the file, or null.
    /// </summary>
    public string? SaveMatch()
    {
        if (SessionPath is null || Recorder.WriteFailed) return null;
        _matchSaved = true;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = SafeFile.FreeName(Path.Combine(Folder, "match-" + stamp), ReplayFormat.Extension);
        if (!CopySession(path, ReplayRecorder.EndRecord(Dump()))) return null;
        LastMatch = path;
        Prune();
        return path;
    }

    /// <summary>The session up to the fault, with the fault, written to <paramref name="path"/>; false when it cannot be.</summary>
    public bool WriteCrash(Exception e, string path)
    {
        _crashed = true;
        Recorder.WriteCrash(e);
        return SessionPath is not null && !Recorder.WriteFailed && CopySession(path, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The state of the run now, as a faithful playback prints it.</summary>
    public string Dump() => StateDump.Write(_engine, Recorder.Frames, GameStatics.Values());

    private bool CopySession(string path, ReadOnlySpan<byte> tail)
    {
        try
        {
            Recorder.Flush();
            _session!.Flush();
            byte[] body = File.ReadAllBytes(SessionPath!);
            var all = new byte[body.Length + tail.Length];
            body.CopyTo(all, 0);
            tail.CopyTo(all.AsSpan(body.Length));
            SafeFile.WriteAllBytes(path, all);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"replays: cannot write {path} ({SafeFile.Reason(e)})");
            return false;
        }
    }

    /// <summary>Marks a replay to be kept for good; returns its new name (or the old one when it cannot be renamed).</summary>
    public static string Mark(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        if (name.EndsWith(KeptMark, StringComparison.Ordinal)) return path;
        string target = SafeFile.FreeName(Path.Combine(Path.GetDirectoryName(path)!, name + KeptMark), ReplayFormat.Extension);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <summary>Keeps the newest <see cref="Keep"/> unmarked replays and every marked one.</summary>
    public void Prune()
    {
        try
        {
            List<string> unmarked = Directory.GetFiles(Folder, "match-*" + ReplayFormat.Extension)
                .Where(p => !Path.GetFileNameWithoutExtension(p).EndsWith(KeptMark, StringComparison.Ordinal))
                .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal)
                .ToList();
            foreach (string old in unmarked.Skip(Keep)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"replays: cannot tidy {Folder} ({SafeFile.Reason(e)})");
        }
    }

    /// <summary>A session file left by a crash or a kill becomes a replay like any match's.</summary>
    private void AdoptLeftovers()
    {
        foreach (string left in Directory.GetFiles(Folder, "session-*" + ReplayFormat.Extension))
        {
            string name = Path.GetFileNameWithoutExtension(left)["session-".Length..];
            string target = SafeFile.FreeName(Path.Combine(Folder, "match-" + name + "-cut"), ReplayFormat.Extension);
            try { File.Move(left, target); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A clean end: the match being played is kept, the session file goes.</summary>
    public void Dispose()
    {
        if (_inMatch && !_matchSaved && !_crashed) SaveMatch();
        Recorder.Dispose();
        if (_session is null) return;
        // A disk that filled up keeps the last bytes in the stream's buffer: closing tries them once more.
        try { _session.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { File.Delete(SessionPath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
