using System.Reflection;
using System.Runtime.CompilerServices;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The process-wide values of the game's components. A fresh process starts them at their declared
/// values; <see cref="Reset"/> puts them back there, so a test or a replay can start as a new process would.
/// </summary>
public static class GameStatics
{
    private static readonly (FieldInfo field, object? value)[] s_initial = Capture();

    /// <summary>Every component class of the game, in a stable order.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } = typeof(GameStatics).Assembly.GetTypes()
        .Where(t => t.IsClass && typeof(Component).IsAssignableFrom(t))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    public static void Reset()
    {
        foreach ((FieldInfo f, object? v) in s_initial)
            f.SetValue(null, v is Array a ? a.Clone() : v);
    }

    /// <summary>Every static field of every game component, keyed "Class.field", in a stable order.</summary>
    public static IEnumerable<(string key, object? value)> Values()
    {
        foreach ((FieldInfo f, _) in s_initial)
            yield return (f.DeclaringType!.Name + "." + f.Name, f.GetValue(null));
    }

    private static (FieldInfo, object?)[] Capture()
    {
        var list = new List<(FieldInfo, object?)>();
        IEnumerable<Type> types = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => t.IsClass && typeof(Component).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (Type t in types)
        {
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<'))
                         .OrderBy(f => f.MetadataToken))
            {
                object? v = f.GetValue(null);
                list.Add((f, v is Array a ? a.Clone() : v));
            }
        }
        return list.ToArray();
    }
}
