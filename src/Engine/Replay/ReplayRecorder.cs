using System.Numerics;
using BrawlLine.Engine.Files;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Replay;

/// <summary>
/// Records a run as it goes: attach it to an engine before the first frame, call <see cref="BeginFrame"/>
/// just before every <see cref="GameEngine.Frame"/> and <see cref="EndFrame"/> just after. Input reported
/// between frames is kept in order; changes made while a frame runs belong to the game and are not kept
/// (playing the frame makes them again). The frames go to the sink a block at a time (a second of play, and
/// at every mark), so a file sink is readable up to its last block at any moment. A sink that cannot be
/// written stops the recording with one notice; the run goes on. Recording allocates nothing once the names
/// of the axes and buttons are known.
/// </summary>
public sealed class ReplayRecorder : IInputJournal, IDisposable
{
    private readonly ReplayBuffer _buf = new(4096);
    private readonly ReplayBuffer _block = new(ReplayFormat.BlockBytes + 64);
    private int _blockFrames;
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private Stream? _sink;
    private bool _inFrame;
    private float _lastDt = float.NaN;
    private Vector2 _screen;

    public ReplayRecorder(GameEngine engine, ReplayHeader header, Stream? sink = null) : this(engine) => Start(header, sink);

    /// <summary>A recorder that hears the engine but records nothing until <see cref="Start"/>.</summary>
    public ReplayRecorder(GameEngine engine)
    {
        _engine = engine;
        engine.Input.Journal = this;
        engine.Controls.Journal = this;
    }

    /// <summary>
    /// Begins a new file on <paramref name="sink"/> with <paramref name="header"/>: what was recorded before goes
    /// to the old sink (whose owner closes it), and the frames count from 0 again.
    /// </summary>
    public void Start(ReplayHeader header, Stream? sink)
    {
        if (Header is not null) Flush();
        _buf.Clear();
        _block.Clear();
        _names.Clear();
        _lastDt = float.NaN;
        _blockFrames = 0;
        _inFrame = false;
        Frames = 0;
        WriteFailed = false;
        Header = header;
        _sink = sink;
        _screen = header.ScreenSize;
        foreach (byte m in ReplayFormat.Magic) _block.U8(m);
        _block.U16(ReplayFormat.Version);
        header.WriteTo(_buf);
        ReplayFormat.WriteBlock(_block, _buf.Span);
        _buf.Clear();
        _written = _block.Length;
        WriteOut();
    }

    /// <summary>The header of the file being recorded; null before the first <see cref="Start"/>.</summary>
    public ReplayHeader? Header { get; private set; }

    private bool Idle => Header is null;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes recorded so far, header included (those of the block being filled too).</summary>
    public long Bytes => _written + _buf.Length;

    private long _written;

    /// <summary>Where the records go; null keeps them until a sink is given (they are not lost).</summary>
    public Stream? Sink
    {
        get => _sink;
        set
        {
            _sink = value;
            WriteOut();
        }
    }

    /// <summary>Called just before the engine's frame: the screen size if it changed, then the frame and its time.</summary>
    public void BeginFrame(float dt)
    {
        if (Idle) return;
        Vector2 screen = _engine.ScreenSize;
        if (screen != _screen)
        {
            _screen = screen;
            _buf.U8(ReplayFormat.Screen);
            _buf.F32(screen.X);
            _buf.F32(screen.Y);
        }
        if (BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(_lastDt)) _buf.U8(ReplayFormat.FrameSameDt);
        else
        {
            _buf.U8(ReplayFormat.FrameDt);
            _buf.F32(dt);
            _lastDt = dt;
        }
        Frames++;
        _inFrame = true;
    }

    /// <summary>Called just after the engine's frame: a block full of frames reaches the sink.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        if (++_blockFrames >= ReplayFormat.BlockFrames || _buf.Length >= ReplayFormat.BlockBytes) Flush();
    }

    /// <summary>The run ended here with this state (the dump a faithful playback must print).</summary>
    public void WriteEnd(string dump)
    {
        if (Idle) return;
        _buf.U8(ReplayFormat.End);
        _buf.Text(dump);
        Flush();
    }

    /// <summary>The end record of a run that ended with <paramref name="dump"/>, as a block to close a copy of the file with.</summary>
    public static byte[] EndRecord(string dump)
    {
        var b = new ReplayBuffer(dump.Length + 16);
        b.U8(ReplayFormat.End);
        b.Text(dump);
        var block = new ReplayBuffer(b.Length + ReplayFormat.BlockOverhead);
        ReplayFormat.WriteBlock(block, b.Span);
        return block.Span.ToArray();
    }

    /// <summary>
    /// The game read the ghost <paramref name="name"/> from its shelf and found <paramref name="data"/> (null:
    /// none), with ghosts <paramref name="showing"/> or not. Kept whenever it happens, inside a frame too: playing
    /// back answers the same reads the same way, whatever the shelf or the settings hold by then.
    /// </summary>
    public void GhostRead(string name, byte[]? data, bool showing)
    {
        if (Idle) return;
        _buf.U8(ReplayFormat.GhostRead);
        _buf.Text(name);
        _buf.U8((byte)((data is null ? 0 : 1) | (showing ? 2 : 0)));
        if (data is not null) _buf.Blob(data);
        if (!_inFrame) Flush();
    }

    /// <summary>The last frame recorded failed with this exception.</summary>
    public void WriteCrash(Exception e)
    {
        if (Idle) return;
        _buf.U8(ReplayFormat.Crash);
        _buf.Text(e.GetType().FullName ?? e.GetType().Name);
        _buf.Text(e.Message);
        Flush();
    }

    // ---- what the window does to screen elements for the player -----------------------------------------

    public void Typed(GameObject field, string text)
    {
        if (!ObjectRecord(ReplayFormat.Type, field)) return;
        _buf.Text(text);
    }

    public void Backspace(GameObject field) => ObjectRecord(ReplayFormat.Backspace, field);

    public void Submit(GameObject field) => ObjectRecord(ReplayFormat.Submit, field);

    private bool ObjectRecord(byte kind, GameObject obj)
    {
        if (_inFrame || Idle) return false;
        // An object is named by its name and its place among the objects of that name: a replay that starts at a
        // scene load has the scene's objects, though not the copies parked in the run's pools.
        int nth = PlaceAmongNamed(_engine.Objects, obj);
        if (nth < 0) return false;
        int id = NameId(obj.Name);
        _buf.U8(kind);
        _buf.VarUInt((ulong)id);
        _buf.VarUInt((ulong)nth);
        return true;
    }

    /// <summary>The place of <paramref name="obj"/> among the live (not parked) objects of its name, or -1.</summary>
    private static int PlaceAmongNamed(IReadOnlyList<GameObject> all, GameObject obj)
    {
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            GameObject o = all[i];
            if (!Named(o, obj.Name)) continue;
            if (o == obj) return n;
            n++;
        }
        return -1;
    }

    /// <summary>The live object at place <paramref name="nth"/> among those named <paramref name="name"/>, or null.</summary>
    internal static GameObject? NamedAt(IReadOnlyList<GameObject> all, string name, ulong nth)
    {
        ulong n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (!Named(all[i], name)) continue;
            if (n == nth) return all[i];
            n++;
        }
        return null;
    }

    private static bool Named(GameObject o, string name) =>
        !o.Destroyed && o.Name == name && o.Pooled is not PooledCopy { IsParked: true };

    // ---- the journal ---------------------------------------------------------------------------------------

    void IInputJournal.Key(Key key, bool down)
    {
        if (_inFrame || Idle) return;
        _buf.U8(down ? ReplayFormat.KeyDown : ReplayFormat.KeyUp);
        _buf.U8((byte)key);
    }

    void IInputJournal.PointerMoved(Vector2 position)
    {
        if (_inFrame || Idle) return;
        _buf.U8(ReplayFormat.PointerMove);
        _buf.F32(position.X);
        _buf.F32(position.Y);
    }

    void IInputJournal.Pointer(bool down)
    {
        if (_inFrame || Idle) return;
        _buf.U8(down ? ReplayFormat.PointerDown : ReplayFormat.PointerUp);
    }

    void IInputJournal.Axis(string name, float value)
    {
        if (_inFrame || Idle) return;
        int id = NameId(name);
        _buf.U8(ReplayFormat.Axis);
        _buf.VarUInt((ulong)id);
        _buf.F32(value);
    }

    void IInputJournal.Button(string name, bool held)
    {
        if (_inFrame || Idle) return;
        int id = NameId(name);
        _buf.U8(held ? ReplayFormat.ButtonDown : ReplayFormat.ButtonUp);
        _buf.VarUInt((ulong)id);
    }

    void IInputJournal.Clicked(GameObject obj) => ObjectRecord(ReplayFormat.Click, obj);

    void IInputJournal.ControlsCleared()
    {
        if (_inFrame || Idle) return;
        _buf.U8(ReplayFormat.ControlsClear);
    }

    private int NameId(string name)
    {
        if (_names.TryGetValue(name, out int id)) return id;
        id = _names.Count;
        _names[name] = id;
        _buf.U8(ReplayFormat.Name);
        _buf.VarUInt((ulong)id);
        _buf.Text(name);
        return id;
    }

    /// <summary>
    /// The sink could not be written (a full disk, a file-size limit, a device gone): recording has stopped, with
    /// one notice, and the run goes on unrecorded. What reached the sink before stays readable.
    /// </summary>
    public bool WriteFailed { get; private set; }

    /// <summary>The records so far reach the sink as a block of their own (before a copy of the file is taken).</summary>
    public void Flush()
    {
        if (_buf.Length > 0)
        {
            if (!WriteFailed) ReplayFormat.WriteBlock(_block, _buf.Span);
            _written += _buf.Length + ReplayFormat.BlockOverhead;
            _buf.Clear();
        }
        _blockFrames = 0;
        WriteOut();
    }

    /// <summary>The blocks made so far go to the sink; with no sink they wait for one.</summary>
    private void WriteOut()
    {
        if (WriteFailed)
        {
            _block.Clear();
            return;
        }
        if (_sink is null || _block.Length == 0) return;
        try
        {
            _sink.Write(_block.Span);
            _sink.Flush();
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e) || e is NotSupportedException or ObjectDisposedException)
        {
            WriteFailed = true;
            _block.Clear();
            _engine.Log.NoticeOnce(NoticeKey, $"The replay cannot be written any more ({SafeFile.Reason(e)}); the game goes on without recording.");
            return;
        }
        _block.Clear();
    }

    /// <summary>The key of the recorder's one notice.</summary>
    public const string NoticeKey = "replay-write";

    /// <summary>Stops hearing the engine; the sink stays open (its owner closes it).</summary>
    public void Dispose()
    {
        Flush();
        if (_engine.Input.Journal == this) _engine.Input.Journal = null;
        if (_engine.Controls.Journal == this) _engine.Controls.Journal = null;
    }
}
