using System.Numerics;
using BrawlLine.Engine.Files;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Replay;

/// <summary>A replay that cannot be played, with the reason in words.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}

/// <summary>
/// A replay read from a file: its header, where each frame's records start, where the watched match begins,
/// and how the run ended (its last state, or the fault it stopped on). A file cut off mid-frame reads up to
/// its last whole frame.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Far beyond hours of play; a bound so that a device or a giant file is refused, not read.</summary>
    public const long MaxBytes = 1L << 30;

    private readonly byte[] _data;
    private readonly List<int> _frameStarts = new();

    private ReplayFile(byte[] data) => _data = data;

    public ReplayHeader Header { get; private set; } = null!;

    /// <summary>Whole frames in the file.</summary>
    public int FrameCount => _frameStarts.Count;

    /// <summary>The frame (0-based) at which the watched match begins; 0 when none was marked.</summary>
    public int MatchStartFrame { get; private set; }

    /// <summary>The scene of the match, or "" when none was marked.</summary>
    public string MatchScene { get; private set; } = "";

    /// <summary>The state the recorded run ended with, or null (a kill, or a crash).</summary>
    public string? EndDump { get; private set; }

    /// <summary>The fault the recorded run stopped on, after its last frame: the exception's type and message.</summary>
    public (string Type, string Message)? Crash { get; private set; }

    /// <summary>The ghosts the recorded run read, in the order it read them (null: none was there), and whether ghosts were showing.</summary>
    public List<(string Name, byte[]? Data, bool Showing)> GhostReads { get; } = new();

    /// <summary>The file stopped in the middle of a frame (a crash or a kill while it was written).</summary>
    public bool Truncated { get; private set; }

    /// <summary>Reads <paramref name="path"/>; a file of another game version is refused unless <paramref name="gameVersion"/> is null.</summary>
    /// <exception cref="ReplayException">Not a replay, another format or game version, or unreadable.</exception>
    public static ReplayFile Read(string path, string? gameVersion)
    {
        byte[] data;
        try
        {
            using FileStream s = SafeFile.OpenRead(path, MaxBytes);
            data = new byte[s.Length];
            s.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot read the replay {path}: {e.Message.TrimEnd('.')}");
        }
        return Parse(data, gameVersion, path);
    }

    public static ReplayFile Parse(byte[] data, string? gameVersion, string name = "the replay")
    {
        var file = new ReplayFile(data);
        var c = new ReplayCursor(data);
        try
        {
            foreach (byte m in ReplayFormat.Magic)
                if (c.U8() != m) throw new ReplayException($"{name} is not a replay of this game");
            ushort format = c.U16();
            if (format != ReplayFormat.Version)
                throw new ReplayException($"{name} is in replay format {format}; this game plays format {ReplayFormat.Version} only");
            string version = c.Text();
            if (gameVersion is not null && version != gameVersion)
                throw new ReplayException($"{name} was recorded by version {version} of the game; this is version {gameVersion}, " +
                                          "which would not play it the same way, so it is not played");
            ulong seed = c.U64();
            byte flags = c.U8();
            bool catches = (flags & 1) != 0;
            string scene = c.Text();
            var screen = new Vector2(c.F32(), c.F32());
            ulong count = c.VarUInt();
            if (count > (ulong)data.Length) throw new InvalidDataException("too many saved values");
            var store = new List<KeyValuePair<string, StoreValue>>((int)count);
            for (ulong i = 0; i < count; i++)
            {
                string key = c.Text();
                var kind = (StoreKind)c.U8();
                StoreValue v = kind switch
                {
                    StoreKind.Int => StoreValue.OfInt(c.I32()),
                    StoreKind.Float => StoreValue.OfFloat(c.F32()),
                    StoreKind.Text => StoreValue.OfText(c.Text()),
                    _ => throw new InvalidDataException($"a saved value of unknown kind {(int)kind}"),
                };
                store.Add(new(key, v));
            }
            string notes = c.Text();
            string ads = c.Text();
            file.Header = new ReplayHeader(version, seed, catches, scene, screen, store, notes, FaultDrill: (flags & 2) != 0, AdNetwork: ads);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new ReplayException($"{name} is damaged: its header cannot be read");
        }
        file.Index(c.At);
        return file;
    }

    /// <summary>Finds every whole frame; stops quietly at a cut-off record.</summary>
    private void Index(int at)
    {
        int frameStart = at;
        var c = new ReplayCursor(_data, at);
        try
        {
            while (!c.AtEnd)
            {
                byte kind = c.U8();
                switch (kind)
                {
                    case ReplayFormat.FrameSameDt:
                        _frameStarts.Add(frameStart);
                        frameStart = c.At;
                        break;
                    case ReplayFormat.FrameDt:
                        c.F32();
                        _frameStarts.Add(frameStart);
                        frameStart = c.At;
                        break;
                    case ReplayFormat.MatchStart:
                        MatchScene = c.Text();
                        MatchStartFrame = _frameStarts.Count;
                        // The mark is not part of a frame: the next frame's records begin after it.
                        frameStart = c.At;
                        break;
                    case ReplayFormat.End:
                        EndDump = c.Text();
                        frameStart = c.At;
                        break;
                    case ReplayFormat.Crash:
                        Crash = (c.Text(), c.Text());
                        frameStart = c.At;
                        break;
                    case ReplayFormat.GhostRead:
                    {
                        int recordAt = c.At - 1;
                        string name = c.Text();
                        byte flags = c.U8();
                        byte[]? data = (flags & 1) != 0 ? c.Blob() : null;
                        GhostReads.Add((name, data, (flags & 2) != 0));
                        // Not input: it joins the next frame's records (which the player passes over) unless it
                        // comes first, when, like a mark, it belongs to no frame.
                        if (frameStart == recordAt) frameStart = c.At;
                        break;
                    }
                    default:
                        SkipInput(ref c, kind);
                        break;
                }
            }
        }
        catch (EndOfStreamException)
        {
            Truncated = true;
        }
        catch (InvalidDataException)
        {
            Truncated = true;
        }
        // Input records after the last frame record: the frame they were for never ran.
        if (!Truncated && frameStart != _data.Length) Truncated = true;
    }

    internal static void SkipInput(ref ReplayCursor c, byte kind)
    {
        switch (kind)
        {
            case ReplayFormat.KeyDown or ReplayFormat.KeyUp: c.U8(); break;
            case ReplayFormat.PointerMove or ReplayFormat.Screen: c.F32(); c.F32(); break;
            case ReplayFormat.PointerDown or ReplayFormat.PointerUp or ReplayFormat.ControlsClear: break;
            case ReplayFormat.Axis: c.VarUInt(); c.F32(); break;
            case ReplayFormat.ButtonDown or ReplayFormat.ButtonUp: c.VarUInt(); break;
            case ReplayFormat.Name: c.VarUInt(); c.Text(); break;
            case ReplayFormat.Click or ReplayFormat.Backspace or ReplayFormat.Submit: c.VarUInt(); break;
            case ReplayFormat.Type: c.VarUInt(); c.Text(); break;
            default: throw new InvalidDataException($"unknown record {kind}");
        }
    }

    internal byte[] Data => _data;

    internal int FrameStart(int frame) => _frameStarts[frame];
}
