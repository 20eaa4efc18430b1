using System.Numerics;
using BrawlLine.Engine;
using Raylib_cs;
using PColor = BrawlLine.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Draws the screen elements in scene order (later ones on top), laid out from the 1920×1080 reference
/// screen: panels and bars as rounded shapes, texts with a soft shadow, buttons with a raised lip that
/// sinks when pressed and a ring when focused, text fields with a caret, and the on-screen stick and buttons.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly TextureLibrary _textures;
    private readonly TouchControlsSprites _touchSprites = new();

    /// <summary>Labels of the touch controls' pieces drawn so far in a run of them, drawn once the run ends.</summary>
    private readonly List<(OnScreenButton button, Rectangle box, float disc, float k)> _touchControlLabels = new();

    public UiRenderer(FontSet fonts, TextureLibrary textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public FontSet Fonts => _fonts;

    private Rect[] _rects = new Rect[32];

    /// <summary>
    /// Draws the screen's elements; <paramref name="beneathOverlays"/> is drawn over the screen and under
    /// any open dialog, so a dialog's shade dims it with the rest.
    /// </summary>
    public void Draw(GameEngine engine, Action? beneathOverlays = null)
    {
        Vector2 screen = engine.ScreenSize;
        float k = UiElement.ScaleFor(screen);
        double time = Raylib.GetTime();
        IReadOnlyList<UiElement> elements = engine.Ui.DrawOrder();
        int overlays = engine.Ui.OverlaysFrom;
        _touchSprites.ForScreen(screen);
        _fonts.BeginShapes();
        // The touch controls' pieces come from one texture and everything else (their labels too) from the letters' one.
        // Where no piece lies under anything drawn before it, the pieces go first and the rest in one draw.
        int below = Math.Min(overlays, elements.Count);
        // Each element's place on screen, worked out once for the frame.
        if (_rects.Length < elements.Count) _rects = new Rect[Math.Max(elements.Count, _rects.Length * 2)];
        for (int i = 0; i < elements.Count; i++) _rects[i] = elements[i].ScreenRect(screen);
        bool touchControlsFirst = TouchControlsFirst(elements, _rects, below, screen, k);
        if (touchControlsFirst)
        {
            for (int i = 0; i < below; i++)
            {
                if (elements[i] is not (OnScreenJoystick or OnScreenButton)) continue;
                Rect r = _rects[i];
                if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
                DrawTouchControl(elements[i], new Rectangle(r.X, r.Y, r.Width, r.Height), screen, k);
            }
        }
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            bool piece = e is OnScreenJoystick or OnScreenButton;
            if (touchControlsFirst && piece && i < below) continue;
            // Otherwise a run of pieces is drawn first and its labels after it, so that the run costs two draws
            // rather than two per piece.
            if (!piece || i == overlays) DrawTouchControlLabels();
            if (i == overlays && beneathOverlays is not null)
            {
                _fonts.EndShapes();
                beneathOverlays();
                _fonts.BeginShapes();
            }
            Rect r = _rects[i];
            if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (e)
            {
                case UiImage img: Image(img, rect); break;
                case UiText txt: Text(txt, rect, screen, k); break;
                case UiButton b: Button(b, rect, k, time); break;
                case UiInputField f: Field(f, rect, k, time); break;
                case OnScreenJoystick or OnScreenButton: DrawTouchControl(e, rect, screen, k); break;
            }
        }
        DrawTouchControlLabels();
        _fonts.EndShapes();
        if (overlays >= elements.Count) beneathOverlays?.Invoke();
    }

    private void DrawTouchControl(UiElement e, Rectangle rect, Vector2 screen, float k)
    {
        if (e is OnScreenJoystick j) Stick(j, rect, screen);
        else if (e is OnScreenButton b) GamepadButton(b, rect, k);
    }

    /// <summary>
    /// Whether the touch controls' pieces below the dialogs can all be drawn before the other elements there: true when
    /// none of them (with the knob's reach and its label) overlaps anything that comes before it, so drawing
    /// it first shows the same picture.
    /// </summary>
    internal static bool TouchControlsFirst(IReadOnlyList<UiElement> elements, int below, Vector2 screen, float k)
    {
        var rects = new Rect[elements.Count];
        for (int i = 0; i < rects.Length; i++) rects[i] = elements[i].ScreenRect(screen);
        return TouchControlsFirst(elements, rects, below, screen, k);
    }

    /// <summary>The same, with each element's place on screen already worked out in <paramref name="rects"/>.</summary>
    internal static bool TouchControlsFirst(IReadOnlyList<UiElement> elements, Rect[] rects, int below, Vector2 screen, float k)
    {
        bool any = false;
        for (int i = 0; i < below && !any; i++) any = elements[i] is OnScreenJoystick or OnScreenButton;
        if (!any) return false;
        // A button's focus ring and lip, a text's shadow: what an element draws can reach past its box.
        float reach = 18f * k + 4f;
        for (int i = 0; i < below; i++)
        {
            if (elements[i] is not (OnScreenJoystick or OnScreenButton)) continue;
            Rect p = rects[i];
            if (p.Width <= 0.5f || p.Height <= 0.5f) continue;
            Rect piece = PieceBounds(elements[i], p, screen);
            for (int j = 0; j < i; j++)
            {
                if (elements[j] is OnScreenJoystick or OnScreenButton) continue;
                Rect r = rects[j];
                if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
                if (Overlap(piece, new Rect(r.X - reach, r.Y - reach, r.Width + 2f * reach, r.Height + 2f * reach))) return false;
            }
        }
        return true;
    }

    /// <summary>Where a touch control can draw: the stick's base with its knob at full reach, a button with its label.</summary>
    private static Rect PieceBounds(UiElement e, Rect r, Vector2 screen)
    {
        float cx = r.X + r.Width / 2f, cy = r.Y + r.Height / 2f;
        if (e is OnScreenJoystick j)
        {
            float reach = 1.6f * j.RadiusPixels(screen) + 4f;
            return new Rect(cx - reach, cy - reach, 2f * reach, 2f * reach);
        }
        // The label's box is the button's widened by its radius each side.
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        return new Rect(r.X - radius - 4f, r.Y - 0.1f * radius - 4f, r.Width + 2f * radius + 8f, r.Height + 0.2f * radius + 8f);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void Image(UiImage img, Rectangle rect)
    {
        RlColor c = Rl(img.Color);
        if (img.Texture is not null && _textures.Get(img.Texture) is { } tex)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, c);
            return;
        }
        if (img.Roundness > 0f) RoundShapes.Rounded(rect, Math.Clamp(img.Roundness, 0f, 1f), 12, c);
        else Raylib.DrawRectangleRec(rect, c);
    }

    private readonly List<string> _lines = new();

    // Lines a text was last broken into, by element: a frame that draws the same words at the same size and
    // width breaks nothing again (and makes no garbage).
    private readonly Dictionary<UiElement, (string text, float size, float width, string[] lines)> _broken = new();

    private void BreakCached(UiElement e, string text, float size, float width, List<string> into)
    {
        if (!_broken.TryGetValue(e, out var b) || b.text != text || b.size != size || b.width != width)
        {
            into.Clear();
            Break(text, size, width, into);
            b = (text, size, width, into.ToArray());
            if (_broken.Count > 256) _broken.Clear();
            _broken[e] = b;
        }
        into.Clear();
        into.AddRange(b.lines);
    }

    /// <summary>
    /// A text element: at its size or its smallest, on its plate if it has one, broken onto lines where it is
    /// wider than its box and allowed to wrap.
    /// </summary>
    private void Text(UiText t, Rectangle box, Vector2 screen, float k)
    {
        if (t.Text.Length == 0 || t.Color.A == 0) return;
        float size = MathF.Max(9f, t.PixelSize(screen));
        RlColor color = Rl(t.Color);
        bool plate = t.Backing.A > 0;
        if (!t.Wrap && !plate)
        {
            Text(t.Text, box, size, color, t.Align, k);
            return;
        }
        _lines.Clear();
        // Only a text drawn larger than its layout (held at its smallest on a small screen) breaks: a line
        // laid out wider than its box keeps running past it, as it always has.
        bool enlarged = size > t.FontSize * k + 0.5f;
        if (t.Wrap && enlarged && _fonts.Measure(t.Text, size).X > box.Width) BreakCached(t, t.Text, size, box.Width, _lines);
        else _lines.Add(t.Text);
        float lineH = size * 1.2f;
        float top = box.Y + box.Height / 2f - lineH * _lines.Count / 2f;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = new Rectangle(box.X, top + i * lineH, box.Width, lineH);
            if (plate)
            {
                Vector2 m = _fonts.Measure(_lines[i], size);
                float pad = size * 0.35f;
                float x = t.Align switch
                {
                    TextAlign.Left => line.X,
                    TextAlign.Right => line.X + line.Width - m.X,
                    _ => line.X + (line.Width - m.X) / 2f,
                };
                RoundShapes.Rounded(new Rectangle(x - pad, line.Y + (lineH - size) / 2f - pad * 0.45f, m.X + 2f * pad, size + pad * 0.9f), 0.5f, 8, Rl(t.Backing));
            }
            Text(_lines[i], line, size, color, t.Align, k);
        }
    }

    /// <summary>
    /// Breaks <paramref name="text"/> at its spaces into lines no wider than <paramref name="width"/> (a word wider
    /// stays whole); a " · " between parts does not hang at either end of a line.
    /// </summary>
    private void Break(string text, float size, float width, List<string> into)
    {
        var line = new System.Text.StringBuilder();
        foreach (string word in text.Split(' '))
        {
            if (line.Length > 0 && _fonts.Measure(line + " " + word, size).X > width)
            {
                into.Add(line.ToString().Trim(' ', '·'));
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) into.Add(line.ToString().Trim(' ', '·'));
    }

    /// <summary>One line of text placed in a box: aligned across, centred down, with a shadow under bright text.</summary>
    public void Text(string text, Rectangle box, float size, RlColor color, TextAlign align, float k)
    {
        if (text.Length == 0 || color.A == 0) return;
        size = MathF.Max(9f, size);
        Vector2 m = _fonts.Measure(text, size);
        float x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - m.X,
            _ => box.X + (box.Width - m.X) / 2f,
        };
        float y = box.Y + (box.Height - size) / 2f;
        _fonts.DrawShadowed(text, new Vector2(x, y), size, color);
    }

    private void Button(UiButton b, Rectangle rect, float k, double time)
    {
        PColor pc = b.Color;
        if (!b.Interactable) pc = Grey(pc);
        RlColor body = Rl(pc);
        RlColor lip = Shade(body, 0.62f);
        float lift = MathF.Max(2f, 7f * k);
        bool down = b.Pressed && b.Interactable;
        const float round = 0.38f;

        if (b.Focused)
        {
            float pulse = 0.5f + 0.5f * (float)Math.Sin(time * 5.0);
            float grow = (6f + 3f * pulse) * k;
            var ring = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2 + lift);
            RoundShapes.RoundedLines(ring, round, 12, MathF.Max(2f, 5f * k), new RlColor((byte)255, (byte)255, (byte)255, (byte)(170 + 85 * pulse)));
        }

        // The lip the button stands on, then its face (which sinks onto the lip when pressed). Every layer
        // is a full pass over the button's pixels for a software renderer, so there are only three.
        RoundShapes.Rounded(new Rectangle(rect.X, rect.Y + lift, rect.Width, rect.Height), round, 8, lip);
        var face = new Rectangle(rect.X, rect.Y + (down ? lift * 0.8f : 0f), rect.Width, rect.Height);
        RoundShapes.Rounded(face, round, 8, down ? Shade(body, 0.88f) : body);
        // A soft sheen over the upper half of the face.
        var sheen = new Rectangle(face.X + face.Height * 0.12f, face.Y + face.Height * 0.08f, face.Width - face.Height * 0.24f, face.Height * 0.4f);
        RoundShapes.Rounded(sheen, 0.9f, 8, new RlColor(255, 255, 255, down ? 18 : 34));

        RlColor label = Rl(b.LabelColor);
        if (!b.Interactable) label = new RlColor(label.R, label.G, label.B, (byte)(label.A * 0.6f));
        Text(b.Label, face, MathF.Max(b.FontSize * k, b.MinPixels), label, TextAlign.Center, k);
    }

    private void Field(UiInputField f, Rectangle rect, float k, double time)
    {
        const float round = 0.3f;
        RoundShapes.Rounded(new Rectangle(rect.X, rect.Y + 4 * k, rect.Width, rect.Height), round, 12, new RlColor(0, 0, 0, 60));
        RoundShapes.Rounded(rect, round, 12, new RlColor(250, 250, 252, 240));
        if (f.Marked && !f.Focused)
        {
            // The menu focus rests here: the ring a focused button wears; Enter types again.
            float grow = 7f * k;
            RoundShapes.RoundedLines(new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2), round, 12, MathF.Max(2f, 5f * k), new RlColor(255, 255, 255, 230));
        }
        RlColor border = f.Focused ? new RlColor(238, 120, 40, 255) : new RlColor(150, 156, 175, 255);
        RoundShapes.RoundedLines(rect, round, 12, MathF.Max(2f, (f.Focused ? 5f : 3f) * k), border);

        float size = MathF.Max(9f, f.FontSize * k);
        float pad = 22f * k;
        bool empty = f.Text.Length == 0;
        string shown = empty ? f.Placeholder : f.Text;
        var inner = new Rectangle(rect.X + pad, rect.Y, rect.Width - pad * 2, rect.Height);
        Vector2 m = _fonts.Measure(f.Text, size);
        float y = rect.Y + (rect.Height - size) / 2f;
        Raylib.BeginScissorMode((int)inner.X, (int)rect.Y, (int)MathF.Max(1, inner.Width), (int)rect.Height);
        // Long text scrolls so that its end, where the caret is, stays in view.
        float x = inner.X + MathF.Min(0f, inner.Width - m.X - 4f * k);
        if (shown.Length > 0)
            _fonts.Draw(shown, new Vector2(empty ? inner.X : x, y), size, empty ? new RlColor(140, 146, 160, 255) : new RlColor(24, 26, 38, 255));
        if (f.Focused && (time % 1.0) < 0.6)
        {
            float cx = empty ? inner.X : x + m.X + 3f * k;
            Raylib.DrawRectangleRec(new Rectangle(cx, y + size * 0.05f, MathF.Max(2f, 3f * k), size * 0.95f), new RlColor(24, 26, 38, 255));
        }
        Raylib.EndScissorMode();
    }

    private void Stick(OnScreenJoystick j, Rectangle rect, Vector2 screen)
    {
        var c = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float radius = j.RadiusPixels(screen);
        RlColor baseC = Rl(j.BaseColor), knob = Rl(j.KnobColor);
        bool held = j.TouchId is not null;
        if (!_touchSprites.Draw(TouchControlsArt.Kind.StickBase, c, radius, false, baseC)) StickBaseShapes(c, radius, baseC);
        Vector2 at = c + j.KnobOffset;
        if (!_touchSprites.Draw(TouchControlsArt.Kind.Knob, at, radius, held, knob)) KnobShapes(at, radius, held, knob);
    }

    /// <summary>The stick's base as shapes, for a stick too large to keep as one picture.</summary>
    private static void StickBaseShapes(Vector2 c, float radius, RlColor baseC)
    {
        var light = new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Min(255, baseC.A * 2));
        RoundShapes.Disc(c, radius * 1.05f, baseC);
        RoundShapes.Ring(c, radius * 0.98f, radius * 1.05f, 0, 360, 48, light);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            Vector2 tip = c + d * radius * 0.86f, b1 = c + d * radius * 0.72f + n * radius * 0.1f, b2 = c + d * radius * 0.72f - n * radius * 0.1f;
            // Triangles face the screen with their corners turning against the clock as seen on it (y down).
            if (Cross(b1 - tip, b2 - tip) < 0f) Raylib.DrawTriangle(tip, b1, b2, light);
            else Raylib.DrawTriangle(tip, b2, b1, light);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void KnobShapes(Vector2 at, float radius, bool held, RlColor knob)
    {
        RoundShapes.Ring(at, radius * 0.44f, radius * 0.5f, 0, 180, 16, new RlColor(0, 0, 0, 60));
        RoundShapes.Disc(at, radius * 0.44f, held ? Shade(knob, 1.1f) : knob);
    }

    private void GamepadButton(OnScreenButton b, Rectangle rect, float k)
    {
        var c = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float r = MathF.Min(rect.Width, rect.Height) / 2f;
        RlColor col = Rl(b.Color);
        if (b.Held) r *= 0.94f;
        if (!_touchSprites.Draw(TouchControlsArt.Kind.Button, c, r, b.Held, col))
        {
            // A dark crescent under the disc for its depth, the disc, and a light rim.
            RoundShapes.Ring(c, r * 0.96f, r * 1.06f, 0, 180, 20, new RlColor(0, 0, 0, 70));
            RoundShapes.Disc(c, r, b.Held ? Shade(col, 1.25f) : col);
            RoundShapes.Ring(c, r * 0.9f, r, 0, 360, 40, new RlColor(255, 255, 255, b.Held ? 200 : 110));
        }
        if (b.Label.Length > 0)
            _touchControlLabels.Add((b, new Rectangle(rect.X - r, rect.Y, rect.Width + 2 * r, rect.Height), 2f * r, k));
    }

    private void DrawTouchControlLabels()
    {
        if (_touchControlLabels.Count == 0) return;
        foreach ((OnScreenButton b, Rectangle box, float disc, float k) in _touchControlLabels) TouchControlLabel(b, box, disc, k);
        _touchControlLabels.Clear();
    }

    /// <summary>
    /// An on-screen button's label: at its size, or at its smallest on a small screen, where it breaks onto lines no
    /// wider than the button; on its plate if it has one.
    /// </summary>
    private void TouchControlLabel(OnScreenButton b, Rectangle box, float disc, float k)
    {
        float laid = b.FontSize * k;
        float size = MathF.Max(9f, MathF.Max(laid, b.LabelMinPixels));
        RlColor colour = Rl(b.LabelColor);
        if (size <= laid + 0.5f && b.LabelBacking.A == 0)
        {
            Text(b.Label, box, size, colour, TextAlign.Center, k);
            return;
        }
        _lines.Clear();
        if (size > laid + 0.5f && _fonts.Measure(b.Label, size).X > disc) BreakCached(b, b.Label, size, disc, _lines);
        else _lines.Add(b.Label);
        float lineH = size * 1.1f;
        float top = box.Y + box.Height / 2f - lineH * _lines.Count / 2f;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = new Rectangle(box.X, top + i * lineH, box.Width, lineH);
            if (b.LabelBacking.A > 0)
            {
                Vector2 m = _fonts.Measure(_lines[i], size);
                float pad = size * 0.25f;
                RoundShapes.Rounded(new Rectangle(line.X + (line.Width - m.X) / 2f - pad, line.Y + (lineH - size) / 2f - pad * 0.3f, m.X + 2f * pad, size + pad * 0.6f), 0.5f, 8, Rl(b.LabelBacking));
            }
            Text(_lines[i], line, size, colour, TextAlign.Center, k);
        }
    }

    private static PColor Grey(PColor c)
    {
        byte g = (byte)((c.R * 3 + c.G * 6 + c.B) / 10);
        return new PColor((byte)((g + 110) / 2), (byte)((g + 110) / 2), (byte)((g + 120) / 2), c.A);
    }

    internal static RlColor Shade(RlColor c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    internal static RlColor Rl(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose() => _touchSprites.Dispose();
}
