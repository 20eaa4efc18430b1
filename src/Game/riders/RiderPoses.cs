using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The animation parameters and values the riders and the skater write, the tags they react to, and
/// the flip count they share with the daily task.
/// </summary>
public static class RiderPoses
{
    public const string Pos = "pos";
    public const string PosAni = "posani";
    public const string SitPos = "sitpos";

    // "pos" of the race riders.
    public const int Ride = 0, Down = 1, Lost = 2, Won = 3;

    // "posani" of the race riders.
    public const float AniRide = 2f, AniSlide = 3f, AniDown = 4f, AniAir = 6f;

    // "pos" and "sitpos" of the skater.
    public const int SkateNeutral = 0, SkateJump = 2, SkateGameOver = 4;
    public const float Crouched = 1f, Upright = 0f;

    public const string Ground = "ground";
    public const string Finish = "finish";
    public const string BlockA = "blockA";
    public const string BlockB = "blockB";

    /// <summary>One more flip for the daily task, with its popup.</summary>
    public static void CountFlip()
    {
        dailytask.flip_count += 1f;
        dailytask.alertString = FlipText(dailytask.flip_count);
        dailytask.alertOn = true;
    }

    // A run's flip counts, written once: a flip in the middle of a run builds no new text.
    private static readonly string[] s_counts = Enumerable.Range(0, 100).Select(i => Num.Text((float)i)).ToArray();

    /// <summary>The popup's text for a flip count, as the screens write numbers.</summary>
    public static string FlipText(float count) =>
        count >= 0f && count < s_counts.Length && count == MathF.Floor(count) ? s_counts[(int)count] : Num.Text(count);
}
