using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The daily task: collect a number of coins and make a number of flips in one match. Judges the task
/// into 0 to 3 stars every running frame, pops up the flip count after each flip, and after a win
/// judged two stars or more raises both targets and saves them.
/// </summary>
public class dailytask : Component
{
    /// <summary>Coin target; every creation step loads it again.</summary>
    public static float earn_coins = 5f;

    /// <summary>Flips made in this match; the riders add one per flip.</summary>
    public static float flip_count;

    /// <summary>Flip target; every creation step loads it again.</summary>
    public static float flip_limit;

    public static bool taskDone;

    /// <summary>A flip popup is wanted; the riders raise it, the popup clears it when it hides.</summary>
    public static bool alertOn;

    /// <summary>The popup's text, set by the riders with the flip count.</summary>
    public static string alertString = "";

    /// <summary>Frames of the won state, up to 10.</summary>
    public float tim;

    public GameObject? alert;

    /// <summary>Running frames of the popup, up to 30.</summary>
    public int timB;

    public UiText? alerttxt;

    protected override void OnCreate()
    {
        // Targets never saved read as 0 and fall back to 10 coins and 5 flips, without being saved.
        float savedCoins = Store.GetFloat(SavedKeys.TaskCoins);
        earn_coins = savedCoins != 0f ? savedCoins : 10f;
        float savedFlips = Store.GetFloat(SavedKeys.TaskFlips);
        flip_limit = savedFlips != 0f ? savedFlips : 5f;
        tim = 0f;
        alert?.SetActive(false);
        alertOn = false;
        flip_count = 0f;
    }

    protected override void OnFrame()
    {
        if (gameOn.Running)
        {
            // The popup shows from the second to the 29th running frame after a request and hides in
            // the 30th; a request made while it is up is absorbed.
            if (alertOn)
            {
                timB++;
                if (timB == 2)
                {
                    alert?.SetActive(true);
                    if (alerttxt is not null) alerttxt.Text = alertString;
                }
                if (timB >= 30)
                {
                    alert?.SetActive(false);
                    alertOn = false;
                    timB = 0;
                }
            }

            float c = gameOn.coins;
            float f = flip_count;
            if (c >= earn_coins && f < flip_limit) Task_done.task = 1;
            if (c < earn_coins && f >= flip_limit) Task_done.task = 2;
            if (c >= earn_coins && f >= flip_limit) Task_done.task = 3;
            if (c < earn_coins && f >= 1f) Task_done.task = 1;
        }

        if (gameOn.gameWin)
        {
            if (tim < 10f) tim += 1f;
            // The targets in use grow: the saved ones, or on a store that has none yet the defaults (growing
            // the saved 0 would drop the flip target from 5 to 2).
            if (tim == 1f && Task_done.task >= 2)
            {
                flip_limit += 2f;
                earn_coins += 50f;
            }
            if (tim == 2f && Task_done.task >= 2)
            {
                Store.SetFloat(SavedKeys.TaskFlips, flip_limit);
                Store.SetFloat(SavedKeys.TaskCoins, earn_coins);
            }
        }
    }
}
