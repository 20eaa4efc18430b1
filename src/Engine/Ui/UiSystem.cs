using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Every live screen element, in scene order, for hit tests and drawing.</summary>
public sealed class UiSystem
{
    private readonly List<UiElement> _elements = new();
    private readonly List<UiModal> _modals = new();

    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>
    /// The on-screen joystick and buttons are shown and take touches. The desktop hides them while the
    /// player uses a keyboard or a gamepad.
    /// </summary>
    public bool OnScreenControlsShown { get; set; } = true;

    /// <summary>The room the banners take at the top and the bottom of the screen, in reference units.</summary>
    public float AdInsetTop { get; internal set; }
    public float AdInsetBottom { get; internal set; }

    /// <summary>The banners on screen this frame, which the layout keeps clear of.</summary>
    internal readonly List<Ads.AdPlacement> AdPlacements = new(4);

    /// <summary>
    /// How far an element that hangs from the top (or bottom) edge and spans <paramref name="x0"/> to
    /// <paramref name="x1"/> moves to clear the banners on that edge, in pixels (down for the top, up for
    /// the bottom). A banner across the whole width moves everything on its edge; a narrower one moves what is under it.
    /// </summary>
    internal float AdRoom(bool top, float x0, float x1, Vector2 screen)
    {
        if (AdPlacements.Count == 0) return 0f;
        float room = 0f;
        for (int i = 0; i < AdPlacements.Count; i++)
        {
            Ads.AdPlacement p = AdPlacements[i];
            if (top ? !Ads.AdLayout.IsTop(p.Position) : !Ads.AdLayout.IsBottom(p.Position)) continue;
            if (!p.Size.IsSmart)
            {
                Rect r = Ads.AdLayout.PixelRect(p, screen);
                if (x1 <= r.X || x0 >= r.X + r.Width) continue;
            }
            room = MathF.Max(room, Ads.AdLayout.ReferenceHeight(p) * UiElement.ScaleFor(screen));
        }
        return top ? room : -room;
    }

    internal void Add(UiElement e) => _elements.Add(e);
    internal void Remove(UiElement e) => _elements.Remove(e);
    internal void AddModal(UiModal m) => _modals.Add(m);
    internal void RemoveModal(UiModal m) => _modals.Remove(m);

    /// <summary>The open overlay on top (the last live one in scene order, drawn last), or null.</summary>
    public UiModal? TopModal
    {
        get
        {
            for (int i = _modals.Count - 1; i >= 0; i--) if (_modals[i].IsLive) return _modals[i];
            return null;
        }
    }

    /// <summary>Can the player reach <paramref name="e"/> now: it is live, shown, and under the open overlay if there is one?</summary>
    public bool Reachable(UiElement e)
    {
        if (!e.IsLive) return false;
        if (!OnScreenControlsShown && e is OnScreenJoystick or OnScreenButton) return false;
        UiModal? top = TopModal;
        if (top is null) return true;
        for (GameObject? o = e.GameObject; o is not null; o = o.Parent)
            if (o == top.GameObject) return true;
        return false;
    }

    /// <summary>Is <paramref name="e"/> drawn: live, and not an on-screen control while those are hidden?</summary>
    public bool Shown(UiElement e) =>
        e.IsLive && (OnScreenControlsShown || e is not (OnScreenJoystick or OnScreenButton));

    private readonly List<UiElement> _drawOrder = new();

    /// <summary>
    /// Where the open overlays begin in the last <see cref="DrawOrder"/>: what the window lays between the
    /// screen and its dialogs (the banners) goes in before this index. The list's length when none is open.
    /// </summary>
    public int OverlaysFrom { get; private set; }

    /// <summary>
    /// The shown elements in the order they are drawn: scene order, except that everything under an open
    /// overlay comes after the rest, overlay by overlay, so an overlay is always on top of the screen it covers.
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<UiElement> DrawOrder()
    {
        _drawOrder.Clear();
        bool anyModal = TopModal is not null;
        for (int i = 0; i < _elements.Count; i++)
        {
            UiElement e = _elements[i];
            if (!Shown(e)) continue;
            if (!anyModal || ModalOf(e) is null) _drawOrder.Add(e);
        }
        OverlaysFrom = _drawOrder.Count;
        if (!anyModal) return _drawOrder;
        for (int m = 0; m < _modals.Count; m++)
        {
            if (!_modals[m].IsLive) continue;
            for (int i = 0; i < _elements.Count; i++)
                if (Shown(_elements[i]) && ModalOf(_elements[i]) == _modals[m]) _drawOrder.Add(_elements[i]);
        }
        return _drawOrder;
    }

    /// <summary>The innermost live overlay that holds <paramref name="e"/>, or null.</summary>
    private UiModal? ModalOf(UiElement e)
    {
        for (GameObject? o = e.GameObject; o is not null; o = o.Parent)
        {
            UiModal? m = o.GetComponent<UiModal>();
            if (m is not null && m.IsLive) return m;
        }
        return null;
    }

    /// <summary>The topmost reachable element that stops the pointer at <paramref name="p"/>, drawn last = on top.</summary>
    public UiElement? HitTest(Vector2 p, Vector2 screen)
    {
        UiModal? top = TopModal;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            UiElement e = _elements[i];
            if (!e.BlocksPointer || !e.IsLive) continue;
            if (top is not null || !OnScreenControlsShown)
            {
                if (!Reachable(e)) continue;
            }
            if (e.ScreenRect(screen).Contains(p)) return e;
        }
        return null;
    }
}
