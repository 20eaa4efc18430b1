using System.Numerics;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Replay;

/// <summary>Builds the engine a replay plays on: the game's scenes and templates over the given store.</summary>
public delegate GameEngine ReplayEngineFactory(SavedStore store, Log log, EngineOptions options);

/// <summary>
/// Plays a replay on an engine of its own: the saved values of the start in a store held in memory (the
/// player's real progress is never touched), the recorded seed, the state the run had when the replay began
/// (for a match's file, the moment before its scene loaded), the first scene, and then frame by frame the
/// recorded input and frame time. The same game version gives the same frames, bit for bit.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly ReplayFile _file;
    private readonly List<string> _names = new();

    /// <param name="applyStatics">Puts the game's process-wide values of a replay that starts in the middle of a run.</param>
    public ReplayPlayer(ReplayFile file, ReplayEngineFactory factory, Log log, Action<IReadOnlyList<KeyValuePair<string, object?>>>? applyStatics = null)
    {
        _file = file;
        ReplayHeader h = file.Header;
        var store = SavedStore.InMemory(log);
        SetStore(store, h);
        Engine = factory(store, log, new EngineOptions { Seed = h.Seed, CatchComponentErrors = h.CatchComponentErrors });
        Engine.ScreenSize = h.ScreenSize;
        Engine.Input.FaultDrill = h.FaultDrill;
        Engine.Ghosts = new ReplayedGhostShelf(file.GhostReads);
        string? bad = Engine.Scenes.IndexOf(h.FirstScene) < 0 ? h.FirstScene
            : h.Start is not null && h.KeptFrom.Length > 0 && Engine.Scenes.IndexOf(h.KeptFrom) < 0 ? h.KeptFrom : null;
        if (bad is not null)
        {
            Dispose();
            throw new ReplayException($"the replay is damaged: it names a scene '{Log.Escape(bad)}', which this game does not have");
        }
        if (h.Start is { } start)
        {
            try
            {
                // The objects a run keeps across loads are made by the scene that made them in the run; then everything
                // goes back to the state just before the match's scene loaded, and it loads as it did then.
                if (start.KeptCount() > 0 && h.KeptFrom.Length > 0)
                {
                    Engine.LoadSceneNow(h.KeptFrom);
                    SetStore(store, h);
                }
                start.Restore(Engine, applyStatics);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or InvalidCastException or FormatException or OverflowException)
            {
                Dispose();
                throw new ReplayException("the replay is damaged: the state it starts from cannot be read");
            }
        }
        Engine.LoadSceneNow(h.FirstScene);
    }

    private static void SetStore(SavedStore store, ReplayHeader h)
    {
        store.DeleteAll();
        foreach (KeyValuePair<string, StoreValue> kv in h.Store)
        {
            switch (kv.Value.Kind)
            {
                case StoreKind.Int: store.SetInt(kv.Key, kv.Value.Int); break;
                case StoreKind.Float: store.SetFloat(kv.Key, kv.Value.Float); break;
                default: store.SetText(kv.Key, kv.Value.Text); break;
            }
        }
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
                    if (ObjectAt(ref c) is { } clicked) e.Click(clicked);
                    break;
                case ReplayFormat.Type:
                {
                    GameObject? o = ObjectAt(ref c);
                    string text = c.Text();
                    o?.GetComponent<UiInputField>()?.Type(text);
                    break;
                }
                case ReplayFormat.Backspace: ObjectAt(ref c)?.GetComponent<UiInputField>()?.Backspace(); break;
                case ReplayFormat.Submit: ObjectAt(ref c)?.GetComponent<UiInputField>()?.SubmitEdit(); break;
                // Marks between frames belong to no frame.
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

    /// <summary>The object a record names: by its name and its place among the objects of that name.</summary>
    private GameObject? ObjectAt(ref ReplayCursor c)
    {
        string name = NameOf(c.VarUInt());
        return ReplayRecorder.NamedAt(Engine.Objects, name, c.VarUInt());
    }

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
