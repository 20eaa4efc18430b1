using System.Numerics;
using System.Reflection;

namespace BrawlLine.Engine;

/// <summary>Where a screen element hangs from: a point of the screen (and of the element itself).</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum TextAlign { Left, Center, Right }

/// <summary>An axis-aligned rectangle in screen units, origin top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// A screen element. Its layout is given in a 1920×1080 reference screen: an anchor, an offset from that
/// anchor and a size. On another screen everything scales by the smaller of the two ratios and anchors
/// stick to their edges. The object's world scale multiplies the size (a bar's scale x is its fill),
/// growing away from the element's anchor point.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public Anchor Anchor = Anchor.Center;
    public Vector2 Offset;
    public Vector2 Size = new(200, 60);

    /// <summary>The element's own point that sits on the anchor, as fractions of its size; the anchor's by default.</summary>
    public Vector2? Pivot;

    /// <summary>Does the pointer stop here (buttons, fields, opaque panels)?</summary>
    public bool BlocksPointer;

    public Rect ScreenRect(Vector2 screen)
    {
        float s = MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
        Vector3 scale = Transform.LossyScale;
        float w = Size.X * s * scale.X, h = Size.Y * s * scale.Y;
        (float ax, float ay) = AnchorFraction(Anchor);
        float px = screen.X * ax + Offset.X * s;
        float py = screen.Y * ay + Offset.Y * s;
        (float vx, float vy) = Pivot is { } pv ? (pv.X, pv.Y) : (ax, ay);
        float x = px - w * vx;
        // Banners on the screen's edges take their room: what hangs from that edge under a banner moves clear of it.
        if (ay == 0f || ay == 1f) py += Engine.Ui.AdRoom(ay == 0f, x, x + MathF.Max(w, 0), screen);
        return new Rect(x, py - h * vy, MathF.Max(w, 0), MathF.Max(h, 0));
    }

    public static float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);

    public static (float, float) AnchorFraction(Anchor a) => a switch
    {
        Anchor.TopLeft => (0f, 0f),
        Anchor.Top => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.Left => (0f, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.Right => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };

    internal override void Attached() => Engine.Ui.Add(this);
    internal override void Detached() => Engine.Ui.Remove(this);
}

public sealed class UiText : UiElement
{
    public string Text = "";
    public float FontSize = 40f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>
    /// The smallest size the letters are drawn at, in pixels, however small the window: what the player must
    /// read over the game (the HUD) keeps a readable size on a small screen. 0 for none.
    /// </summary>
    public float MinPixels;

    /// <summary>A plate drawn close behind the letters (transparent for none), so they read on any sky or floor.</summary>
    public Color Backing = new(0, 0, 0, 0);

    /// <summary>
    /// A line drawn larger than its layout (at <see cref="MinPixels"/>) that grows wider than its box breaks at its
    /// spaces onto lines stacked about the box's middle.
    /// </summary>
    public bool Wrap;

    /// <summary>The letters' size on a screen of <paramref name="screen"/> pixels.</summary>
    public float PixelSize(Vector2 screen) => MathF.Max(FontSize * ScaleFor(screen), MinPixels);
}

public sealed class UiImage : UiElement
{
    public Color Color = Color.White;
    /// <summary>Asset path of a texture, or null for a flat colour.</summary>
    public string? Texture;
    /// <summary>Corner roundness from 0 (square) to 1 (pill).</summary>
    public float Roundness;
}

/// <summary>An operation bound to a button: a public method without arguments on a component.</summary>
public sealed class BoundCall
{
    public BoundCall(Component target, string method)
    {
        Target = target;
        Method = method;
        MethodInfo? mi = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (mi is null || mi.ReturnType != typeof(void))
            throw new ArgumentException($"{target.GetType().Name} has no public operation {method}() to bind.");
        Invoke = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
    }

    public Component Target { get; }
    public string Method { get; }
    public Action Invoke { get; }
}

public sealed class UiButton : UiElement
{
    public UiButton() => BlocksPointer = true;

    public readonly List<BoundCall> OnClick = new();
    public bool Interactable = true;
    public Color Color = new(40, 120, 220);
    public string Label = "";
    public float FontSize = 40f;
    public Color LabelColor = Color.White;

    /// <summary>Keyboard or gamepad focus is on this button (menus draw it highlighted).</summary>
    public bool Focused;

    /// <summary>The pointer went down on this button and is still down.</summary>
    public bool Pressed { get; internal set; }

    public UiButton Bind(Component target, string method)
    {
        OnClick.Add(new BoundCall(target, method));
        return this;
    }

    /// <summary>Runs every bound operation, in binding order, as a click would.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < OnClick.Count; i++)
        {
            Component t = OnClick[i].Target;
            if (t.Removed) continue;
            Engine.Guard(t, "click", OnClick[i].Invoke);
        }
    }
}

/// <summary>A one-line text field. Typing goes through <see cref="Type"/>, which applies the field's rules.</summary>
public sealed class UiInputField : UiElement
{
    public UiInputField() => BlocksPointer = true;

    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 16;
    public float FontSize = 40f;
    public bool Focused;

    /// <summary>The menu focus (keys or a gamepad) rests on the field while it is not being typed into (menus mark it).</summary>
    public bool Marked;

    /// <summary>Raised when editing ends (Enter, focus leaves), with the text as it stands.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised on every change of the text.</summary>
    public event Action<string>? Changed;

    /// <summary>
    /// Types <paramref name="input"/> as a player would: control characters are refused, and text
    /// beyond the character limit (counted in whole characters, not UTF-16 units) is dropped.
    /// </summary>
    public void Type(string input)
    {
        var sb = new System.Text.StringBuilder(Text);
        int count = CountRunes(Text);
        foreach (System.Text.Rune r in input.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(r)) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            sb.Append(r.ToString());
            count++;
        }
        SetText(sb.ToString());
    }

    public void Backspace()
    {
        if (Text.Length == 0) return;
        int cut = Text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(Text[cut]) && char.IsHighSurrogate(Text[cut - 1])) cut--;
        SetText(Text[..cut]);
    }

    public void SetText(string text)
    {
        if (text == Text) return;
        Text = text;
        Changed?.Invoke(text);
    }

    public void SubmitEdit()
    {
        Focused = false;
        EndEdit?.Invoke(Text);
    }

    public static int CountRunes(string s)
    {
        int n = 0;
        foreach (System.Text.Rune _ in s.EnumerateRunes()) n++;
        return n;
    }
}

/// <summary>
/// Marks its object as a modal overlay (a dialog, the shop): while it is live, only the screen elements
/// under it can be pointed at, focused or typed into, and the back key closes it first.
/// </summary>
public sealed class UiModal : Component
{
    /// <summary>The back key may close it (a dialog that must be answered clears this).</summary>
    public bool ClosesOnBack = true;

    /// <summary>Where keyboard and gamepad focus lands when the overlay opens (the safe answer of a dialog).</summary>
    public UiButton? DefaultFocus;

    internal override void Attached() => Engine.Ui.AddModal(this);
    internal override void Detached() => Engine.Ui.RemoveModal(this);
}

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
