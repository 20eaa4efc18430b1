
/*
 * Holds the parameter values that Select tests when it picks a state. Declared parameters live in
 * two parallel arrays, _ints and _floats, both indexed by the controller's parameter index, and
 * the declared kind decides which of the two counts. Names the controller does not declare, or
 * values set while there is no controller, go to two dictionaries keyed by name. Calls by name
 * look up an index and forward to the index overloads, which pass through ParameterLayout; it
 * rebuilds the arrays when the controller's layout has changed, as Tick does before selecting.
 */
namespace BrawlLine.Engine;

// Parameters: set and read by name or by index, kept by name across controllers.
public sealed partial class Animator
{
    public void SetInteger(string name, int value)
    {
        // Without a controller the index is -1, so the value waits in the dictionary until
        // RebuildParameters meets a parameter of that name.
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0)
        {
            SetInteger(i, value);
            return;
        }
        _looseInts ??= new Dictionary<string, int>(StringComparer.Ordinal);
        // Checked before the write below, so only the first integer set under an undeclared name
        // raises the notice.
        if (_controller is not null && !_looseInts.ContainsKey(name)) NoticeUndeclared(name);
        _looseInts[name] = value;
    }

    public int GetInteger(string name)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0) return GetInteger(i);
        // The integer store wins here and the float store wins in GetFloat; a name held only as
        // float 2.7 reads as 2.
        if (_looseInts is not null && _looseInts.TryGetValue(name, out int v)) return v;
        if (_looseFloats is not null && _looseFloats.TryGetValue(name, out float f)) return (int)f;
        return 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0)
        {
            SetFloat(i, value);
            return;
        }
        _looseFloats ??= new Dictionary<string, float>(StringComparer.Ordinal);
        if (_controller is not null && !_looseFloats.ContainsKey(name)) NoticeUndeclared(name);
        _looseFloats[name] = value;
    }

    public float GetFloat(string name)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0) return GetFloat(i);
        if (_looseFloats is not null && _looseFloats.TryGetValue(name, out float f)) return f;
        if (_looseInts is not null && _looseInts.TryGetValue(name, out int v)) return v;
        return 0f;
    }

    /// <summary>Sets a parameter by its index in the controller (<see cref="AnimatorController.IndexOf"/>). A float parameter takes the value as is.</summary>
    public void SetInteger(int index, int value)
    {
        // Must come before touching _ints or _floats, because it may replace both arrays.
        ControllerLayout l = ParameterLayout(index);
        if (l.Kinds[index] == ParameterKind.Int) _ints[index] = value;
        else _floats[index] = value;
    }

    public int GetInteger(int index)
    {
        ControllerLayout l = ParameterLayout(index);
        return l.Kinds[index] == ParameterKind.Int ? _ints[index] : (int)_floats[index];
    }

    /// <summary>Sets a parameter by index. An int parameter takes the value rounded towards zero (logged once).</summary>
    public void SetFloat(int index, float value)
    {
        ControllerLayout l = ParameterLayout(index);
        if (l.Kinds[index] == ParameterKind.Float)
        {
            _floats[index] = value;
            return;
        }
        // Whole values such as 2.0 convert silently; 2.7 is stored as 2 and -2.7 as -2. The flag
        // sits on the layout, so animators sharing that layout share the one notice.
        if (!l.KindNoticed[index] && value != MathF.Truncate(value))
        {
            l.KindNoticed[index] = true;
            Notice("animator kind:" + _controller!.Name + "/" + l.Parameters[index].Name,
                $"animator on '{ObjectName}': parameter '{l.Parameters[index].Name}' of controller '{_controller.Name}' is an int; {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} was cut to {(int)value}");
        }
        _ints[index] = (int)value;
    }

    public float GetFloat(int index)
    {
        ControllerLayout l = ParameterLayout(index);
        return l.Kinds[index] == ParameterKind.Float ? _floats[index] : _ints[index];
    }

    private ControllerLayout ParameterLayout(int index)
    {
        if (_controller is null) throw new InvalidOperationException($"animator on '{ObjectName}' has no controller; parameters by index need one");
        ControllerLayout l = _controller.Layout;
        if (l != _paramLayout) RebuildParameters(l);
        // The unsigned casts let one comparison reject negatives too: -1 becomes 4294967295.
        if ((uint)index >= (uint)l.Kinds.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"controller '{_controller.Name}' has {l.Kinds.Length} parameters");
        return l;
    }

    /// <summary>Lays the values out for a new set of parameters, keeping every value already set by name.</summary>
    private void RebuildParameters(ControllerLayout? layout)
    {
        AnimatorParameter[] oldParams = _paramLayout?.Parameters ?? Array.Empty<AnimatorParameter>();
        int[] oldInts = _ints;
        float[] oldFloats = _floats;
        AnimatorParameter[] next = layout?.Parameters ?? Array.Empty<AnimatorParameter>();
        var ints = new int[next.Length];
        var floats = new float[next.Length];
        var kept = new bool[oldParams.Length];
        for (int i = 0; i < next.Length; i++)
        {
            AnimatorParameter p = next[i];
            ints[i] = p.DefaultInt;
            floats[i] = p.DefaultFloat;
            // Matching is by name because the index may move. An old array value comes first, then
            // a loose int, then a loose float, and otherwise the defaults stand. A float 1.5 at
            // index 2 that returns as an int at index 0 becomes 1.
            int j = Array.FindIndex(oldParams, o => o.Name == p.Name);
            if (j >= 0)
            {
                kept[j] = true;
                if (oldParams[j].Kind == ParameterKind.Int) Assign(i, oldInts[j]);
                else Assign(i, oldFloats[j]);
            }
            else if (_looseInts is not null && _looseInts.Remove(p.Name, out int li)) Assign(i, li);
            else if (_looseFloats is not null && _looseFloats.Remove(p.Name, out float lf)) Assign(i, lf);

            void Assign(int at, float v)
            {
                if (p.Kind == ParameterKind.Int) ints[at] = (int)v;
                else floats[at] = v;
            }
        }
        // Values of parameters the new controller does not declare stay readable by name.
        for (int j = 0; j < oldParams.Length; j++)
        {
            // With a null layout nothing is kept, so every old value moves to the dictionaries,
            // where a later controller can claim it.
            if (kept[j]) continue;
            if (oldParams[j].Kind == ParameterKind.Int) (_looseInts ??= new(StringComparer.Ordinal))[oldParams[j].Name] = oldInts[j];
            else (_looseFloats ??= new(StringComparer.Ordinal))[oldParams[j].Name] = oldFloats[j];
        }
        _ints = ints;
        _floats = floats;
        // Recorded together with the new arrays: comparing against _paramLayout is how callers
        // know the arrays fit the current layout.
        _paramLayout = layout;
    }

    /// <summary>
    /// Needs a controller; both callers test for one first.
    /// </summary>
    private void NoticeUndeclared(string name) =>
        Notice("animator parameter:" + _controller!.Name + "/" + name,
            $"animator on '{ObjectName}': controller '{_controller.Name}' declares no parameter '{name}'; the value is kept but chooses nothing");

    private string ObjectName => GameObject is null ? "(unattached)" : GameObject.Name;

    private void Notice(string key, string line)
    {
        if (GameObject is not null) Engine.Log.NoticeOnce(key, line);
    }
}
