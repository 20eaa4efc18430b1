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
        dailytask.alertString = Num.Text(dailytask.flip_count);
        dailytask.alertOn = true;
    }
}
