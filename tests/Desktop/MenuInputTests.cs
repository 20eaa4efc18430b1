/*
 * Plays the real game screens through DesktopInput with a fake keyboard, mouse and gamepad, and
 * checks focus, typing, dialogs, on-screen controls and key hints. A test changes the device's
 * state and calls Step, which lets the input read the device and then runs one game frame; what
 * happened is read from the engine, the saved store or the input's focus. The match flags in
 * gameOn are static and outlive a rig, so the test classes here share one xUnit collection and do
 * not run side by side. The last class checks how many steps a shown frame takes when a scene
 * comes in.
 */
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Tests.Game;

namespace BrawlLine.Tests.Desktop;

/// <summary>The desktop's keys and gamepad on the game's own screens, after the paths a player takes.</summary>
[Collection(GameCollection.Name)]
public class MenuInputTests
{
    /// <summary>
    /// Holds everything one test needs. Only Step passes the device on to the game; calling
    /// Game.Frames moves the game forward with the desktop input left out.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameRig Game = new();
        public readonly FakeDevice Dev = new();
        public readonly DesktopSettings Settings = new();
        public readonly DesktopInput Input = new();

        public GameEngine Engine => Game.Engine;

        public void Step()
        {
            // The input goes first, so a key set before Step already counts in the game frame that
            // follows.
            Input.Update(Engine, Dev, Settings, overlayOpen: false);
            Game.Frame();
        }

        public void Tap(Key k)
        {
            // One frame with the key down and one with it up. Without the second frame, the next
            // tap of the same key would look like one long hold.
            Dev.Held.Add(k);
            Step();
            Dev.Held.Remove(k);
            Step();
        }

        public void Dispose() => Game.Dispose();
    }

    [Guards("after a fight left by HOME the menus took no keys: the input read the stale match flags")]
    [Fact]
    public void AfterLeavingAPausedFightByHomeTheMenusTakeArrowsTabAndEnter()
    {
        using var r = new Rig();
        r.Game.StartFight();
        r.Game.Frames(3);
        // Leaving from the pause screen is what produces the state this test needs, so the order
        // of start, pause and HOME matters.
        r.Game.Match.game_Pause();
        r.Game.Frames(3);
        r.Engine.Click(r.Engine.Find("pause_home")!);
        r.Game.Frames(2);
        Assert.Equal(BrawlGame.Home, r.Engine.CurrentScene!.Name);
        // This checks the starting point, not the result: if leaving by HOME ever cleared the
        // flags, the checks below would pass without testing anything.
        Assert.True(gameOn.gameon && gameOn.gameStart && !gameOn.gamePause, "HOME leaves the match flags set");

        // The first Tab only brings the focus in; the Down after it has to move it.
        r.Tap(Key.Tab);
        Assert.False(r.Input.Running);
        UiElement? first = r.Input.Focus.Current;
        Assert.NotNull(first);
        r.Tap(Key.Down);
        Assert.NotEqual(first, r.Input.Focus.Current);

        // Enter on FIGHT opens the level screen, where the keys work too.
        while (r.Input.Focus.Current?.GameObject.Name != "play") r.Tap(Key.Tab);
        r.Tap(Key.Enter);
        Assert.Equal(BrawlGame.Level, r.Engine.CurrentScene!.Name);
        r.Tap(Key.Tab);
        Assert.NotNull(r.Input.Focus.Current);
    }

    [Fact]
    public void GamepadBBacksOutOfTheLevelScreen()
    {
        using var r = new Rig();
        r.Game.StartFight();
        r.Game.Frames(3);
        // The level screen is loaded straight out of a running fight, so B has to work there with
        // the match never properly ended.
        r.Engine.LoadSceneNow(BrawlGame.Level);
        r.Dev.GamepadAvailable = true;
        r.Dev.Gamepad.Add(GamepadButton.B);
        r.Step();
        // The step without the button completes the press before the scene is checked.
        r.Dev.Gamepad.Clear();
        r.Step();
        Assert.Equal(BrawlGame.Home, r.Engine.CurrentScene!.Name);
    }

    [Guards("the keyboard's focus opened a dialog on its destructive answer")]
    [Theory]
    [InlineData("reset", "wipe_no")]
    [InlineData("quit_game", "quit_no")]
    public void ADialogOpensWithFocusOnItsSafeAnswer(string opener, string safe)
    {
        using var r = new Rig();
        r.Engine.LoadSceneNow(BrawlGame.Home);
        r.Step();
        // Brings the keyboard focus in before the dialog opens, since the rule concerns a player
        // who is already using the keys.
        r.Tap(Key.Tab);
        r.Engine.Click(r.Engine.Find(opener)!);
        r.Step();
        Assert.Equal(safe, r.Input.Focus.Current?.GameObject.Name);
        // Enter is pressed without moving first, so a hasty second Enter must only close the
        // dialog. For the quit dialog, the last check shows that the game was not asked to end.
        r.Tap(Key.Enter);
        Assert.Null(r.Engine.Ui.TopModal);
        Assert.False(r.Engine.App.QuitRequested);
    }

    [Guards("a press and release of the mouse inside one frame (a quick click, a tap-to-click) did nothing")]
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AQuickClickIsDownForOneFrameAndUpInTheNext(bool quick)
    {
        using var r = new Rig();
        r.Engine.LoadSceneNow(BrawlGame.Home);
        r.Step();
        UiElement shop = r.Engine.Find("shop")!.GetComponent<UiElement>()!;
        // The pointer is put on the button and a frame passes before the press, so the press
        // itself is the only change in the next frame.
        r.Dev.MousePosition = shop.ScreenRect(r.Engine.ScreenSize).Center;
        r.Step();
        // The quick case has press and release fall within one frame, the other holds the button
        // until it is let go below. Both must look the same to the game: down for one frame, then
        // up.
        if (quick) r.Dev.QuickClick();
        else r.Dev.MouseDown = true;
        r.Step();
        r.Dev.AfterPoll();
        Assert.True(r.Engine.Input.PointerHeld);
        r.Dev.MouseDown = false;
        r.Step();
        Assert.False(r.Engine.Input.PointerHeld);
        r.Step();
        // Seeing the button go down is not enough; the click must also have opened the shop.
        Assert.Equal("shop_panel", r.Engine.Ui.TopModal?.GameObject.Name);
    }

    /// <summary>Moves the menu focus with <paramref name="key"/> (or the D-pad) until it is on <paramref name="name"/>.</summary>
    private static void FocusOn(Rig r, string name, Key key = Key.Tab, GamepadButton? gamepad = null)
    {
        // Stops after 30 moves, so a control that cannot be reached fails the check below instead
        // of looping for ever. If the focus is already there, nothing is pressed.
        for (int i = 0; i < 30 && r.Input.Focus.Current?.GameObject.Name != name; i++)
        {
            if (gamepad is { } p)
            {
                // Pressed for one frame and let go for the next, as Tap does with a key, so that
                // each round moves the focus once.
                r.Dev.Gamepad.Add(p);
                r.Step();
                r.Dev.Gamepad.Remove(p);
                r.Step();
            }
            else r.Tap(key);
        }
        Assert.Equal(name, r.Input.Focus.Current?.GameObject.Name);
    }

    [Guards("the name field could not be reached without a mouse: Tab and the arrows skipped it and typing did nothing")]
    [Theory]
    [InlineData("tab")]
    [InlineData("arrows")]
    [InlineData("gamepad")]
    public void TheNameFieldIsReachedByKeysOrGamepadTypedIntoAndConfirmed(string by)
    {
        using var r = new Rig();
        r.Engine.LoadSceneNow(BrawlGame.Home);
        r.Step();
        // Only the gamepad case plugs one in; the other two must manage without it.
        if (by == "gamepad") r.Dev.GamepadAvailable = true;
        switch (by)
        {
            case "tab": FocusOn(r, "name_field"); break;
            // From FIGHT the field is straight up.
            case "arrows": FocusOn(r, "play"); r.Tap(Key.Up); FocusOn(r, "name_field", Key.Left); break;
            default: FocusOn(r, "name_field", gamepad: GamepadButton.DpadLeft); break;
        }
        UiInputField field = r.Engine.Find("name_field")!.GetComponent<UiInputField>()!;
        // No Enter is needed before typing when the focus arrives.
        Assert.True(field.Focused, "focus on the field starts typing");
        r.Dev.Typed = "Ann";
        r.Step();
        // Emptied after one step so that the letters go in once.
        r.Dev.Typed = "";
        Assert.Equal("Ann", field.Text);
        if (by == "gamepad")
        {
            r.Dev.Gamepad.Add(GamepadButton.A);
            r.Step();
            r.Dev.Gamepad.Clear();
            r.Step();
        }
        else r.Tap(Key.Enter);
        Assert.False(field.Focused);
        // Confirming is what saves the name. The label on the screen is checked only after one
        // more frame.
        Assert.Equal("Ann", r.Game.Store.GetText(SavedKeys.PlayerName));
        r.Step();
        Assert.Equal("Ann", r.Engine.Find("player_name")!.GetComponent<UiText>()!.Text);
        // Still on the field, and marked so: Enter starts typing again, and Tab moves on, confirming what was typed.
        Assert.Equal("name_field", r.Input.Focus.Current?.GameObject.Name);
        Assert.True(field.Marked);
        r.Tap(Key.Enter);
        // Typing goes on behind the old text, so the "e" turns "Ann" into "Anne".
        Assert.True(field.Focused);
        r.Dev.Typed = "e";
        r.Step();
        r.Dev.Typed = "";
        r.Tap(Key.Tab);
        Assert.False(field.Focused);
        Assert.NotEqual("name_field", r.Input.Focus.Current?.GameObject.Name);
        Assert.False(field.Marked);
        // Tab saved the name without Enter, so leaving the field does not lose what was typed.
        Assert.Equal("Anne", r.Game.Store.GetText(SavedKeys.PlayerName));
        // None of the Enter presses meant for the field may have set off a button and left the
        // home screen.
        Assert.Equal(BrawlGame.Home, r.Engine.CurrentScene!.Name);
    }

    [Guards("the name field took typing through the open shop")]
    [Fact]
    public void FocusAndTypingStayInsideAnOpenOverlay()
    {
        using var r = new Rig();
        r.Engine.LoadSceneNow(BrawlGame.Home);
        r.Step();
        UiInputField field = r.Engine.Find("name_field")!.GetComponent<UiInputField>()!;
        // The field gets its focus by a pointer press here, and the first word proves that it
        // takes typing before the shop opens.
        r.Engine.Pointer.PressOn(field.GameObject);
        r.Dev.Typed = "Ann";
        r.Step();
        Assert.Equal("Ann", field.Text);

        r.Engine.Click(r.Engine.Find("shop")!);
        r.Step();
        r.Dev.Typed = "xyz";
        r.Step();
        // The field had the typing when the shop opened, so the old text shows that opening the
        // shop took it away.
        Assert.Equal("Ann", field.Text);

        var seen = new HashSet<string>();
        // Collects where twelve Tabs lead. A moment without any focus would fail here too, because
        // the current element is read without a null check.
        for (int i = 0; i < 12; i++)
        {
            r.Tap(Key.Tab);
            seen.Add(r.Input.Focus.Current!.GameObject.Name);
        }
        Assert.All(seen, n => Assert.True(r.Engine.Ui.Reachable(r.Engine.Find(n)!.GetComponent<UiButton>()!), n + " lies under the shop"));
        // Keeps the check above from passing on too little: the Tabs must really have got to the
        // shop's own close button.
        Assert.Contains("shop_close", seen);
    }

    [Guards("the on-screen controls covered the fight for keyboard players")]
    [Fact]
    public void TheOnScreenControlsStepAsideForKeysAndComeBackAtAPress()
    {
        using var r = new Rig();
        r.Game.StartFight();
        r.Game.Frames(3);
        Assert.True(r.Engine.Ui.OnScreenControlsShown);
        r.Dev.Held.Add(Key.Right);
        r.Step();
        Assert.False(r.Engine.Ui.OnScreenControlsShown);
        var stick = r.Engine.Find("joystick")!.GetComponent<OnScreenJoystick>()!;
        Assert.False(r.Engine.Ui.Shown(stick));
        // Being hidden is not enough. A stick that still caught presses at its place would swallow
        // clicks meant for the fight.
        Assert.Null(r.Engine.Ui.HitTest(stick.ScreenRect(r.Engine.ScreenSize).Center, r.Engine.ScreenSize));
        r.Dev.Held.Clear();
        r.Step();
        // Letting go of the key does not bring the controls back; only the press below does.
        Assert.False(r.Engine.Ui.OnScreenControlsShown);

        r.Dev.MousePosition = new System.Numerics.Vector2(900, 500);
        r.Dev.MouseDown = true;
        r.Step();
        Assert.True(r.Engine.Ui.OnScreenControlsShown);
        r.Dev.MouseDown = false;
        r.Step();

        // The switch works more than once, and a gamepad button puts the controls aside just as a
        // key does.
        r.Dev.GamepadAvailable = true;
        r.Dev.Gamepad.Add(GamepadButton.A);
        r.Step();
        Assert.False(r.Engine.Ui.OnScreenControlsShown);
    }

    [Guards("the on-screen controls stayed on the skate track while only Space (holding the screen) was held")]
    [Theory]
    [InlineData(BrawlGame.Skate, Key.Space)]
    [InlineData(BrawlGame.Race, Key.Space)]
    [InlineData(BrawlGame.Game, Key.X)]
    [InlineData(BrawlGame.Game, Key.W)]
    [InlineData(BrawlGame.Game, Key.J)]
    public void AnyKeyThatPlaysPutsTheOnScreenControlsAside(string scene, Key key)
    {
        using var r = new Rig();
        r.Engine.LoadSceneNow(scene);
        r.Game.Frames(2);
        // The match has to be started first, as the controls are checked in play and not behind
        // the start panel.
        r.Engine.Click(r.Engine.Find("start_button")!);
        r.Game.Frames(3);
        // Makes sure that they are on show before the key, or the last check would prove nothing.
        Assert.True(r.Engine.Ui.OnScreenControlsShown);
        r.Dev.Held.Add(key);
        r.Step();
        Assert.False(r.Engine.Ui.OnScreenControlsShown);
    }

    [Guards("the pause screen's tip spoke of the phone's back key, not the key bound")]
    [Fact]
    public void ThePauseTipNamesTheKeyThatResumes()
    {
        using var r = new Rig();
        r.Game.StartFight();
        r.Game.Frames(3);
        // Lets the input see the running fight once before Escape is tapped, since Game.Frames
        // does not involve it.
        r.Step();
        r.Tap(Key.Escape);
        r.Step();
        Assert.True(gameOn.gamePause);
        string tip = r.Engine.Find("pause_tip_text")!.GetComponent<UiText>()!.Text;
        // The text must carry the name of the key as bound, "Esc" here.
        Assert.StartsWith("Tip: Esc resumes after a count", tip);
        Assert.DoesNotContain("back", tip);
    }

    /// <summary>
    /// Buying is judged for each move by itself: with 1 and 0 saved, the first move works and the
    /// second does not.
    /// </summary>
    [Guards("the keys and the gamepad started power moves nobody had bought")]
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(1, 1, true, true)]
    public void PowerMovesReachTheFighterFromKeysAndGamepadOnlyOnceBought(int pow1, int pow2, bool a, bool b)
    {
        using var r = new Rig();
        // Saved before the fight starts, so the fight begins with the purchases already in place.
        r.Game.Store.SetInt(SavedKeys.Power1, pow1);
        r.Game.Store.SetInt(SavedKeys.Power2, pow2);
        r.Game.StartFight();
        r.Game.Frames(4);
        // Both keys are held in the same frame, so a bought move cannot let the other one through.
        r.Dev.Held.UnionWith(new[] { Key.O, Key.P });
        r.Step();
        Assert.Equal(a, r.Engine.Controls.GetButton("powA"));
        Assert.Equal(b, r.Engine.Controls.GetButton("powB"));
        // The keys are let go before the gamepad is tried; otherwise they could be what sets the
        // buttons.
        r.Dev.Held.Clear();
        r.Dev.GamepadAvailable = true;
        r.Dev.Gamepad.UnionWith(new[] { GamepadButton.RightShoulder, GamepadButton.RightTrigger });
        r.Step();
        Assert.Equal(a, r.Engine.Controls.GetButton("powA"));
        Assert.Equal(b, r.Engine.Controls.GetButton("powB"));
        // Whatever is bought, the other moves come from the keys as ever.
        r.Dev.Gamepad.Clear();
        r.Dev.Held.Add(Key.J);
        r.Step();
        Assert.True(r.Engine.Controls.GetButton("punch"));
    }

    [Guards("the start hint named the keys out of the box after a rebinding")]
    [Fact]
    public void TheStartHintNamesTheKeysBoundNow()
    {
        using var r = new Rig();
        r.Engine.LoadSceneNow(BrawlGame.Game);
        r.Step();
        r.Step();
        UiText hint = r.Engine.Find("start_hint")!.GetComponent<UiText>()!;
        Assert.Equal("Left/Right move · Up jump · J punch · K kick · L block · Esc pause · F1 controls", hint.Text);
        // TrySet has to accept the new key, or the hint would rightly stay as it was. The scene is
        // not loaded again, so the text must follow the change within one step.
        Assert.True(r.Settings.Keys.TrySet(ControlAction.Punch, Key.F, out _));
        r.Step();
        Assert.Contains("F punch", hint.Text);
        Assert.DoesNotContain("J punch", hint.Text);
    }

    /// <summary>
    /// Three tables have to agree: the move names, the on-screen buttons and the key bindings. They
    /// are joined by the control's id, and Single fails when an id is missing or appears twice.
    /// </summary>
    [Fact]
    public void EveryMoveHasOneNameOnTheControlsScreenAndOnItsButton()
    {
        using var r = new Rig();
        r.Game.StartFight();
        r.Game.Frames(2);
        foreach (MoveNames.Move m in MoveNames.All)
        {
            OnScreenButton b = r.Engine.Ui.Elements.OfType<OnScreenButton>().Single(x => x.Button == m.Control);
            Assert.Equal(m.Title, b.Label);
            (ControlAction action, _, _, string label) = KeyBindings.Table.Single(t => t.id == m.Control);
            // Only the start is compared, so the controls screen may add words after the move's
            // name.
            Assert.StartsWith(m.Name, label);
        }
    }
}

/// <summary>The frame the window shows after a scene change.</summary>
[Collection(GameCollection.Name)]
public class ShownFrameTests
{
    [Guards("a scene was shown as built for a frame when it came in (the loss panel flashed as a fight loaded)")]
    [Fact]
    public void ASceneThatComesInIsShownAfterItsFirstFrameStep()
    {
        using var rig = new GameRig();
        gameOn.gameScreen = 0;
        rig.Load(BrawlGame.Level);
        rig.Frames(2);
        // An ordinary frame takes one step.
        Assert.Equal(1, BrawlLine.Desktop.Window.ShownFrame.Run(rig.Engine, GameRig.Dt));
        rig.Engine.Click(rig.Engine.Find("sublevel1")!);
        // The click brings in the fight scene, so this frame takes two steps. Without the second,
        // the new scene would be drawn before it had set up its panels.
        Assert.Equal(2, BrawlLine.Desktop.Window.ShownFrame.Run(rig.Engine, GameRig.Dt));
        Assert.Equal(BrawlGame.Game, rig.Engine.CurrentScene!.Name);
        // What the screen then shows is the start panel, not the last match's loss panel.
        Assert.True(rig.Match.panels[6].ActiveSelf);
        Assert.False(rig.Match.panels[0].ActiveSelf);
    }
}
