using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// Routes the primary pointer: a press goes to the screen element under it first, else to the collider under
/// it; the release goes back to what was pressed, and is a click when it comes up over the same button.
/// Touches only this frame's input, the screen elements, and the pointer hooks of the objects it presses.
/// </summary>
public sealed class PointerRouter
{
    private readonly Input _input;
    private readonly UiSystem _ui;
    private readonly FaultGuard _faults;
    // Shared, so that a hook costs no delegate each call.
    private static readonly Action<Component> s_pressed = static c => c.OnPointerPressed();
    private static readonly Action<Component> s_released = static c => c.OnPointerReleased();
    private readonly Func<Vector2> _screenSize;
    private readonly Func<Vector2, GameObject?> _pickCollider;
    private UiElement? _downElement;
    private GameObject? _downObject;

    internal PointerRouter(Input input, UiSystem ui, FaultGuard faults, Func<Vector2> screenSize, Func<Vector2, GameObject?> pickCollider)
    {
        _input = input;
        _ui = ui;
        _faults = faults;
        _screenSize = screenSize;
        _pickCollider = pickCollider;
    }

    /// <summary>The object the primary pointer went down on and has not yet come up from, or null.</summary>
    internal GameObject? DownObject => _downObject;

    /// <summary>This frame's press and release, unless the press was taken (a banner's).</summary>
    internal void Route(bool pressTaken)
    {
        if (_input.PointerPressed && !pressTaken)
        {
            UiElement? e = _ui.HitTest(_input.PointerPosition, _screenSize());
            if (e is not null) PressOn(e.GameObject);
            else
            {
                GameObject? hit = _pickCollider(_input.PointerPosition);
                if (hit is not null) PressOn(hit);
            }
        }
        if (_input.PointerReleased && _downObject is not null)
        {
            UiElement? over = _ui.HitTest(_input.PointerPosition, _screenSize());
            GameObject pressed = _downObject;
            bool sameButton = over is UiButton && over.GameObject == pressed;
            ReleaseOn(pressed, click: sameButton);
        }
    }

    /// <summary>A scene is going: nothing of it stays pressed.</summary>
    internal void Forget()
    {
        _downElement = null;
        _downObject = null;
    }

    /// <summary>The primary pointer goes down over an object: its pointer-pressed hooks run.</summary>
    public void PressOn(GameObject obj)
    {
        _downObject = obj;
        _downElement = obj.GetComponent<UiElement>();
        if (_downElement is UiButton b) b.Pressed = true;
        if (_downElement is UiInputField f) f.Focused = true;
        // By index: a hook may add components to its own object (they wait for their creation step).
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Created && c.IsLive) _faults.Guard(c, "pointer pressed", s_pressed, c);
        }
    }

    /// <summary>The primary pointer comes up after a press on <paramref name="obj"/>; a click when it is still over the button.</summary>
    public void ReleaseOn(GameObject obj, bool click)
    {
        if (_downElement is UiButton b) b.Pressed = false;
        _downElement = null;
        _downObject = null;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Created && c.IsLive) _faults.Guard(c, "pointer released", s_released, c);
        }
        if (click && obj.GetComponent<UiButton>() is { } button && button.IsLive) button.Click();
    }

    /// <summary>A full click on a button object: press, release over it, bound operations.</summary>
    public void Click(GameObject obj)
    {
        // A click made from outside a frame (keyboard focus, the bot) is input a replay must give again.
        _input.Journal?.Clicked(obj);
        PressOn(obj);
        ReleaseOn(obj, click: true);
    }
}
