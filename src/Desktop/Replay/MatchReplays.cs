using System.Globalization;
using BrawlLine.Game;
using BrawlLine.Engine;
using BrawlLine.Engine.Files;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;

namespace BrawlLine.Desktop.Replay;

/// <summary>
/// Records the window's session a scene at a time into "replays/session-TIME.brlreplay" in the data folder,
/// frame by frame as it runs, so a crash or a kill leaves it readable up to its last block. Each recording
/// starts as a scene loads, with the state the run had just before (the game's process-wide values, the saved
/// progress, the random source, the ad network's state), so a match's file holds that match and nothing
/// before it, however long the session has run. When a match ends its recording becomes "match-TIME.brlreplay"
/// with the state it ended with; a scene that was no match leaves nothing. The last <see cref="Keep"/> are kept,
/// cut ones included, and any the player marked ("-kept").
///
/// The session file is locked while this copy of the game writes it: a second copy started meanwhile leaves it
/// alone, and only a file no running copy holds (left by a crash or a kill) becomes a "-cut" replay at a start.
/// </summary>
public sealed class MatchReplays : IDisposable
{
    public const int Keep = 20;
    public const string FolderName = "replays";
    public const string KeptMark = "-kept";

    private readonly GameEngine _engine;
    private readonly Log _log;
    private readonly string _notes;
    private readonly Func<IEnumerable<KeyValuePair<string, object?>>> _statics;
    private readonly bool _canWrite;
    private SessionFile? _session;
    private ReplayHeader? _next;
    private string? _keptFrom;
    private bool _inMatch;
    private bool _matchSaved;
    private bool _crashed;

    /// <param name="statics">The game's process-wide values now, for a recording's start.</param>
    public MatchReplays(GameEngine engine, string dataDir, string firstScene, Log log, string notes = "",
        Func<IEnumerable<KeyValuePair<string, object?>>>? statics = null)
    {
        _engine = engine;
        _log = log;
        _notes = notes;
        _statics = statics ?? GameStatics.Current;
        Folder = Path.Combine(dataDir, FolderName);
        try
        {
            Directory.CreateDirectory(Folder);
            SafeFile.RemoveLeftovers(Folder);
            AdoptLeftovers();
            Prune();
            _canWrite = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"replays: cannot write to {Folder} ({SafeFile.Reason(e)}); this session is not recorded");
        }
        Recorder = new ReplayRecorder(engine);
        engine.SceneLoading += SceneLoading;
    }

    public string Folder { get; }

    /// <summary>The file being written now, or null when nothing is being recorded.</summary>
    public string? SessionPath => _session?.Path;

    public ReplayRecorder Recorder { get; }

    /// <summary>The file of the match last played (or being played and saved early), or null.</summary>
    public string? LastMatch { get; private set; }

    /// <summary>A match is being played now.</summary>
    public bool InMatch => _inMatch;

    public void BeforeFrame(float dt) => Recorder.BeginFrame(dt);

    /// <summary>Just before a scene loads (at the end of a frame, or at the start): the next recording's start is taken now.</summary>
    private void SceneLoading(string scene)
    {
        if (!_canWrite) return;
        StartState start = StartState.Capture(_engine, _statics());
        // The objects kept across loads were made by the scene that was on when the first of them appeared.
        if (_keptFrom is null && _engine.Objects.Any(o => o.Persistent && !o.Destroyed)) _keptFrom = _engine.CurrentScene?.Name;
        _next = ReplayHeader.At(_engine, GameVersion.Current, scene, start, _keptFrom ?? scene, _notes);
    }

    /// <summary>After each frame: a scene that loaded ends the recording before it (a match's is kept) and starts its own.</summary>
    public void AfterFrame()
    {
        Recorder.EndFrame();
        if (_next is not { } header) return;
        _next = null;
        EndRecording();
        try
        {
            _session = SessionFile.Create(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.NoticeOnce("replays", $"Replays cannot be written to {Folder} ({SafeFile.Reason(e)}); the game goes on without recording.");
            _session = null;
        }
        Recorder.Start(header, _session?.Stream ?? Stream.Null);
        _inMatch = _engine.FindComponent<gameOn>() is not null;
        _matchSaved = false;
    }

    /// <summary>The recording of the scene that is ending: a match's becomes its replay, the file goes.</summary>
    private void EndRecording()
    {
        if (_inMatch && !_matchSaved && !_crashed) SaveMatch();
        Recorder.Flush();
        // Nothing more goes to the file that is about to go.
        Recorder.Sink = null;
        _session?.Delete();
        _session = null;
        _inMatch = false;
    }

    /// <summary>
    /// Ends the current match's file now (WATCH REPLAY on a result panel) with the state of this moment;
    /// the match is not saved a second time when its scene ends. Returns the file, or null.
    /// </summary>
    public string? SaveMatch()
    {
        if (_session is null || Recorder.WriteFailed) return null;
        _matchSaved = true;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = SafeFile.FreeName(Path.Combine(Folder, "match-" + stamp), ReplayFormat.Extension);
        if (!CopySession(path, ReplayRecorder.EndRecord(Dump()))) return null;
        LastMatch = path;
        Prune();
        return path;
    }

    /// <summary>The recording up to the fault, with the fault, written to <paramref name="path"/>; false when it cannot be.</summary>
    public bool WriteCrash(Exception e, string path)
    {
        _crashed = true;
        Recorder.WriteCrash(e);
        return _session is not null && !Recorder.WriteFailed && CopySession(path, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The state of the run now, as a faithful playback prints it.</summary>
    public string Dump() => StateDump.Write(_engine, Recorder.Frames, GameStatics.Values());

    private bool CopySession(string path, ReadOnlySpan<byte> tail)
    {
        try
        {
            Recorder.Flush();
            byte[] body = _session!.ReadAll();
            var all = new byte[body.Length + tail.Length];
            body.CopyTo(all, 0);
            tail.CopyTo(all.AsSpan(body.Length));
            SafeFile.WriteAllBytes(path, all);
            return true;
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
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

    /// <summary>Keeps the newest <see cref="Keep"/> unmarked replays (cut ones among them) and every marked one.</summary>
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

    /// <summary>A session file that no running copy holds (left by a crash or a kill) becomes a replay like any match's.</summary>
    private void AdoptLeftovers()
    {
        foreach (string left in Directory.GetFiles(Folder, "session-*" + ReplayFormat.Extension))
        {
            if (SessionFile.Held(left)) continue;
            string name = Path.GetFileNameWithoutExtension(left)["session-".Length..];
            string target = SafeFile.FreeName(Path.Combine(Folder, "match-" + name + "-cut"), ReplayFormat.Extension);
            try { File.Move(left, target); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A clean end: the match being played is kept, the session file goes.</summary>
    public void Dispose()
    {
        _engine.SceneLoading -= SceneLoading;
        EndRecording();
        Recorder.Dispose();
    }
}
