using System.Globalization;

namespace BrawlLine.Game;

/// <summary>
/// Every key the game keeps in the saved progress store, with its type. A missing key reads as 0, 0.0
/// or the empty text; the components that give a key its first value say so where they do it.
/// </summary>
public static class SavedKeys
{
    /// <summary>int: the current level, from 1.</summary>
    public const string Level = "level";

    /// <summary>int: the number of enemies in the next fight wave.</summary>
    public const string EnemyLimit = "e_lim";

    /// <summary>float: the coin wallet.</summary>
    public const string Coins = "coins";

    /// <summary>float: the fighter's full life as a fraction of a full bar.</summary>
    public const string Life = "life";

    /// <summary>float: the price of the next life purchase.</summary>
    public const string LifePrice = "coin_buy";

    /// <summary>int: 1 once the first power-up (power move A) is bought.</summary>
    public const string Power1 = "pow1";

    /// <summary>int: 1 once the second power-up (power move B) is bought.</summary>
    public const string Power2 = "pow2";

    /// <summary>text: the player's name.</summary>
    public const string PlayerName = "Pname";

    /// <summary>float: the coins the daily task asks for in one match.</summary>
    public const string TaskCoins = "earn_coins";

    /// <summary>float: the flips the daily task asks for in one match.</summary>
    public const string TaskFlips = "flip_limit";

    /// <summary>float: the sound volume, 1 on and 0 off.</summary>
    public const string Volume = "vol";

    /// <summary>int: how many times the sound start-up has run; 1 or less means the first run.</summary>
    public const string SoundStarts = "st";

    /// <summary>float: written 0 when a video ad is shown.</summary>
    public const string ShowAds = "showads";

    /// <summary>float: read by the stunt skater; nothing writes it.</summary>
    public const string GameOver = "gameover";

    /// <summary>The suffix of a track's best-time key.</summary>
    public const string BestSuffix = "Best";

    /// <summary>The tracks that keep best times, by scene name.</summary>
    public static readonly IReadOnlyList<string> TimedTracks = new[] { "Race", "Skate" };

    /// <summary>float, seconds: the best finished run of <paramref name="track"/> ("Race", "Skate") in
    /// <paramref name="level"/>; missing or 0 when there is none. The key is the track, the level in decimal and
    /// "Best": "Race1Best", "Skate12Best".</summary>
    public static string BestTime(string track, int level) => track + level.ToString(CultureInfo.InvariantCulture) + BestSuffix;

    /// <summary>The suffix of a level's sub-level counter key.</summary>
    public const string SubLevelSuffix = "Sublevel";

    /// <summary>int, 1 to 6: the sub-level reached in <paramref name="level"/> (6: the level is done). The key is
    /// the level in decimal followed by "Sublevel": "1Sublevel", "12Sublevel".</summary>
    public static string SubLevel(int level) => level.ToString(CultureInfo.InvariantCulture) + SubLevelSuffix;
}
