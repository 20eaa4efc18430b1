using System.Numerics;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Replay;

/// <summary>Builds the engine a replay plays on: the game's scenes and templates over the given store.</summary>
public delegate GameEngine ReplayEngineFactory(SavedStore store, Log log, EngineOptions options);

/// <summary>
/// Plays a replay on an engine of its own: the saved values of the start in a store held in memory (the
/// player's real progress is never touched), the recorded seed, the first scene, and then frame by frame the
/// recorded input and frame time. The same game version gives the same frames, bit for bit.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly ReplayFile _file;
    private readonly List<string> _names = new();

    public ReplayPlayer(ReplayFile file, ReplayEngineFactory factory, Log log)
    {
        _file = file;
        ReplayHeader h = file.Header;
        var store = SavedStore.InMemory(log);
        foreach (KeyValuePair<string, StoreValue> kv in h.Store)
        {
            switch (kv.Value.Kind)
            {
                case StoreKind.Int: store.SetInt(kv.Key, kv.Value.Int); break;
                case StoreKind.Float: store.SetFloat(kv.Key, kv.Value.Float); break;
                default: store.SetText(kv.Key, kv.Value.Text); break;
            }
        }
        Engine = factory(store, log, new EngineOptions { Seed = h.Seed, CatchComponentErrors = h.CatchComponentErrors });
        Engine.ScreenSize = h.ScreenSize;
        Engine.Input.FaultDrill = h.FaultDrill;
        Engine.Ghosts = new ReplayedGhostShelf(file.GhostReads);
        if (Engine.SceneIndex(h.FirstScene) < 0) throw new ReplayException($"the replay starts in a scene named '{h.FirstScene}', which this game does not have");
        Engine.LoadSceneNow(h.FirstScene);
    }

    public GameEngine Engine { get; }

    public ReplayFile File => _file;

    /// <summary>Frames played so far; the next frame to play has this 0-based number.</summary>
    public int Frame { get; private set; }

    public bool Finished => Frame >= _file.FrameCount;

    /// <summary>Plays the next frame: its input, then the engine's frame. False when there is none left.</summary>
    public bool Step()
    {
        if (Finished) return false;
        var c = new ReplayCursor(_file.Data, _file.FrameStart(Frame));
        GameEngine e = Engine;
        while (true)
        {
            byte kind = c.U8();
            switch (kind)
            {
                case ReplayFormat.FrameSameDt:
                    Run(_lastDt);
                    return true;
                case ReplayFormat.FrameDt:
                    _lastDt = c.F32();
                    Run(_lastDt);
                    return true;
                case ReplayFormat.KeyDown: e.Input.KeyDown((Key)c.U8()); break;
                case ReplayFormat.KeyUp: e.Input.KeyUp((Key)c.U8()); break;
                case ReplayFormat.PointerMove: e.Input.SetPointerPosition(new Vector2(c.F32(), c.F32())); break;
                case ReplayFormat.PointerDown: e.Input.PointerDown(); break;
                case ReplayFormat.PointerUp: e.Input.PointerUp(); break;
                case ReplayFormat.Axis:
                {
                    string name = NameOf(c.VarUInt());
                    e.Controls.SetAxis(name, c.F32());
                    break;
                }
                case ReplayFormat.ButtonDown: e.Controls.SetButton(NameOf(c.VarUInt()), true); break;
                case ReplayFormat.ButtonUp: e.Controls.SetButton(NameOf(c.VarUInt()), false); break;
                case ReplayFormat.ControlsClear: e.Controls.Clear(); break;
                case ReplayFormat.Name:
                {
                    int id = (int)c.VarUInt();
                    string name = c.Text();
                    while (_names.Count <= id) _names.Add("");
                    _names[id] = name;
                    break;
                }
                case ReplayFormat.Screen: e.ScreenSize = new Vector2(c.F32(), c.F32()); break;
                case ReplayFormat.Click:
                    if (ObjectAt(c.VarUInt()) is { } clicked) e.Click(clicked);
                    break;
                case ReplayFormat.Type:
                {
                    GameObject? o = ObjectAt(c.VarUInt());
                    string text = c.Text();
                    o?.GetComponent<UiInputField>()?.Type(text);
                    break;
                }
                case ReplayFormat.Backspace: ObjectAt(c.VarUInt())?.GetComponent<UiInputField>()?.Backspace(); break;
                case ReplayFormat.Submit: ObjectAt(c.VarUInt())?.GetComponent<UiInputField>()?.SubmitEdit(); break;
                // Marks between frames belong to no frame.
                case ReplayFormat.MatchStart: c.Text(); break;
                case ReplayFormat.End: c.Text(); break;
                case ReplayFormat.Crash: c.Text(); c.Text(); break;
                case ReplayFormat.GhostRead:
                    c.Text();
                    if ((c.U8() & 1) != 0) c.Blob();
                    break;
                default: throw new ReplayException($"the replay is damaged at frame {Frame + 1} (record {kind})");
            }
        }
    }

    private float _lastDt;

    private void Run(float dt)
    {
        Frame++;
        Engine.Frame(dt);
    }

    private string NameOf(ulong id) =>
        id < (ulong)_names.Count ? _names[(int)id] : throw new ReplayException($"the replay is damaged at frame {Frame + 1} (unknown control {id})");

    private GameObject? ObjectAt(ulong index) =>
        index < (ulong)Engine.Objects.Count ? Engine.Objects[(int)index] : null;

    /// <summary>Plays frames until <paramref name="frame"/> frames have run (or the replay ends).</summary>
    public void PlayTo(int frame)
    {
        while (Frame < frame && Step()) { }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.Store.Dispose();
    }
}

/// <summary>Answers a replay's ghost reads as the recorded run found them, one after the other, showing or not
/// as they were then; what the playback keeps as a new best stays in memory.</summary>
internal sealed class ReplayedGhostShelf : Ghost.GhostShelf
{
    private readonly List<(string Name, byte[]? Data, bool Showing)> _reads;
    private readonly Ghost.MemoryGhostShelf _kept = new();
    private int _next;

    public ReplayedGhostShelf(List<(string Name, byte[]? Data, bool Showing)> reads) => _reads = reads;

    public override byte[]? Read(string name)
    {
        if (_next < _reads.Count && _reads[_next].Name == name)
        {
            (_, byte[]? data, bool showing) = _reads[_next++];
            Showing = showing;
            return data;
        }
        return _kept.Read(name);
    }

    public override void Write(string name, byte[] data) => _kept.Write(name, data);
}
