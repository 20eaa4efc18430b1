using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// Ahead of the match state in a match scene: a store that has never seen the home screen (the game started
/// straight into a match) gets the shop's first life bar and price, so the fighter does not start down.
/// </summary>
public sealed class FirstRunRepair : Component
{
    public const float FirstLife = 0.5f, FirstPrice = 100f;

    protected override void OnCreate()
    {
        if (Store.GetFloat(SavedKeys.Life) <= 0f) Store.SetFloat(SavedKeys.Life, FirstLife);
        if (Store.GetFloat(SavedKeys.LifePrice) <= 0f) Store.SetFloat(SavedKeys.LifePrice, FirstPrice);
    }
}

/// <summary>
/// The way on from the level screen once all five fights of a level are won and the player left by HOME:
/// the level advances as the win panel's NEXT would have done it, and the screen shows the new level.
/// </summary>
public sealed class LevelGate : Component
{
    /// <summary>Shown while the current level is finished.</summary>
    public GameObject? gate;
    public UiText? hint;

    /// <summary>The level's fight buttons: none answers once the level is finished, so they step out of the focus.</summary>
    public UiButton[] fights = Array.Empty<UiButton>();
    private AudioSource? _aud;

    public const string OpenHint = "Win a fight to open the next one. Five wins finish the level.";

    private string SubLevelKey => SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level));

    /// <summary>All five fights of the current level are won.</summary>
    public bool Finished => Store.GetInt(SubLevelKey) >= 6;

    protected override void OnCreate() => _aud = AddComponent<AudioSource>();

    protected override void OnFrame()
    {
        bool done = Finished;
        gate?.SetActive(done);
        foreach (UiButton f in fights) f.Interactable = !done;
        if (_noteFrames > 0) _noteFrames--;
        if (hint is not null)
        {
            string text = done ? "Level " + Num.Text(Store.GetInt(SavedKeys.Level)) + " is finished: go on to the next."
                : _noteFrames > 0 ? _note : OpenHint;
            if (hint.Text != text) hint.Text = text;
        }
    }

    /// <summary>How long a note about a pressed fight stands in for the hint: three seconds at 60 frames a second.</summary>
    public const int NoteFrames = 180;

    private string _note = "";
    private int _noteFrames;

    /// <summary>
    /// A fight button that cannot start its fight was pressed: the hint says why for a while, and the click
    /// sounds, so the press is never met with nothing.
    /// </summary>
    public void Refused(int fight)
    {
        int reached = Store.GetInt(SubLevelKey);
        if (fight == reached || Finished) return;
        _note = fight < reached
            ? "Fight " + Num.Text(fight) + " is won already: fight " + Num.Text(reached) + " is next."
            : "Fight " + Num.Text(fight) + " is locked: win fight " + Num.Text(reached) + " first.";
        _noteFrames = NoteFrames;
        if (hint is not null) hint.Text = _note;
        if (_aud is not null)
        {
            _aud.Clip = Audio.Load(gameOn.ClickSound);
            _aud.Play();
        }
    }

    public void Advance()
    {
        if (!Finished) return;
        string counter = SubLevelKey;
        Store.SetInt(SavedKeys.Level, Store.GetInt(SavedKeys.Level) + 1);
        if (Store.GetInt(SavedKeys.EnemyLimit) <= 9) Store.SetInt(SavedKeys.EnemyLimit, Store.GetInt(counter));
        Store.Save();
        if (_aud is not null)
        {
            _aud.Clip = Audio.Load(gameOn.ClickSound);
            _aud.Play();
        }
        App.LoadScene(App.CurrentSceneIndex);
    }
}

/// <summary>A fight button of the level screen: a press that cannot start its fight is told why.</summary>
public sealed class FightNote : Component
{
    public int fight;
    public LevelGate? gate;

    /// <summary>Shown on the button while its fight is won.</summary>
    public GameObject? wonMark;

    public void Onclick() => gate?.Refused(fight);

    protected override void OnCreate() => OnFrame();

    protected override void OnFrame()
    {
        bool won = fight < Store.GetInt(SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level)));
        if (wonMark is not null && wonMark.ActiveSelf != won) wonMark.SetActive(won);
    }
}

/// <summary>The loss panel's SHOP: asks the home screen to open its shop when it comes up.</summary>
public sealed class ShopVisit : Component
{
    public static bool requested;

    /// <summary>On the home screen: the shop to open when asked.</summary>
    public PanelSwitch? shop;

    public void Ask() => requested = true;

    protected override void OnCreate()
    {
        if (shop is null || !requested) return;
        requested = false;
        shop.Show();
    }
}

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

/// <summary>
/// After everything else in a match scene's frame, shows the panel that the match state now calls for. The
/// match state itself switches panels from the previous frame's state, so without this the first frame of a
/// match would show the last match's panel (the loss panel at start-up) and every change would show a frame
/// late. Its logic reads nothing of what is shown, so the match runs exactly as before.
/// </summary>
public sealed class PanelSync : Component
{
    public GameObject[] panels = Array.Empty<GameObject>();

    protected override void OnFrame()
    {
        for (int i = 0; i < panels.Length && i <= 6; i++)
        {
            bool show = i == gameOn.gameScreen;
            if (panels[i].ActiveSelf != show) panels[i].SetActive(show);
        }
    }
}
