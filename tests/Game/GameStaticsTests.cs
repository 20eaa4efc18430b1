using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using BrawlLine.Game;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class GameStaticsTests
{
    /// <summary>Every static of the game assembly that can be assigned, found here on its own so that a field the
    /// reset leaves out shows up, whichever class (a component or not) declares it.</summary>
    public static TheoryData<string> AssignableStatics()
    {
        var data = new TheoryData<string>();
        foreach (FieldInfo f in Fields()) data.Add(f.DeclaringType!.FullName + "." + f.Name);
        return data;
    }

    /// <summary>
    /// The name filter looks at the type and not at the field, so the backing field of a static
    /// auto-property is still covered. Constants and readonly fields drop out because they cannot
    /// be assigned.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields() => typeof(gameOn).Assembly.GetTypes()
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.Contains('<') && !t.ContainsGenericParameters)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && f.DeclaringType != typeof(GameStatics));

    [Theory]
    [MemberData(nameof(AssignableStatics))]
    public void ResetPutsBackEveryAssignableStatic(string name)
    {
        FieldInfo f = Fields().Single(x => x.DeclaringType!.FullName + "." + x.Name == name);
        GameStatics.Reset();
        object? start = f.GetValue(null);
        // The kind of the start value decides the new one: 3 becomes 10, a null string becomes
        // "~", and an array of length n is replaced by one of n + 1, so the two differ in length.
        object? changed = Changed(f.FieldType, start);
        f.SetValue(null, changed);
        // If the changed value equalled the start, the last assertion would pass even without a
        // reset.
        Assert.NotEqual(start, f.GetValue(null));

        GameStatics.Reset();

        Assert.Equal(start, f.GetValue(null));
    }

    /// <summary>
    /// The values Reset puts back are the ones a fresh process starts with: a copy of the game loaded on its own
    /// runs its declarations anew, and every plain value must match (a value captured after something had already
    /// changed it, such as a setting read at start, would otherwise pass for a start value).
    /// </summary>
    [Fact]
    public void ResetPutsBackTheValuesAFreshProcessStartsWith()
    {
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            Assembly fresh = context.LoadFromAssemblyPath(typeof(gameOn).Assembly.Location);
            GameStatics.Reset();
            var differ = new List<string>();
            int compared = 0;
            foreach (FieldInfo live in Fields())
            {
                Type? twin = fresh.GetType(live.DeclaringType!.FullName!);
                FieldInfo? declared = twin?.GetField(live.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                Assert.True(declared is not null, "no twin for " + live.DeclaringType!.FullName + "." + live.Name);
                RuntimeHelpers.RunClassConstructor(twin!.TypeHandle);
                if (Plain(live.GetValue(null)) is not { } now || Plain(declared!.GetValue(null)) is not { } start) continue;
                compared++;
                if (now != start) differ.Add($"{live.DeclaringType!.Name}.{live.Name}: {now} after a reset, {start} in a fresh process");
            }
            Assert.True(compared > 50, $"only {compared} values could be compared");
            Assert.Empty(differ);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value as text where it can be told apart across two copies of the game (numbers, texts, flags, enums and arrays of them); null otherwise.</summary>
    private static string? Plain(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IConvertible c when v.GetType().IsPrimitive => c.ToString(CultureInfo.InvariantCulture),
        Array a when a.GetType().GetElementType() is { } t && (t.IsPrimitive || t == typeof(string) || t.IsEnum) =>
            "[" + string.Join(",", a.Cast<object?>().Select(Plain)) + "]",
        _ => null,
    };

    /// <summary>A value of <paramref name="type"/> other than <paramref name="start"/>.</summary>
    private static object? Changed(Type type, object? start) => start switch
    {
        bool b => !b,
        int i => i + 7,
        float x => x + 7f,
        double d => d + 7.0,
        string s => s + "~",
        null when type == typeof(string) => "~",
        null when type.IsArray => Array.CreateInstance(type.GetElementType()!, 1),
        null => RuntimeHelpers.GetUninitializedObject(type),
        Array a => Array.CreateInstance(a.GetType().GetElementType()!, a.Length + 1),
        _ when type.IsEnum => Enum.ToObject(type, Convert.ToInt64(start) + 1),
        _ => RuntimeHelpers.GetUninitializedObject(type),
    };

    /// <summary>A component renamed after dumps and replays were written keeps the key they carry, and its place
    /// among the others: the dump's statics block and a replay's start state read as before the rename.</summary>
    [Fact]
    [Guards("renaming the revival's grace component to C# style changed the dumps' \"revive_grace.left\" key and its place in the block, and the key a replay's start state restores it by")]
    public void ARenamedComponentKeepsTheKeyAndThePlaceItsValuesWereSavedUnder()
    {
        GameStatics.Reset();
        string[] keys = GameStatics.Values().Select(v => v.key).ToArray();
        int at = Array.IndexOf(keys, "revive_grace.left");
        Assert.True(at > 0, "the grace's key is " + string.Join(", ", keys.Where(k => k.EndsWith(".left", StringComparison.Ordinal))));
        // The block is ordered by the classes' saved names, so the grace sits where "revive_grace" sorts.
        string[] classes = keys.Select(k => k[..k.IndexOf('.')]).ToArray();
        Assert.Equal(classes.Order(StringComparer.Ordinal), classes);

        ReviveGrace.left = 0.75f;
        KeyValuePair<string, object?> saved = GameStatics.Current().Single(kv => kv.Key == "BrawlLine.Game.revive_grace.left");
        Assert.Equal(0.75f, saved.Value);
        GameStatics.Reset();
        GameStatics.Apply(new[] { saved });
        Assert.Equal(0.75f, ReviveGrace.left);
        GameStatics.Reset();
    }
}
