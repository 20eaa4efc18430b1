using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// Keeps a result panel's words readable in a small window. Its texts are never drawn smaller than
/// <see cref="HudLook.MinPixels"/> (the daily task's two lines of small print, when the window is too short for
/// that, <see cref="SmallPrintPixels"/>), its button labels likewise, and where that no longer fits the panel
/// as laid out for a large screen it is laid out again: the card takes the window's width and height clear of
/// the banners, and its rows (the elements that share a height on the large layout) stack from the top, each
/// as tall as its lines, so that a line that grew or broke in two never runs into the next row.
/// On a large window the panel stands as built.
/// </summary>
public sealed class CardFlow : Component
{
    /// <summary>The smallest size of the small print once the window has no room for it at the floor.</summary>
    public const float SmallPrintPixels = 14f;

    /// <summary>Texts laid out smaller than this are the small print.</summary>
    public const float SmallPrintBelow = 28f;

    /// <summary>Texts laid out at least this large are the panel's title.</summary>
    public const float TitleFrom = 100f;

    /// <summary>Below this scale a line on the large layout would grow past its row: the panel is laid out again.</summary>
    public const float CompactBelow = 0.65f;

    /// <summary>The height of a line of text, for its letters' size.</summary>
    public const float LineHeight = 1.25f;

    /// <summary>The room between rows on a card laid out again, and around them inside the card, in reference units.</summary>
    public const float RowGap = 30f, Margin = 24f;

    public GameObject? panel;

    private sealed class Row
    {
        public float DesignY;
        public readonly List<UiElement> Items = new();
    }

    private readonly List<Row> _rows = new();
    private readonly Dictionary<UiElement, (Vector2 offset, Vector2 size)> _design = new();
    private readonly List<UiImage> _card = new();
    private readonly List<UiText> _smallPrint = new();
    private readonly List<UiText> _titles = new();
    private readonly Dictionary<UiText, float> _titleSize = new();
    private Vector2 _laidFor;
    private Vector2 _cardSize = new(1400, 900);
    private bool _compact;

    /// <summary>Whether the panel is laid out again for a small window.</summary>
    public bool Compact => _compact;

    protected override void OnCreate()
    {
        GameObject p = panel ?? GameObject;
        var items = new List<UiElement>();
        p.GetComponentsInChildren(items, includeInactive: true);
        foreach (UiElement e in items)
        {
            string name = e.GameObject.Name;
            if (name.EndsWith("_shade", StringComparison.Ordinal)) continue;
            _design[e] = (e.Offset, e.Size);
            if (name.EndsWith("_card", StringComparison.Ordinal) || name.EndsWith("_card_edge", StringComparison.Ordinal))
            {
                if (e is UiImage img)
                {
                    _card.Add(img);
                    if (name.EndsWith("_card", StringComparison.Ordinal)) _cardSize = e.Size;
                }
                continue;
            }
            if (e is UiText t && t.FontSize < SmallPrintBelow) _smallPrint.Add(t);
            if (e is UiText title && title.FontSize >= TitleFrom)
            {
                _titles.Add(title);
                _titleSize[title] = title.FontSize;
            }
            Row? row = _rows.Find(r => r.DesignY == e.Offset.Y);
            if (row is null) _rows.Add(row = new Row { DesignY = e.Offset.Y });
            row.Items.Add(e);
        }
        _rows.Sort((a, b) => a.DesignY.CompareTo(b.DesignY));
    }

    protected override void OnFrame() => Lay(Engine.ScreenSize);

    /// <summary>Lays the panel out for a screen of <paramref name="screen"/> pixels.</summary>
    public void Lay(Vector2 screen)
    {
        float s = UiElement.ScaleFor(screen);
        bool compact = s < CompactBelow;
        if (!compact)
        {
            if (_compact || _laidFor != screen) Restore();
            _compact = false;
            _laidFor = screen;
            return;
        }
        // Laid out again only when something it was laid out for has changed: the window, the banners, a line's
        // words or which rows are up.
        if (_compact && _laidFor == screen && !Changed()) return;
        _compact = true;
        _laidFor = screen;
        Remember();
        var refScreen = new Vector2(screen.X / s, screen.Y / s);
        float top = -refScreen.Y / 2f + Engine.Ui.AdInsetTop + 12f, bottom = refScreen.Y / 2f - Engine.Ui.AdInsetBottom - 12f;
        Vector2 design = _cardSize;
        float cardW = MathF.Min(refScreen.X - 24f, MathF.Max(design.X, 1880f));
        float widthRatio = cardW / design.X;

        // The small print at the floor where it fits, at its own smallest where it does not.
        foreach (UiText t in _smallPrint) t.MinPixels = HudLook.MinPixels;
        foreach (UiText t in _titles) t.FontSize = _titleSize[t];
        float room = bottom - top - 2f * Margin;
        float need = Needed(s, cardW);
        if (need > room)
        {
            foreach (UiText t in _smallPrint) t.MinPixels = SmallPrintPixels;
            float smaller = Needed(s, cardW);
            // Smaller letters that break onto as many lines win nothing: they stay at the floor.
            if (smaller < need) need = smaller;
            else foreach (UiText t in _smallPrint) t.MinPixels = HudLook.MinPixels;
        }
        // Still too tall: the title gives up some of its size (it stays far above the floor).
        if (need > room && _titles.Count > 0)
        {
            float cut = (need - room) / LineHeight;
            foreach (UiText t in _titles) t.FontSize = MathF.Max(_titleSize[t] * 0.6f, _titleSize[t] - cut);
            need = Needed(s, cardW);
        }

        int live = 0;
        foreach (Row r in _rows) if (RowLive(r)) live++;
        float cardH = MathF.Min(bottom - top, MathF.Max(design.Y, need + RowGap * Math.Max(0, live - 1) + 2f * Margin));
        float mid = (top + bottom) / 2f;
        foreach (UiImage c in _card)
        {
            Vector2 grow = _design[c].size - design;
            c.Size = new Vector2(cardW, cardH) + grow;
            c.Offset = new Vector2(_design[c].offset.X, mid);
        }
        float gap = live > 1 ? Math.Clamp((cardH - 2f * Margin - need) / (live - 1), 0f, RowGap) : 0f;
        float used = need + gap * Math.Max(0, live - 1);
        float y = mid - used / 2f;
        foreach (Row r in _rows)
        {
            if (!RowLive(r)) continue;
            float h = RowHeight(r, s, cardW);
            float centre = y + h / 2f;
            foreach (UiElement e in r.Items)
            {
                (Vector2 offset, Vector2 size) d = _design[e];
                Vector2 size = d.size;
                float x = d.offset.X;
                if (e is UiText t)
                {
                    size = new Vector2(TextWidth(t, cardW), h);
                    if (x != 0f) x *= widthRatio;
                }
                else if (e is UiButton b)
                {
                    // A label held at the floor keeps inside its button.
                    float px = b.LabelPixelSize(screen);
                    size = new Vector2(MathF.Max(d.size.X, TextFit.Width(b.Label, px) / s + 60f), d.size.Y);
                    // Spread out with the card, but never past its edge.
                    if (x != 0f) x = MathF.Sign(x) * MathF.Min(MathF.Abs(x) * widthRatio, cardW / 2f - Margin - size.X / 2f);
                }
                e.Offset = new Vector2(x, centre);
                e.Size = size;
            }
            y += h + gap;
        }
    }

    private readonly List<(UiElement e, string? text, bool live)> _seen = new();
    private (float, float) _insets;

    private bool Changed()
    {
        if (_insets != (Engine.Ui.AdInsetTop, Engine.Ui.AdInsetBottom)) return true;
        foreach ((UiElement e, string? text, bool live) in _seen)
        {
            if ((e.GameObject.ActiveInHierarchy && e.Enabled) != live) return true;
            if (e is UiText t && !ReferenceEquals(t.Text, text)) return true;
        }
        return false;
    }

    private void Remember()
    {
        _insets = (Engine.Ui.AdInsetTop, Engine.Ui.AdInsetBottom);
        _seen.Clear();
        foreach (Row r in _rows)
            foreach (UiElement e in r.Items) _seen.Add((e, (e as UiText)?.Text, e.GameObject.ActiveInHierarchy && e.Enabled));
    }

    private bool RowLive(Row r)
    {
        foreach (UiElement e in r.Items) if (e.GameObject.ActiveInHierarchy && e.Enabled) return true;
        return false;
    }

    private float Needed(float s, float cardW)
    {
        float sum = 0f;
        foreach (Row r in _rows) if (RowLive(r)) sum += RowHeight(r, s, cardW);
        return sum;
    }

    /// <summary>A text's box on the laid-out card: a line on the card's middle spans the card; one to a side keeps its share.</summary>
    private float TextWidth(UiText t, float cardW)
    {
        (Vector2 offset, Vector2 size) d = _design[t];
        if (d.offset.X == 0f) return cardW - 60f;
        return d.size.X * cardW / _cardSize.X;
    }

    private float RowHeight(Row r, float s, float cardW)
    {
        float h = 0f;
        foreach (UiElement e in r.Items)
        {
            if (!e.GameObject.ActiveInHierarchy || !e.Enabled) continue;
            if (e is UiText t)
            {
                float px = t.PixelSize(new Vector2(UiElement.ReferenceWidth * s, UiElement.ReferenceHeight * s));
                int lines = TextFit.Lines(t.Text, px, TextWidth(t, cardW) * s);
                h = MathF.Max(h, lines * px * LineHeight / s);
            }
            else h = MathF.Max(h, _design[e].size.Y);
        }
        return h;
    }

    private void Restore()
    {
        foreach ((UiElement e, (Vector2 offset, Vector2 size) d) in _design)
        {
            e.Offset = d.offset;
            e.Size = d.size;
        }
        foreach (UiText t in _smallPrint) t.MinPixels = HudLook.MinPixels;
        foreach (UiText t in _titles) t.FontSize = _titleSize[t];
    }
}
