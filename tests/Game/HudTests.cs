/*
 * Checks the numbers, labels and bars of the match by building small scenes, loading them in a
 * game rig and reading texts, scales and active flags. Components receive their slots in the
 * callback given to Add, saved values come from the rig's store, and live values sit in static
 * fields such as those of gameOn and levelbar. Loading can reset those statics, so tests mostly
 * set match values after Load and store values before it. The order in which objects are added
 * also matters: a component that reads a key at creation sees only what earlier ones have
 * prepared.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>Small scenes holding the screen labels and bars of the match.</summary>
internal static class HudFixture
{
    /// <summary>
    /// ToArray runs the query at once, so t0, t1, t2 enter the scene here in slot order, ahead of
    /// whatever the builder adds next.
    /// </summary>
    public static UiText[] Texts(SceneBuilder b, string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => b.Add<UiText>(b.Object(prefix + i))).ToArray();

    public static GameObject[] Objects(SceneBuilder b, string prefix, int count, bool active = true) =>
        Enumerable.Range(0, count).Select(i => b.Object(prefix + i, active: active)).ToArray();

    public static string[] Labels(UiText[] txt) => txt.Select(t => t.Text).ToArray();

    /// <summary>
    /// Reads each object's own flag, which is what the components under test switch, whatever the
    /// state of its parents.
    /// </summary>
    public static bool[] Shown(GameObject[] objs) => objs.Select(o => o.ActiveSelf).ToArray();

    /// <summary>The match is live and started, as after the start button.</summary>
    public static void Running()
    {
        // The level bar's fill hangs on the first three flags; gamePause alone does not stop it.
        // Call this after Load in a scene without a match state, where no component sets them.
        gameOn.gameon = true;
        gameOn.gameStart = true;
        gameOn.re_chance = false;
        gameOn.gamePause = false;
    }
}

[Collection(GameCollection.Name)]
public class NumberHudTests
{
    /// <summary>
    /// The eighth digit is rounded away and zeros hold the place: 12345678 becomes 1234568 tens,
    /// shown as 12345680. Small values are written out in full, so 1e-7 has six zeros after the
    /// point before its 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(30f, "30")]
    [InlineData(2.5f, "2.5")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.1f, "0.1")]
    [InlineData(4.2f, "4.2")]
    [InlineData(10000f, "10000")]
    [InlineData(1234567f, "1234567")]
    [InlineData(1234567.5f, "1234568")]
    [InlineData(12345678f, "12345680")]
    [InlineData(-12345678f, "-12345680")]
    [InlineData(10000000f, "10000000")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(0.00001234f, "0.00001234")]
    [InlineData(float.MaxValue, "340282300000000000000000000000000000000")]
    public void FloatsShowSevenSignificantDigitsWithoutExponent(float value, string text) =>
        Assert.Equal(text, Num.Text(value));

    [Fact]
    public void NegativeZeroShowsAsZero()
    {
        // A countdown just past zero rounds up to -0; the screen shows 0.
        Assert.Equal("0", Num.Text(MathF.Ceiling(-0.3f)));
    }

    /// <summary>
    /// Integers keep all their digits: int.MaxValue prints ten, where the seven-digit rule for
    /// floats would give 2147484000.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(1234567, "1234567")]
    [InlineData(int.MaxValue, "2147483647")]
    public void IntegersShowPlainly(int value, string text) => Assert.Equal(text, Num.Text(value));
}

[Collection(GameCollection.Name)]
public class LabelHudTests
{
    /// <summary>Loads a scene of one panel of type <typeparamref name="T"/> over <paramref name="count"/> fresh labels;
    /// with <paramref name="matchFirst"/> set, a match state is created before the panel (true) or after it (false).</summary>
    private static UiText[] Panel<T>(GameRig rig, int count, Action<T, UiText[]> bind, bool? matchFirst = null) where T : Component, new()
    {
        // Filled inside the scene builder, so the array is handed back only after Load. With
        // matchFirst left null neither comparison holds, and the scene has no match state at all.
        UiText[] t = null!;
        rig.Engine.AddScene("hud", b =>
        {
            if (matchFirst == true) b.Add<gameOn>(b.Object("match"));
            t = HudFixture.Texts(b, "t", count);
            b.Add<T>(b.Object("panel"), c => bind(c, t));
            if (matchFirst == false) b.Add<gameOn>(b.Object("match"));
        });
        rig.Load("hud");
        return t;
    }

    [Fact]
    public void PlayPanelShowsCoinsSubLevelAndName()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Level, 2);
        rig.Store.SetInt(SavedKeys.SubLevel(2), 3);
        rig.Store.SetText(SavedKeys.PlayerName, "Ana");
        UiText[] t = Panel<huds>(rig, 3, (c, labels) => c.txt = labels);

        rig.Frame();
        // The middle label puts the sub-level before the level: sub-level 3 of level 2 reads 3/2.
        Assert.Equal(new[] { "0", "Levels: 3/2", "Ana" }, HudFixture.Labels(t));

        gameOn.coins = 30f;
        rig.Frame();
        Assert.Equal("30", t[0].Text);
        gameOn.coins = 2.5f;
        rig.Frame();
        Assert.Equal("2.5", t[0].Text);
    }

    /// <summary>
    /// With the match state first, level and sub-level are both 1 when the panel builds its key.
    /// With the panel first, the key belongs to level 0 and finds no counter, while the level
    /// itself is read later as the repaired 1, hence 0/1.
    /// </summary>
    [Theory]
    [InlineData(true, "Levels: 1/1")]
    [InlineData(false, "Levels: 0/1")]
    public void OnAFreshStoreThePanelMustBeCreatedAfterTheMatchState(bool matchFirst, string shown)
    {
        // Created before the match state has repaired "level", the panel keeps the key 0Sublevel.
        using var rig = new GameRig();
        UiText[] t = Panel<huds>(rig, 3, (c, labels) => c.txt = labels, matchFirst);
        rig.Frame();
        Assert.Equal(shown, t[1].Text);
    }

    [Fact]
    public void KeyBuiltAtCreationIsKeptWhenTheLevelChanges()
    {
        using var rig = new GameRig();
        // No match state is added, so nothing repairs the missing level and the panel is created
        // at level 0.
        UiText[] t = Panel<hudsGW>(rig, 5, (c, labels) => c.txt = labels);
        rig.Frame();
        Assert.Equal("Levels: 0/0", t[4].Text);
        Assert.Equal("1", t[2].Text);

        rig.Store.SetInt(SavedKeys.Level, 1);
        rig.Store.SetInt(SavedKeys.SubLevel(1), 4);
        rig.Frame();
        // Only the level half moves. The 4 saved for level 1 is not shown, because the panel still
        // reads the counter under level 0's key.
        Assert.Equal("Levels: 0/1", t[4].Text);
        Assert.Equal("1", t[1].Text);
        // The next level is also fixed at creation: it stays at 0 + 1, though level 1 would now
        // give 2.
        Assert.Equal("1", t[2].Text);
    }

    [Fact]
    public void WinPanelShowsCoinsOverWalletLevelNextLevelNameAndSubLevel()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Level, 4);
        rig.Store.SetInt(SavedKeys.SubLevel(4), 6);
        rig.Store.SetFloat(SavedKeys.Coins, 1234567f);
        rig.Store.SetText(SavedKeys.PlayerName, "Bo");
        UiText[] t = Panel<hudsGW>(rig, 5, (c, labels) => c.txt = labels);
        gameOn.coins = 40f;
        rig.Frame();
        // The match's coins stand beside the saved wallet and are not added to it; the third label
        // is the level plus one, 4 + 1 = 5.
        Assert.Equal(new[] { "40/1234567", "4", "5", "Bo", "Levels: 6/4" }, HudFixture.Labels(t));
    }

    [Fact]
    public void LossPanelShowsNothingThenWalletThenName()
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 10000f);
        rig.Store.SetText(SavedKeys.PlayerName, "Cy");
        UiText[] t = null!;
        rig.Engine.AddScene("hud", b =>
        {
            t = HudFixture.Texts(b, "t", 3);
            // Text put there beforehand shows that the panel itself blanks the first label, which
            // would otherwise pass just by starting empty.
            t[0].Text = "placeholder";
            b.Add<hudsGO>(b.Object("loss"), c => c.txt = t);
        });
        rig.Load("hud");
        // A match count different from the wallet proves that the second label shows the saved
        // 10000 and not these 70 coins.
        gameOn.coins = 70f;
        rig.Frame();
        Assert.Equal(new[] { "", "10000", "Cy" }, HudFixture.Labels(t));
    }

    /// <summary>
    /// The time is rounded up, so 4.0001 still shows 5 while exactly 4 shows 4. Just past zero,
    /// -0.3 rounds up to negative zero, which must print as 0.
    /// </summary>
    [Theory]
    [InlineData(5f, "5")]
    [InlineData(4.2f, "5")]
    [InlineData(4.0001f, "5")]
    [InlineData(4f, "4")]
    [InlineData(0.5f, "1")]
    [InlineData(0f, "0")]
    [InlineData(-0.3f, "0")]
    public void SecondChancePanelCountsWholeSecondsUp(float hurt, string shown)
    {
        using var rig = new GameRig();
        UiText[] t = Panel<huds_ads>(rig, 2, (c, labels) => c.txt = labels);
        gameOn.hurt_tim = hurt;
        gameOn.coins = 30f;
        dailytask.earn_coins = 60f;
        rig.Frame();
        Assert.Equal(shown, t[1].Text);
        Assert.Equal("30/60", t[0].Text);
    }

    [Theory]
    [InlineData(null, 1, "Level: 1")]
    [InlineData(0, 1, "Level: 1")]
    [InlineData(-3, 1, "Level: 1")]
    [InlineData(4, 4, "Level: 4")]
    public void LevelCaptionRepairsTheLevelAndShowsIt(int? saved, int after, string caption)
    {
        using var rig = new GameRig();
        // A null row leaves the key unset, which is a different case from a saved 0.
        if (saved is { } s) rig.Store.SetInt(SavedKeys.Level, s);
        UiText cap = null!;
        rig.Engine.AddScene("home", b =>
        {
            cap = b.Add<UiText>(b.Object("caption"));
            b.Add<Main_level>(b.Object("level"), c => c.lvl = cap);
        });
        rig.Load("home");
        // Checked before any frame runs: the repair is written to the store during Load, turning a
        // missing, zero or negative level into 1 and leaving 4 alone.
        Assert.Equal(after, rig.Store.GetInt(SavedKeys.Level));
        rig.Frame();
        Assert.Equal(caption, cap.Text);
        // The caption is not fixed at creation; a level saved later shows on the next frame.
        rig.Store.SetInt(SavedKeys.Level, 7);
        rig.Frame();
        Assert.Equal("Level: 7", cap.Text);
    }

    [Fact]
    public void ShortOrGappedSlotArraysAreSkipped()
    {
        using var rig = new GameRig();
        rig.Store.SetText(SavedKeys.PlayerName, "Di");
        UiText[] one = null!, gapped = null!;
        GameObject bar = null!;
        rig.Engine.AddScene("hud", b =>
        {
            one = HudFixture.Texts(b, "one", 1);
            UiText[] three = HudFixture.Texts(b, "g", 3);
            // The hole is in the middle so that the last slot proves the panel goes on past a null
            // instead of stopping there.
            gapped = new[] { three[0], null!, three[2] };
            bar = b.Object("bar");
            b.Add<huds>(b.Object("hud"), c => c.txt = one);
            b.Add<hudsGO>(b.Object("loss"), c => c.txt = gapped);
            // The mission here gets no slots, the power component no buttons and the level caption
            // no label; loading and running a frame must still not throw.
            b.Add<mission>(b.Object("mission"));
            b.Add<pow_joy>(b.Object("pow"), c => c.pow_bar = bar);
            b.Add<Main_level>(b.Object("caption"));
        });
        rig.Load("hud");
        // Saved after Load, so the bar can only appear if ownership is read again during the
        // frame.
        rig.Store.SetInt(SavedKeys.Power1, 1);
        gameOn.coins = 20f;
        rig.Frame();
        Assert.Equal("20", one[0].Text);
        Assert.Equal("Di", gapped[2].Text);
        Assert.True(bar.ActiveSelf, "the power bar still follows the owned power-up");
    }
}

[Collection(GameCollection.Name)]
public class BarHudTests
{
    private static GameObject LevelBarScene(GameRig rig, bool withBar = true)
    {
        GameObject bar = null!;
        rig.Engine.AddScene("track", b =>
        {
            // A length of 5, like the fill of 0.7 set before Load, is there to be overwritten: an
            // empty bar afterwards is then the component's doing.
            bar = b.Object("bar", scale: new Vector3(5f, 1f, 1f));
            b.Add<levelbar>(b.Object("progress"), c => c.level_bar = withBar ? bar : null);
        });
        levelbar.levbar = 0.7f;
        rig.Load("track");
        return bar;
    }

    [Fact]
    public void LevelBarStartsEmpty()
    {
        using var rig = new GameRig();
        GameObject bar = LevelBarScene(rig);
        Assert.Equal(new Vector3(0f, 1f, 1f), bar.Transform.LocalScale);
        Assert.Equal(0f, levelbar.levbar);
    }

    [Fact]
    public void LevelBarShowsTheFillThenAddsAFrameOfTime()
    {
        using var rig = new GameRig();
        GameObject bar = LevelBarScene(rig);
        HudFixture.Running();
        rig.Frame();
        // The fill grows by 0.05 per second of game time. The bar is drawn before the growth is
        // added, so after the first frame the value is one step while the bar is still at 0, and
        // it stays one step behind.
        float step = rig.Engine.Time.FrameTime * 0.05f;
        Assert.Equal(step, levelbar.levbar);
        Assert.Equal(0f, bar.Transform.LocalScale.X);
        rig.Frame();
        Assert.Equal(step, bar.Transform.LocalScale.X);
        Assert.Equal(step + rig.Engine.Time.FrameTime * 0.05f, levelbar.levbar);
    }

    /// <summary>
    /// The second row is the telling one: the pause flag alone does not stop the fill. Not live,
    /// not started, or down each stop it.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, true)]
    [InlineData(true, true, false, true, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, true, true, false, false)]
    public void LevelBarFillsWhileLiveStartedAndNotDown(bool on, bool started, bool down, bool paused, bool fills)
    {
        using var rig = new GameRig();
        GameObject bar = LevelBarScene(rig);
        gameOn.gameon = on;
        gameOn.gameStart = started;
        gameOn.re_chance = down;
        gameOn.gamePause = paused;
        // A length of 3 marks the bar: it survives only if the component does not write to it.
        // While filling, the bar instead shows the value less the last frame's growth.
        bar.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        rig.Frames(3);
        Assert.Equal(fills, levelbar.levbar > 0f);
        // Outside those states the bar is left as it stands.
        Assert.Equal(fills ? levelbar.levbar - rig.Engine.Time.FrameTime * 0.05f : 3f, bar.Transform.LocalScale.X, 6);
    }

    [Fact]
    public void LevelBarStopsAtTheFirstValueOfOneOrMore()
    {
        using var rig = new GameRig();
        GameObject bar = LevelBarScene(rig);
        HudFixture.Running();
        // Close enough to 1 for a single frame's growth to carry it over. The value reached is
        // held as it is, so the test compares with that value and not with exactly 1.
        levelbar.levbar = 0.9999f;
        rig.Frame();
        float full = levelbar.levbar;
        Assert.True(full >= 1f);
        rig.Frames(5);
        Assert.Equal(full, levelbar.levbar);
        Assert.Equal(full, bar.Transform.LocalScale.X);
    }

    [Fact]
    public void LevelBarFillsInTwentySecondsOfScaledGameTime()
    {
        using var rig = new GameRig();
        LevelBarScene(rig);
        HudFixture.Running();
        rig.Engine.Time.TimeScale = 0.5f;
        // 0.05 s frames at half speed: 20 s of game time take 800 frames.
        int frames = rig.FramesUntil(() => levelbar.levbar >= 1f, dt: 0.05f);
        // Each frame adds 0.05 * 0.5 * 0.05 = 0.00125, and 1 / 0.00125 is 800; one frame either
        // side allows for rounding over that many additions.
        Assert.InRange(frames, 799, 801);
    }

    [Fact]
    public void LevelBarWithoutItsObjectStillPacesTheTrack()
    {
        using var rig = new GameRig();
        // The fill is a static value apart from the object that draws it, so with no bar bound it
        // must still grow and stop in the same way.
        LevelBarScene(rig, withBar: false);
        HudFixture.Running();
        levelbar.levbar = 0.9999f;
        rig.Frame();
        float full = levelbar.levbar;
        Assert.True(full >= 1f);
        rig.Frame();
        Assert.Equal(full, levelbar.levbar);
    }

    [Fact]
    public void LevelBarRunsOnThroughTheFirstPausedFramesAndStopsWithTheClock()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("track", b =>
        {
            b.Add<gameOn>(b.Object("match"));
            b.Add<levelbar>(b.Object("progress"), c => c.level_bar = b.Object("bar"));
        });
        rig.Load("track");
        gameOn.gameStart = true;
        rig.Frames(10);
        rig.Match.game_Pause();

        float before = levelbar.levbar;
        // Pausing does not stop the clock at once, and the fill follows the clock and not the
        // pause flag, so it is still growing during these seven frames.
        rig.Frames(7);
        Assert.True(levelbar.levbar > before, "the clock still runs in the first paused frames");
        // By the tenth frame after the pause the clock has stopped; the thirty frames that follow
        // must add nothing.
        rig.Frames(3);
        float stopped = levelbar.levbar;
        rig.Frames(30);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(stopped, levelbar.levbar);

        rig.Match.game_Resume();
        rig.Frame();
        Assert.True(levelbar.levbar > stopped);
    }

    [Fact]
    public void LevelBarIsEmptiedByTheMatchStateToo()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("track", b => b.Add<gameOn>(b.Object("match")));
        // Stands for a bar left over-full by an earlier run. The scene holds no levelbar, so the
        // reset to 0 can only come from the match state.
        levelbar.levbar = 1.2f;
        rig.Load("track");
        Assert.Equal(0f, levelbar.levbar);
    }

    [Fact]
    public void SubLevelBarIsTwiceTheCounterAtCreationAndIgnoresLaterChanges()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.SubLevel(2), 3);
        // Set by hand because the scene has no match state, and before Load because the bar reads
        // the counter under this key when it is created: 2 * 3 = 6.
        gameOn.sub_level = SavedKeys.SubLevel(2);
        GameObject bar = null!;
        rig.Engine.AddScene("levels", b =>
        {
            bar = b.Object("bar");
            b.Add<levelbar1>(b.Object("sub"), c => c.level_bar = bar);
        });
        rig.Load("levels");
        Assert.Equal(new Vector3(6f, 1f, 1f), bar.Transform.LocalScale);

        // A counter of 4 would give a length of 8. The frame puts back 6, and 1 on the other axes,
        // so the whole scale is rewritten from the length taken at creation.
        rig.Store.SetInt(SavedKeys.SubLevel(2), 4);
        bar.Transform.LocalScale = new Vector3(1f, 2f, 2f);
        rig.Frame();
        Assert.Equal(new Vector3(6f, 1f, 1f), bar.Transform.LocalScale);
    }

    /// <summary>
    /// With the match state first, the fresh sub-level of 1 gives 2 * 1 = 2. Otherwise the counter
    /// reads 0 at creation, and since it is not read again, the frame after loading does not mend
    /// the length.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 0f)]
    public void SubLevelBarMustBeCreatedAfterTheMatchStateOfItsScene(bool matchFirst, float length)
    {
        // At process start the match state's key is empty until its first creation step.
        using var rig = new GameRig();
        GameObject bar = null!;
        rig.Engine.AddScene("levels", b =>
        {
            if (matchFirst) b.Add<gameOn>(b.Object("match"));
            bar = b.Object("bar");
            b.Add<levelbar1>(b.Object("sub"), c => c.level_bar = bar);
            if (!matchFirst) b.Add<gameOn>(b.Object("match"));
        });
        rig.Load("levels");
        rig.Frame();
        Assert.Equal(length, bar.Transform.LocalScale.X);
    }

    /// <summary>A fight holding the two power buttons and the power bar, loaded.</summary>
    private static (GameObject[] joy, GameObject powBar) PowerScene(GameRig rig)
    {
        GameObject[] joy = null!;
        GameObject powBar = null!;
        rig.Engine.AddScene("fight", b =>
        {
            // Both buttons begin active, so a button for a power-up that is not owned has to be
            // hidden by the component.
            joy = HudFixture.Objects(b, "joy", 2);
            powBar = b.Object("pow_bar");
            b.Add<pow_joy>(b.Object("pow"), c =>
            {
                c.joy = joy;
                c.pow_bar = powBar;
            });
        });
        rig.Load("fight");
        return (joy, powBar);
    }

    /// <summary>
    /// Exactly 1 means owned; 2 and -1 count as not owned. The bar shows when at least one of the
    /// two is owned.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false, false)]
    [InlineData(1, 0, true, false, true)]
    [InlineData(0, 1, false, true, true)]
    [InlineData(1, 1, true, true, true)]
    [InlineData(2, -1, false, false, false)]
    public void PowerControlsFollowTheOwnedPowerUps(int pow1, int pow2, bool first, bool second, bool bar)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Power1, pow1);
        rig.Store.SetInt(SavedKeys.Power2, pow2);
        (GameObject[] joy, GameObject powBar) = PowerScene(rig);
        // Checked before the first frame, so the hiding belongs to creation; the frame that
        // follows may then show the bar.
        Assert.False(powBar.ActiveSelf, "the power bar starts hidden");
        rig.Frame();
        Assert.Equal(new[] { first, second }, HudFixture.Shown(joy));
        Assert.Equal(bar, powBar.ActiveSelf);
    }

    [Fact]
    public void PowerBarStaysOnceShown()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Power1, 1);
        (GameObject[] joy, GameObject powBar) = PowerScene(rig);
        rig.Frame();
        // Taking the power-up away separates the two rules: the button follows the store on each
        // frame, whereas the bar is only ever switched on.
        rig.Store.SetInt(SavedKeys.Power1, 0);
        rig.Frame();
        Assert.False(joy[0].ActiveSelf);
        Assert.True(powBar.ActiveSelf);
    }

    /// <summary>
    /// Counts from 0 to 3 light that many stars from the left. With 4, with -1 or while the match
    /// is live, the stars keep the flags they had.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { false, false, false })]
    [InlineData(1, false, new[] { true, false, false })]
    [InlineData(2, false, new[] { true, true, false })]
    [InlineData(3, false, new[] { true, true, true })]
    [InlineData(4, false, new[] { true, false, true })]
    [InlineData(-1, false, new[] { true, false, true })]
    [InlineData(3, true, new[] { true, false, true })]
    public void StarsShowTheCountOnlyWhileTheMatchIsNotLive(int count, bool live, bool[] shown)
    {
        using var rig = new GameRig();
        GameObject[] stars = null!;
        rig.Engine.AddScene("stars", b =>
        {
            stars = HudFixture.Objects(b, "star", 3);
            // Gives a starting pattern of on, off, on, which no valid count produces, so a row
            // left untouched can be told from one that was written.
            stars[1].SetActive(false);
            b.Add<stars_count>(b.Object("row"), c => c.stars = stars);
        });
        rig.Load("stars");
        stars_count.star_i = count;
        gameOn.gameon = live;
        rig.Frame();
        Assert.Equal(shown, HudFixture.Shown(stars));
    }
}
