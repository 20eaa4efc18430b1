/*
 * Drives the menu components through tiny scenes built on a GameRig's engine, then reads what they
 * left behind: the saved store, static values such as gameOn.level, the current scene and the
 * recorded sounds. A test registers a scene through a builder callback, seeds the store before
 * rig.Load where the components should find saved values, and then steps frames or sends pointer
 * events. A scene change is requested first and carried out by a later rig.Frame, so the scene
 * name is read after that frame. The static values belong to the whole process, so the test
 * classes share one xUnit collection, which keeps them from running in parallel, and dispose their
 * rigs.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

/// <summary>Small scenes for the menu components, each built on a rig's engine.</summary>
internal static class MenuFixtures
{
    /// <summary>A scene that does nothing, to be loaded by the controls under test.</summary>
    public static void AddTarget(GameRig rig, string name = "target") => rig.Engine.AddScene(name, _ => { });

    /// <summary>
    /// Filters the recorded audio events on action, clip and source object together, so a click
    /// sounded by another object does not raise the count. The count runs over the whole life of
    /// the rig: a second click is expected as 2, not as 1 again.
    /// </summary>
    public static int PlaysOn(GameRig rig, string obj, string clip = "sound/button") =>
        rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Clip == clip && e.Object == obj);
}

/// <summary>
/// del_all works in two halves that these tests hold apart: the press empties the store, and the
/// release adds 10000 to whatever coins are saved at that moment.
/// </summary>
[Collection(GameCollection.Name)]
public class WipeMenuTests
{
    /// <summary>
    /// Seven keys of different types go in, so an empty store after the press shows that the wipe
    /// is not limited to coins or to one value type.
    /// </summary>
    [Fact]
    public void PressWipesEverythingAndTheReleaseLeavesOnlyTenThousandCoins()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Level, 4);
        rig.Store.SetInt(SavedKeys.SubLevel(4), 3);
        rig.Store.SetFloat(SavedKeys.Coins, 750f);
        rig.Store.SetFloat(SavedKeys.Life, 0.8f);
        rig.Store.SetText(SavedKeys.PlayerName, "Ana");
        rig.Store.SetFloat(SavedKeys.Volume, 1f);
        rig.Store.SetInt(SavedKeys.SoundStarts, 5);
        // The statics get values that differ from a new game's, so a wipe that also reset them
        // would show in the last two assertions.
        gameOn.level = 4;
        life_check.coin_buy = 600f;
        GameObject wipe = null!;
        rig.Engine.AddScene("wipe", b =>
        {
            wipe = b.Object("wipe");
            b.Add<UiButton>(wipe);
            b.Add<del_all>(wipe);
        });
        rig.Load("wipe");

        rig.Engine.Pointer.PressOn(wipe);
        // This must hold before the release. The 750 saved coins are gone by now, so the release
        // adds to nothing and ends at 10000, not 10750.
        Assert.Empty(rig.Store.Entries);
        rig.Engine.Pointer.ReleaseOn(wipe, click: true);
        rig.Frame();

        KeyValuePair<string, StoreValue> only = Assert.Single(rig.Store.Entries);
        Assert.Equal(SavedKeys.Coins, only.Key);
        Assert.Equal(StoreValue.OfFloat(10000f), only.Value);
        // The running game's own values are not part of the saved progress.
        Assert.Equal(4, gameOn.level);
        Assert.Equal(600f, life_check.coin_buy);
    }

    [Fact]
    public void WipeButtonThatAlsoGoesHomeLetsTheShopRepairItsKeysAgain()
    {
        // The wipe leaves the shop's price and life unsaved; entering the home scene again repairs them.
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 3000f);
        rig.Store.SetFloat(SavedKeys.LifePrice, 600f);
        rig.Store.SetFloat(SavedKeys.Life, 0.8f);
        rig.Engine.AddScene("home", b =>
        {
            b.Add<life_check>(b.Object("shop"));
            GameObject wipe = b.Object("wipe");
            b.Add<UiButton>(wipe);
            b.Add<del_all>(wipe);
            // goscene sits on the same object as del_all, so one release both grants the coins and
            // asks for the home scene. Reloading home starts a new life_check, which has to cope
            // with the missing keys.
            b.Add<goscene>(wipe, g => g.lev = "home");
        });
        rig.Load("home");
        rig.Frame();
        // Shows that the saved price of 600 reached the static before the wipe. Without this step
        // the later value of 100 could simply be one that was never changed.
        Assert.Equal(600f, life_check.coin_buy);

        rig.Engine.Click(rig.Engine.Find("wipe")!);
        rig.Frame();

        Assert.Equal(100f, life_check.coin_buy);
        Assert.Equal(0.5f, gameOn.life);
        // Sequence equality checks the order in which the store lists its entries as well as the
        // keys, and fails if the wipe or the reload leaves a further key behind.
        Assert.Equal(new[] { SavedKeys.LifePrice, SavedKeys.Coins, SavedKeys.Life }, rig.Store.Entries.Select(e => e.Key));
        Assert.Equal((100f, 10000f, 0.5f),
            (rig.Store.GetFloat(SavedKeys.LifePrice), rig.Store.GetFloat(SavedKeys.Coins), rig.Store.GetFloat(SavedKeys.Life)));
    }

    [Fact]
    public void EachReleaseAfterTheWipeAddsTenThousand()
    {
        // The release reads what is there: a second release without a press adds again.
        using var rig = new GameRig();
        GameObject wipe = null!;
        // The assignment inside the argument hands the new object to Add and keeps it for the
        // test. There is no UiButton here: del_all gets the pointer events without one.
        rig.Engine.AddScene("wipe", b => b.Add<del_all>(wipe = b.Object("wipe")));
        rig.Load("wipe");
        rig.Engine.Click(wipe);
        // The click above already gave 10000. This release comes with click: false and still adds
        // 10000, so the grant hangs on the release itself and not on a completed click.
        rig.Engine.Pointer.ReleaseOn(wipe, click: false);
        Assert.Equal(20000f, rig.Store.GetFloat(SavedKeys.Coins));
    }
}

[Collection(GameCollection.Name)]
public class LoadingMenuTests
{
    /// <summary>
    /// Builds and loads a scene with one bar of the given kind. The rig is returned open, so the
    /// caller must dispose it. With barInsideGamestart false the bar has no parent, but loading2
    /// still gets the panel as its gamestart.
    /// </summary>
    private static GameRig BarScene(string kind, float speed, bool barInsideGamestart = true, bool dialog = false)
    {
        var rig = new GameRig();
        MenuFixtures.AddTarget(rig);
        rig.Engine.AddScene("bars", b =>
        {
            GameObject panel = b.Object("start_panel");
            // The odd starting scale makes the bar's own reset visible: after loading it must read
            // (0, 1, 1), which none of these three numbers would give by chance.
            GameObject bar = b.Object("bar", barInsideGamestart ? panel : null, scale: new Vector3(0.7f, 3f, 2f));
            switch (kind)
            {
                case "loading": b.Add<loading>(bar, c => { c.load_speed = speed; c.lev = "target"; }); break;
                case "loading1": b.Add<loading1>(bar, c => { c.load_speed = speed; c.lev = "target"; }); break;
                case "loading2": b.Add<loading2>(bar, c => { c.load_speed = speed; c.gamestart = panel; }); break;
                case "loading3": b.Add<loading3>(bar, c => c.load_speed = speed); break;
                case "loading4": b.Add<loading4>(bar, c => c.load_speed = speed); break;
                default: throw new ArgumentException(kind);
            }
            if (dialog) b.Add<UiModal>(b.Object("dialog"));
        });
        rig.Load("bars");
        return rig;
    }

    /// <summary>
    /// Find returns null for a missing or hidden bar, and NaN then fails both the "below 1" check
    /// and the comparison with 0, so a vanished bar cannot pass as an empty one.
    /// </summary>
    private static float Fill(GameRig rig) => rig.Engine.Find("bar")?.Transform.LocalScale.X ?? float.NaN;

    /// <summary>
    /// The frame counts follow float addition. Ten steps of 0.1f add up to slightly more than 1, so
    /// the bar fills on frame 10; a hundred steps of 0.01f stay slightly below 1, so it takes a
    /// 101st. Changing how the fill is summed can move these numbers by one.
    /// </summary>
    [Theory]
    [InlineData("loading", 0.01f, 101)]
    [InlineData("loading", 0.02f, 51)]
    [InlineData("loading", 0.1f, 10)]
    [InlineData("loading1", 0.01f, 101)]
    [InlineData("loading1", 0.1f, 10)]
    public void SceneBarLoadsItsSceneOnTheFrameItFillsWhateverTheTimeScale(string kind, float speed, int frame)
    {
        using GameRig rig = BarScene(kind, speed);
        Assert.Equal(new Vector3(0f, 1f, 1f), rig.Engine.Find("bar")!.Transform.LocalScale);
        // A paused match holds the clock at 0; the bar fills per frame all the same.
        rig.Engine.Time.TimeScale = 0f;
        // Stops one frame short, so the test pins the exact frame: a bar that fills early has
        // already left the scene here, and one that fills late fails after the next frame.
        rig.Frames(frame - 1);
        Assert.Equal("bars", rig.Engine.App.CurrentSceneName);
        Assert.True(Fill(rig) < 1f);
        rig.Frame();
        Assert.Equal("target", rig.Engine.App.CurrentSceneName);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void BarWithoutSpeedNeverFills()
    {
        using GameRig rig = BarScene("loading", 0f);
        // The slowest bar tested above needs 101 frames, so 500 are ample. The fill must be
        // exactly 0, which also rules out a small built-in minimum speed.
        rig.Frames(500);
        Assert.Equal("bars", rig.Engine.App.CurrentSceneName);
        Assert.Equal(0f, Fill(rig));
    }

    [Fact]
    public void StartBarStartsTheMatchAndHidesTheStartPanelThatHoldsIt()
    {
        using GameRig rig = BarScene("loading2", 0.1f);
        rig.Engine.Time.TimeScale = 0f;
        // Nine steps of 0.1 leave the bar below full, so nothing may have happened yet. The tenth
        // frame sets gameStart, hides the panel and puts the clock from 0 back to 1.
        rig.Frames(9);
        Assert.False(gameOn.gameStart);
        Assert.True(rig.Engine.Find("start_panel")!.ActiveSelf);
        rig.Frame();
        Assert.True(gameOn.gameStart);
        // Find skips inactive objects, so null here means that the panel was hidden, not that it
        // was destroyed.
        Assert.Null(rig.Engine.Find("start_panel"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        // Hidden with its panel, the bar stops.
        gameOn.gameStart = false;
        // The flag was cleared by hand just before, so a bar that was still being updated would
        // set it again within these frames.
        rig.Frames(3);
        Assert.False(gameOn.gameStart);
    }

    [Guards("a dialog over GET READY let the start bar fill and the match start under it")]
    [Fact]
    public void StartBarWaitsWhileADialogCoversIt()
    {
        using GameRig rig = BarScene("loading2", 0.1f, dialog: true);
        // Three times the ten frames that the bar needs. The fill is then still 0, so the bar is
        // held empty under the dialog rather than filling and only delaying the start.
        rig.Frames(30);
        Assert.False(gameOn.gameStart);
        Assert.Equal(0f, Fill(rig));
        rig.Engine.Find("dialog")!.SetActive(false);
        // A full ten frames are needed once the dialog is hidden, because no progress was made
        // beneath it.
        rig.Frames(10);
        Assert.True(gameOn.gameStart);
    }

    /// <summary>
    /// Outside the panel the bar is not hidden by its own action. It stays full and acts again on
    /// later frames, so one frame is enough to set the cleared flag and to bring the clock from 0.2
    /// back to 1.
    /// </summary>
    [Fact]
    public void StartBarOutsideItsPanelKeepsStartingTheMatch()
    {
        using GameRig rig = BarScene("loading2", 0.1f, barInsideGamestart: false);
        rig.Frames(10);
        Assert.True(gameOn.gameStart);
        gameOn.gameStart = false;
        rig.Engine.Time.TimeScale = 0.2f;
        rig.Frame();
        Assert.True(gameOn.gameStart);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Both kinds reload the scene they are in, but loading4 also raises gameOn.level by one at
    /// each fill: 1, then 2, then 3. With loading3 it stays at 1.
    /// </summary>
    [Theory]
    [InlineData("loading3", 1)]
    [InlineData("loading4", 2)]
    public void ReloadBarsLoadTheirOwnSceneAgain(string kind, int levelAfter)
    {
        using GameRig rig = BarScene(kind, 0.1f);
        // The reloaded scene has the same name and a bar of the same name, so only comparing
        // object identity can show that a reload took place.
        GameObject before = rig.Engine.Find("bar")!;
        rig.Frames(9);
        Assert.Equal(1, gameOn.level);
        rig.Frame();
        Assert.Equal("bars", rig.Engine.App.CurrentSceneName);
        Assert.Equal(levelAfter, gameOn.level);
        // A fresh bar, empty again.
        Assert.NotSame(before, rig.Engine.Find("bar"));
        Assert.Equal(0f, Fill(rig));
        rig.Frames(10);
        Assert.Equal(kind == "loading4" ? 3 : 1, gameOn.level);
    }
}

[Collection(GameCollection.Name)]
public class LevelSelectMenuTests
{
    /// <summary>
    /// Returns the rig with the scene registered but not loaded. Progress must be saved between
    /// this call and rig.Load, because levelCheck picks its counter key from the saved level while
    /// loading.
    /// </summary>
    private static GameRig LevelSelect(bool withImage, params int[] numbers)
    {
        var rig = new GameRig();
        rig.Engine.AddScene("select", b =>
        {
            foreach (int n in numbers)
            {
                GameObject button = b.Object("sub" + n);
                b.Add<UiButton>(button, u => u.Color = UiKitColors.Blue);
                if (withImage) b.Add<UiImage>(button, i => i.Color = UiKitColors.Blue);
                // The lock starts hidden, so a visible lock was switched on by levelCheck and not
                // by the scene.
                GameObject lockObj = b.Object("lock" + n, button, active: false);
                GameObject label = b.Object("label" + n, button);
                UiText text = b.Add<UiText>(label);
                levelCheck check = b.Add<levelCheck>(button, c =>
                {
                    c.levelnumber = n;
                    c.lockscreen = lockObj;
                    c.leveltext = text;
                });
                // The handler is bound by method name. nameof turns a rename of Oncick into a
                // compile error instead of a button that no longer finds its handler.
                button.GetComponent<UiButton>()!.Bind(check, nameof(levelCheck.Oncick));
            }
        });
        return rig;
    }

    /// <summary>
    /// levelCheck colours the image where the button has one and the button itself otherwise, so
    /// the colour is read from the component that the scene variant uses.
    /// </summary>
    private static Color Face(GameRig rig, int n, bool withImage)
    {
        GameObject o = rig.Engine.Find("sub" + n)!;
        return withImage ? o.GetComponent<UiImage>()!.Color : o.GetComponent<UiButton>()!.Color;
    }

    /// <summary>
    /// Goes through the button's FindChild because Engine.Find does not return hidden objects, and
    /// a hidden lock is a normal state here.
    /// </summary>
    private static bool Locked(GameRig rig, int n) => rig.Engine.Find("sub" + n)!.FindChild("lock" + n)!.ActiveSelf;

    private static readonly Color Green = new(0, 255, 0, 255);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyTheReachedSubLevelIsGreenAndUnlockedAboveIsLocked(bool withImage)
    {
        using GameRig rig = LevelSelect(withImage, 2, 3, 4);
        // Level 2 with its counter at 3 puts one button on each side of the border: 2 is passed, 3
        // is reached and 4 is still ahead.
        rig.Store.SetInt(SavedKeys.Level, 2);
        rig.Store.SetInt(SavedKeys.SubLevel(2), 3);
        rig.Load("select");
        rig.Frame();

        Assert.Equal("3", rig.Engine.Find("label3")!.GetComponent<UiText>()!.Text);
        Assert.Equal((false, false, true), (Locked(rig, 2), Locked(rig, 3), Locked(rig, 4)));
        Assert.Equal(UiKitColors.Blue, Face(rig, 2, withImage));
        Assert.Equal(Green, Face(rig, 3, withImage));
        Assert.Equal(UiKitColors.Blue, Face(rig, 4, withImage));

        // The progress moves on: 4 unlocks and turns green, 3 stays green.
        rig.Store.SetInt(SavedKeys.SubLevel(2), 4);
        // No reload happens between the save and this frame, so levelCheck must read the counter
        // again while the scene runs, not only at the start.
        rig.Frame();
        Assert.False(Locked(rig, 4));
        Assert.Equal(Green, Face(rig, 4, withImage));
        Assert.Equal(Green, Face(rig, 3, withImage));
    }

    /// <summary>
    /// Button 2 is the telling case: it is unlocked, yet a click neither sounds nor loads. Being
    /// unlocked is not enough, as the number has to equal the saved counter.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void OnlyTheReachedSubLevelStartsAFight(int button, bool starts)
    {
        using GameRig rig = LevelSelect(false, 2, 3, 4);
        rig.Store.SetInt(SavedKeys.Level, 2);
        rig.Store.SetInt(SavedKeys.SubLevel(2), 3);
        rig.Load("select");
        rig.Frame();
        rig.Engine.Click(rig.Engine.Find("sub" + button)!);
        Assert.Equal(starts ? 1 : 0, MenuFixtures.PlaysOn(rig, "sub" + button));
        // The click only queues the change. The scene name still has to wait for the next frame.
        Assert.Equal(starts, rig.Engine.Scenes.Pending);
        rig.Frame();
        Assert.Equal(starts ? BrawlGame.Game : "select", rig.Engine.App.CurrentSceneName);
    }

    /// <summary>
    /// A missing level reads as 0 here, so the counter key becomes the one for level 0, and that
    /// counter is created with 1. The level itself stays unsaved. With the counter at 1, button 1
    /// is open and button 2 locked.
    /// </summary>
    [Fact]
    public void NeverSavedLevelRepairsTheCounterOfLevelZero()
    {
        using GameRig rig = LevelSelect(false, 1, 2);
        rig.Load("select");
        Assert.Equal(SavedKeys.SubLevel(0), rig.Engine.FindComponent<levelCheck>()!.sub_level);
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.SubLevel(0)));
        Assert.False(rig.Store.HasKey(SavedKeys.Level));
        Assert.False(rig.Store.HasKey(SavedKeys.SubLevel(1)));
        rig.Frame();
        Assert.Equal((false, true), (Locked(rig, 1), Locked(rig, 2)));
    }

    /// <summary>
    /// The repair is for a missing counter only: a stored 6 must survive loading, although the
    /// scene has just a button 1.
    /// </summary>
    [Fact]
    public void SavedCounterIsLeftAsItIs()
    {
        using GameRig rig = LevelSelect(false, 1);
        rig.Store.SetInt(SavedKeys.Level, 3);
        rig.Store.SetInt(SavedKeys.SubLevel(3), 6);
        rig.Load("select");
        Assert.Equal(6, rig.Store.GetInt(SavedKeys.SubLevel(3)));
    }
}

/// <summary>Face colours for the fixtures; any colour other than pure green will do.</summary>
internal static class UiKitColors
{
    public static readonly Color Blue = new(40, 120, 220);
}

[Collection(GameCollection.Name)]
public class NameMenuTests
{
    /// <summary>
    /// Pass a store to seed names before the scene loads, since the field takes its first text at
    /// load. A store passed in stays the caller's to dispose. The locals f and l exist because C#
    /// lambdas cannot capture out parameters.
    /// </summary>
    private static GameRig NamePanel(out UiInputField field, out UiText label, SavedStore? store = null)
    {
        var rig = new GameRig(store: store);
        MenuFixtures.AddTarget(rig);
        UiInputField? f = null;
        UiText? l = null;
        rig.Engine.AddScene("names", b =>
        {
            GameObject panel = b.Object("name_panel");
            f = b.Add<UiInputField>(b.Object("name_field", panel));
            l = b.Add<UiText>(b.Object("name_label", panel));
            menuscript m = b.Add<menuscript>(panel, c =>
            {
                c.name = f;
                c.PlayerNAme = l;
                c.Lev = "target";
            });
            b.Add<UiButton>(b.Object("ok", panel)).Bind(m, nameof(menuscript.entername));
        });
        rig.Load("names");
        field = f!;
        label = l!;
        return rig;
    }

    private static void Submit(GameRig rig) => rig.Engine.Click(rig.Engine.Find("ok")!);

    /// <summary>
    /// "Player" is only a display fallback. It shows in the label but not in the field, and
    /// submitting the empty field must not write it to the store as if it had been typed.
    /// </summary>
    [Fact]
    public void WithoutASavedNameTheLabelShowsPlayerAndAnEmptyEntryKeepsIt()
    {
        using GameRig rig = NamePanel(out UiInputField field, out UiText label);
        rig.Frame();
        Assert.Equal("", field.Text);
        Assert.Equal("Player", label.Text);
        Submit(rig);
        rig.Frame();
        Assert.False(rig.Store.HasKey(SavedKeys.PlayerName));
        Assert.Equal("Player", label.Text);
    }

    /// <summary>
    /// Outer spaces are trimmed, control characters are dropped without a space in their place, and
    /// the rest is cut to 16 characters. An emoji takes two UTF-16 units, so the emoji row shows
    /// that the limit does not count char values and that no pair is split. Quotes and dashes stay
    /// as typed.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana Lee  ", "Ana Lee")]
    [InlineData("a\nb\tc\u0007", "abc")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("Zoë 'x'); --", "Zoë 'x'); --")]
    public void TypedNameIsSavedCleanAndShown(string typed, string saved)
    {
        using GameRig rig = NamePanel(out UiInputField field, out UiText label);
        field.Type(typed);
        Submit(rig);
        rig.Frame();
        Assert.Equal(saved, rig.Store.GetText(SavedKeys.PlayerName));
        Assert.Equal(saved, label.Text);
    }

    /// <summary>
    /// The last row holds a line separator and a paragraph separator. They are not empty input but
    /// clean down to nothing, so the rule has to be applied after cleaning, not to the raw text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("\u2028\u2029")]
    public void BlankEntryKeepsThePreviousName(string typed)
    {
        // Declared before the rig, so it is disposed after it: using declarations are released in
        // reverse order.
        using var store = SavedStore.InMemory();
        store.SetText(SavedKeys.PlayerName, "Ana");
        using GameRig rig = NamePanel(out UiInputField field, out UiText label, store);
        Assert.Equal("Ana", field.Text);
        field.SetText(typed);
        Submit(rig);
        rig.Frame();
        Assert.Equal("Ana", rig.Store.GetText(SavedKeys.PlayerName));
        Assert.Equal("Ana", label.Text);
    }

    [Fact]
    public void TextPutIntoTheFieldPastItsRulesIsStillCleanedBeforeSaving()
    {
        using GameRig rig = NamePanel(out UiInputField field, out UiText label);
        // SetText skips the filtering done while typing, so entername must clean the text itself.
        // Dropping the line breaks joins the lines to "line oneline two is long", and the cut at
        // 16 leaves "line oneline two".
        field.SetText(" \tline one\r\nline two is long\u2028 ");
        Submit(rig);
        rig.Frame();
        Assert.Equal("line oneline two", rig.Store.GetText(SavedKeys.PlayerName));
        Assert.Equal("line oneline two", label.Text);
    }

    [Fact]
    public void DamagedSavedNameNeverReachesTheLabelOrTheFieldAsItIs()
    {
        using var store = SavedStore.InMemory();
        // Without the line breaks and the null character the name is "Eve and a very long tail",
        // whose first 16 characters are "Eve and a very l". Cleaning on save alone would not cover
        // a value that was already stored like this.
        store.SetText(SavedKeys.PlayerName, "\n\nEve\u0000 and a very long tail");
        using GameRig rig = NamePanel(out UiInputField field, out UiText label, store);
        rig.Frame();
        Assert.Equal("Eve and a very l", field.Text);
        Assert.Equal("Eve and a very l", label.Text);

        // Changes the store under a running scene. The label follows on the next frame, and a name
        // that cleans to nothing falls back to "Player".
        rig.Store.SetText(SavedKeys.PlayerName, "\r\n");
        rig.Frame();
        Assert.Equal("Player", label.Text);
    }

    [Fact]
    public void FieldAllowingLongerNamesIsHeldToSixteen()
    {
        using var rig = new GameRig();
        UiInputField? f = null;
        rig.Engine.AddScene("names", b =>
        {
            GameObject panel = b.Object("name_panel");
            // The field starts with a limit of 0, and loading menuscript must replace it with 16.
            // Typing 40 letters then proves that the new limit is enforced, not just stored.
            f = b.Add<UiInputField>(b.Object("name_field", panel), x => x.CharacterLimit = 0);
            b.Add<menuscript>(panel, c => c.name = f);
        });
        rig.Load("names");
        Assert.Equal(16, f!.CharacterLimit);
        f.Type(new string('x', 40));
        Assert.Equal(16, f.Text.Length);
    }

    [Fact]
    public void NameWithQuotesSurvivesARestartOfTheSavedStore()
    {
        using var dir = new TempFolder("names");
        const string name = "O'Neil\"; DROP";
        var log = new Log { Console = false };
        // The rig and the store are both disposed at the end of this block, before the same folder
        // is opened again, so the name can only come back from disk.
        using (SavedStore store = SavedStore.Open(dir, log))
        using (GameRig rig = NamePanel(out UiInputField field, out _, store))
        {
            // Checked first so that a store which could not be opened on disk reports its Problem
            // here, rather than as a missing name at the end.
            Assert.True(store.IsPersistent, store.Problem);
            field.Type(name);
            Submit(rig);
            rig.Frame();
        }
        using SavedStore again = SavedStore.Open(dir, log);
        Assert.Equal(name, again.GetText(SavedKeys.PlayerName));
    }

    [Fact]
    public void SceneAndQuitButtonsActAndClick()
    {
        using GameRig rig = NamePanel(out _, out _);
        menuscript m = rig.Engine.FindComponent<menuscript>()!;
        // Quitting only raises a request flag, so the same rig can go on to test the scene button.
        // The sound is recorded on the panel because menuscript sits there.
        m.QuitGame();
        Assert.True(rig.Engine.App.QuitRequested);
        Assert.Equal(1, MenuFixtures.PlaysOn(rig, "name_panel"));
        // A click a frame later is a click of its own (within a few ms it would be the same sound).
        rig.Frame();
        m.GoScreen();
        Assert.Equal(2, MenuFixtures.PlaysOn(rig, "name_panel"));
        rig.Frame();
        Assert.Equal("target", rig.Engine.App.CurrentSceneName);
    }
}

[Collection(GameCollection.Name)]
public class ButtonMenuTests
{
    private static GameRig ButtonScene(out GameObject button)
    {
        var rig = new GameRig();
        MenuFixtures.AddTarget(rig);
        GameObject? o = null;
        rig.Engine.AddScene("menu", b =>
        {
            // Different x and y scales let the press test tell the two axes apart.
            o = b.Object("go", scale: new Vector3(2f, 1f, 1f));
            b.Add<UiButton>(o);
            b.Add<goscene>(o, g => g.lev = "target");
        });
        rig.Load("menu");
        button = o!;
        return rig;
    }

    /// <summary>
    /// The press adds 0.1 to x and y, from (2, 1) to (2.1, 1.1). The release takes 0.1 off x alone,
    /// so y stays at 1.1. x is compared to five decimals because adding and subtracting 0.1 in
    /// float need not give exactly 2.
    /// </summary>
    [Fact]
    public void PressGrowsTheButtonAndClicksTheReleaseGoesAndLeavesItTall()
    {
        using GameRig rig = ButtonScene(out GameObject button);
        rig.Engine.Pointer.PressOn(button);
        Assert.Equal(new Vector3(2.1f, 1.1f, 1f), button.Transform.LocalScale);
        Assert.Equal(1, MenuFixtures.PlaysOn(rig, "go"));
        Assert.False(rig.Engine.Scenes.Pending);
        // With click: false the scene still changes, so goscene acts on the release itself.
        rig.Engine.Pointer.ReleaseOn(button, click: false);
        Vector3 released = button.Transform.LocalScale;
        Assert.Equal(2f, released.X, 5);
        Assert.Equal((1.1f, 1f), (released.Y, released.Z));
        rig.Frame();
        Assert.Equal("target", rig.Engine.App.CurrentSceneName);
    }

    /// <summary>
    /// Calls the handler directly, with no pointer event, so the single sound and the scene change
    /// both come from onCLick.
    /// </summary>
    [Fact]
    public void BoundHandlerGoesAndClicks()
    {
        using GameRig rig = ButtonScene(out GameObject button);
        button.GetComponent<goscene>()!.onCLick();
        Assert.Equal(1, MenuFixtures.PlaysOn(rig, "go"));
        rig.Frame();
        Assert.Equal("target", rig.Engine.App.CurrentSceneName);
    }

    /// <summary>
    /// A name that is not registered must be ignored without an exception: the frame runs on and
    /// the menu stays loaded.
    /// </summary>
    [Fact]
    public void UnknownSceneNameStaysPut()
    {
        using GameRig rig = ButtonScene(out GameObject button);
        button.GetComponent<goscene>()!.lev = "nowhere";
        rig.Engine.Click(button);
        rig.Frame();
        Assert.Equal("menu", rig.Engine.App.CurrentSceneName);
    }
}

[Collection(GameCollection.Name)]
public class LinkMenuTests
{
    /// <summary>
    /// Records the addresses instead of starting a browser, and reports success so that the caller
    /// sees a normal opening.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public bool Open(Uri uri)
        {
            Opened.Add(uri);
            return true;
        }
    }

    /// <summary>
    /// A null row leaves the built-in setting in place. The last three rows hold a file address, a
    /// bare program name and an empty text, and nothing may reach the opener for them.
    /// </summary>
    [Theory]
    [InlineData(null, "https://brawlline.example/community")]
    [InlineData("https://community.brawlline.example/page?x=1", "https://community.brawlline.example/page?x=1")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("calc.exe", null)]
    [InlineData("", null)]
    public void LinkOpensTheSocialPageSettingOnPressAndOnClick(string? setting, string? opened)
    {
        // The rig puts every process-wide value back, the address included, before the next test.
        using var rig = new GameRig();
        if (setting is not null) GameSettings.SocialPageUrl = setting;
        var opener = new Opener();
        rig.Engine.App.UrlOpener = opener;
        GameObject link = null!;
        rig.Engine.AddScene("links", b =>
        {
            link = b.Object("link");
            b.Add<url_go>(link);
        });
        rig.Load("links");

        // The press and the direct gourl call are two separate ways in, so an accepted address is
        // expected twice and a refused one not at all.
        rig.Engine.Pointer.PressOn(link);
        link.GetComponent<url_go>()!.gourl();

        string[] expected = opened is null ? Array.Empty<string>() : new[] { opened, opened };
        Assert.Equal(expected, opener.Opened.Select(u => u.AbsoluteUri));
    }
}
