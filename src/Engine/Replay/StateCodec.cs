/*
 * Turns the instance fields of objects into tagged bytes and later puts them back into the
 * matching objects of another engine. StartState.Capture calls WriteMap once, then WriteObject for
 * each engine part and kept component; both rest on the recursive TryWrite, which refuses what it
 * cannot express. StartState.Restore calls Read, which builds a tree without knowing the target
 * types, then Apply, which fits that tree to the declared field types. Writer and reader must
 * agree on tags and order, because a list, map or object carries a count but no byte length to
 * skip by.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine.Replay;

/// <summary>The plain fields of objects, written as a small tree of tagged values, and put back by name.</summary>
internal static class StateCodec
{
    /// <summary>
    /// These numbers are stored in replays, so renumbering one makes recorded files read wrongly. A
    /// new kind needs a case in both TryWrite and Read.
    /// </summary>
    private const byte Null = 0, False = 1, True = 2, I32 = 3, I64 = 4, F32 = 5, F64 = 6, Str = 7, U32 = 8, U64 = 9,
        List = 10, Map = 11, Obj = 12, SceneRef = 13, Clip = 14;

    /// <summary>
    /// Limits lists, maps and objects, not single values. A root is at depth 0 and its fields at 1,
    /// so an object at depth 5 is written with its numbers at 6, but an object at 6 is refused.
    /// Visited objects are not tracked, so this limit is also what ends a cycle of references.
    /// </summary>
    private const int MaxDepth = 6;

    internal sealed record Context(GameEngine Engine, Scene Gone);

    /// <summary>
    /// Entries stay in stored order, since Restore hands them straight to the applyStatics
    /// callback.
    /// </summary>
    internal sealed class MapTree(List<KeyValuePair<string, object?>> entries)
    {
        public readonly List<KeyValuePair<string, object?>> Entries = entries;
    }

    internal sealed class ObjTree(Dictionary<string, object?> fields)
    {
        public readonly Dictionary<string, object?> Fields = fields;
    }

    /// <summary>
    /// Marks a scene reference in the tree, distinct from null, which would clear the field.
    /// </summary>
    private sealed class SceneMark
    {
        public static readonly SceneMark Instance = new();
    }

    /// <summary>
    /// A type of its own, so that Apply loads the clip instead of assigning the path as text.
    /// </summary>
    private sealed record ClipPath(string Path);

    public static void WriteMap(ReplayBuffer b, IEnumerable<KeyValuePair<string, object?>> entries)
    {
        // The count precedes the entries but is known only after each value has been tried, so
        // entries collect here first. With three entries and one refused, the map says 2.
        var inner = new ReplayBuffer(1024);
        int n = 0;
        foreach ((string key, object? v) in entries)
        {
            var one = new ReplayBuffer(64);
            if (!TryWrite(one, v, 0)) continue;
            inner.Text(key);
            inner.Bytes(one.Span);
            n++;
        }
        b.U8(Map);
        b.VarUInt((ulong)n);
        b.Bytes(inner.Span);
    }

    /// <summary>Writes the plain fields of <paramref name="o"/> (null as null).</summary>
    public static void WriteObject(ReplayBuffer b, object? o, int depth)
    {
        // A refused object still leaves one value behind, so the reader, which expects a value
        // after each type name, stays in step.
        if (o is null || !TryWrite(b, o, depth, asObject: true)) b.U8(Null);
    }

    /// <summary>A number, a flag, a text, or an array of them (null too).</summary>
    public static bool Simple(object? v) =>
        v is null or string || v.GetType().IsPrimitive || v.GetType().IsEnum
        || v is Array a && a.Rank == 1 && a.GetType().GetElementType() is { } e && (e.IsPrimitive || e.IsEnum || e == typeof(string));

    /// <summary>
    /// Fields that are no part of the state a scene load carries: what the sound system has heard (a record for
    /// checks, which only grows), the clips it has made (the replayed engine makes its own), and a source's
    /// voice in the sound device's mix (the replayed engine has a mix of its own).
    /// </summary>
    private static readonly HashSet<string> NotState = new(StringComparer.Ordinal)
    {
        "AudioSystem.<Events>k__BackingField", "AudioSystem._started", "AudioSystem._loaded", "AudioSystem._factories", "AudioSource.Voice",
    };

    /// <summary>
    /// Returns false with nothing added to the buffer: nested values go to buffers of their own,
    /// copied only on success. Callers rely on this to drop a value or write another in its place.
    /// </summary>
    private static bool TryWrite(ReplayBuffer b, object? v, int depth, bool asObject = false)
    {
        switch (v)
        {
            case null: b.U8(Null); return true;
            case bool x: b.U8(x ? True : False); return true;
            case Enum e: b.U8(I64); b.U64(unchecked((ulong)Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture))); return true;
            // Small integers and chars widen to 32 bits here; Apply narrows them again by the
            // declared type of the target.
            case int x: b.U8(I32); b.I32(x); return true;
            case short x: b.U8(I32); b.I32(x); return true;
            case ushort x: b.U8(I32); b.I32(x); return true;
            case byte x: b.U8(I32); b.I32(x); return true;
            case sbyte x: b.U8(I32); b.I32(x); return true;
            case char x: b.U8(I32); b.I32(x); return true;
            case long x: b.U8(I64); b.U64(unchecked((ulong)x)); return true;
            case uint x: b.U8(U32); b.U32(x); return true;
            case ulong x: b.U8(U64); b.U64(x); return true;
            case float x: b.U8(F32); b.F32(x); return true;
            case double x: b.U8(F64); b.U64(unchecked((ulong)BitConverter.DoubleToInt64Bits(x))); return true;
            case string x: b.U8(Str); b.Text(x); return true;
            case Scene: b.U8(SceneRef); return true;
            case AudioClip clip: b.U8(Clip); b.Text(clip.Path); return true;
        }
        if (depth >= MaxDepth || !Plain(v.GetType(), asObject)) return false;
        if (v is IDictionary dict)
        {
            var inner = new ReplayBuffer(256);
            int n = 0;
            foreach (DictionaryEntry e in dict)
            {
                // One key that is not a string refuses the whole dictionary, while a value that
                // cannot be written costs only its own entry.
                if (e.Key is not string key) return false;
                var one = new ReplayBuffer(32);
                if (!TryWrite(one, e.Value, depth + 1)) continue;
                inner.Text(key);
                inner.Bytes(one.Span);
                n++;
            }
            b.U8(Map);
            b.VarUInt((ulong)n);
            b.Bytes(inner.Span);
            return true;
        }
        if (v is IList list)
        {
            var inner = new ReplayBuffer(256);
            // List items are matched by position, so leaving one out would shift those after it;
            // one refused item therefore refuses the list.
            foreach (object? item in list)
                if (!TryWrite(inner, item, depth + 1)) return false;
            b.U8(List);
            b.VarUInt((ulong)list.Count);
            b.Bytes(inner.Span);
            return true;
        }
        var fields = new ReplayBuffer(256);
        int count = 0;
        foreach (FieldInfo f in FieldsOf(v.GetType()))
        {
            // The key uses the class that declares the field, so an inherited field is listed
            // under its base class.
            if (NotState.Contains(f.DeclaringType!.Name + "." + f.Name)) continue;
            var one = new ReplayBuffer(32);
            if (!TryWrite(one, f.GetValue(v), depth + 1)) continue;
            fields.Text(f.Name);
            fields.Bytes(one.Span);
            count++;
        }
        b.U8(Obj);
        b.VarUInt((ulong)count);
        b.Bytes(fields.Span);
        return true;
    }

    /// <summary>
    /// Whether a value of this type is written field by field: structs, arrays, lists and dictionaries, and the
    /// engine's and game's own small classes; never a service, a scene's object or anything the engine owns.
    /// </summary>
    private static bool Plain(Type t, bool asObject)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t == typeof(object) || typeof(Type).IsAssignableFrom(t)) return false;
        if (t.IsArray) return t.GetArrayRank() == 1;
        if (t.IsGenericType)
        {
            // Other generic types, such as sets and queues, are refused here, even as roots.
            Type d = t.GetGenericTypeDefinition();
            return d == typeof(List<>) || d == typeof(Dictionary<,>);
        }
        // Only WriteObject sets this, for the roots and components it is given. The same component
        // met in a field comes without it and is refused below.
        if (asObject) return true;
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(GameEngine) || t == typeof(Log)
            || typeof(Stream).IsAssignableFrom(t) || typeof(Storage.SavedStore).IsAssignableFrom(t))
            return false;
        if (t.IsValueType) return t.Namespace is { } ns && (ns.StartsWith("BrawlLine", StringComparison.Ordinal) || ns == "System.Numerics");
        // Small classes of our own kept inside one part (a banner of the ad network), and the random source; never
        // another part of the engine, which is a root of its own or the replayed engine's.
        return t.Namespace is { } own && own.StartsWith("BrawlLine", StringComparison.Ordinal) && t.IsSealed && (t.IsNested || t == typeof(GameRandom));
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type t)
    {
        // Goes up one class at a time because reflection does not return a base class's private
        // fields when asked for the derived type.
        for (Type? x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral) yield return f;
    }

    private static FieldInfo? FieldOf(Type t, string name)
    {
        for (Type? x = t; x is not null && x != typeof(object); x = x.BaseType)
            if (x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }

    // ---- reading ------------------------------------------------------------------------------------------

    public static object? Read(ref ReplayCursor c)
    {
        byte tag = c.U8();
        switch (tag)
        {
            case Null: return null;
            case False: return false;
            case True: return true;
            case I32: return c.I32();
            case I64: return unchecked((long)c.U64());
            case F32: return c.F32();
            case F64: return BitConverter.Int64BitsToDouble(unchecked((long)c.U64()));
            case Str: return c.Text();
            case U32: return c.U32();
            case U64: return c.U64();
            case SceneRef: return SceneMark.Instance;
            case Clip: return new ClipPath(c.Text());
            case List:
            {
                int n = Count(ref c);
                var items = new List<object?>(n);
                for (int i = 0; i < n; i++) items.Add(Read(ref c));
                return items;
            }
            case Map:
            {
                int n = Count(ref c);
                var entries = new List<KeyValuePair<string, object?>>(n);
                // Arguments are evaluated left to right, so the key is read before its value, as
                // written.
                for (int i = 0; i < n; i++) entries.Add(new(c.Text(), Read(ref c)));
                return new MapTree(entries);
            }
            case Obj:
            {
                int n = Count(ref c);
                var fields = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                for (int i = 0; i < n; i++) fields[c.Text()] = Read(ref c);
                return new ObjTree(fields);
            }
            default: throw new InvalidDataException($"a start value of unknown kind {tag}");
        }
    }

    private static int Count(ref ReplayCursor c)
    {
        ulong n = c.VarUInt();
        // Each element takes at least one byte, so a count of 1000 with 20 bytes left must be
        // wrong. Checking first keeps a damaged count from sizing a huge list.
        if (n > (ulong)c.Remaining) throw new InvalidDataException("a start value's count runs past the end");
        return (int)n;
    }

    /// <summary>The value of <paramref name="tree"/> as a <paramref name="t"/>, filled into <paramref name="existing"/> where it is an object or a collection.</summary>
    public static object? Apply(object? tree, Type t, object? existing, Context ctx, int depth)
    {
        // A stored null clears a reference or nullable and resets other value types to their
        // default. A field the writer left out has no entry at all, so it keeps its value.
        if (tree is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (tree is SceneMark) return typeof(Scene).IsAssignableFrom(t) ? ctx.Gone : existing;
        if (tree is ClipPath clip) return ctx.Engine.Audio.Load(clip.Path) ?? existing;
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(tree, System.Globalization.CultureInfo.InvariantCulture));
        // A value that does not fit throws, for example 300 into a byte gives an
        // OverflowException, which ReplayPlayer reports as a damaged replay.
        if (t.IsPrimitive || t == typeof(string) || t == typeof(decimal))
            return t == typeof(string) ? tree as string : Convert.ChangeType(tree, t, System.Globalization.CultureInfo.InvariantCulture);
        if (Nullable.GetUnderlyingType(t) is { } under) return Apply(tree, under, null, ctx, depth);
        if (depth >= MaxDepth) return existing;
        if (tree is List<object?> items)
        {
            if (t.IsArray)
            {
                Type e = t.GetElementType()!;
                var old = existing as Array;
                // An array of the right length is filled in place, so other holders of it see the
                // restored values.
                var arr = old is not null && old.Length == items.Count ? old : Array.CreateInstance(e, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(Apply(items[i], e, arr.GetValue(i), ctx, depth + 1), i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type e = t.GetGenericArguments()[0];
                var list = (IList)(existing ?? Activator.CreateInstance(t)!);
                // Clearing the list would lose the old items, which Apply fills in place by
                // position. Restoring three items into a list of two reuses both and builds the
                // third from nothing.
                var before = new List<object?>();
                foreach (object? x in list) before.Add(x);
                list.Clear();
                for (int i = 0; i < items.Count; i++) list.Add(Apply(items[i], e, i < before.Count ? before[i] : null, ctx, depth + 1));
                return list;
            }
            return existing;
        }
        if (tree is MapTree map)
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(Dictionary<,>) || t.GetGenericArguments()[0] != typeof(string)) return existing;
            Type e = t.GetGenericArguments()[1];
            var dict = (IDictionary)(existing ?? Activator.CreateInstance(t)!);
            dict.Clear();
            // Dictionary values are built anew, not filled into the old ones.
            foreach ((string key, object? v) in map.Entries) dict[key] = Apply(v, e, null, ctx, depth + 1);
            return dict;
        }
        if (tree is ObjTree obj)
        {
            // An object made here runs no constructor or field initialiser, so fields absent from
            // the tree stay zero or null.
            object target = existing ?? (t.IsValueType ? Activator.CreateInstance(t)! : RuntimeHelpers.GetUninitializedObject(t));
            foreach ((string name, object? v) in obj.Fields)
            {
                if (FieldOf(target.GetType(), name) is not { } f) continue;
                object? now = f.GetValue(target);
                object? value = Apply(v, f.FieldType, now, ctx, depth + 1);
                // A struct field is read as a boxed copy that Apply changes and returns, so the
                // reference is the same although the field is not yet updated; value types must
                // therefore be written back each time.
                if (!ReferenceEquals(value, now) || f.FieldType.IsValueType) f.SetValue(target, value);
            }
            return target;
        }
        // Reached when a single value meets a type that is not primitive: a boxed int in a field
        // declared as object is written, but on restoring the field keeps what it has.
        return existing;
    }
}
