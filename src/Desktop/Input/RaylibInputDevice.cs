using System.Numerics;
using System.Text;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Input;

/// <summary>The window's devices through raylib.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly List<Key> _pressed = new();
    private readonly List<TouchPoint> _touches = new();
    private readonly StringBuilder _typed = new();
    private int _pad = -1;

    private static readonly (PadButton b, GamepadButton rl)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    public bool KeyDown(Key k)
    {
        KeyboardKey rl = KeyMap.ToRaylib(k);
        bool down = rl != KeyboardKey.Null && Raylib.IsKeyDown(rl);
        if (k == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
        return down;
    }

    public IReadOnlyList<Key> KeysPressed => _pressed;
    public string Typed => _typed.ToString();
    public Vector2 MousePosition { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseClicked { get; private set; }
    public IReadOnlyList<TouchPoint> Touches => _touches;
    public bool PadAvailable => _pad >= 0;
    public Vector2 PadStick { get; private set; }
    public bool Focused { get; private set; } = true;

    public bool PadDown(PadButton b)
    {
        if (_pad < 0) return false;
        foreach ((PadButton pb, GamepadButton rl) in PadMap)
            if (pb == b) return Raylib.IsGamepadButtonDown(_pad, rl);
        return false;
    }

    public void Poll()
    {
        _pressed.Clear();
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
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        }
        MousePosition = Raylib.GetMousePosition();
        MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        MouseClicked = ClickCatcher.Take() > 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);

        // On a desktop the first touch is the mouse itself; only other fingers count as touches here.
        _touches.Clear();
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n && i < 10; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            if (MouseDown && Vector2.DistanceSquared(p, MousePosition) < 1f) continue;
            _touches.Add(new TouchPoint(id, p));
        }

        _pad = -1;
        for (int i = 0; i < 4; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            _pad = i;
            break;
        }
        PadStick = _pad < 0 ? Vector2.Zero : new Vector2(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
        Focused = Raylib.IsWindowFocused();
    }

    /// <summary>Gives the window our own button layouts of common controllers.</summary>
    public static void LoadPadMappings(Log log)
    {
        using Stream? s = typeof(RaylibInputDevice).Assembly.GetManifestResourceStream("BrawlLine.Desktop.gamepads.txt");
        if (s is null) return;
        using var reader = new StreamReader(s);
        string text = string.Join('\n', reader.ReadToEnd().Split('\n').Where(l => l.Length > 0 && l[0] != '#'));
        int ok = Raylib.SetGamepadMappings(text);
        if (ok <= 0) log.Info("the gamepad layouts were not taken; the built-in ones stay");
    }
}
