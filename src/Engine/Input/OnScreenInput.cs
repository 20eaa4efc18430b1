namespace BrawlLine.Engine;

/// <summary>
/// The on-screen input package: named axes from -1 to 1 and named buttons held or not. On-screen
/// joysticks and buttons feed it, and so do keyboard and gamepad bindings; components only read it.
/// </summary>
public sealed class OnScreenInput
{
    private readonly Dictionary<string, string> _keyNames = new(StringComparer.Ordinal);

    /// <summary>
    /// The key a device has bound to a control ("J" for "punch"), for hints on the screen; null when no device
    /// names one (a headless run, a touch screen).
    /// </summary>
    public string? KeyName(string control) => _keyNames.TryGetValue(control, out string? k) ? k : null;

    /// <summary>Goes up by one whenever a key name changes, so a hint knows to build its text again.</summary>
    public int KeyNamesVersion { get; private set; }

    public void SetKeyName(string control, string? key)
    {
        if (key is null)
        {
            if (_keyNames.Remove(control)) KeyNamesVersion++;
            return;
        }
        if (_keyNames.TryGetValue(control, out string? was) && was == key) return;
        _keyNames[control] = key;
        KeyNamesVersion++;
    }

    private readonly Dictionary<string, float> _axes = new();
    private readonly Dictionary<string, bool> _buttons = new();

    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out bool b) && b;

    /// <summary>Hears every change, for a replay; null when nothing records.</summary>
    public Replay.IInputJournal? Journal { get; set; }

    public void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        value = Math.Clamp(value, -1f, 1f);
        if (Journal is not null && !(_axes.TryGetValue(name, out float was) && BitConverter.SingleToInt32Bits(was) == BitConverter.SingleToInt32Bits(value)))
            Journal.Axis(name, value);
        _axes[name] = value;
    }

    public void SetButton(string name, bool held)
    {
        if (Journal is not null && !(_buttons.TryGetValue(name, out bool was) && was == held)) Journal.Button(name, held);
        _buttons[name] = held;
    }

    public void Clear()
    {
        Journal?.ControlsCleared();
        foreach (string k in _axes.Keys.ToArray()) _axes[k] = 0f;
        foreach (string k in _buttons.Keys.ToArray()) _buttons[k] = false;
    }

    public IEnumerable<KeyValuePair<string, float>> Axes => _axes;
    public IEnumerable<KeyValuePair<string, bool>> Buttons => _buttons;

    // The tables themselves, walked every frame without boxing their enumerators.
    internal Dictionary<string, float> AxesTable => _axes;
    internal Dictionary<string, bool> ButtonsTable => _buttons;
}
