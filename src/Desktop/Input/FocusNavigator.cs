using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Input;

/// <summary>A step of the menu focus: one of four ways, or the next and previous in reading order.</summary>
public enum NavMove { Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Keyboard and gamepad focus over the live buttons and text fields of the screen (only those of the open overlay,
/// when one is open). Tab walks them in reading order (rows from the top, left to right in a row) and wraps; the
/// arrows go to the nearest one that way (within a wide cone), favouring the one straight ahead, and stay put at
/// an edge. The focused button is the one marked <see cref="UiButton.Focused"/>; Enter (or the gamepad's A) clicks
/// it. Focus coming onto a text field starts typing into it (<see cref="UiInputField.Focused"/>); once its text
/// is confirmed, Enter or A on it starts typing again.
/// </summary>
internal sealed class FocusNavigator
{
    private readonly List<UiElement> _live = new();
    private readonly List<Rect> _rects = new();

    public UiElement? Current { get; private set; }

    /// <summary>Focus shows only once the player has moved it with keys or a gamepad, until the mouse moves.</summary>
    public bool KeyboardMode { get; set; }

    /// <summary>
    /// Moves the focus by <paramref name="move"/> (if any) and returns the button to click when
    /// <paramref name="activate"/>. With <paramref name="enabled"/> clear (a match is running, an overlay is up)
    /// nothing is focused.
    /// </summary>
    public UiButton? Update(GameEngine engine, NavMove? move, bool activate, bool enabled)
    {
        Collect(engine);
        if (!enabled)
        {
            Clear();
            return null;
        }
        if (move is not null || activate) KeyboardMode = true;
        int at = Current is null ? -1 : _live.IndexOf(Current);
        if (at < 0 && Current is not null) Clear();
        if (!KeyboardMode || _live.Count == 0)
        {
            Clear();
            return null;
        }
        if (at < 0)
        {
            // Focus comes back to the open overlay's own choice, else to the first button in reading order;
            // that first step does not also move it.
            int preferred = engine.Ui.TopModal?.DefaultFocus is { } d ? _live.IndexOf(d) : -1;
            at = preferred >= 0 ? preferred : ReadingOrder(_rects)[0];
            move = null;
            activate = false;
        }
        else if (move is { } m) at = Step(_rects, at, m);
        UiElement? before = Current;
        SetFocus(_live[at]);
        if (Current is UiInputField field)
        {
            // Typing starts as the focus arrives, and again on Enter once the text was confirmed.
            if (Current != before || activate) field.Focused = true;
            return null;
        }
        return activate ? Current as UiButton : null;
    }

    /// <summary>Takes the focus off the screen. A text field being typed into keeps its typing (the mouse may have moved).</summary>
    public void Clear()
    {
        if (Current is UiButton b) b.Focused = false;
        if (Current is UiInputField f) f.Marked = false;
        Current = null;
    }

    private void SetFocus(UiElement e)
    {
        if (Current == e)
        {
            if (e is UiButton same) same.Focused = true;
            return;
        }
        if (Current is UiButton b) b.Focused = false;
        if (Current is UiInputField f) f.Marked = false;
        Current = e;
        if (e is UiButton now) now.Focused = true;
        if (e is UiInputField field) field.Marked = true;
    }

    private void Collect(GameEngine engine)
    {
        _live.Clear();
        _rects.Clear();
        Vector2 screen = engine.ScreenSize;
        IReadOnlyList<UiElement> elements = engine.Ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            if (e is UiButton { Interactable: false } || e is not (UiButton or UiInputField) || !engine.Ui.Reachable(e)) continue;
            Rect r = e.ScreenRect(screen);
            if (r.Width <= 0 || r.Height <= 0 || r.X + r.Width < 0 || r.Y + r.Height < 0 || r.X > screen.X || r.Y > screen.Y) continue;
            _live.Add(e);
            _rects.Add(r);
        }
    }

    /// <summary>Indices of <paramref name="rects"/> in reading order: rows from the top, left to right within a row.</summary>
    public static int[] ReadingOrder(IReadOnlyList<Rect> rects)
    {
        int[] byY = Enumerable.Range(0, rects.Count).OrderBy(i => rects[i].Center.Y).ThenBy(i => rects[i].Center.X).ToArray();
        var order = new List<int>(rects.Count);
        int start = 0;
        while (start < byY.Length)
        {
            Rect first = rects[byY[start]];
            int end = start + 1;
            while (end < byY.Length && rects[byY[end]].Center.Y - first.Center.Y < MathF.Min(first.Height, rects[byY[end]].Height) / 2f) end++;
            order.AddRange(byY[start..end].OrderBy(i => rects[i].Center.X));
            start = end;
        }
        return order.ToArray();
    }

    /// <summary>Where the focus goes from <paramref name="from"/> (an index into <paramref name="rects"/>) on <paramref name="move"/>.</summary>
    public static int Step(IReadOnlyList<Rect> rects, int from, NavMove move)
    {
        if (rects.Count == 0) return -1;
        if (from < 0 || from >= rects.Count) return ReadingOrder(rects)[0];
        if (move is NavMove.Next or NavMove.Previous)
        {
            int[] order = ReadingOrder(rects);
            int at = Array.IndexOf(order, from);
            int n = order.Length;
            return order[((at + (move == NavMove.Next ? 1 : -1)) % n + n) % n];
        }
        Vector2 dir = move switch
        {
            NavMove.Up => new Vector2(0, -1),
            NavMove.Down => new Vector2(0, 1),
            NavMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Vector2 c = rects[from].Center;
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < rects.Count; i++)
        {
            if (i == from) continue;
            Vector2 d = rects[i].Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Only what lies that way counts: within a wide cone, not a button far off to the side.
            if (across > along * 2f) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}
