using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine.Replay;

/// <summary>
/// Where a replay that begins in the middle of a run starts from: everything a scene load carries over from
/// the scenes before it, taken just before the load. The process-wide values of the game, the engine's random
/// source, its clock, the input held, the ad services and the sound system, and the objects kept across scene
/// loads (with the scene that made them). The saved values are in the header beside it.
///
/// The values are the plain fields of those objects, found by name: numbers, flags, texts, and lists,
/// dictionaries, records and small objects made of them. References to scenes, objects, components, the
/// engine and other services are not values: a scene reference is kept only as "a scene that has gone" (an
/// event of an unloaded scene is dropped in the replay as it was in the run), a clip as its asset path, and
/// everything else is left as the replayed engine builds it.
///
/// Layout: the game's values (a map of "Type.field" to value), then each part of the engine as its name, its
/// type's name and its fields (ended by an empty name), then the kept objects (count; each its name, and its
/// components' type names and fields). A value is one byte of kind and its contents (<see cref="StateCodec"/>).
/// </summary>
public sealed class StartState
{
    internal StartState(byte[] data) => Data = data;

    /// <summary>The encoded values, as the header stores them.</summary>
    internal byte[] Data { get; }

    /// <summary>The engine's state now (just before a scene load), with the game's process-wide values from <paramref name="statics"/>.</summary>
    public static StartState Capture(GameEngine engine, IEnumerable<KeyValuePair<string, object?>> statics)
    {
        var b = new ReplayBuffer(4096);
        // The game's own values: numbers, flags, texts and arrays of them (anything else follows from the settings).
        StateCodec.WriteMap(b, statics.Where(kv => StateCodec.Simple(kv.Value)));
        foreach ((string name, object? root) in Roots(engine))
        {
            b.Text(name);
            b.Text(root?.GetType().FullName ?? "");
            StateCodec.WriteObject(b, root, depth: 0);
        }
        b.Text("");
        // The objects kept across loads, in creation order, each with its components' fields.
        var kept = engine.Objects.Where(o => o.Persistent && !o.Destroyed).ToList();
        b.VarUInt((ulong)kept.Count);
        foreach (GameObject o in kept)
        {
            b.Text(o.Name);
            IReadOnlyList<Component> comps = o.Components;
            b.VarUInt((ulong)comps.Count);
            foreach (Component c in comps)
            {
                b.Text(c.GetType().FullName ?? "");
                StateCodec.WriteObject(b, c, depth: 0);
            }
        }
        return new StartState(b.Span.ToArray());
    }

    /// <summary>The parts of the engine a scene load carries over, by name.</summary>
    private static IEnumerable<(string, object?)> Roots(GameEngine engine)
    {
        yield return ("random", engine.Random);
        yield return ("time", engine.Time);
        yield return ("input", engine.Input);
        yield return ("controls", engine.Controls);
        yield return ("ads", engine.Ads);
        yield return ("network", engine.Ads.Implementation);
        if (!ReferenceEquals(engine.Ads.VideoImplementation, engine.Ads.Implementation)) yield return ("video", engine.Ads.VideoImplementation);
        yield return ("audio", engine.Audio);
        yield return ("app", engine.App);
    }

    /// <summary>Whether the run had objects kept across loads (the replay makes them first, by loading <c>keptFrom</c>).</summary>
    internal int KeptCount()
    {
        var c = new ReplayCursor(Data);
        SkipToKept(ref c);
        return (int)c.VarUInt();
    }

    private static void SkipToKept(ref ReplayCursor c)
    {
        StateCodec.Read(ref c);
        while (c.Text() is { Length: > 0 })
        {
            c.Text();
            StateCodec.Read(ref c);
        }
    }

    /// <summary>
    /// Puts the state into <paramref name="engine"/>: the process-wide values through <paramref name="applyStatics"/>,
    /// then the engine's parts, then the fields of the kept objects, matched by their place and name.
    /// </summary>
    internal void Restore(GameEngine engine, Action<IReadOnlyList<KeyValuePair<string, object?>>>? applyStatics)
    {
        var c = new ReplayCursor(Data);
        if (StateCodec.Read(ref c) is not StateCodec.MapTree statics) throw new InvalidDataException("the start state does not begin with the game's values");
        applyStatics?.Invoke(statics.Entries);
        var gone = new Scene("(the scene before this replay)", -1);
        Dictionary<string, object?> roots = Roots(engine).ToDictionary(r => r.Item1, r => r.Item2);
        string name;
        while ((name = c.Text()).Length > 0)
        {
            string type = c.Text();
            object? tree = StateCodec.Read(ref c);
            if (roots.TryGetValue(name, out object? root) && root is not null && root.GetType().FullName == type)
                StateCodec.Apply(tree, root.GetType(), root, new StateCodec.Context(engine, gone), depth: 0);
        }
        var kept = engine.Objects.Where(o => o.Persistent && !o.Destroyed).ToList();
        int count = (int)c.VarUInt();
        for (int i = 0; i < count; i++)
        {
            string objName = c.Text();
            int comps = (int)c.VarUInt();
            GameObject? o = i < kept.Count && kept[i].Name == objName ? kept[i] : null;
            for (int k = 0; k < comps; k++)
            {
                string type = c.Text();
                object? tree = StateCodec.Read(ref c);
                if (o is null || k >= o.Components.Count) continue;
                Component comp = o.Components[k];
                if (comp.GetType().FullName == type) StateCodec.Apply(tree, comp.GetType(), comp, new StateCodec.Context(engine, gone), depth: 0);
            }
        }
    }
}
