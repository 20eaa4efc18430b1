using System.Numerics;
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Input;

/// <summary>
/// Turns what the window's devices report into the engine's input, once before every frame:
/// keys into <see cref="Engine.Input"/>; the bound keys, the gamepad and the on-screen controls (under the
/// mouse and every finger) into the named controls; the mouse, the first finger or the hold key into the
/// primary pointer; typing into the focused text field; and arrows, Tab, Enter and the gamepad into the
/// menu focus. The back key is Escape, the gamepad's Start, and in the menus the gamepad's B.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>The touch id the mouse gets among the fingers.</summary>
    public const long MouseTouchId = -1;

    /// <summary>The stick's part of its travel that reads as rest.</summary>
    public const float GamepadDeadZone = 0.25f;

    private const int KeyCount = (int)Key.PageDown + 1;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _fed = new bool[KeyCount];
    private readonly bool[] _gamepadDown = new bool[(int)GamepadButton.DpadRight + 1];
    private readonly bool[] _gamepadPressed = new bool[(int)GamepadButton.DpadRight + 1];
    private readonly OnScreenInput _feed = new();
    private readonly List<TouchPoint> _touches = new();
    private bool _wasFocused = true;
    private bool _backHeld;
    private bool _backTapPending;
    // A back key still held when the game was let go (it closed the replay viewer, the controls screen): the
    // game never sees that press; it gets the back key again only once it is let go and pressed anew.
    private bool _backSwallowed;
    private bool _pointerHeld;
    private bool _holdActive;
    private Vector2 _lastMouse = new(float.NaN);
    private NavMove? _stickWas;
    private bool _mouseWasDown;
    // The left button as the game sees it in this poll: held, or clicked and let go since the last poll. A
    // quick click is down for one frame and up in the next, as a key tapped within a frame is.
    private bool _mouseDown;
    private int _touchesWere;

    public static readonly (ControlAction action, string control, GamepadButton[] gamepad)[] Buttons =
    {
        (ControlAction.Punch, "punch", new[] { GamepadButton.A }),
        (ControlAction.Kick, "kick", new[] { GamepadButton.B }),
        (ControlAction.Block, "block", new[] { GamepadButton.X }),
        (ControlAction.RKick, "rkick", new[] { GamepadButton.LeftShoulder }),
        (ControlAction.FlyKick, "flykick", new[] { GamepadButton.Y }),
        (ControlAction.PowA, "powA", new[] { GamepadButton.RightShoulder }),
        (ControlAction.PowB, "powB", new[] { GamepadButton.RightTrigger, GamepadButton.LeftTrigger }),
    };

    /// <summary>The stick's axes under both of the names the game reads them by.</summary>
    public static readonly string[] AxisX = { "joy_x", "joyX" }, AxisY = { "joy_y", "joyY" };

    public TouchControls Touch { get; } = new();

    /// <summary>Hears what this input does to screen elements for the player (focus clicks, typing), for the replay.</summary>
    public BrawlLine.Engine.Replay.ReplayRecorder? Recorder { get; set; }
    public FocusNavigator Focus { get; } = new();

    /// <summary>
    /// Is a match running in this scene (arrows then steer, and losing focus pauses)? The match flags alone
    /// do not say: a match left by its HOME button leaves them set, so the scene must hold a match too.
    /// </summary>
    public Func<GameEngine, bool>? MatchRunning { get; set; }

    /// <summary>What <see cref="MatchRunning"/> said in the last poll.</summary>
    public bool Running { get; private set; }

    private Scene? _matchScene;
    private bool _sceneHasMatch;

    private bool LiveMatch(GameEngine engine)
    {
        if (engine.CurrentScene != _matchScene)
        {
            _matchScene = engine.CurrentScene;
            _sceneHasMatch = engine.FindComponent<gameOn>() is not null;
        }
        return _sceneHasMatch && gameOn.Running;
    }

    /// <summary>Did the window just lose its focus in this poll?</summary>
    public bool FocusLostNow { get; private set; }

    private bool _pauseOwed;

    public bool Pressed(Key k) => _pressed[(int)k];
    public bool Down(Key k) => _down[(int)k];
    public bool GamepadPressed(GamepadButton b) => _gamepadPressed[(int)b];

    /// <summary>The first key that went down in this poll, for the controls screen's "press a key".</summary>
    public Key FirstPressed()
    {
        for (int i = 1; i < KeyCount; i++) if (_pressed[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>
    /// Reads <paramref name="dev"/> and feeds the engine for the coming frame. With <paramref name="overlayOpen"/>
    /// the game gets nothing (what it held is let go); the desktop's own keys are still read.
    /// </summary>
    public void Update(GameEngine engine, IInputDevice dev, DesktopSettings settings, bool overlayOpen)
    {
        dev.Poll();
        _mouseDown = dev.MouseDown || dev.MouseClicked;
        ReadKeys(dev);
        ReadGamepad(dev);
        bool running = Running = MatchRunning?.Invoke(engine) ?? LiveMatch(engine);

        // The back key tapped for a lost focus goes up in the frame after it went down, so the match pauses.
        if (_backTapPending)
        {
            engine.Input.KeyUp(Key.Escape);
            _backTapPending = false;
        }
        FocusLostNow = _wasFocused && !dev.Focused;
        _wasFocused = dev.Focused;
        if (FocusLostNow)
        {
            LetGo(engine);
            _pauseOwed = settings.PauseOnFocusLoss;
        }
        if (dev.Focused) _pauseOwed = false;
        // A focus lost before the match runs (at GET READY, whose bar on a track fills by itself) is owed a
        // pause: it lands in the first frame the match runs while the window is still away. Under a
        // full-screen ad the game is held already, and the back key would close the ad (and lose a reward).
        if (_pauseOwed && running && !_backTapPending && !engine.Ads.FullScreenOnScreen)
        {
            engine.Input.KeyDown(Key.Escape);
            _backTapPending = true;
            _pauseOwed = false;
        }

        if (overlayOpen)
        {
            LetGo(engine);
            Focus.Update(engine, null, false, enabled: false);
            return;
        }

        NameKeys(engine, settings.Keys);
        FeedKeys(engine, dev, running);
        // A full-screen ad takes the pointer and the back key, nothing else: no typing, no menu focus.
        bool ad = engine.Ads.FullScreenOnScreen;
        UiInputField? field = ad ? null : FocusedField(engine);
        if (field is not null) TypeInto(field, dev);
        FeedControls(engine, dev, settings);
        FeedPointer(engine, dev, settings);
        if (ad) return;
        Navigate(engine, dev, running, field is not null);
        // Tab or an arrow took the focus off the field being typed into: its text is confirmed, as Enter does.
        if (field is not null && field.Focused && Focus.Current != field && Focus.KeyboardMode && Focus.Current is not null)
        {
            Recorder?.Submit(field.GameObject);
            field.SubmitEdit();
        }
    }

    private readonly Key[] _named = new Key[KeyBindings.Table.Length];

    /// <summary>Tells the game which key each control has now, for its hints (only what changed).</summary>
    private void NameKeys(GameEngine engine, KeyBindings keys)
    {
        for (int i = 0; i < KeyBindings.Table.Length; i++)
        {
            (ControlAction action, string id, _, _) = KeyBindings.Table[i];
            Key k = keys[action];
            if (k == _named[i] && k != Key.None) continue;
            _named[i] = k;
            engine.Controls.SetKeyName(id, k == Key.None ? null : KeyMap.Name(k));
        }
        engine.Controls.SetKeyName("back", "Esc");
    }

    /// <summary>
    /// Names every control's key at once, for an engine no poll feeds (a replay being watched): its hints
    /// then read as the live game's do.
    /// </summary>
    public static void NameAllKeys(GameEngine engine, KeyBindings keys)
    {
        foreach ((ControlAction action, string id, _, _) in KeyBindings.Table)
        {
            Key k = keys[action];
            engine.Controls.SetKeyName(id, k == Key.None ? null : KeyMap.Name(k));
        }
        engine.Controls.SetKeyName("back", "Esc");
    }

    /// <summary>Presses the back key now and lets it go in the next poll: what a player's quick press of Escape does.</summary>
    public void TapBack(GameEngine engine)
    {
        if (_backTapPending || _backHeld) return;
        engine.Input.KeyDown(Key.Escape);
        _backTapPending = true;
    }

    private void ReadKeys(IInputDevice dev)
    {
        IReadOnlyList<Key> queue = dev.KeysPressed;
        for (int i = 1; i < KeyCount; i++)
        {
            var k = (Key)i;
            bool now = dev.KeyDown(k);
            bool tapped = !now && !_down[i] && Contains(queue, k);
            _pressed[i] = (now && !_down[i]) || tapped;
            _released[i] = (!now && _down[i]) || tapped;
            _down[i] = now;
        }
    }

    private static bool Contains(IReadOnlyList<Key> list, Key k)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == k) return true;
        return false;
    }

    private void ReadGamepad(IInputDevice dev)
    {
        for (int i = 0; i < _gamepadDown.Length; i++)
        {
            bool now = dev.GamepadAvailable && dev.GamepadDown((GamepadButton)i);
            _gamepadPressed[i] = now && !_gamepadDown[i];
            _gamepadDown[i] = now;
        }
    }

    /// <summary>Lets go of every key, button and touch the game holds (focus lost, an overlay opened).</summary>
    private void LetGo(GameEngine engine)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            if (!_fed[i]) continue;
            _fed[i] = false;
            if ((Key)i == Key.Escape && _backTapPending) continue;
            engine.Input.KeyUp((Key)i);
        }
        _backHeld = false;
        _backSwallowed = BackDown(running: false);
        if (_pointerHeld) engine.Input.PointerUp();
        _pointerHeld = false;
        _holdActive = false;
        _feed.Clear();
        Touch.Update(engine, ReadOnlySpan<TouchPoint>.Empty, _feed);
    }

    private void FeedKeys(GameEngine engine, IInputDevice dev, bool running)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            var k = (Key)i;
            if (k == Key.Escape) continue;
            if (_pressed[i])
            {
                engine.Input.KeyDown(k);
                _fed[i] = true;
            }
            if (_released[i] && _fed[i])
            {
                engine.Input.KeyUp(k);
                _fed[i] = false;
            }
        }
        // The back key: Escape, the gamepad's Start, and its B while no match is running.
        bool escTap = _pressed[(int)Key.Escape] && _released[(int)Key.Escape];
        if (escTap) _backSwallowed = false;
        bool back = BackDown(running);
        if (_backSwallowed)
        {
            _backSwallowed = back;
            back = false;
        }
        if (escTap && !_backHeld)
        {
            // A press and release between two frames: down now, up in the next poll.
            engine.Input.KeyDown(Key.Escape);
            _backTapPending = true;
            return;
        }
        if (back && !_backHeld) engine.Input.KeyDown(Key.Escape);
        if (!back && _backHeld && !_backTapPending) engine.Input.KeyUp(Key.Escape);
        _backHeld = back;
        _fed[(int)Key.Escape] = back;
    }

    /// <summary>The back key held now: Escape, the gamepad's Start, and its B while no match is running.</summary>
    private bool BackDown(bool running) =>
        _down[(int)Key.Escape] || _gamepadDown[(int)GamepadButton.Start] || (!running && _gamepadDown[(int)GamepadButton.B]);

    /// <summary>The field that takes typing: focused, live, and not under an open overlay (which takes its focus away).</summary>
    private static UiInputField? FocusedField(GameEngine engine)
    {
        IReadOnlyList<UiElement> elements = engine.Ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not UiInputField f || !f.Focused) continue;
            if (f.IsLive && engine.Ui.Reachable(f)) return f;
            f.Focused = false;
        }
        return null;
    }

    private void TypeInto(UiInputField field, IInputDevice dev)
    {
        if (dev.Typed.Length > 0)
        {
            Recorder?.Typed(field.GameObject, dev.Typed);
            field.Type(dev.Typed);
        }
        if (_pressed[(int)Key.Backspace])
        {
            Recorder?.Backspace(field.GameObject);
            field.Backspace();
        }
        // Enter, or the gamepad's A, confirms the text.
        if (_pressed[(int)Key.Enter] || _gamepadPressed[(int)GamepadButton.A])
        {
            Recorder?.Submit(field.GameObject);
            field.SubmitEdit();
        }
    }

    /// <summary>The bound keys and the gamepad into the named controls, mixed with the on-screen ones.</summary>
    private void FeedControls(GameEngine engine, IInputDevice dev, DesktopSettings settings)
    {
        KeyBindings keys = settings.Keys;
        float kx = Held(keys[ControlAction.Right]) - Held(keys[ControlAction.Left]);
        float ky = Held(keys[ControlAction.Up]) - Held(keys[ControlAction.Down]);
        float dx = (_gamepadDown[(int)GamepadButton.DpadRight] ? 1f : 0f) - (_gamepadDown[(int)GamepadButton.DpadLeft] ? 1f : 0f);
        float dy = (_gamepadDown[(int)GamepadButton.DpadUp] ? 1f : 0f) - (_gamepadDown[(int)GamepadButton.DpadDown] ? 1f : 0f);
        Vector2 stick = GamepadAxes(dev);
        float x = Strongest(kx, dx, stick.X), y = Strongest(ky, dy, stick.Y);
        foreach (string n in AxisX) _feed.SetAxis(n, x);
        foreach (string n in AxisY) _feed.SetAxis(n, y);
        foreach ((ControlAction action, string control, GamepadButton[] gamepad) in Buttons)
        {
            bool held = Held(keys[action]) > 0f;
            foreach (GamepadButton p in gamepad) held |= _gamepadDown[(int)p];
            // A move the screen does not offer (a power move not bought: its button is off) is not
            // offered to the keys and the gamepad either.
            _feed.SetButton(control, held && Offered(engine, control));
        }

        // The on-screen controls step aside while the keys or a gamepad play (any key that plays: the stick's,
        // the buttons', holding the screen, and the fighter's own X, W and S), and come back at the next touch or
        // mouse press.
        bool keysPlayed = kx != 0f || ky != 0f || dx != 0f || dy != 0f || stick != Vector2.Zero
                          || Held(keys[ControlAction.Hold]) > 0f || _down[(int)Key.X] || _down[(int)Key.W] || _down[(int)Key.S];
        foreach ((ControlAction action, string _, GamepadButton[] gamepad) in Buttons)
        {
            keysPlayed |= Held(keys[action]) > 0f;
            foreach (GamepadButton p in gamepad) keysPlayed |= _gamepadDown[(int)p];
        }
        bool pressed = (_mouseDown && !_mouseWasDown) || dev.Touches.Count > _touchesWere;
        _mouseWasDown = _mouseDown;
        _touchesWere = dev.Touches.Count;
        if (pressed) engine.Ui.OnScreenControlsShown = true;
        else if (keysPlayed) engine.Ui.OnScreenControlsShown = false;

        _touches.Clear();
        // By index: the list is an interface here, and its enumerator would be boxed every frame.
        IReadOnlyList<TouchPoint> touches = dev.Touches;
        for (int i = 0; i < touches.Count; i++) _touches.Add(touches[i]);
        if (_mouseDown) _touches.Add(new TouchPoint(MouseTouchId, dev.MousePosition));
        Touch.Update(engine, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches), _feed);
    }

    /// <summary>
    /// Does the scene offer the control: it has no on-screen button of that name (the keys then work as they
    /// are), or one of them is active, hidden for the keyboard's sake or not?
    /// </summary>
    private static bool Offered(GameEngine engine, string control)
    {
        bool any = false;
        IReadOnlyList<UiElement> elements = engine.Ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not OnScreenButton b || b.Button != control) continue;
            if (b.IsLive) return true;
            any = true;
        }
        return !any;
    }

    /// <summary>The gamepad's left stick as the game's axes (up is +y), with its dead zone.</summary>
    private static Vector2 GamepadAxes(IInputDevice dev) =>
        dev.GamepadAvailable ? OnScreenJoystick.Shape(dev.GamepadStick, 1f, GamepadDeadZone) : Vector2.Zero;

    private float Held(Key k) => k != Key.None && _down[(int)k] ? 1f : 0f;

    private static float Strongest(float a, float b, float c)
    {
        float v = a;
        if (MathF.Abs(b) > MathF.Abs(v)) v = b;
        if (MathF.Abs(c) > MathF.Abs(v)) v = c;
        return v;
    }

    /// <summary>
    /// The primary pointer: the mouse, else the first finger; the hold key counts as a finger on the screen
    /// where the mouse is, unless it went down over a button or field. On the race and skate tracks the gamepad's
    /// right trigger holds the screen too (a rider is steered with the stick and the screen held).
    /// </summary>
    private void FeedPointer(GameEngine engine, IInputDevice dev, DesktopSettings settings)
    {
        bool gamepadHold = _gamepadDown[(int)GamepadButton.RightTrigger] && Running && OnTrack(engine);
        Key hold = settings.Keys[ControlAction.Hold];
        Vector2 pos = dev.MousePosition;
        bool finger = dev.Touches.Count > 0;
        if (!_mouseDown && finger) pos = dev.Touches[0].Position;
        if (hold != Key.None && _pressed[(int)hold] && engine.Ui.HitTest(pos, engine.ScreenSize) is null) _holdActive = true;
        if (hold == Key.None || !_down[(int)hold]) _holdActive = false;
        bool held = _mouseDown || finger || _holdActive || gamepadHold;
        engine.Input.SetPointerPosition(pos);
        if (held && !_pointerHeld) engine.Input.PointerDown();
        if (!held && _pointerHeld) engine.Input.PointerUp();
        _pointerHeld = held;
    }

    private static bool OnTrack(GameEngine engine) =>
        engine.FindComponent<Game.playerrun>() is not null || engine.FindComponent<Game.player1>() is not null;

    private void Navigate(GameEngine engine, IInputDevice dev, bool running, bool typing)
    {
        NavMove? move = null;
        // While typing, Tab and Up/Down still move on (Left and Right belong to the text).
        if (_pressed[(int)Key.Tab]) move = _down[(int)Key.LeftShift] || _down[(int)Key.RightShift] ? NavMove.Previous : NavMove.Next;
        else if (_pressed[(int)Key.Up]) move = NavMove.Up;
        else if (_pressed[(int)Key.Down]) move = NavMove.Down;
        else if (!typing && _pressed[(int)Key.Left]) move = NavMove.Left;
        else if (!typing && _pressed[(int)Key.Right]) move = NavMove.Right;
        if (_gamepadPressed[(int)GamepadButton.DpadUp]) move = NavMove.Up;
        else if (_gamepadPressed[(int)GamepadButton.DpadDown]) move = NavMove.Down;
        else if (_gamepadPressed[(int)GamepadButton.DpadLeft]) move = NavMove.Left;
        else if (_gamepadPressed[(int)GamepadButton.DpadRight]) move = NavMove.Right;
        NavMove? flick = StickFlick(GamepadAxes(dev));
        if (flick is not null && flick != _stickWas) move = flick;
        _stickWas = flick;

        bool alt = _down[(int)Key.LeftAlt] || _down[(int)Key.RightAlt];
        // While typing, Enter and A confirm the text (above), not a click.
        bool activate = !typing && ((!alt && _pressed[(int)Key.Enter]) || _gamepadPressed[(int)GamepadButton.A]);
        if (!float.IsNaN(_lastMouse.X) && Vector2.Distance(_lastMouse, dev.MousePosition) > 4f) Focus.KeyboardMode = false;
        _lastMouse = dev.MousePosition;
        UiButton? click = Focus.Update(engine, move, activate, enabled: !running);
        if (click is not null)
        {
            engine.Click(click.GameObject);
        }
    }

    private static NavMove? StickFlick(Vector2 v)
    {
        if (v.Length() < 0.6f) return null;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? NavMove.Right : NavMove.Left;
        return v.Y > 0 ? NavMove.Up : NavMove.Down;
    }
}
