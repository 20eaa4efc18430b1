using System.Globalization;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Game;

/// <summary>
/// The saved values the game relies on, brought back into range when a store is opened: a hand-edited file
/// with an endless life, a wave of a million or a sub-level past the last gives sane values and a log line,
/// never an endless spawn or a bar off the screen. Values in range are left exactly as they are.
/// </summary>
public static class SavedChecks
{
    /// <summary>The largest wave the game itself ever saves is 6; this leaves room and stops a runaway.</summary>
    public const int MaxWave = 10;

    /// <summary>A sub-level counter runs from 1 to 6 (6: the level is finished).</summary>
    public const int MaxSubLevel = 6;

    /// <summary>The bought life is a fraction of a full bar; purchases stop at 1, so a little above is still honest.</summary>
    public const float MaxLife = 1.05f;

    public static void Repair(SavedStore store, Log log)
    {
        foreach (KeyValuePair<string, StoreValue> kv in store.Entries)
        {
            string key = kv.Key;
            StoreValue v = kv.Value;
            if (key.EndsWith(SavedKeys.SubLevelSuffix, StringComparison.Ordinal) && v.Kind == StoreKind.Int && v.Int > MaxSubLevel)
                Fix(store, log, key, v, StoreValue.OfInt(MaxSubLevel));
            // A best time that no run could make (below nothing, past an hour, not a number) is no best at all.
            if (IsBestTime(key) && v.Kind == StoreKind.Float && !(v.Float >= 0f && v.Float <= RunTimes.MaxTime))
                Fix(store, log, key, v, StoreValue.OfFloat(0f));
        }
        CheckInt(store, log, SavedKeys.EnemyLimit, MaxWave);
        CheckFloat(store, log, SavedKeys.Life, 0f, MaxLife, fallback: 0.5f);
        CheckFloat(store, log, SavedKeys.Coins, float.MinValue, float.MaxValue, fallback: 0f);
        CheckFloat(store, log, SavedKeys.LifePrice, float.MinValue, float.MaxValue, fallback: 100f);
        CheckFloat(store, log, SavedKeys.TaskCoins, float.MinValue, 1e6f, fallback: 0f);
        CheckFloat(store, log, SavedKeys.TaskFlips, float.MinValue, 1e6f, fallback: 0f);
    }

    private static bool IsBestTime(string key)
    {
        if (!key.EndsWith(SavedKeys.BestSuffix, StringComparison.Ordinal)) return false;
        foreach (string track in SavedKeys.TimedTracks)
        {
            if (!key.StartsWith(track, StringComparison.Ordinal)) continue;
            ReadOnlySpan<char> level = key.AsSpan(track.Length, key.Length - track.Length - SavedKeys.BestSuffix.Length);
            if (level.Length > 0 && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return true;
        }
        return false;
    }

    private static void CheckInt(SavedStore store, Log log, string key, int max)
    {
        if (!store.HasKey(key)) return;
        int v = store.GetInt(key);
        if (v > max) Fix(store, log, key, StoreValue.OfInt(v), StoreValue.OfInt(max));
    }

    private static void CheckFloat(SavedStore store, Log log, string key, float min, float max, float fallback)
    {
        if (!store.HasKey(key)) return;
        float v = store.GetFloat(key);
        if (float.IsNaN(v)) Fix(store, log, key, StoreValue.OfFloat(v), StoreValue.OfFloat(fallback));
        else if (v > max) Fix(store, log, key, StoreValue.OfFloat(v), StoreValue.OfFloat(max));
        else if (v < min) Fix(store, log, key, StoreValue.OfFloat(v), StoreValue.OfFloat(float.IsFinite(min) && min > float.MinValue ? min : fallback));
    }

    private static void Fix(SavedStore store, Log log, string key, StoreValue was, StoreValue now)
    {
        switch (now.Kind)
        {
            case StoreKind.Int: store.SetInt(key, now.Int); break;
            case StoreKind.Float: store.SetFloat(key, now.Float); break;
        }
        log.Warn(string.Create(CultureInfo.InvariantCulture, $"saved progress: \"{key}\" was {Text(was)}, out of range; using {Text(now)}"));
    }

    private static string Text(StoreValue v) => v.Kind switch
    {
        StoreKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
        StoreKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => v.Text,
    };
}
