using System.Buffers.Binary;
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
/// A replay read from a file: its header, where each frame's records start, and how the run ended (its last state, or the fault it stopped on). A file cut off reads up to its last
/// whole block; a damaged block is refused with the frame it starts at.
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

    /// <summary>The state the recorded run ended with, or null (a kill, or a crash).</summary>
    public string? EndDump { get; private set; }

    /// <summary>The fault the recorded run stopped on, after its last frame: the exception's type and message.</summary>
    public (string Type, string Message)? Crash { get; private set; }

    /// <summary>The ghosts the recorded run read, in the order it read them (null: none was there), and whether ghosts were showing.</summary>
    public List<(string Name, byte[]? Data, bool Showing)> GhostReads { get; } = new();

    /// <summary>The file stops in the middle of a block (a crash, a kill or a full disk while it was written).</summary>
    public bool Truncated { get; private set; }

    /// <summary>Reads <paramref name="path"/>; a file of another game version is refused unless <paramref name="gameVersion"/> is null.</summary>
    /// <exception cref="ReplayException">Not a replay, another format or game version, or unreadable.</exception>
    public static ReplayFile Read(string path, string? gameVersion)
    {
        byte[] data;
        try
        {
            data = SafeFile.ReadAllBytes(path, MaxBytes);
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
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"{name} is not a replay of this game");
        }

        (BlockRead header, int headerStart, int headerEnd) = file.ReadBlock(c.At);
        if (header != BlockRead.Whole) throw new ReplayException($"{name} is damaged: its header cannot be read");
        var h = new ReplayCursor(data.AsSpan(0, headerEnd), headerStart);
        try
        {
            string version = h.Text();
            if (gameVersion is not null && version != gameVersion)
                throw new ReplayException($"{name} was recorded by version {Log.Escape(version)} of the game; this is version {gameVersion}, " +
                                          "which would not play it the same way, so it is not played");
            ulong seed = h.U64();
            byte flags = h.U8();
            bool catches = (flags & 1) != 0;
            string scene = h.Text();
            var screen = new Vector2(h.F32(), h.F32());
            ulong count = h.VarUInt();
            if (count > (ulong)data.Length) throw new InvalidDataException("too many saved values");
            var store = new List<KeyValuePair<string, StoreValue>>((int)count);
            for (ulong i = 0; i < count; i++)
            {
                string key = h.Text();
                var kind = (StoreKind)h.U8();
                StoreValue v = kind switch
                {
                    StoreKind.Int => StoreValue.OfInt(h.I32()),
                    StoreKind.Float => StoreValue.OfFloat(h.F32()),
                    StoreKind.Text => StoreValue.OfText(h.Text()),
                    _ => throw new InvalidDataException($"a saved value of unknown kind {(int)kind}"),
                };
                store.Add(new(key, v));
            }
            string notes = h.Text();
            string ads = h.Text();
            StartState? start = null;
            string keptFrom = "";
            if ((flags & ReplayHeader.StartFlag) != 0)
            {
                keptFrom = h.Text();
                ulong n = h.VarUInt();
                if (n > (ulong)h.Remaining) throw new InvalidDataException("the start state runs past the header");
                start = new StartState(h.Take((int)n).ToArray());
            }
            file.Header = new ReplayHeader(version, seed, catches, scene, screen, store, notes, FaultDrill: (flags & ReplayHeader.DrillFlag) != 0, AdNetwork: ads,
                Start: start, KeptFrom: keptFrom);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
        {
            throw new ReplayException($"{name} is damaged: its header cannot be read");
        }
        file.Index(headerEnd + 4, name);
        return file;
    }

    private enum BlockRead { Whole, Cut, Damaged }

    /// <summary>The block at <paramref name="at"/>: whole (its records lie in [start, end)), cut off by the file's end, or damaged.</summary>
    private (BlockRead, int start, int end) ReadBlock(int at)
    {
        int left = _data.Length - at;
        if (left < 8) return (BlockRead.Cut, 0, 0);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(at));
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(at + 4));
        if (length != ~check || length > ReplayFormat.MaxBlockBytes) return (BlockRead.Damaged, 0, 0);
        if ((long)length + ReplayFormat.BlockOverhead > left) return (BlockRead.Cut, 0, 0);
        int start = at + 8, end = start + (int)length;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(end));
        return Crc32.Of(_data.AsSpan(start, (int)length)) == crc ? (BlockRead.Whole, start, end) : (BlockRead.Damaged, 0, 0);
    }

    /// <summary>Finds every whole frame, block by block; stops quietly at a block cut off by the file's end, refuses a damaged one.</summary>
    private void Index(int at, string name)
    {
        while (at < _data.Length)
        {
            (BlockRead read, int start, int end) = ReadBlock(at);
            if (read == BlockRead.Cut)
            {
                Truncated = true;
                return;
            }
            if (read == BlockRead.Damaged) throw new ReplayException($"{name} is damaged at frame {FrameCount + 1}");
            int before = FrameCount;
            try
            {
                IndexRecords(start, end);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                // The checksum holds, so these are the bytes that were written: a record the writer never finished.
                _frameStarts.RemoveRange(before, _frameStarts.Count - before);
                throw new ReplayException($"{name} is damaged at frame {before + 1}");
            }
            at = end + 4;
        }
    }

    private void IndexRecords(int start, int end)
    {
        int frameStart = start;
        var c = new ReplayCursor(_data.AsSpan(0, end), start);
        while (!c.AtEnd)
        {
            byte kind = c.U8();
            switch (kind)
            {
                case ReplayFormat.FrameSameDt:
                    if (!_sawDt) throw new InvalidDataException("a frame with the time of a frame before the first");
                    _frameStarts.Add(frameStart);
                    frameStart = c.At;
                    break;
                case ReplayFormat.FrameDt:
                {
                    float dt = c.F32();
                    if (!(dt >= 0f && dt <= 10f)) throw new InvalidDataException("a frame time out of bounds");
                    _sawDt = true;
                    _frameStarts.Add(frameStart);
                    frameStart = c.At;
                    break;
                }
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
                    string ghost = c.Text();
                    byte flags = c.U8();
                    byte[]? data = (flags & 1) != 0 ? c.Blob() : null;
                    GhostReads.Add((ghost, data, (flags & 2) != 0));
                    // Not input: it joins the next frame's records (which the player passes over) unless it comes
                    // first, when, like a mark, it belongs to no frame.
                    if (frameStart == recordAt) frameStart = c.At;
                    break;
                }
                default:
                    SkipInput(ref c, kind);
                    break;
            }
        }
        // Input records after the last frame of a block were for a frame that never ran (the run stopped first).
    }

    /// <summary>A frame with a frame time of its own has been read (a frame that repeats the time needs one before it).</summary>
    private bool _sawDt;

    /// <summary>Names given so far in the file (controls and objects are named by number after their name record).</summary>
    private int _names;

    /// <summary>
    /// Reads past an input record, checking that what it holds could have been recorded: a key the game has, a
    /// name given before, finite numbers. A record that could not is damage, even where its block's checksum holds.
    /// </summary>
    private void SkipInput(ref ReplayCursor c, byte kind)
    {
        switch (kind)
        {
            case ReplayFormat.KeyDown or ReplayFormat.KeyUp:
                if (c.U8() > (byte)Key.PageDown) throw new InvalidDataException("a key the game does not have");
                break;
            case ReplayFormat.PointerMove: Finite(c.F32(), c.F32()); break;
            case ReplayFormat.Screen:
            {
                float w = c.F32(), h = c.F32();
                if (!(w > 0f && h > 0f && w < 1e6f && h < 1e6f)) throw new InvalidDataException("a screen of no size");
                break;
            }
            case ReplayFormat.PointerDown or ReplayFormat.PointerUp or ReplayFormat.ControlsClear: break;
            case ReplayFormat.Axis: Named(c.VarUInt()); Finite(c.F32(), 0f); break;
            case ReplayFormat.ButtonDown or ReplayFormat.ButtonUp: Named(c.VarUInt()); break;
            case ReplayFormat.Name:
            {
                ulong id = c.VarUInt();
                c.Text();
                if (id > (ulong)_names) throw new InvalidDataException("a name out of turn");
                if (id == (ulong)_names) _names++;
                break;
            }
            case ReplayFormat.Click or ReplayFormat.Backspace or ReplayFormat.Submit: Named(c.VarUInt()); c.VarUInt(); break;
            case ReplayFormat.Type: Named(c.VarUInt()); c.VarUInt(); c.Text(); break;
            default: throw new InvalidDataException($"unknown record {kind}");
        }
    }

    private void Named(ulong id)
    {
        if (id >= (ulong)_names) throw new InvalidDataException("a name never given");
    }

    private static void Finite(float a, float b)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b)) throw new InvalidDataException("a number that is not one");
    }

    internal byte[] Data => _data;

    internal int FrameStart(int frame) => _frameStarts[frame];
}
