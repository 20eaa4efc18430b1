using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>One finger (or the mouse) on the screen: a steady id for as long as it stays down, and where it is in pixels.</summary>
public readonly record struct TouchPoint(long Id, Vector2 Position);

/// <summary>
/// Turns the touches on the screen (and the mouse, passed as one more touch) into the named axes and
/// buttons of <see cref="Engine.Controls"/>, through the on-screen joysticks and buttons of the scene, and
/// mixes in what other devices (keys, a gamepad) report. The device calls <see cref="Update"/> once before
/// every frame. A control is only written when its value changes, so others who set the controls
/// (a bot, a script) are not overruled by a device that is left alone.
/// </summary>
public sealed class TouchControls
{
    private readonly HashSet<long> _known = new();
    private readonly HashSet<long> _seen = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lastAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _lastButtons = new(StringComparer.Ordinal);
    private readonly HashSet<long> _owned = new();
    private readonly List<OnScreenJoystick> _sticks = new();

    /// <summary>
    /// Reads <paramref name="touches"/> (every touch down now, in pixels) into the on-screen controls, mixes
    /// in <paramref name="devices"/> (an axis takes whichever push is larger, a button is held if either holds
    /// it), and writes the controls that changed.
    /// </summary>
    public void Update(GameEngine engine, ReadOnlySpan<TouchPoint> touches, OnScreenInput? devices = null)
    {
        Vector2 screen = engine.ScreenSize;
        _seen.Clear();
        foreach (TouchPoint t in touches) _seen.Add(t.Id);

        _axes.Clear();
        _buttons.Clear();
        _owned.Clear();
        _sticks.Clear();
        ReadSticks(engine.Ui, touches, screen);
        ReadButtons(engine.Ui, touches, screen);
        if (devices is not null) MixIn(devices);
        WriteChanges(engine.Controls);

        _known.Clear();
        foreach (long id in _seen) _known.Add(id);
    }

    /// <summary>Sticks first: they keep their own touch, and grab a touch that has just come down on them.</summary>
    private void ReadSticks(UiSystem ui, ReadOnlySpan<TouchPoint> touches, Vector2 screen)
    {
        IReadOnlyList<UiElement> elements = ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not OnScreenJoystick j) continue;
            if (!ui.Shown(j))
            {
                j.Release();
                continue;
            }
            _sticks.Add(j);
            if (j.TouchId is { } held && !_seen.Contains(held)) j.Release();
        }
        foreach (OnScreenJoystick j in _sticks)
        {
            if (j.TouchId is null)
            {
                Rect r = j.ScreenRect(screen);
                foreach (TouchPoint t in touches)
                {
                    if (_known.Contains(t.Id) || IsOwned(t.Id) || !r.Contains(t.Position)) continue;
                    j.TouchId = t.Id;
                    break;
                }
            }
            if (j.TouchId is { } id)
            {
                _owned.Add(id);
                Vector2 centre = j.ScreenRect(screen).Center;
                float radius = j.RadiusPixels(screen);
                Vector2 delta = Find(touches, id) - centre;
                j.Value = OnScreenJoystick.Shape(delta, radius, j.DeadZone);
                float len = delta.Length();
                j.KnobOffset = len > radius && len > 0f ? delta / len * radius : delta;
            }
            Mix(_axes, j.AxisX, j.Value.X);
            Mix(_axes, j.AxisY, j.Value.Y);
        }
    }

    /// <summary>Buttons: held while a touch that no stick owns is on them.</summary>
    private void ReadButtons(UiSystem ui, ReadOnlySpan<TouchPoint> touches, Vector2 screen)
    {
        IReadOnlyList<UiElement> elements = ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not OnScreenButton b) continue;
            bool held = false;
            if (ui.Shown(b))
            {
                Rect r = b.ScreenRect(screen);
                foreach (TouchPoint t in touches)
                {
                    if (_owned.Contains(t.Id) || !r.Contains(t.Position)) continue;
                    held = true;
                    break;
                }
            }
            b.Held = held;
            if (b.Button.Length > 0) _buttons[b.Button] = (_buttons.TryGetValue(b.Button, out bool h) && h) || held;
        }
    }

    /// <summary>The other devices: an axis takes whichever push is larger, a button is held if either holds it.</summary>
    private void MixIn(OnScreenInput devices)
    {
        foreach (KeyValuePair<string, float> a in devices.AxesTable) Mix(_axes, a.Key, a.Value);
        foreach (KeyValuePair<string, bool> b in devices.ButtonsTable)
            _buttons[b.Key] = (_buttons.TryGetValue(b.Key, out bool h) && h) || b.Value;
    }

    /// <summary>Writes what changed; a control that nothing reports any more goes back to rest.</summary>
    private void WriteChanges(OnScreenInput controls)
    {
        foreach (KeyValuePair<string, float> a in _axes)
        {
            if (!_lastAxes.TryGetValue(a.Key, out float last) || last != a.Value) controls.SetAxis(a.Key, a.Value);
        }
        foreach (KeyValuePair<string, float> a in _lastAxes)
        {
            if (!_axes.ContainsKey(a.Key) && a.Value != 0f) controls.SetAxis(a.Key, 0f);
        }
        foreach (KeyValuePair<string, bool> b in _buttons)
        {
            if (!_lastButtons.TryGetValue(b.Key, out bool last) || last != b.Value)
            {
                if (b.Value || last) controls.SetButton(b.Key, b.Value);
            }
        }
        foreach (KeyValuePair<string, bool> b in _lastButtons)
        {
            if (!_buttons.ContainsKey(b.Key) && b.Value) controls.SetButton(b.Key, false);
        }
        Copy(_axes, _lastAxes);
        Copy(_buttons, _lastButtons);
    }

    /// <summary>Lets go of every stick and button (focus lost, a scene change).</summary>
    public void ReleaseAll(GameEngine engine)
    {
        Update(engine, ReadOnlySpan<TouchPoint>.Empty);
    }

    private bool IsOwned(long id)
    {
        foreach (OnScreenJoystick j in _sticks) if (j.TouchId == id) return true;
        return false;
    }

    private static Vector2 Find(ReadOnlySpan<TouchPoint> touches, long id)
    {
        foreach (TouchPoint t in touches) if (t.Id == id) return t.Position;
        return Vector2.Zero;
    }

    private static void Mix(Dictionary<string, float> axes, string name, float value)
    {
        if (name.Length == 0) return;
        if (!axes.TryGetValue(name, out float v) || MathF.Abs(value) > MathF.Abs(v)) axes[name] = Math.Clamp(value, -1f, 1f);
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (KeyValuePair<string, T> kv in from) to[kv.Key] = kv.Value;
    }
}
