using System.Reflection;
using System.Runtime.CompilerServices;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The process-wide values of the game. A fresh process starts them at their declared values;
/// <see cref="Reset"/> puts them back there, so a test or a replay can start as a new process would.
/// </summary>
public static class GameStatics
{
    private static readonly (FieldInfo field, object? value)[] s_initial = Capture();

    /// <summary>Every component class of the game, in a stable order.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } = typeof(GameStatics).Assembly.GetTypes()
        .Where(t => t.IsClass && typeof(Component).IsAssignableFrom(t))
        .OrderBy(SavedName, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Puts back every static field of every type of the game that can change: every field that is
    /// not readonly (auto-property backing fields included) and the contents of readonly arrays. Caches that
    /// only remember what they built are left alone.</summary>
    public static void Reset()
    {
        foreach ((FieldInfo f, object? v) in s_initial)
        {
            if (!f.IsInitOnly) f.SetValue(null, v is Array a ? a.Clone() : v);
            else if (f.GetValue(null) is Array live && v is Array saved && live.Length == saved.Length) Array.Copy(saved, live, saved.Length);
        }
    }

    /// <summary>The values of every static field now, to put back with <see cref="Restore"/> (a replay watched in the middle of play).</summary>
    public static object?[] Snapshot() =>
        s_initial.Select(p => p.field.GetValue(null) is Array a ? a.Clone() : p.field.GetValue(null)).ToArray();

    public static void Restore(object?[] snapshot)
    {
        for (int i = 0; i < s_initial.Length && i < snapshot.Length; i++)
        {
            FieldInfo f = s_initial[i].field;
            if (!f.IsInitOnly) f.SetValue(null, snapshot[i] is Array a ? a.Clone() : snapshot[i]);
            else if (f.GetValue(null) is Array live && snapshot[i] is Array saved && live.Length == saved.Length) Array.Copy(saved, live, saved.Length);
        }
    }

    /// <summary>Every static field that can change, keyed by its type's full name and its own, as it is now (a replay's start).</summary>
    public static IEnumerable<KeyValuePair<string, object?>> Current() =>
        s_initial.Select(p => new KeyValuePair<string, object?>(FullKey(p.field), p.field.GetValue(null)));

    /// <summary>
    /// Puts the values of <see cref="Current"/> back: numbers, flags, texts and arrays of them. Keys it does not
    /// know, values of another kind, and fields of any other type (those follow from the settings) are left.
    /// </summary>
    public static void Apply(IReadOnlyList<KeyValuePair<string, object?>> values)
    {
        Dictionary<string, FieldInfo> byKey = s_initial.ToDictionary(p => FullKey(p.field), p => p.field, StringComparer.Ordinal);
        foreach ((string key, object? value) in values)
        {
            if (!byKey.TryGetValue(key, out FieldInfo? f) || !TryConvert(value, f.FieldType, out object? v)) continue;
            if (!f.IsInitOnly) f.SetValue(null, v);
            else if (f.GetValue(null) is Array live && v is Array given && live.Length == given.Length) Array.Copy(given, live, given.Length);
        }
    }

    private static bool Simple(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string);

    /// <summary>A value as a replay's start state reads it back (numbers of another width, lists for arrays) as the field's type.</summary>
    private static bool TryConvert(object? value, Type t, out object? v)
    {
        v = null;
        if (t.IsArray)
        {
            Type e = t.GetElementType()!;
            if (!Simple(e)) return false;
            if (value is null) return true;
            if (value is not System.Collections.IList items) return false;
            Array arr = Array.CreateInstance(e, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                if (!TryConvert(items[i], e, out object? x)) return false;
                arr.SetValue(x, i);
            }
            v = arr;
            return true;
        }
        if (!Simple(t)) return false;
        if (value is null) return t == typeof(string);
        if (t == typeof(string)) return (v = value as string) is not null;
        try
        {
            v = t.IsEnum ? Enum.ToObject(t, System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture))
                : System.Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    private static string FullKey(FieldInfo f)
    {
        Type owner = f.DeclaringType!;
        return (owner.GetCustomAttribute<SavedAsAttribute>() is { } saved ? owner.Namespace + "." + saved.Name : owner.FullName) + "." + f.Name;
    }

    /// <summary>The name a type's values are keyed and ordered by: its own, or the one it was saved under before a rename.</summary>
    private static string SavedName(Type t) => t.GetCustomAttribute<SavedAsAttribute>()?.Name ?? t.Name;

    /// <summary>Every static field of every game component, keyed "Class.field", in a stable order.</summary>
    public static IEnumerable<(string key, object? value)> Values()
    {
        foreach ((FieldInfo f, _) in s_initial)
        {
            if (f.IsInitOnly || !typeof(Component).IsAssignableFrom(f.DeclaringType) || f.Name.Contains('<')) continue;
            yield return (Key(f), f.GetValue(null));
        }
    }

    private static string Key(FieldInfo f) => SavedName(f.DeclaringType!) + "." + f.Name;

    private static (FieldInfo, object?)[] Capture()
    {
        var list = new List<(FieldInfo, object?)>();
        // Components first, as they were always listed, then every other type.
        IEnumerable<Type> types = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !IsGenerated(t) && !t.ContainsGenericParameters)
            .OrderBy(t => typeof(Component).IsAssignableFrom(t) ? 0 : 1)
            .ThenBy(SavedName, StringComparer.Ordinal)
            .ThenBy(t => t.FullName, StringComparer.Ordinal);
        foreach (Type t in types)
        {
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .Where(f => !f.IsLiteral && (!f.IsInitOnly || f.FieldType.IsArray))
                         .Where(f => f.DeclaringType != typeof(GameStatics))
                         .OrderBy(f => f.MetadataToken))
            {
                object? v = f.GetValue(null);
                list.Add((f, v is Array a ? a.Clone() : v));
            }
        }
        return list.ToArray();
    }

    private static bool IsGenerated(Type t)
    {
        for (Type? x = t; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.Contains('<')) return true;
        return false;
    }
}
