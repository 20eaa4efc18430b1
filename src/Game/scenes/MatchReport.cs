using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// Says on the result panels, in plain words, what happened: the coins of this fight and the wallet once they
/// are banked, the level and the fight of the five, and the daily task with its stars explained. It also
/// gives the loss panel's stars the daily task's result.
/// </summary>
public sealed class MatchReport : Component
{
    public UiText? wonLine, wonNext, lostLine, lostCoins;
    public UiText?[] task = Array.Empty<UiText?>();

    public const string StarsHelp = TaskStars.Legend;
    public const string FlipHelp = "A flip is a full turn in the air, made on the race and skate tracks.";

    /// <summary>The fight of the level being played, 1 to 5 (6 when the level was already finished).</summary>
    public int fight;
    public int level;

    protected override void OnCreate()
    {
        level = Store.GetInt(SavedKeys.Level);
        fight = Store.GetInt(gameOn.sub_level);
        for (int i = 0; i < task.Length; i += 3)
        {
            Set(task[i + 1], StarsHelp);
            Set(task[i + 2], FlipHelp);
        }
    }

    protected override void OnFrame()
    {
        if (!gameOn.gameWin && !gameOn.gameOver) return;
        stars_count.star_i = Task_done.task;
        float coins = gameOn.coins, wallet = Store.GetFloat(SavedKeys.Coins) + coins;
        // The lines are written again only when what they say has changed (not on every frame the panel shows).
        var shown = (gameOn.gameWin, coins, wallet, level, fight, dailytask.earn_coins, dailytask.flip_count, dailytask.flip_limit, Task_done.task);
        if (_written && shown == _shown) return;
        _written = true;
        _shown = shown;
        string where = "Level " + Num.Text(level) + ", fight " + Num.Text(Math.Min(fight, 5)) + " of 5";
        if (gameOn.gameWin)
        {
            // The figures beside this line are the coins won and the wallet as it stands, before banking.
            Set(wonLine, coins > 0f
                ? "You won " + Num.Text(coins) + " coins: NEXT or HOME makes the wallet " + Num.Text(wallet) + "."
                : "No coins this time: the wallet stays at " + Num.Text(wallet) + ".");
            Set(wonNext, fight >= 5
                ? where + " won: the level is finished. NEXT opens level " + Num.Text(level + 1) + "."
                : where + " won: fight " + Num.Text(fight + 1) + " is open.");
        }
        else
        {
            Set(lostLine, "Knocked out in " + where + ".");
            Set(lostCoins, coins > 0f
                ? "The " + Num.Text(coins) + " coins you picked up go to your wallet on any button: " + Num.Text(wallet) + "."
                : "No coins picked up this time.");
        }
        for (int i = 0; i < task.Length; i += 3)
            Set(task[i], TaskStars.Line(coins, dailytask.earn_coins, dailytask.flip_count, dailytask.flip_limit, Task_done.task));
    }

    private bool _written;
    private (bool, float, float, int, int, float, float, float, int) _shown;

    private static void Set(UiText? t, string text)
    {
        if (t is not null && t.Text != text) t.Text = text;
    }
}
