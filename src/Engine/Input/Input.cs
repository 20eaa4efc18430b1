using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>The keys the game and its menus read. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Tab, Backspace, Delete,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, PageUp, PageDown,
}

/// <summary>
/// Keys and the primary pointer as this frame sees them. Devices (the window, a script) report
/// changes at any time; <see cref="BeginFrame"/> turns them into held, pressed-this-frame and
/// released-this-frame. A press and a release that both arrive between two frames still count once each.
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.PageDown + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingUp = new bool[KeyCount];
    private readonly bool[] _target = new bool[KeyCount];
    private bool _pointerTarget, _pointerPendingDown, _pointerPendingUp;

    /// <summary>Primary pointer (mouse or first touch) position in pixels of <see cref="Engine.ScreenSize"/>, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The back key: Escape on a keyboard, Back on a gamepad.</summary>
    public const Key BackKey = Key.Escape;

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _pressed[(int)k];
    public bool GetKeyUp(Key k) => _released[(int)k];

    /// <summary>
    /// Takes this frame's press and release of <paramref name="k"/> for oneself: later readers in the frame see
    /// neither (a dialog closed by the back key does not also resume the match under it).
    /// </summary>
    public void Consume(Key k)
    {
        _pressed[(int)k] = false;
        _released[(int)k] = false;
    }

    /// <summary>Any key pressed this frame (menus use it for keyboard navigation).</summary>
    public bool AnyKeyDown { get; private set; }

    // Device side.

    /// <summary>Hears every change the devices make, for a replay; null when nothing records.</summary>
    public Replay.IInputJournal? Journal { get; set; }

    public void KeyDown(Key k)
    {
        int i = (int)k;
        if (_target[i]) return;
        _pendingDown[i] = true;
        _target[i] = true;
        Journal?.Key(k, true);
    }

    public void KeyUp(Key k)
    {
        int i = (int)k;
        if (!_target[i]) return;
        _pendingUp[i] = true;
        _target[i] = false;
        Journal?.Key(k, false);
    }

    public void SetPointerPosition(Vector2 p)
    {
        if (p == PointerPosition) return;
        PointerPosition = p;
        Journal?.PointerMoved(p);
    }

    public void PointerDown()
    {
        if (_pointerTarget) return;
        _pointerPendingDown = true;
        _pointerTarget = true;
        Journal?.Pointer(true);
    }

    public void PointerUp()
    {
        if (!_pointerTarget) return;
        _pointerPendingUp = true;
        _pointerTarget = false;
        Journal?.Pointer(false);
    }

    /// <summary>Lets go of everything (focus lost, scene of a replay reset).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) if (_target[i]) KeyUp((Key)i);
        PointerUp();
    }

    /// <summary>
    /// Forgets what is held without a release: the keys and the pointer that were down when the game was
    /// held (by a full-screen ad) come up unseen, and a key still down counts again only when pressed again.
    /// </summary>
    internal void SwallowHeld()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _target[i] = _held[i] = _pressed[i] = _released[i] = false;
            _pendingDown[i] = _pendingUp[i] = false;
        }
        _pointerTarget = _pointerPendingDown = _pointerPendingUp = false;
        PointerHeld = PointerPressed = PointerReleased = false;
    }

    /// <summary>
    /// Lets Ctrl+Shift+F9 stop the game with a <see cref="FaultDrillException"/>, to try out crash reports
    /// (the desktop turns it on with BRAWLLINE_FAULT_DRILL=1; a replay of such a run turns it on too).
    /// </summary>
    public bool FaultDrill { get; set; }

    internal void BeginFrame()
    {
        AnyKeyDown = false;
        for (int i = 0; i < KeyCount; i++)
        {
            _pressed[i] = _pendingDown[i];
            _released[i] = _pendingUp[i];
            // A tap that went down and up between two frames is held for that one frame.
            _held[i] = _target[i] || (_pendingDown[i] && _pendingUp[i]);
            AnyKeyDown |= _pressed[i];
            _pendingDown[i] = false;
            _pendingUp[i] = false;
        }
        if (FaultDrill && _pressed[(int)Key.F9] && (_held[(int)Key.LeftControl] || _held[(int)Key.RightControl])
            && (_held[(int)Key.LeftShift] || _held[(int)Key.RightShift]))
            throw new FaultDrillException();
        PointerPressed = _pointerPendingDown;
        PointerReleased = _pointerPendingUp;
        PointerHeld = _pointerTarget || (_pointerPendingDown && _pointerPendingUp);
        _pointerPendingDown = false;
        _pointerPendingUp = false;
    }
}

/// <summary>The fault a drill raises on purpose (see <see cref="Input.FaultDrill"/>).</summary>
public sealed class FaultDrillException : Exception
{
    public FaultDrillException() : base("fault drill: Ctrl+Shift+F9 stopped the game on purpose") { }
}
