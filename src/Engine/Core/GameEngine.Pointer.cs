using System.Numerics;

namespace BrawlLine.Engine;

// Pointer routing: the primary pointer presses screen elements first, then the colliders under it.
public sealed partial class GameEngine
{
    private UiElement? _pointerDownElement;
    private GameObject? _pointerDownObject;

    private void PointerPhase(bool pressTaken)
    {
        if (Input.PointerPressed && !pressTaken)
        {
            UiElement? e = Ui.HitTest(Input.PointerPosition, ScreenSize);
            if (e is not null) PressOn(e.GameObject);
            else
            {
                GameObject? hit = PickCollider(Input.PointerPosition);
                if (hit is not null) PressOn(hit);
            }
        }
        if (Input.PointerReleased && _pointerDownObject is not null)
        {
            UiElement? over = Ui.HitTest(Input.PointerPosition, ScreenSize);
            GameObject pressed = _pointerDownObject;
            bool sameButton = over is UiButton && over.GameObject == pressed;
            ReleaseOn(pressed, click: sameButton);
        }
    }

    private GameObject? PickCollider(Vector2 point)
    {
        Camera? cam = MainCamera;
        if (cam is null) return null;
        (Vector3 o, Vector3 d) = cam.ScreenPointToRay(point, ScreenSize);
        return Physics.Raycast(o, d, cam.Far, out RaycastHit hit, hitTriggers: true) ? hit.GameObject : null;
    }

    /// <summary>The object the primary pointer went down on and has not yet come up from, or null.</summary>
    internal GameObject? PointerDownObject => _pointerDownObject;

    /// <summary>The primary pointer goes down over an object: its pointer-pressed hooks run.</summary>
    public void PressOn(GameObject obj)
    {
        _pointerDownObject = obj;
        _pointerDownElement = obj.GetComponent<UiElement>();
        if (_pointerDownElement is UiButton b) b.Pressed = true;
        if (_pointerDownElement is UiInputField f) f.Focused = true;
        // By index: a hook may add components to its own object (they wait for their creation step).
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Created && c.IsLive) Guard(c, "pointer pressed", s_pointerPressed, c);
        }
    }

    /// <summary>The primary pointer comes up after a press on <paramref name="obj"/>; a click when it is still over the button.</summary>
    public void ReleaseOn(GameObject obj, bool click)
    {
        if (_pointerDownElement is UiButton b) b.Pressed = false;
        _pointerDownElement = null;
        _pointerDownObject = null;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Created && c.IsLive) Guard(c, "pointer released", s_pointerReleased, c);
        }
        if (click && obj.GetComponent<UiButton>() is { } button && button.IsLive) button.Click();
    }

    /// <summary>A full click on a button object: press, release over it, bound operations.</summary>
    public void Click(GameObject obj)
    {
        // A click made from outside a frame (keyboard focus, the bot) is input a replay must give again.
        Input.Journal?.Clicked(obj);
        PressOn(obj);
        ReleaseOn(obj, click: true);
    }
}
