/*
 * Snapshots raylib's keyboard, mouse, touch and gamepad state for the frame's input code. Poll
 * must run first in each frame: it drains raylib's key and character queues, refills the shared
 * lists and picks the gamepad that the other members then report on. KeyDown and GamepadDown are
 * the exception, asking raylib at the moment of the call, though GamepadDown uses the gamepad
 * index chosen by the last Poll. The gamepad layouts are loaded separately, from a resource
 * embedded in the assembly.
 */
using System.Numerics;
using System.Text;
using BrawlLine.Engine;
using Raylib_cs;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace BrawlLine.Desktop.Input;

/// <summary>The window's devices through raylib.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly List<Key> _pressed = new();
    private readonly List<TouchPoint> _touches = new();
    private readonly StringBuilder _typed = new();
    /// <summary>
    /// Raylib's index of the gamepad in use, or -1 when none is connected.
    /// </summary>
    private int _gamepad = -1;

    private static readonly (GamepadButton b, RlGamepadButton rl)[] GamepadMap =
    {
        (GamepadButton.A, RlGamepadButton.RightFaceDown), (GamepadButton.B, RlGamepadButton.RightFaceRight),
        (GamepadButton.X, RlGamepadButton.RightFaceLeft), (GamepadButton.Y, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, RlGamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, RlGamepadButton.RightTrigger2),
        (GamepadButton.Start, RlGamepadButton.MiddleRight), (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp), (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    };

    public bool KeyDown(Key k)
    {
        KeyboardKey rl = KeyMap.ToRaylib(k);
        bool down = rl != KeyboardKey.Null && Raylib.IsKeyDown(rl);
        // The keypad's Enter counts as Enter, so Enter reads as held until both are up.
        if (k == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
        return down;
    }

    /// <summary>
    /// This is the live list, cleared and refilled by the next Poll; a caller that needs the keys
    /// for longer must copy them.
    /// </summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;
    public string Typed => _typed.ToString();
    public Vector2 MousePosition { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseClicked { get; private set; }
    public IReadOnlyList<TouchPoint> Touches => _touches;
    public bool GamepadAvailable => _gamepad >= 0;
    public Vector2 GamepadStick { get; private set; }
    public bool Focused { get; private set; } = true;

    public bool GamepadDown(GamepadButton b)
    {
        if (_gamepad < 0) return false;
        foreach ((GamepadButton pb, RlGamepadButton rl) in GamepadMap)
            if (pb == b) return Raylib.IsGamepadButtonDown(_gamepad, rl);
        // A button without a row in the table reads as up.
        return false;
    }

    public void Poll()
    {
        _pressed.Clear();
        // Raylib returns 0 once its queue is empty; the guard ends the loop after 64 reads at the
        // latest.
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k == 0) break;
            Key key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) _pressed.Add(key);
        }
        _typed.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            // Characters outside the basic plane, such as emoji, become two chars here; values
            // that are no valid Unicode scalar are dropped.
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        }
        MousePosition = Raylib.GetMousePosition();
        MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Take stands first so that it runs in every poll; after the || it would be skipped
        // whenever raylib already reports the press.
        MouseClicked = ClickCatcher.Take() > 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);

        // On a desktop the first touch is the mouse itself; only other fingers count as touches here.
        _touches.Clear();
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n && i < 10; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            // A touch less than one pixel from the held mouse is the mouse: an offset of (0.6,
            // 0.6) gives 0.72 and is skipped, (1, 0) gives 1 and stays.
            if (MouseDown && Vector2.DistanceSquared(p, MousePosition) < 1f) continue;
            _touches.Add(new TouchPoint(id, p));
        }

        // Chosen anew in each poll, lowest index first, so when gamepad 0 is unplugged a connected
        // gamepad 1 takes over.
        _gamepad = -1;
        for (int i = 0; i < 4; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            _gamepad = i;
            break;
        }
        GamepadStick = _gamepad < 0 ? Vector2.Zero : new Vector2(Raylib.GetGamepadAxisMovement(_gamepad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(_gamepad, GamepadAxis.LeftY));
        Focused = Raylib.IsWindowFocused();
    }

    /// <summary>Gives the window our own button layouts of common controllers.</summary>
    public static void LoadGamepadMappings(Log log)
    {
        using Stream? s = typeof(RaylibInputDevice).Assembly.GetManifestResourceStream("BrawlLine.Desktop.gamepads.txt");
        if (s is null) return;
        using var reader = new StreamReader(s);
        // Empty lines and # comments are left out before raylib gets the text.
        string text = string.Join('\n', reader.ReadToEnd().Split('\n').Where(l => l.Length > 0 && l[0] != '#'));
        int ok = Raylib.SetGamepadMappings(text);
        if (ok <= 0) log.Info("the gamepad layouts were not taken; the built-in ones stay");
    }
}
