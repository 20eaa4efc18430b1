using System.Globalization;
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>How the tracks' times are named, kept and written.</summary>
public static class RunTimes
{
    /// <summary>A best time above this (an hour) is no honest run: it is read as none.</summary>
    public const float MaxTime = 3600f;

    /// <summary>The ghost of a track's level: "race-1", "skate-3".</summary>
    public static string GhostName(string track, int level) =>
        track.ToLowerInvariant() + "-" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best time saved for <paramref name="track"/> and <paramref name="level"/>; 0 when there is none.</summary>
    public static float Best(Engine.Storage.SavedStore store, string track, int level)
    {
        float t = store.GetFloat(SavedKeys.BestTime(track, level));
        return t > 0f && t <= MaxTime ? t : 0f;
    }

    /// <summary>Whole hundredths of a second, cut (not rounded) as a stopwatch shows them.</summary>
    public static int Hundredths(float seconds) => seconds <= 0f || !float.IsFinite(seconds) ? 0 : (int)MathF.Min(seconds * 100f, int.MaxValue / 2f);

    /// <summary>A time as the clock shows it: "0:18.42", "1:02.07".</summary>
    public static string Clock(float seconds) => ClockOf(Hundredths(seconds));

    public static string ClockOf(int hundredths) => SecondsOf(hundredths) + HundredthsOf(hundredths);

    /// <summary>The clock's part to the whole second, with its point: "0:18.".</summary>
    public static string SecondsOf(int hundredths)
    {
        int whole = Math.Max(0, hundredths / 100);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}.");
    }

    /// <summary>The clock's hundredths: "00" to "99".</summary>
    public static string HundredthsOf(int hundredths) => Math.Abs(hundredths % 100).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A difference in hundredths as the HUD and the panel write it: "−1.37", "+0.05", "±0.00".</summary>
    public static string Delta(int hundredths)
    {
        string sign = hundredths < 0 ? "\u2212" : hundredths > 0 ? "+" : "\u00b1";
        int a = Math.Abs(hundredths);
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{a / 100}.{a % 100:00}");
    }

    /// <summary>The saved level the tracks are filed under: the current level, from 1.</summary>
    public static int LevelOf(Engine.Storage.SavedStore store) => Math.Max(1, store.GetInt(SavedKeys.Level));
}
