using System.Numerics;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Replay;

/// <summary>What a replay starts from: enough to build the same engine in the same state.</summary>
public sealed record ReplayHeader(
    string GameVersion,
    ulong Seed,
    bool CatchComponentErrors,
    string FirstScene,
    Vector2 ScreenSize,
    IReadOnlyList<KeyValuePair<string, StoreValue>> Store,
    string Notes = "",
    bool FaultDrill = false,
    string AdNetwork = "none")
{
    /// <summary>The header of a run about to start on <paramref name="engine"/> (before its first scene is loaded).</summary>
    public static ReplayHeader Of(GameEngine engine, string gameVersion, string firstScene, string notes = "") =>
        new(gameVersion, engine.Options.Seed, engine.Options.CatchComponentErrors, firstScene, engine.ScreenSize, engine.Store.Entries.ToList(), notes,
            engine.Input.FaultDrill, engine.Ads.Implementation.Name);

    internal void WriteTo(ReplayBuffer b)
    {
        foreach (byte m in ReplayFormat.Magic) b.U8(m);
        b.U16(ReplayFormat.Version);
        b.Text(GameVersion);
        b.U64(Seed);
        b.U8((byte)((CatchComponentErrors ? 1 : 0) | (FaultDrill ? 2 : 0)));
        b.Text(FirstScene);
        b.F32(ScreenSize.X);
        b.F32(ScreenSize.Y);
        b.VarUInt((ulong)Store.Count);
        foreach (KeyValuePair<string, StoreValue> kv in Store)
        {
            b.Text(kv.Key);
            b.U8((byte)kv.Value.Kind);
            switch (kv.Value.Kind)
            {
                case StoreKind.Int: b.I32(kv.Value.Int); break;
                case StoreKind.Float: b.F32(kv.Value.Float); break;
                default: b.Text(kv.Value.Text); break;
            }
        }
        b.Text(Notes);
        b.Text(AdNetwork);
    }
}

/// <summary>
/// Records a run as it goes: attach it to an engine before the first frame, call <see cref="BeginFrame"/>
/// just before every <see cref="GameEngine.Frame"/> and <see cref="EndFrame"/> just after. Input reported
/// between frames is kept in order; changes made while a frame runs belong to the game and are not kept
/// (playing the frame makes them again). Each frame's records go to the sink at its end, so a file sink is
/// readable up to the last frame at any moment. Recording allocates nothing once the names of the axes and
/// buttons are known.
/// </summary>
public sealed class ReplayRecorder : IInputJournal, IDisposable
{
    private readonly ReplayBuffer _buf = new(4096);
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private Stream? _sink;
    private bool _inFrame;
    private float _lastDt = float.NaN;
    private Vector2 _screen;

    public ReplayRecorder(GameEngine engine, ReplayHeader header, Stream? sink = null)
    {
        _engine = engine;
        Header = header;
        _sink = sink;
        _screen = header.ScreenSize;
        header.WriteTo(_buf);
        engine.Input.Journal = this;
        engine.Controls.Journal = this;
        Flush();
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes written so far, header included.</summary>
    public long Bytes { get; private set; }

    /// <summary>Where the records go; null keeps them until a sink is given (they are not lost).</summary>
    public Stream? Sink
    {
        get => _sink;
        set
        {
            _sink = value;
            Flush();
        }
    }

    /// <summary>Called just before the engine's frame: the screen size if it changed, then the frame and its time.</summary>
    public void BeginFrame(float dt)
    {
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

    /// <summary>Called just after the engine's frame: the frame's records reach the sink.</summary>
    public void EndFrame()
    {
        _inFrame = false;
        Flush();
    }

    /// <summary>From here on a match is played (a viewer starts watching at this mark).</summary>
    public void MarkMatchStart(string scene)
    {
        _buf.U8(ReplayFormat.MatchStart);
        _buf.Text(scene);
        Flush();
    }

    /// <summary>The run ended here with this state (the dump a faithful playback must print).</summary>
    public void WriteEnd(string dump)
    {
        _buf.U8(ReplayFormat.End);
        _buf.Text(dump);
        Flush();
    }

    /// <summary>The end record of a run that ended with <paramref name="dump"/>, to close a copy of the file with.</summary>
    public static byte[] EndRecord(string dump)
    {
        var b = new ReplayBuffer(dump.Length + 16);
        b.U8(ReplayFormat.End);
        b.Text(dump);
        return b.Span.ToArray();
    }

    /// <summary>
    /// The game read the ghost <paramref name="name"/> from its shelf and found <paramref name="data"/> (null:
    /// none), with ghosts <paramref name="showing"/> or not. Kept whenever it happens, inside a frame too: playing
    /// back answers the same reads the same way, whatever the shelf or the settings hold by then.
    /// </summary>
    public void GhostRead(string name, byte[]? data, bool showing)
    {
        _buf.U8(ReplayFormat.GhostRead);
        _buf.Text(name);
        _buf.U8((byte)((data is null ? 0 : 1) | (showing ? 2 : 0)));
        if (data is not null) _buf.Blob(data);
        if (!_inFrame) Flush();
    }

    /// <summary>The last frame recorded failed with this exception.</summary>
    public void WriteCrash(Exception e)
    {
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
        if (_inFrame) return false;
        // Objects are named by their place in creation order, which a faithful playback makes the same.
        int index = -1;
        IReadOnlyList<GameObject> all = _engine.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] != obj) continue;
            index = i;
            break;
        }
        if (index < 0) return false;
        _buf.U8(kind);
        _buf.VarUInt((ulong)index);
        return true;
    }

    // ---- the journal ---------------------------------------------------------------------------------------

    void IInputJournal.Key(Key key, bool down)
    {
        if (_inFrame) return;
        _buf.U8(down ? ReplayFormat.KeyDown : ReplayFormat.KeyUp);
        _buf.U8((byte)key);
    }

    void IInputJournal.PointerMoved(Vector2 position)
    {
        if (_inFrame) return;
        _buf.U8(ReplayFormat.PointerMove);
        _buf.F32(position.X);
        _buf.F32(position.Y);
    }

    void IInputJournal.Pointer(bool down)
    {
        if (_inFrame) return;
        _buf.U8(down ? ReplayFormat.PointerDown : ReplayFormat.PointerUp);
    }

    void IInputJournal.Axis(string name, float value)
    {
        if (_inFrame) return;
        int id = NameId(name);
        _buf.U8(ReplayFormat.Axis);
        _buf.VarUInt((ulong)id);
        _buf.F32(value);
    }

    void IInputJournal.Button(string name, bool held)
    {
        if (_inFrame) return;
        int id = NameId(name);
        _buf.U8(held ? ReplayFormat.ButtonDown : ReplayFormat.ButtonUp);
        _buf.VarUInt((ulong)id);
    }

    void IInputJournal.Clicked(GameObject obj) => ObjectRecord(ReplayFormat.Click, obj);

    void IInputJournal.ControlsCleared()
    {
        if (_inFrame) return;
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

    private void Flush()
    {
        if (_sink is null || _buf.Length == 0) return;
        _sink.Write(_buf.Span);
        _sink.Flush();
        Bytes += _buf.Length;
        _buf.Clear();
    }

    /// <summary>Stops hearing the engine; the sink stays open (its owner closes it).</summary>
    public void Dispose()
    {
        Flush();
        if (_engine.Input.Journal == this) _engine.Input.Journal = null;
        if (_engine.Controls.Journal == this) _engine.Controls.Journal = null;
    }
}
