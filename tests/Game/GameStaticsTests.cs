/*
 * Checks by reflection that GameStatics.Reset returns the assignable static fields of the game
 * assembly to their starting values. AssignableStatics turns what Fields finds into test names,
 * and the theory looks the field up again by that name, stores a different value from Changed in
 * it and resets. The fields are shared by the whole process, so the class joins the common game
 * collection, whose tests do not run side by side.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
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

    [Fact]
    public void ResetPutsBackTheSocialPageAddress()
    {
        GameSettings.SocialPageUrl = "https://elsewhere.example/";
        GameStatics.Reset();
        Assert.Equal(GameSettings.DefaultSocialPageUrl, GameSettings.SocialPageUrl);
    }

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
}
