using System.Globalization;
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Runs a match. Its statics are the match state every other match component reads and writes;
/// the instance turns that state into the visible panel frame by frame, declares the fight won,
/// drives pause, resume, the second-chance offer, revival, slow motion and the power bar, and
/// moves the saved progress on after a win.
/// </summary>
public class gameOn : Component
{
    // The match state, process-wide.
    public static bool gameon;
    public static bool gameWin;
    public static bool gameOver;
    public static bool gamePause;
    public static bool gameStart;
    public static bool re_chance;
    public static bool on_resume;
    public static int gameScreen;
    public static int level = 1;
    public static float coins;
    public static float life;
    public static bool reset_A;
    public static float hurt_tim;
    public static float power_tim;
    public static bool slowmotion;
    public static string sub_level = "";

    // Declared for the other match scenes; nothing reads them.
    public static int player_num;
    public static int Sublevel = 1;
    public static float dimond;
    public static float life_lim = 0.4f;
    public static int p_speed;
    public static int score;
    public static int wave;
    public static float buy_rate = 1000f;
    public static int player_crt;
    public static float current_lev;
    public static int Rank, Rank0, Rank1, Rank2, Rank3, Rank4;
    public static int lap_count = 2;

    public int i_screen;
    public float wavetim;
    public float timA;
    public float timB;
    public float timC;
    public float timD;
    public float timE;
    public float timG;
    public float start_tim;
    public float re_tim;
    public string levname = "";
    public float next_lev;
    public GameObject? pow_bar;
    public float slow_tim;
    public int wintim;
    public GameObject[] panels = Array.Empty<GameObject>();

    public const string ClickSound = "sound/button";

    /// <summary>The match is running: live, started, no second-chance offer open, not paused.</summary>
    public static bool Running => gameon && gameStart && !re_chance && !gamePause;

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        coins = 0f;
        levelbar.levbar = 0f;
        hurt_tim = 5f;
        slowmotion = false;
        power_tim = 0f;
        AddComponent<AudioSource>();
        gameOver = false;
        gameWin = false;
        gamePause = false;
        gameon = true;
        gameStart = false;
        score = 0;
        p_speed = 50;
        life = Store.GetFloat(SavedKeys.Life);
        reset_A = false;
        re_chance = false;
        timA = timB = timC = timD = timE = timG = 0f;
        if (Store.GetInt(SavedKeys.Level) <= 0) Store.SetInt(SavedKeys.Level, 1);
        level = Store.GetInt(SavedKeys.Level);
        sub_level = SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level));
        // The counter goes into "e_lim" before it is repaired: a level never played saves 0 here,
        // which the spawner reads as a wave of one.
        Store.SetInt(SavedKeys.EnemyLimit, Store.GetInt(sub_level));
        if (Store.GetInt(sub_level) <= 0) Store.SetInt(sub_level, 1);
    }

    protected override void OnFrame()
    {
        // 1. Slow motion: 100 frames at a fifth of the speed, over in the 101st.
        if (slowmotion && gameon)
        {
            slow_tim += 1f;
            Time.TimeScale = 0.2f;
            if (slow_tim > 100f)
            {
                slow_tim = 0f;
                Time.TimeScale = 1f;
                slowmotion = false;
            }
        }

        // 2. The fight is won on the 150th frame with the wave spent and nobody left standing.
        if (c_obj.e_count <= 0 && !c_obj.createOn && gameon)
        {
            if (wintim < 200)
            {
                wintim++;
                if (wintim == 150) gameWin = true;
            }
        }

        // 3. Power bar: shown, then filled by a hundredth a frame until it passes 1.
        if (pow_bar is not null) pow_bar.Transform.LocalScale = new Vector3(power_tim, 1f, 1f);
        if (power_tim <= 1f) power_tim += 0.01f;

        // 4. Panels follow the state left by the previous frame.
        for (i_screen = 0; i_screen <= 6; i_screen++)
        {
            if (i_screen < panels.Length && panels[i_screen] is { } p) p.SetActive(i_screen == gameScreen);
        }

        // 5. Waiting at the start panel.
        if (gameon && !gameStart && !gamePause && !re_chance) gameScreen = 6;

        // 6. Running: the play panel.
        if (Running) gameScreen = 3;

        // 7. The second-chance offer.
        if (re_chance && !reset_A)
        {
            gameon = false;
            gameScreen = 4;
        }

        // 8. Revival: three frames. (In the fight, the fighter then has a moment of grace: see ReviveGrace.)
        if (reset_A && !gameOver)
        {
            GameObject? player = Find("Player");
            if (player is not null)
            {
                player.Transform.Position = new Vector3(0f, 2f, 0f);
                player.Transform.EulerAngles = Vector3.Zero;
            }
            if (re_tim < 10f) re_tim += 1f;
            if (re_tim == 1f)
            {
                gameon = true;
                gameStart = true;
                gameOver = false;
                gameWin = false;
                gamePause = false;
                re_chance = false;
                life = Store.GetFloat(SavedKeys.Life);
                hurt_tim = 5f;
            }
            if (re_tim >= 3f)
            {
                reset_A = false;
                re_tim = 0f;
            }
        }

        // 9. Lost: slow motion, the offer and a revival under way end, and the loss panel shows.
        if (gameOver)
        {
            slow_tim = 0f;
            Time.TimeScale = 1f;
            slowmotion = false;
            re_chance = false;
            gameon = false;
            reset_A = false;
            gameScreen = 0;
        }

        // 10. Won: the sub-level moves on once, in the second won frame.
        if (gameWin)
        {
            slow_tim = 0f;
            Time.TimeScale = 1f;
            slowmotion = false;
            gameon = false;
            gameScreen = 1;
            if (timB < 10f) timB += 1f;
            if (timB == 2f && Store.GetInt(sub_level) <= 5)
            {
                Store.SetInt(sub_level, Store.GetInt(sub_level) + 1);
                Store.SetInt(SavedKeys.EnemyLimit, Store.GetInt(sub_level));
                // A win must survive a power cut on the win panel: straight onto the disk.
                Store.Save();
            }
        }

        // 11. Paused: the logic stops at once, the clock in the eighth paused frame.
        if (gamePause && gameon && gameStart)
        {
            gameScreen = 2;
            if (timC < 10f) timC += 1f;
            if (timC == 8f) Time.TimeScale = 0f;
            // The music sinks under the pause panel for as long as the match stays paused.
            Audio.DuckMusic(AudioSystem.PauseDuck);
        }

        // 12. The back key let go while not paused pauses.
        if (!gamePause)
        {
            timC = 0f;
            if (Input.GetKeyUp(Input.BackKey)) gamePause = true;
        }

        // 13. The resume window: 50 frames of the play panel before the pause lifts.
        if (on_resume)
        {
            timE += 1f;
            if (timE == 50f)
            {
                gamePause = false;
                timE = 0f;
                on_resume = false;
                // The paused-frame count starts again, so a pause that follows at once (the back key still
                // held) stops the clock in its eighth frame like any other.
                timC = 0f;
            }
            Time.TimeScale = 1f;
            // The window clicks in every frame, but a click still sounding is not started over: the
            // whole window is one press, so it is heard once (restarting it each frame made a buzz).
            if (timE == 1f) Click();
            gameScreen = 3;
        }

        // 14. The back key pressed while paused opens the resume window from the next frame.
        if (gamePause && gameon && Input.GetKeyDown(Input.BackKey)) on_resume = true;
    }

    /// <summary>Plays the button click on this object's own audio source.</summary>
    public void Click() => PlayClick(this);

    internal static void PlayClick(Component c)
    {
        AudioSource? src = c.GetComponent<AudioSource>();
        if (src is null) return;
        src.Clip = c.Audio.Load(ClickSound);
        src.Play();
    }

    public void pay() => reset_A = true;

    public void game_start()
    {
        gameStart = true;
        Click();
    }

    public void game_Pause()
    {
        gamePause = true;
        Click();
    }

    public void game_Resume()
    {
        gamePause = false;
        Time.TimeScale = 1f;
        Click();
    }

    public void reload()
    {
        Click();
        App.LoadScene(App.CurrentSceneIndex);
        Time.TimeScale = 1f;
        gamePause = false;
    }

    public void next_game()
    {
        Time.TimeScale = 1f;
        Click();
        if (Store.GetInt(sub_level) >= 6)
        {
            Store.SetInt(SavedKeys.Level, Store.GetInt(SavedKeys.Level) + 1);
            if (Store.GetInt(SavedKeys.EnemyLimit) <= 9) Store.SetInt(SavedKeys.EnemyLimit, Store.GetInt(sub_level));
        }
        Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) + coins);
        Store.Save();
        App.LoadScene("Level");
    }

    public void game_home()
    {
        Time.TimeScale = 1f;
        Click();
        App.LoadScene("Home");
        gamePause = false;
    }

    public void go_Store() => game_home();

    public void collect_coins()
    {
        if (coins > 0f) Instantiate("Prefab/coins2", Transform.Position, Transform.Rotation);
    }
}
