using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Input;

/// <summary>The gamepad controls the game uses, named by their place on a standard gamepad.</summary>
internal enum GamepadButton { A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>What the window's devices report at one poll: keys, typed text, mouse, touches, gamepad, focus.</summary>
internal interface IInputDevice
{
    bool KeyDown(Key k);

    /// <summary>Keys that went down since the last poll, even those already up again.</summary>
    IReadOnlyList<Key> KeysPressed { get; }

    /// <summary>Text typed since the last poll.</summary>
    string Typed { get; }

    Vector2 MousePosition { get; }
    bool MouseDown { get; }

    /// <summary>Did the left button go down since the last poll, even if it is up again (a quick click)?</summary>
    bool MouseClicked { get; }

    /// <summary>Fingers on a touch screen (not the mouse), in pixels.</summary>
    IReadOnlyList<TouchPoint> Touches { get; }

    bool GamepadAvailable { get; }

    /// <summary>The left stick, each axis -1..1, y down as the gamepad reports it.</summary>
    Vector2 GamepadStick { get; }
    bool GamepadDown(GamepadButton b);

    bool Focused { get; }

    /// <summary>Reads the devices for the coming frame.</summary>
    void Poll();
}
