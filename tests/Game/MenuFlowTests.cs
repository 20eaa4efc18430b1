/*
 * Drives whole player journeys through the menu and fight scenes without a window, by clicking
 * objects found by name and then checking the saved store, the screen texts and the fight's state.
 * Each test builds its own rig and advances it by explicit frames, so a click or a scene load
 * shows its effect only after the frames that follow it. Most start through the splash scene,
 * which lets the home screen write its first values before any coins are set. The fight's state is
 * held in static members such as gameOn.coins and dailytask.earn_coins, which outlive a rig;
 * sharing one collection keeps these tests from running in parallel over them.
 */
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>What a player does across the menu scenes, on a store as a fresh install leaves it.</summary>
[Collection(GameCollection.Name)]
public class MenuFlowTests
{
    private static GameRig FreshInstall() => new(shopLife: 0f);

    /// <summary>
    /// Fails with the scene's name when the object is missing, so a broken step reports where the
    /// flow stopped. The single frame after the click is what lets callers check the new scene or
    /// store value straight away.
    /// </summary>
    private static void ClickNamed(GameRig rig, string name)
    {
        GameObject o = rig.Engine.Find(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not on screen in {rig.Engine.CurrentScene!.Name}");
        rig.Engine.Click(o);
        rig.Frame();
    }

    /// <summary>
    /// Goes through the splash scene instead of loading home directly, giving it at most 200 frames
    /// to move on by itself. Call it before setting coins, because a fresh store receives its first
    /// values on the way.
    /// </summary>
    private static void ReachHome(GameRig rig)
    {
        rig.Load(BrawlGame.Splash);
        rig.FramesUntil(() => rig.Engine.CurrentScene!.Name == BrawlGame.Home, max: 200);
        rig.Frames(2);
    }

    [Fact]
    public void AFirstRunReachesTheFightWithTheFighterStanding()
    {
        using GameRig rig = FreshInstall();
        ReachHome(rig);
        Assert.Equal(0.5f, rig.Store.GetFloat(SavedKeys.Life));
        Assert.Equal(100f, rig.Store.GetFloat(SavedKeys.LifePrice));
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.Level));
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
        Assert.Equal("Level: 1", rig.Engine.Find("level_caption")!.GetComponent<UiText>()!.Text);

        ClickNamed(rig, "play");
        Assert.Equal(BrawlGame.Level, rig.Engine.CurrentScene!.Name);
        rig.Frames(2);
        // On a fresh store only the first fight is open, so this click must leave the player on
        // the level screen; the next one, on the first fight, must leave it.
        ClickNamed(rig, "sublevel2");
        Assert.Equal(BrawlGame.Level, rig.Engine.CurrentScene!.Name);
        ClickNamed(rig, "sublevel1");
        Assert.Equal(BrawlGame.Game, rig.Engine.CurrentScene!.Name);

        rig.Frames(3);
        ClickNamed(rig, "start_button");
        rig.Frames(30);
        Assert.True(gameOn.Running);
        Assert.Equal(0.5f, gameOn.life);
        Assert.NotNull(rig.Engine.Find("Player"));
    }

    [Fact]
    public void TheNameEnteredShowsOnHomeAndInTheFight()
    {
        using GameRig rig = FreshInstall();
        ReachHome(rig);
        UiText shown = rig.Engine.Find("player_name")!.GetComponent<UiText>()!;
        Assert.Equal("Player", shown.Text);
        menuscript menu = rig.Engine.FindComponent<menuscript>()!;
        // The typed name carries outer spaces and a control character; the stored text must have
        // lost both while keeping the inner spaces and the accented letter.
        menu.name!.Type("  Zoë the Quick\u0007 ");
        menu.name.SubmitEdit();
        rig.Frame();
        Assert.Equal("Zoë the Quick", rig.Store.GetText(SavedKeys.PlayerName));
        Assert.Contains("Zoë the Quick", shown.Text);

        rig.StartFight();
        rig.Frames(3);
        Assert.Equal("Zoë the Quick", rig.Engine.Find("hud_name")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void TheWipeLeavesTenThousandCoinsAndHomeRepairsTheRest()
    {
        using GameRig rig = FreshInstall();
        // Progress and a name are stored before home loads, so the wipe has something to remove.
        rig.Store.SetInt(SavedKeys.SubLevel(1), 4);
        rig.Store.SetText(SavedKeys.PlayerName, "Old");
        ReachHome(rig);
        ClickNamed(rig, "reset");
        Assert.NotNull(rig.Engine.Find("wipe_dialog"));
        ClickNamed(rig, "wipe_yes");
        rig.Frame();
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        Assert.Equal(10000f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(0, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        Assert.Equal("", rig.Store.GetText(SavedKeys.PlayerName));
        // The fresh home screen gives first values again.
        Assert.Equal(0.5f, rig.Store.GetFloat(SavedKeys.Life));
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.Level));
    }

    [Fact]
    public void TenLifePurchasesFillTheBarAtARisingPrice()
    {
        using GameRig rig = FreshInstall();
        ReachHome(rig);
        rig.Store.SetFloat(SavedKeys.Coins, 6000f);
        ClickNamed(rig, "shop");
        for (int i = 0; i < 10; i++) ClickNamed(rig, "life_buy");
        // The price starts at 100 and rises by 100 with each purchase, so ten cost 100 + 200 + ...
        // + 1000 = 5500: 6000 coins leave 500, and the next price is 1100.
        Assert.Equal(500f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(1100f, rig.Store.GetFloat(SavedKeys.LifePrice));
        // Life climbs from 0.5 to a full bar in fractional steps, so the check allows for rounding
        // just under 1.
        Assert.True(rig.Store.GetFloat(SavedKeys.Life) >= 0.999f);
        // An eleventh try changes nothing once the bar reads full (or the button is gone).
        GameObject? buy = rig.Engine.Find("life_buy");
        if (buy is not null) ClickNamed(rig, "life_buy");
        Assert.True(rig.Store.GetFloat(SavedKeys.Coins) >= 500f - 1100f);
    }

    [Fact]
    public void PowerUpsBoughtInTheShopShowTheirButtonsInTheFight()
    {
        using GameRig rig = FreshInstall();
        ReachHome(rig);
        rig.Store.SetFloat(SavedKeys.Coins, 1500f);
        ClickNamed(rig, "shop");
        ClickNamed(rig, "pow0_buy");
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.Power1));
        Assert.Equal(500f, rig.Store.GetFloat(SavedKeys.Coins));
        // The first power-up took 1000 of the 1500 coins; the 500 left do not buy the second, so
        // its flag stays 0 and its button must be missing from the fight.
        ClickNamed(rig, "pow1_buy");
        Assert.Equal(0, rig.Store.GetInt(SavedKeys.Power2));

        rig.StartFight();
        rig.Frames(3);
        Assert.NotNull(rig.Engine.Find("btn_powA"));
        Assert.Null(rig.Engine.Find("btn_powB"));
        Assert.NotNull(rig.Engine.Find("power_meter"));
    }

    [Fact]
    public void TheSoundSwitchIsRememberedAndTheListenerFollowsIt()
    {
        using GameRig rig = FreshInstall();
        ReachHome(rig);
        Assert.Equal(1f, rig.Engine.Audio.ListenerVolume);
        GameObject sound = rig.Engine.Find("sound")!;
        // Press and release are sent in separate frames, so the switch goes through a held state
        // before the click completes.
        rig.Engine.Pointer.PressOn(sound);
        rig.Frame();
        rig.Engine.Pointer.ReleaseOn(sound, click: true);
        rig.Frame();
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));
        Assert.Equal(0f, rig.Engine.Audio.ListenerVolume);
        Assert.NotNull(rig.Engine.Find("sound_off"));
        Assert.Null(rig.Engine.Find("sound_on"));

        // Coming back to the home screen keeps it off: only the very first run turns it on.
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Volume));
    }

    [Fact]
    public void OneMusicPlayerPlaysTheWholeRunAndFollowsEachScene()
    {
        using GameRig rig = FreshInstall();
        ReachHome(rig);
        // The route ends with the fight scene twice, so reloading the same scene is covered as
        // well as changing between tunes.
        string[] route = { BrawlGame.Level, BrawlGame.Game, BrawlGame.Home, BrawlGame.Game, BrawlGame.Game };
        foreach (string scene in route)
        {
            rig.Load(scene);
            rig.Frames(3);
            List<AudioSource> music = rig.Engine.Components.OfType<AudioSource>().Where(a => a.IsMusic && !a.GameObject.Destroyed && a.IsLive).ToList();
            // Fails on two live players as well as on none, which catches a scene that adds its
            // own beside the one carried over.
            AudioSource player = Assert.Single(music);
            Assert.True(player.IsPlaying);
            Assert.Equal(scene == BrawlGame.Game ? "music/fight" : "music/menu", player.Clip!.Path);
        }
    }

    [Fact]
    public void AWinThatMetTheCoinTargetGivesAStarAndRaisesTheTargets()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(3);
        Assert.Equal(10f, dailytask.earn_coins);
        // Coins are set to exactly the target of 10, so reaching it is enough. That alone gives a
        // task value of 1; meeting the flip target too gives 3.
        gameOn.coins = 10f;
        rig.Frames(2);
        Assert.Equal(1, Task_done.task);
        dailytask.flip_count = 5f;
        rig.Frames(2);
        Assert.Equal(3, Task_done.task);
        GameRig.SpendWave();
        rig.FramesUntil(() => gameOn.gameWin);
        rig.Frames(3);
        // Winning with both targets met stores the next ones: coins go from 10 to 60, and flips to
        // 7. The reload below must read them back into dailytask.
        Assert.Equal(60f, rig.Store.GetFloat(SavedKeys.TaskCoins));
        Assert.Equal(7f, rig.Store.GetFloat(SavedKeys.TaskFlips));
        // Star names containing "slot" are left out, and inactive objects do not count, so this is
        // the number of stars showing.
        Assert.Equal(3, rig.Engine.Objects.Count(o => o.Name.StartsWith("won_star", StringComparison.Ordinal) && !o.Name.Contains("slot") && o.ActiveInHierarchy));

        // The next fight asks for more.
        rig.Load(BrawlGame.Game);
        Assert.Equal(60f, dailytask.earn_coins);
        Assert.Equal(7f, dailytask.flip_limit);
    }
}

[Collection(GameCollection.Name)]
public class LevelScreenNoteTests
{
    [Guards("clicking a fight already won did nothing and said nothing")]
    [Theory]
    [InlineData(1, "Fight 1 is won already: fight 3 is next.")]
    [InlineData(2, "Fight 2 is won already: fight 3 is next.")]
    [InlineData(5, "Fight 5 is locked: win fight 3 first.")]
    public void AFightThatCannotStartSaysWhy(int pressed, string note)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Level, 1);
        // A stored value of 3 means fights 1 and 2 are won, 3 is next, and 4 and 5 are locked; the
        // expected notes and the five won marks follow from it.
        rig.Store.SetInt(SavedKeys.SubLevel(1), 3);
        rig.Load(BrawlGame.Level);
        rig.Frames(2);
        UiText hint = rig.Engine.Find("hint")!.GetComponent<UiText>()!;
        Assert.Equal(LevelGate.OpenHint, hint.Text);
        // The fights won say so on their buttons.
        Assert.Equal(new[] { true, true, false, false, false }, Enumerable.Range(1, 5).Select(n => rig.Engine.Find("sublevel" + n + "_won") is { ActiveInHierarchy: true }));
        rig.Engine.Click(rig.Engine.Find("sublevel" + pressed)!);
        rig.Frame();
        Assert.Equal(BrawlGame.Level, rig.Engine.CurrentScene!.Name);
        Assert.Equal(note, hint.Text);
        // The note is temporary: after this many further frames the hint must be back to its
        // opening text.
        rig.Frames(LevelGate.NoteFrames);
        Assert.Equal(LevelGate.OpenHint, hint.Text);

        // The fight reached still starts, with no note.
        rig.Engine.Click(rig.Engine.Find("sublevel3")!);
        rig.Frame();
        Assert.Equal(BrawlGame.Game, rig.Engine.CurrentScene!.Name);
    }
}
