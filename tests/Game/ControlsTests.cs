/*
 * Drives the back key and the on-screen buttons through small scenes built inside each test, then
 * checks gameOn's static flags, the clock, the sound log and the scene. Back-key tests on a
 * running match begin with StartedMatch and count frames around KeyDown and KeyUp. Button tests
 * act through Pointer or Click, and several check the state between press and release as well as
 * after. Both classes sit in one xUnit collection, so their tests don't run in parallel and can't
 * disturb each other's static state.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>
/// Component order decides what one press of Escape does. With gameOn first, its step is over when
/// pause sets gamePause, so the match simply stays paused. With pause first, gameOn finds the match
/// already paused in the same frame and opens the resume window at once.
/// </summary>
[Collection(GameCollection.Name)]
public class BackKeyControlsTests
{
    /// <summary>
    /// A match scene with the back-key pause. <paramref name="matchFirst"/> puts the match state ahead of
    /// <c>pause</c> in the scene, so its frame step runs first in every frame.
    /// </summary>
    private static void StartedMatch(GameRig rig, bool matchFirst)
    {
        rig.Engine.AddScene("keys", b =>
        {
            if (matchFirst) b.Add<gameOn>(b.Object("match"));
            b.Add<pause>(b.Object("back_key"));
            if (!matchFirst) b.Add<gameOn>(b.Object("match"));
        });
        rig.Load("keys");
        rig.Frame();
        // Set only after the scene has loaded and run a frame, because loading a scene that holds
        // gameOn leaves gameStart false, as the reload test checks.
        gameOn.gameStart = true;
        rig.Frames(2);
        // In these tests gameScreen is 3 while the match runs, 2 while it is paused and 6 before
        // it starts.
        Assert.Equal(3, gameOn.gameScreen);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up; the frame counts after a Tap
    /// have to include the second.
    /// </summary>
    private static void Tap(GameRig rig)
    {
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frame();
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frame();
    }

    [Fact]
    public void WithTheMatchStateFirstOnePressPausesAndASecondStartsTheResumeWindow()
    {
        using var rig = new GameRig();
        StartedMatch(rig, matchFirst: true);

        Tap(rig);
        Assert.True(gameOn.gamePause);
        Assert.False(gameOn.on_resume);
        // Longer than the 50-frame resume window, so a pause that was going to lift by itself
        // would have done so.
        rig.Frames(60);
        Assert.True(gameOn.gamePause, "the pause holds until the next press");
        Assert.Equal(2, gameOn.gameScreen);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        Tap(rig);
        // During the window the clock and the screen are already back to normal while gamePause
        // still holds the match.
        Assert.True(gameOn.on_resume);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(3, gameOn.gameScreen);
        // The release frame in Tap is the first of the window's 50. These 48 make 49, and the
        // single frame after them closes it.
        rig.Frames(48);
        Assert.True(gameOn.gamePause, "the window lasts 50 frames");
        rig.Frame();
        Assert.False(gameOn.gamePause);
        Assert.False(gameOn.on_resume);
        rig.Frame();
        Assert.True(gameOn.Running);
        Assert.Equal(3, gameOn.gameScreen);
    }

    [Fact]
    public void WithPauseFirstOnePressOnlyStopsTheMatchForTheResumeWindow()
    {
        using var rig = new GameRig();
        StartedMatch(rig, matchFirst: false);

        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frame();
        Assert.True(gameOn.gamePause);
        Assert.True(gameOn.on_resume, "the frame the key goes down already counts as paused");
        rig.Engine.Input.KeyUp(Key.Escape);
        // Tap isn't used here, so all 50 frames of the window are counted after the key-down
        // frame.
        rig.Frames(50);
        Assert.False(gameOn.gamePause);
        rig.Frame();
        Assert.True(gameOn.Running);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldingTheKeyThroughAResumeWindowLeavesTheMatchPaused(bool matchFirst)
    {
        using var rig = new GameRig();
        StartedMatch(rig, matchFirst);
        // With gameOn first, the match must already be paused for the long press to open a window;
        // with pause first, the long press does both.
        if (matchFirst) Tap(rig);

        rig.Engine.Input.KeyDown(Key.Escape);
        // The first frame opens the window and the next 50 use it up, leaving 29 with the key
        // still down. In those pause sets gamePause again, so the match ends up paused.
        rig.Frames(80);
        Assert.False(gameOn.on_resume, "the window has run out");
        Assert.True(gameOn.gamePause);
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frames(10);
        Assert.True(gameOn.gamePause);
        Assert.Equal(2, gameOn.gameScreen);
    }

    [Fact]
    public void PauseSetsThePauseInEveryFrameTheKeyIsHeld()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("keys", b => b.Add<pause>(b.Object("back_key")));
        rig.Load("keys");
        // The scene never asks for an AudioSource, yet the object must have one once pause is on
        // it.
        Assert.NotNull(rig.Engine.Find("back_key")!.GetComponent<AudioSource>());

        rig.Frames(3);
        Assert.False(gameOn.gamePause);
        rig.Engine.Input.KeyDown(Key.Escape);
        for (int i = 0; i < 5; i++)
        {
            // Cleared before each frame, so a true afterwards was set in that frame and not left
            // from the one before.
            gameOn.gamePause = false;
            rig.Frame();
            Assert.True(gameOn.gamePause);
        }
        rig.Engine.Input.KeyUp(Key.Escape);
        gameOn.gamePause = false;
        rig.Frame();
        Assert.False(gameOn.gamePause);
    }
}

[Collection(GameCollection.Name)]
public class ButtonControlsTests
{
    /// <summary>
    /// Counts over the whole log, so a test with earlier sounds must compare against a count taken
    /// beforehand.
    /// </summary>
    private static int Clicks(GameRig rig, string obj) =>
        rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Clip == "sound/button" && e.Object == obj);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResumeLiftsThePauseAndRestartsClockAndSound(bool paused)
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("pause", b => b.Add<resume>(b.Object("resume_button")));
        rig.Load("pause");
        gameOn.gamePause = paused;
        rig.Engine.Time.TimeScale = 0f;
        rig.Engine.Audio.ListenerPaused = true;
        GameObject button = rig.Engine.Find("resume_button")!;

        rig.Engine.Pointer.PressOn(button);
        // The press alone changes nothing; flag, clock and sound all wait for the release.
        Assert.Equal(paused, gameOn.gamePause);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // With click false, only the release itself can have lifted the pause.
        rig.Engine.Pointer.ReleaseOn(button, click: false);
        Assert.False(gameOn.gamePause);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Engine.Audio.ListenerPaused);
    }

    [Fact]
    public void PauseOnlyObjectGoesInTheFirstFrameWithoutThePause()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("pause", b =>
        {
            b.Add<remove_pause>(b.Object("pause_note"));
            b.Add<remove_pause>(b.Object("late_note", active: false));
        });
        // Set before the load, or the note would go in its first frame.
        gameOn.gamePause = true;
        rig.Load("pause");
        rig.Frames(3);
        GameObject note = rig.Engine.Find("pause_note")!;
        Assert.NotNull(note);

        gameOn.gamePause = false;
        rig.Frame();
        Assert.True(note.Destroyed);
        Assert.Null(rig.Engine.Find("pause_note"));

        // Shown again only once the pause is over, it goes at once.
        GameObject late = rig.Engine.Objects.Single(o => o.Name == "late_note");
        late.SetActive(true);
        rig.Frame();
        Assert.True(late.Destroyed);
    }

    [Fact]
    public void ReloadClicksOnPressAndRestartsTheSceneOnReleaseEvenWhenPaused()
    {
        using var rig = new GameRig();
        // Registered first so that the arena isn't the first scene: a restart that went there
        // instead would show a different index.
        rig.Engine.AddScene("other", b => b.Object("elsewhere"));
        int index = rig.Engine.AddScene("arena", b =>
        {
            b.Add<gameOn>(b.Object("match"));
            b.Add<reload>(b.Object("restart"));
        });
        rig.Load("arena");
        gameOn.gameStart = true;
        rig.Match.game_Pause();
        rig.Frames(10);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        GameObject button = rig.Engine.Find("restart")!;
        int before = Clicks(rig, "restart");

        rig.Engine.Pointer.PressOn(button);
        Assert.Equal(before + 1, Clicks(rig, "restart"));
        Assert.False(rig.Engine.Scenes.Pending);
        rig.Engine.Pointer.ReleaseOn(button, click: false);
        // The new scene is looked at only after a frame has been stepped, here with the time scale
        // still at 0 from the pause.
        rig.Frame();

        Assert.Equal(index, rig.Engine.App.CurrentSceneIndex);
        Assert.True(button.Destroyed);
        // A different object under the same name shows the scene was rebuilt, not just reset.
        Assert.NotSame(button, rig.Engine.Find("restart"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(gameOn.gamePause);
        Assert.False(gameOn.gameStart);
    }

    [Fact]
    public void QuitSwellsWhilePressedAndQuitsOnRelease()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("home", b => b.Add<quit>(b.Object("quit_button")));
        rig.Load("home");
        GameObject button = rig.Engine.Find("quit_button")!;

        rig.Engine.Pointer.PressOn(button);
        // The swelling is 10% in x and y only; z stays at 1.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), button.Transform.LocalScale);
        Assert.Equal(1, Clicks(rig, "quit_button"));
        Assert.False(rig.Engine.App.QuitRequested);

        rig.Engine.Pointer.ReleaseOn(button, click: false);
        Assert.True(rig.Engine.App.QuitRequested);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Theory]
    [InlineData(nameof(quit.gameQuit_yes), true, 0)]
    [InlineData(nameof(quit.gameQuit_no), false, 1)]
    [InlineData(nameof(quit.gameQuit_panel), false, 1)]
    public void QuitDialogButtonsQuitOrClick(string handler, bool quits, int clicks)
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("home", b =>
        {
            GameObject holder = b.Object("quit_dialog");
            quit q = b.Add<quit>(holder);
            // The button calls the handler on another object's quit. The holder itself is never
            // pressed, so it keeps its scale, and click sounds are logged under "quit_dialog".
            b.Add<UiButton>(b.Object("dialog_button")).Bind(q, handler);
        });
        rig.Load("home");
        rig.Engine.Click(rig.Engine.Find("dialog_button")!);
        Assert.Equal(quits, rig.Engine.App.QuitRequested);
        Assert.Equal(clicks, Clicks(rig, "quit_dialog"));
        Assert.Equal(Vector3.One, rig.Engine.Find("quit_dialog")!.Transform.LocalScale);
    }

    [Fact]
    public void StartObjectStartsTheMatchAndHidesAtOnce()
    {
        using var rig = new GameRig();
        rig.Engine.AddScene("arena", b =>
        {
            b.Add<gameOn>(b.Object("match"));
            b.Add<startgame>(b.Object("start_object"));
        });
        rig.Load("arena");
        rig.Frames(2);
        Assert.Equal(6, gameOn.gameScreen);
        GameObject start = rig.Engine.Find("start_object")!;

        rig.Engine.Pointer.PressOn(start);
        Assert.True(gameOn.gameStart);
        Assert.False(start.ActiveSelf);
        // Hidden, not destroyed: Find passes over it because it is inactive.
        Assert.Null(rig.Engine.Find("start_object"));
        // The flag changes on the press itself, but gameScreen is checked only after gameOn has
        // had a frame to act on it.
        rig.Frame();
        Assert.Equal(3, gameOn.gameScreen);
    }
}
