/*
 * Checks that saved values outside their limits are repaired and logged, that valid ones are left
 * alone, and that names lose invisible characters. The repair tests write to an in-memory store,
 * run SavedChecks.Repair on it, then read back both the store and the recent log lines. Set and
 * Get choose the int or float accessor from the value's kind.
 */
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;

namespace BrawlLine.Tests.Game;

/// <summary>Hand-edited progress and hostile names: each is brought back to something the game can live with.</summary>
public class SavedHardeningTests
{
    /// <summary>
    /// Each row holds a key, the saved value and the repaired one. Infinity is cut to the upper
    /// limit, but NaN compares false with every bound and cannot be clamped, so it gets a fixed
    /// value: 0.5 for life, 0 for coins.
    /// </summary>
    public static TheoryData<string, StoreValue, StoreValue> OutOfRange => new()
    {
        { SavedKeys.Life, StoreValue.OfFloat(float.PositiveInfinity), StoreValue.OfFloat(SavedChecks.MaxLife) },
        { SavedKeys.Life, StoreValue.OfFloat(float.NaN), StoreValue.OfFloat(0.5f) },
        { SavedKeys.Life, StoreValue.OfFloat(-3f), StoreValue.OfFloat(0f) },
        { SavedKeys.SubLevel(1), StoreValue.OfInt(1_000_000), StoreValue.OfInt(SavedChecks.MaxSubLevel) },
        { SavedKeys.EnemyLimit, StoreValue.OfInt(1_000_000), StoreValue.OfInt(SavedChecks.MaxWave) },
        { SavedKeys.Coins, StoreValue.OfFloat(float.NaN), StoreValue.OfFloat(0f) },
        { SavedKeys.Coins, StoreValue.OfFloat(float.PositiveInfinity), StoreValue.OfFloat(float.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void OutOfRangeValueIsRepairedWithALogLine(string key, StoreValue saved, StoreValue repaired)
    {
        using var log = new Log { Console = false };
        using SavedStore store = SavedStore.InMemory(log);
        Set(store, key, saved);
        SavedChecks.Repair(store, log);
        // The kind of the expected value decides how the key is read, so both sides are compared
        // as the same type.
        Assert.True(repaired.SameAs(Get(store, key, repaired.Kind)), $"{key}: {Get(store, key, repaired.Kind)}");
        Assert.Contains(log.Recent, l => l.Contains(key) && l.Contains("out of range"));
    }

    [Fact]
    public void ValuesInRangeAreLeftAlone()
    {
        using var log = new Log { Console = false };
        using SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 0.75f);
        store.SetInt(SavedKeys.SubLevel(3), 6);
        store.SetInt(SavedKeys.EnemyLimit, 6);
        store.SetFloat(SavedKeys.Coins, 12345f);
        SavedChecks.Repair(store, log);
        Assert.Equal(0.75f, store.GetFloat(SavedKeys.Life));
        Assert.Equal(6, store.GetInt(SavedKeys.SubLevel(3)));
        Assert.Equal(6, store.GetInt(SavedKeys.EnemyLimit));
        Assert.Equal(12345f, store.GetFloat(SavedKeys.Coins));
        // Repair must also stay silent here, or valid progress would be reported as damaged.
        Assert.DoesNotContain(log.Recent, l => l.Contains("out of range"));
    }

    /// <summary>
    /// Visible text around a removed character closes up, a name with nothing visible becomes empty
    /// even if it held a plain space, and accented letters survive.
    /// </summary>
    [Theory]
    [InlineData("\u202Eevil\u202C", "evil")]          // right-to-left override
    [InlineData("a\u2066b\u2069", "ab")]              // isolates
    [InlineData("\u200B\u200C\u200D\uFEFF", "")]      // zero-width only
    [InlineData("\u3164\u3164", "")]                  // fillers drawn as nothing
    [InlineData("\u2800 \u115F", "")]
    [InlineData("Ana\u200Bbel", "Anabel")]
    [InlineData("Zoë", "Zoë")]
    public void InvisibleAndDirectionCharactersAreCleanedFromNames(string typed, string kept)
    {
        Assert.Equal(kept, menuscript.CleanName(typed));
    }

    /// <summary>
    /// Any kind other than Int is written as a float, so a new kind of value would need its own
    /// branch here and in Get.
    /// </summary>
    private static void Set(SavedStore s, string key, StoreValue v)
    {
        if (v.Kind == StoreKind.Int) s.SetInt(key, v.Int);
        else s.SetFloat(key, v.Float);
    }

    private static StoreValue Get(SavedStore s, string key, StoreKind kind) =>
        kind == StoreKind.Int ? StoreValue.OfInt(s.GetInt(key)) : StoreValue.OfFloat(s.GetFloat(key));
}
