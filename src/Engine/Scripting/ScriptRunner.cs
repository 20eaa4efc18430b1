using System.Globalization;
using System.Reflection;

namespace BrawlLine.Engine.Scripting;

/// <summary>
/// Plays a script against an engine: frame by frame, the commands of a frame run at its start, then
/// the frame runs with the fixed frame time. Every dump, and a last one at the end, goes to <see cref="Output"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameEngine _engine;
    /// <summary>
    /// A function rather than a list: each dump calls it again, so the values are those of that
    /// moment.
    /// </summary>
    private readonly Func<IEnumerable<(string, object?)>> _statics;
    private readonly IReadOnlyList<Assembly> _componentAssemblies;
    /// <summary>
    /// Keyed by the name as the script wrote it. A null value records that the search ran and found
    /// no such type.
    /// </summary>
    private readonly Dictionary<string, Type?> _types = new(StringComparer.Ordinal);

    /// <summary>
    /// Assemblies passed here replace the default instead of adding to it, so the engine's own
    /// components then resolve only if its assembly is among them.
    /// </summary>
    public ScriptRunner(GameEngine engine, Func<IEnumerable<(string, object?)>> statics, params Assembly[] componentAssemblies)
    {
        _engine = engine;
        _statics = statics;
        _componentAssemblies = componentAssemblies.Length > 0 ? componentAssemblies : new[] { typeof(GameEngine).Assembly };
    }

    /// <summary>Receives one JSON object per dump.</summary>
    public Action<string> Output { get; set; } = Console.WriteLine;

    /// <summary>Runs before each frame's commands (an autoplay bot, a benchmark probe).</summary>
    public Action<long>? BeforeFrame { get; set; }

    /// <summary>
    /// During a run this is the index of the current frame, from 0; afterwards it is the number of
    /// frames run. A full run of 10 leaves 10, and a quit during frame 3 leaves 4.
    /// </summary>
    public long Frame { get; private set; }

    /// <summary>
    /// Runs <paramref name="frames"/> frames shown of <paramref name="dt"/> seconds each; the game steps at its
    /// fixed 60 a second beneath them (<see cref="StepClock"/>), so at 1/60 s a frame shown is one step. The
    /// script's commands and <see cref="Frame"/> count game steps, whatever the display's rate; they come in
    /// step order and are taken one at a time, so a script read from a file is never held whole.
    /// </summary>
    public void Run(IEnumerable<ScriptCommand> script, long frames, float dt)
    {
        using IEnumerator<ScriptCommand> next = script.GetEnumerator();
        bool more = next.MoveNext();
        _frameBase = _engine.Time.FrameCount;
        var clock = new StepClock();
        Frame = 0;
        bool quit = false;
        for (long shown = 0; shown < frames && !quit; shown++)
        {
            for (int n = clock.Advance(dt); n > 0; n--)
            {
                while (more && next.Current.Frame < Frame) more = next.MoveNext();
                while (more && next.Current.Frame == Frame)
                {
                    Apply(next.Current);
                    more = next.MoveNext();
                }
                BeforeFrame?.Invoke(Frame);
                _engine.Frame(StepClock.Step);
                // This step ran: the last dump counts it, as it does every step of a full run.
                Frame++;
                if (_engine.App.QuitRequested)
                {
                    quit = true;
                    break;
                }
            }
        }
        // Commands scheduled past the end never run; say so rather than pass over them quietly.
        if (more && next.Current.Frame >= Frame && !quit)
            _engine.Log.Warn($"script line {next.Current.Line} is for frame {next.Current.Frame}, past the last frame {Frame - 1}; it did not run");
        Output(Dump());
    }

    // The engine's count of frames begun when the run started: the run's frame F is the engine's frame base + F + 1.
    private long _frameBase;

    /// <summary>The state now, with the sounds started since the last dump.</summary>
    public string Dump()
    {
        AudioEvent[] started = _engine.Audio.TakeStarted();
        var sounds = new StateDump.Sound[started.Length];
        for (int i = 0; i < started.Length; i++)
            sounds[i] = new StateDump.Sound(started[i].Clip, started[i].Object, started[i].Frame - _frameBase - 1);
        return StateDump.Write(_engine, Frame, _statics(), sounds);
    }

    public void Apply(ScriptCommand c)
    {
        // A ScriptException passes unchanged because its message is already written for the
        // script's reader; running out of memory is not treated as a script error.
        try
        {
            ApplyUnchecked(c);
        }
        catch (ScriptException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A method called by reflection has its exception wrapped in
            // TargetInvocationException, so the cause is taken out to make the message name the
            // real error.
            Exception inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new ScriptException(c.Line, $"'{c.Verb}' failed: {inner.GetType().Name}: {inner.Message}");
        }
    }

    private void ApplyUnchecked(ScriptCommand c)
    {
        GameEngine e = _engine;
        string[] a = c.Args;
        switch (c.Verb)
        {
            case "store.int": e.Store.SetInt(a[0], int.Parse(a[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)); break;
            case "store.float": e.Store.SetFloat(a[0], float.Parse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture)); break;
            case "store.text": e.Store.SetText(a[0], a.Length > 1 ? a[1] : ""); break;
            case "store.clear": e.Store.DeleteAll(); break;
            case "call": Call(c, a[0]); break;
            case "click":
            {
                GameObject o = Object(c, a[0]);
                if (o.GetComponent<UiButton>() is null) throw new ScriptException(c.Line, $"'{o.Name}' is not a button");
                e.Click(o);
                break;
            }
            case "press": e.Pointer.PressOn(Object(c, a[0])); break;
            case "release":
            {
                // As with a real pointer: the press being ended gets the released hooks, and it is a
                // click only when that press was on this same button.
                GameObject o = Object(c, a[0]);
                GameObject down = e.Pointer.DownObject
                                  ?? throw new ScriptException(c.Line, $"'release {a[0]}': the pointer is not down on anything");
                e.Pointer.ReleaseOn(down, click: down == o && o.GetComponent<UiButton>() is not null);
                break;
            }
            case "key.down": e.Input.KeyDown(Enum.Parse<Key>(a[0], ignoreCase: true)); break;
            case "key.up": e.Input.KeyUp(Enum.Parse<Key>(a[0], ignoreCase: true)); break;
            case "axis": e.Controls.SetAxis(a[0], float.Parse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture)); break;
            case "button.down": e.Controls.SetButton(a[0], true); break;
            case "button.up": e.Controls.SetButton(a[0], false); break;
            case "pointer.down": e.Input.PointerDown(); break;
            case "pointer.up": e.Input.PointerUp(); break;
            case "pointer.move":
                e.Input.SetPointerPosition(new System.Numerics.Vector2(
                    float.Parse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture),
                    float.Parse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture)));
                break;
            case "input": TypeInto(c, a[0], a.Length > 1 ? a[1] : ""); break;
            case "load":
                if (e.Scenes.IndexOf(a[0]) < 0)
                    throw new ScriptException(c.Line, $"no scene named '{a[0]}'; scenes: {string.Join(", ", e.Scenes.Names)}");
                e.App.LoadScene(a[0]);
                break;
            case "dump": Output(Dump()); break;
            case "ads.fill": House(c).FillRate = float.Parse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture); break;
            case "ads.fail": House(c).FailNextLoad(); break;
            case "ads.complete":
            case "ads.close":
            {
                Ads.HouseAdNetwork house = House(c);
                if (!house.FullScreenShowing) throw new ScriptException(c.Line, $"'{c.Verb}': no ad is on screen");
                if (c.Verb == "ads.complete") house.Complete();
                else house.Close();
                break;
            }
            default: throw new ScriptException(c.Line, $"unknown command '{c.Verb}'");
        }
    }

    private Ads.HouseAdNetwork House(ScriptCommand c) =>
        _engine.Ads.Implementation as Ads.HouseAdNetwork
        ?? throw new ScriptException(c.Line, $"'{c.Verb}' drives the house ad network, and this run's network is \"{_engine.Ads.Implementation.Name}\"");

    private GameObject Object(ScriptCommand c, string name)
    {
        if (name.StartsWith('@'))
        {
            Component comp = FirstComponent(c, name[1..]);
            return comp.GameObject;
        }
        return _engine.Find(name) ?? throw new ScriptException(c.Line, $"no active object named '{name}' in scene {_engine.CurrentScene?.Name}");
    }

    private Component FirstComponent(ScriptCommand c, string typeName)
    {
        Type type = ResolveType(c, typeName);
        return _engine.FindComponent(type) ?? throw new ScriptException(c.Line, $"no {typeName} in scene {_engine.CurrentScene?.Name}");
    }

    /// <summary>
    /// Scans the assemblies once for each spelling and remembers the outcome, failures included.
    /// Matching is case-sensitive.
    /// </summary>
    private Type ResolveType(ScriptCommand c, string name)
    {
        if (!_types.TryGetValue(name, out Type? t))
        {
            // The first match in assembly order wins, so when two component types share a short
            // name, the full name is needed to pick one.
            t = _componentAssemblies.SelectMany(asm => asm.GetTypes())
                .FirstOrDefault(x => typeof(Component).IsAssignableFrom(x) && (x.Name == name || x.FullName == name));
            _types[name] = t;
        }
        return t ?? throw new ScriptException(c.Line, $"no component type named '{name}'");
    }

    /// <summary>
    /// "Game.Shop.Open" splits into type "Game.Shop" and method "Open". The dot must have text on
    /// both sides, which ParseLine ensures.
    /// </summary>
    private void Call(ScriptCommand c, string target)
    {
        int dot = target.LastIndexOf('.');
        string typeName = target[..dot], method = target[(dot + 1)..];
        Component comp = FirstComponent(c, typeName);
        // Searches the component's actual class, inherited methods included, for a public instance
        // method without parameters.
        MethodInfo? mi = comp.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (mi is null) throw new ScriptException(c.Line, $"{typeName} has no public operation {method}()");
        mi.Invoke(comp, null);
    }

    private void TypeInto(ScriptCommand c, string target, string text)
    {
        int dot = target.LastIndexOf('.');
        string typeName = target[..dot], fieldName = target[(dot + 1)..];
        Component comp = FirstComponent(c, typeName);
        // A public field is tried first; a property of that name is read only when the field is
        // missing or holds null.
        object? held = comp.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance)?.GetValue(comp)
                       ?? comp.GetType().GetProperty(fieldName, BindingFlags.Public | BindingFlags.Instance)?.GetValue(comp);
        if (held is not UiInputField field)
            throw new ScriptException(c.Line, $"{typeName}.{fieldName} does not hold a text input field");
        // Focus comes first and submission last. Emptying the field in between keeps its earlier
        // text from mixing with what is typed.
        field.Focused = true;
        field.SetText("");
        field.Type(text);
        field.SubmitEdit();
    }
}
