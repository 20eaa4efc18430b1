/*
 * Checks how the daily task loads and grows its coin and flip targets, judges a match to a number
 * of stars and shows that on stars, labels, popups and result texts. The components share static
 * fields on dailytask, Task_done, gameOn and alerts, so a test writes those fields in place of a
 * real match, runs frames and reads back the fields, the scene objects or the saved store. Loading
 * comes first: creation resets the flip count and reads the targets, so values written earlier
 * would be lost. HudFixture.Running then puts the match into the state in which judging and popups
 * go on.
 */
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>A scene with the daily task, its popup, its stars and its progress labels.</summary>
internal sealed class TaskScene
{
    public dailytask Daily = null!;
    public GameObject Alert = null!;
    public UiText AlertText = null!;
    public GameObject[] Stars = null!;
    public UiText[] Mission = null!;

    /// <summary>
    /// Registers the scene, runs beforeLoad and only then loads it, so static values set in
    /// beforeLoad are already there when the components are created. Values that must survive
    /// creation, such as other targets or a flip count, have to be set after this returns.
    /// </summary>
    public static TaskScene Load(GameRig rig, Action? beforeLoad = null)
    {
        var s = new TaskScene();
        rig.Engine.AddScene("task", b =>
        {
            s.Alert = b.Object("alert");
            s.AlertText = b.Add<UiText>(b.Object("alert_text", s.Alert));
            s.Daily = b.Add<dailytask>(b.Object("daily"), c =>
            {
                c.alert = s.Alert;
                c.alerttxt = s.AlertText;
            });
            s.Stars = HudFixture.Objects(b, "star", 3);
            b.Add<Task_done>(b.Object("result"), c => c.Stars = s.Stars);
            s.Mission = HudFixture.Texts(b, "mission", 2);
            b.Add<mission>(b.Object("progress"), c => c.txt = s.Mission);
        });
        beforeLoad?.Invoke();
        rig.Load("task");
        return s;
    }

    /// <summary>What a rider does when it completes a flip.</summary>
    public static void Flip()
    {
        // The text is taken from the count at this moment, so it has to follow the increment: the
        // first flip after a load asks for a popup reading 1.
        dailytask.flip_count += 1f;
        dailytask.alertString = Num.Text(dailytask.flip_count);
        dailytask.alertOn = true;
    }
}

[Collection(GameCollection.Name)]
public class TargetDailyTaskTests
{
    /// <summary>
    /// A null leaves the key out of the store, while 0 writes it; both end in the defaults of 10
    /// coins and 5 flips, because a stored 0 counts as nothing saved. Any other number stands as it
    /// is, even 0.5 or a negative one.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10f, 5f)]
    [InlineData(0f, 0f, 10f, 5f)]
    [InlineData(60f, 7f, 60f, 7f)]
    [InlineData(0.5f, 3f, 0.5f, 3f)]
    [InlineData(-5f, -1f, -5f, -1f)]
    public void CreationLoadsTheSavedTargetsOrTheDefaults(float? savedCoins, float? savedFlips, float coins, float flips)
    {
        using var rig = new GameRig();
        if (savedCoins is { } c) rig.Store.SetFloat(SavedKeys.TaskCoins, c);
        if (savedFlips is { } f) rig.Store.SetFloat(SavedKeys.TaskFlips, f);
        TaskScene.Load(rig);
        Assert.Equal(coins, dailytask.earn_coins);
        Assert.Equal(flips, dailytask.flip_limit);
        // The defaults are not saved.
        Assert.Equal(savedCoins is not null, rig.Store.HasKey(SavedKeys.TaskCoins));
        Assert.Equal(savedFlips is not null, rig.Store.HasKey(SavedKeys.TaskFlips));
    }

    [Fact]
    public void CreationStartsANewCountButKeepsTheLastResult()
    {
        using var rig = new GameRig();
        TaskScene s = TaskScene.Load(rig, () =>
        {
            // These stand for what an earlier match left behind. Creation must clear the count and
            // the popup request but leave the result of 3 alone.
            dailytask.flip_count = 7f;
            dailytask.alertOn = true;
            Task_done.task = 3;
        });
        Assert.Equal(0f, dailytask.flip_count);
        Assert.False(dailytask.alertOn);
        Assert.False(s.Alert.ActiveSelf);

        // A match after one judged 3 shows 3 stars until a coin target is met or a flip is made.
        HudFixture.Running();
        rig.Frames(5);
        Assert.Equal(3, Task_done.task);
        Assert.Equal(new[] { true, true, true }, HudFixture.Shown(s.Stars));
        // One flip is below the target of 5 but is still a whole flip, which is worth 1 star, so
        // the result drops from 3 to 1 and two stars go dark.
        TaskScene.Flip();
        rig.Frame();
        Assert.Equal(1, Task_done.task);
        Assert.Equal(new[] { true, false, false }, HudFixture.Shown(s.Stars));
    }

    /// <summary>
    /// Each good win adds 50 coins and 2 flips to the targets held in the static fields, not to the
    /// stored numbers: with nothing saved, 10 and 5 become 60 and 7.
    /// </summary>
    [Guards("on a fresh store the first good win dropped the flip target from 5 to 2 (grown from the saved 0)")]
    [Theory]
    [InlineData(null, null, 60f, 7f)]     // nothing saved: the defaults in use, 10 coins and 5 flips, grow
    [InlineData(100f, 4f, 150f, 6f)]      // saved targets grow as they stand
    public void AGoodWinGrowsTheTargetsInUse(float? savedCoins, float? savedFlips, float coins, float flips)
    {
        using var rig = new GameRig();
        if (savedCoins is { } c) rig.Store.SetFloat(SavedKeys.TaskCoins, c);
        if (savedFlips is { } f) rig.Store.SetFloat(SavedKeys.TaskFlips, f);
        TaskScene.Load(rig);
        // The result is set by hand because growth needs both a win and a result of at least 2.
        Task_done.task = 2;
        gameOn.gameWin = true;

        rig.Frame();
        Assert.Equal((coins, flips), (dailytask.earn_coins, dailytask.flip_limit));
        // Growing and saving take two frames. After the first the static targets are new, but a
        // store that had no key still has none; the second frame writes them.
        Assert.Equal(savedCoins is not null, rig.Store.HasKey(SavedKeys.TaskCoins));
        rig.Frame();
        Assert.Equal(coins, rig.Store.GetFloat(SavedKeys.TaskCoins));
        Assert.Equal(flips, rig.Store.GetFloat(SavedKeys.TaskFlips));
        // The win flag stays up all this time, so unchanged numbers show that one win grows the
        // targets once and not on each frame.
        rig.Frames(20);
        Assert.Equal(coins, rig.Store.GetFloat(SavedKeys.TaskCoins));
        Assert.Equal(flips, rig.Store.GetFloat(SavedKeys.TaskFlips));

        // The next match loads them and grows them after its own win.
        gameOn.gameWin = false;
        // The win flag is lowered before the load so that the new components start without a win.
        // The result of 2 lives in a static field that creation keeps, so the next win counts as a
        // good one too: 60 and 7 become 110 and 9.
        rig.Load("task");
        Assert.Equal((coins, flips), (dailytask.earn_coins, dailytask.flip_limit));
        gameOn.gameWin = true;
        rig.Frames(3);
        Assert.Equal(coins + 50f, rig.Store.GetFloat(SavedKeys.TaskCoins));
        Assert.Equal(flips + 2f, rig.Store.GetFloat(SavedKeys.TaskFlips));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void TargetsGrowOnlyAfterAWinJudgedTwoStarsOrMore(int result, bool grows)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.TaskCoins, 100f);
        rig.Store.SetFloat(SavedKeys.TaskFlips, 4f);
        TaskScene.Load(rig);
        Task_done.task = result;
        rig.Frames(5);
        // Five frames with the result set but no win leave the saved 100 alone, so a good result
        // by itself does not grow anything.
        Assert.Equal(100f, rig.Store.GetFloat(SavedKeys.TaskCoins));

        gameOn.gameWin = true;
        rig.Frames(5);
        // From 2 stars up, 100 and 4 become 150 and 6. With 0 or 1 star the win changes neither
        // the store nor the target in use.
        Assert.Equal(grows ? 150f : 100f, rig.Store.GetFloat(SavedKeys.TaskCoins));
        Assert.Equal(grows ? 6f : 4f, rig.Store.GetFloat(SavedKeys.TaskFlips));
        Assert.Equal(grows ? 150f : 100f, dailytask.earn_coins);
    }

    [Fact]
    public void AWinWhileStillRunningJudgesAndGrowsInTheSameFrame()
    {
        // A rider crossing the finish line sets the win before the match state stops the match.
        using var rig = new GameRig();
        TaskScene.Load(rig);
        HudFixture.Running();
        dailytask.flip_count = 5f;
        gameOn.coins = 10f;
        gameOn.gameWin = true;
        rig.Frame();
        // Judging has to come before growing within the frame. The 10 coins and 5 flips are
        // measured against the old targets of 10 and 5 and give 3; only that fresh result lets the
        // win raise the targets to 60 and 7. In the other order the result would still be 0 and
        // nothing would grow in this frame.
        Assert.Equal(3, Task_done.task);
        Assert.Equal((60f, 7f), (dailytask.earn_coins, dailytask.flip_limit));
    }
}

[Collection(GameCollection.Name)]
public class ResultDailyTaskTests
{
    /// <summary>
    /// Both targets met gives 3. Failing that, one whole flip gives 1, even when it also meets the
    /// flip target; a flip target met with less than one flip gives 2; the coin target alone gives
    /// 1. If none of these holds, the earlier result stays.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, 5f, 0, 1)]   // coin target met, no flips
    [InlineData(10f, 5f, 10f, 5f, 0, 3)]   // both targets met
    [InlineData(20f, 4f, 10f, 5f, 0, 1)]
    [InlineData(0f, 5f, 10f, 5f, 0, 1)]    // flips met without coins: 1, not 2
    [InlineData(0f, 1f, 10f, 5f, 3, 1)]
    [InlineData(9f, 0f, 10f, 5f, 3, 3)]    // nothing reached: unchanged
    [InlineData(0f, 0f, 10f, 0f, 0, 2)]    // a flip target of 0 is met with no flip
    [InlineData(0f, 0f, 10f, -1f, 1, 2)]
    [InlineData(10f, 0f, 10f, 0f, 0, 3)]
    [InlineData(0f, 0.5f, 10f, 5f, 2, 2)]  // below one flip and below the target: unchanged
    public void ResultFollowsTheFourRulesInOrder(float coins, float flips, float earn, float limit, int before, int result)
    {
        using var rig = new GameRig();
        TaskScene.Load(rig);
        Task_done.task = before;
        // The targets are overwritten after loading, since creation has just put the defaults
        // there.
        dailytask.earn_coins = earn;
        dailytask.flip_limit = limit;
        dailytask.flip_count = flips;
        gameOn.coins = coins;
        HudFixture.Running();
        rig.Frame();
        Assert.Equal(result, Task_done.task);
    }

    /// <summary>
    /// Each row breaks one of the four conditions for a running match: gameon and gameStart set,
    /// re_chance and gamePause clear.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, true, false, true)]
    public void ResultIsOnlyJudgedWhileTheMatchRuns(bool on, bool started, bool down, bool paused)
    {
        using var rig = new GameRig();
        TaskScene.Load(rig);
        gameOn.gameon = on;
        gameOn.gameStart = started;
        gameOn.re_chance = down;
        gameOn.gamePause = paused;
        // 50 coins pass the default target of 10 and would give a star in a running match, so a
        // result still at 0 means that no judging took place.
        gameOn.coins = 50f;
        rig.Frames(3);
        Assert.Equal(0, Task_done.task);
    }

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    [InlineData(5, new[] { false, true, true })]
    [InlineData(-1, new[] { false, true, true })]
    public void StarsShowTheResultWhateverTheMatchIsDoing(int result, bool[] shown)
    {
        using var rig = new GameRig();
        TaskScene s = TaskScene.Load(rig);
        // Hiding the first star beforehand shows what a result outside 0 to 3 does: for 5 and -1
        // this star stays hidden and the other two stay lit, so the stars are left as they were.
        // For 1 to 3 it has to be lit again.
        s.Stars[0].SetActive(false);
        gameOn.gameon = false;
        Task_done.task = result;
        rig.Frame();
        Assert.Equal(shown, HudFixture.Shown(s.Stars));
    }

    [Theory]
    [InlineData(3f, 5f, 20f, 10f, "Flips3 / 5", "Coins20 / 10")]
    [InlineData(0f, 5f, 0f, 10f, "Flips0 / 5", "Coins0 / 10")]
    [InlineData(1f, 2f, 2.5f, 1000000f, "Flips1 / 2", "Coins2.5 / 1000000")]
    public void ProgressLabelsShowFlipsAndCoinsAgainstTheTargets(float flips, float limit, float coins, float earn, string first, string second)
    {
        using var rig = new GameRig();
        TaskScene s = TaskScene.Load(rig);
        dailytask.flip_count = flips;
        dailytask.flip_limit = limit;
        dailytask.earn_coins = earn;
        gameOn.coins = coins;
        rig.Frame();
        // The first label holds flips and the second coins, each as count, slash, target. There is
        // no space after the word, fractions are kept and a million is written out in full.
        Assert.Equal(new[] { first, second }, HudFixture.Labels(s.Mission));
    }
}

[Collection(GameCollection.Name)]
public class PopupDailyTaskTests
{
    /// <summary>
    /// The count timB moves by one per running frame. The popup opens on frame 2, is still up on
    /// frame 29, and frame 30 hides it, clears the request and puts the count back to 0.
    /// </summary>
    [Fact]
    public void PopupShowsFromTheSecondToThe29thRunningFrameWithTheTextOfTheFirstFlip()
    {
        using var rig = new GameRig();
        TaskScene s = TaskScene.Load(rig);
        HudFixture.Running();
        rig.Frame();

        TaskScene.Flip();
        rig.Frame();
        Assert.False(s.Alert.ActiveSelf);
        rig.Frame();
        Assert.True(s.Alert.ActiveSelf);
        Assert.Equal("1", s.AlertText.Text);

        // A second flip while the popup is up is absorbed: same popup, same text.
        TaskScene.Flip();
        // Two frames have passed since the first flip, so 26 more bring the count to 28. The text
        // was copied when the popup opened, so the second flip changes the request string but not
        // the label.
        rig.Frames(26);
        Assert.True(s.Alert.ActiveSelf);
        Assert.Equal("1", s.AlertText.Text);
        Assert.Equal(28, s.Daily.timB);
        rig.Frame();
        Assert.True(s.Alert.ActiveSelf);
        rig.Frame();
        Assert.False(s.Alert.ActiveSelf);
        Assert.False(dailytask.alertOn);
        Assert.Equal(0, s.Daily.timB);

        // The next flip opens a new popup with its own count.
        TaskScene.Flip();
        rig.Frames(2);
        Assert.True(s.Alert.ActiveSelf);
        Assert.Equal("3", s.AlertText.Text);
    }

    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, true, false, true)]
    public void PopupRequestWaitsUntilTheMatchRunsAgain(bool on, bool started, bool down, bool paused)
    {
        using var rig = new GameRig();
        TaskScene s = TaskScene.Load(rig);
        gameOn.gameon = on;
        gameOn.gameStart = started;
        gameOn.re_chance = down;
        gameOn.gamePause = paused;
        TaskScene.Flip();
        // A popup takes 30 running frames from request to close, so 40 frames would have used the
        // request up if the count ran while the match stands still. It stays at 0 and the request
        // is kept.
        rig.Frames(40);
        Assert.False(s.Alert.ActiveSelf);
        Assert.True(dailytask.alertOn);
        Assert.Equal(0, s.Daily.timB);

        HudFixture.Running();
        rig.Frames(2);
        Assert.True(s.Alert.ActiveSelf);
        Assert.Equal("1", s.AlertText.Text);
    }

    [Fact]
    public void PopupWithoutItsObjectsStillRunsItsCount()
    {
        using var rig = new GameRig();
        // The popup object and its label are left unset here. The count must still reach frame 30
        // and clear the request.
        rig.Engine.AddScene("bare", b => b.Add<dailytask>(b.Object("daily")));
        rig.Load("bare");
        HudFixture.Running();
        TaskScene.Flip();
        rig.Frames(30);
        Assert.False(dailytask.alertOn);
    }

    [Fact]
    public void SecondPopupShowsOnItsSecondRunningFrameAndStays()
    {
        using var rig = new GameRig();
        GameObject alert = null!;
        UiText text = null!;
        alerts popup = null!;
        rig.Engine.AddScene("track", b =>
        {
            alert = b.Object("alert2", active: false);
            text = b.Add<UiText>(b.Object("alert2_text"));
            popup = b.Add<alerts>(b.Object("alerts"), c =>
            {
                c.alert = alert;
                c.alerttxt = text;
            });
        });
        rig.Load("track");
        alerts.alertOn = true;
        alerts.alertString = "Great";
        // The match is not running yet, so the request waits and the count stays at 0.
        rig.Frames(5);
        Assert.Equal(0, popup.tim);

        HudFixture.Running();
        rig.Frame();
        Assert.False(alert.ActiveSelf);
        rig.Frame();
        Assert.True(alert.ActiveSelf);
        Assert.Equal("Great", text.Text);
        // Unlike the daily popup, this one does not close by itself: its count stops at 10, and
        // after 100 more frames both the object and the request are still on.
        rig.Frames(100);
        Assert.Equal(10, popup.tim);
        Assert.True(alert.ActiveSelf);
        Assert.True(alerts.alertOn);
    }
}

/// <summary>The words of the result panels about the stars, against the task's own judging.</summary>
[Collection(GameCollection.Name)]
public class TaskStarsWordsTests
{
    /// <summary>
    /// Compares three accounts of one rule: the result the components judge in a frame, the number
    /// TaskStars works out, and the words shown to the player. When the coins are met and there are
    /// some flips too, as with 60 of 10 and 4 of 5, the words name the coins.
    /// </summary>
    [Guards("the daily task's legend promised two stars for all the flips, and the line showed a star from an earlier match unexplained")]
    [Theory]
    //          coins target flips target before  stars  words
    [InlineData(0f, 10f, 0f, 5f, 1, 1, "1 star left from an earlier match")]
    [InlineData(0f, 10f, 0f, 5f, 3, 3, "3 stars left from an earlier match")]
    [InlineData(0f, 10f, 0f, 5f, 0, 0, "no star yet")]
    [InlineData(0f, 10f, 8f, 7f, 0, 1, "1 star: a flip")]
    [InlineData(0f, 10f, 1f, 5f, 3, 1, "1 star: a flip")]
    [InlineData(10f, 10f, 0f, 5f, 0, 1, "1 star: the coins")]
    [InlineData(60f, 10f, 4f, 5f, 0, 1, "1 star: the coins")]
    [InlineData(10f, 10f, 5f, 5f, 0, 3, "3 stars")]
    [InlineData(0f, 10f, 0f, 0f, 1, 2, "2 stars")]   // only a flip target of 0 gives two
    [InlineData(5f, 10f, 0.5f, 0.5f, 0, 2, "2 stars")]
    public void TheLineAndTheLegendSayWhatTheRuleGives(float coins, float coinTarget, float flips, float flipTarget, int before, int stars, string words)
    {
        using var rig = new GameRig();
        TaskScene.Load(rig);
        Task_done.task = before;
        dailytask.earn_coins = coinTarget;
        dailytask.flip_limit = flipTarget;
        dailytask.flip_count = flips;
        gameOn.coins = coins;
        HudFixture.Running();
        rig.Frame();
        Assert.Equal(stars, Task_done.task);
        // TaskStars.For gives null when nothing is reached, and then the result from before the
        // frame must still stand.
        Assert.Equal(stars, TaskStars.For(coins, coinTarget, flips, flipTarget) ?? before);

        // The line gets the result after judging, so it can tell a star earned now from one left
        // over. For 60 of 10 coins and 4 of 5 flips it begins with "Coins 60 of 10 · flips 4 of 5
        // · ".
        string line = TaskStars.Line(coins, coinTarget, flips, flipTarget, Task_done.task);
        Assert.StartsWith("Coins " + Num.Text(coins) + " of " + Num.Text(coinTarget) + " · flips " + Num.Text(flips) + " of " + Num.Text(flipTarget) + " · ", line);
        Assert.Contains(words, line);

        // The legend's own cases: with targets as they are in play (a flip target of 1 or more) every result it names is the rule's.
        if (flipTarget >= 1f)
        {
            // Two stars cannot come up here: meeting a flip target of 1 or more takes at least one
            // whole flip, and that gives 1 star, or 3 with the coins. Any other number therefore
            // fails the test.
            string clause = TaskStars.For(coins, coinTarget, flips, flipTarget) switch
            {
                3 => "3 stars: the coins and every flip",
                1 => "1 star: the coins, or any flip",
                null => "Neither: the last stars stay",
                var other => throw new Xunit.Sdk.XunitException($"{other} stars with a flip target of {flipTarget}"),
            };
            Assert.Contains(clause, TaskStars.Legend);
        }
        // This also runs for the rows with a flip target of 0 or 0.5, where the rule does give 2.
        Assert.DoesNotContain("2 stars", TaskStars.Legend);
    }
}
