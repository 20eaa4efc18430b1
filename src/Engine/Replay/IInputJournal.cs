using System.Numerics;

namespace BrawlLine.Engine.Replay;

/// <summary>
/// Hears the input that reaches the game between frames: keys, the primary pointer, the named axes and
/// buttons, and what the window does to screen elements on the player's behalf (a click by keyboard focus,
/// typing into a field). A replay keeps exactly this, so playing it back gives the game the same frames.
/// </summary>
public interface IInputJournal
{
    void Key(Key key, bool down);
    void PointerMoved(Vector2 position);
    void Pointer(bool down);
    void Axis(string name, float value);
    void Button(string name, bool held);
    void ControlsCleared();

    /// <summary>A button clicked outside the pointer's own path (keyboard focus, the autoplay bot).</summary>
    void Clicked(GameObject obj);
}
