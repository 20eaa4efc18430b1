namespace BrawlLine.Game;

/// <summary>
/// The daily task's stars in words, worked out the way the task judges them (see <see cref="dailytask"/>): the
/// coin target met gives one star, and three with every flip as well; short of the coins any flip gives one; a
/// match with the coins short and no flip leaves the stars of the last judged match standing. Two stars come
/// only from a flip target of 0 or less, which the targets never are in play.
/// </summary>
public static class TaskStars
{
    /// <summary>The legend under the stars of the result panels.</summary>
    public const string Legend = "1 star: the coins, or any flip. 3 stars: the coins and every flip. Neither: the last stars stay.";

    /// <summary>The stars these figures give, or null when they leave the last result as it was.</summary>
    public static int? For(float coins, float coinTarget, float flips, float flipTarget)
    {
        bool coinsMet = coins >= coinTarget, flipsMet = flips >= flipTarget;
        if (coinsMet) return flipsMet ? 3 : 1;
        if (flips >= 1f) return 1;
        return flipsMet ? 2 : null;
    }

    /// <summary>
    /// The result panel's line: the figures, then the stars shown (<paramref name="shown"/>, the last judged
    /// result) and why.
    /// </summary>
    public static string Line(float coins, float coinTarget, float flips, float flipTarget, int shown)
    {
        string figures = "Coins " + Num.Text(coins) + " of " + Num.Text(coinTarget) + " · flips " + Num.Text(flips) + " of " + Num.Text(flipTarget);
        int? stars = For(coins, coinTarget, flips, flipTarget);
        string why = stars switch
        {
            3 => "3 stars: coins and flips",
            2 => "2 stars: the flips",
            1 when coins >= coinTarget => "1 star: the coins; every flip too makes 3",
            1 => "1 star: a flip; the coins too make 3 with every flip",
            _ => shown <= 0 ? "no star yet" : Num.Text(shown) + (shown == 1 ? " star" : " stars") + " left from an earlier match",
        };
        return figures + " · " + why;
    }
}
