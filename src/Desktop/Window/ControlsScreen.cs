using System.Globalization;
using System.Numerics;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// The controls screen (F1): every action with its key, the volumes and the focus-loss pause. Up and Down
/// (or the mouse) pick a row; Enter on a key row waits for the new key, which is refused when it is kept or
/// taken; Left and Right change a volume; Backspace puts every key back; Escape or F1 closes.
/// </summary>
internal sealed class ControlsScreen
{
    private readonly FontSet _fonts;
    private int _row;
    private bool _waiting;
    private string _message = "";

    public ControlsScreen(FontSet fonts) => _fonts = fonts;

    public bool Open { get; private set; }

    /// <summary>
    /// Does the open screen hold the game's frames? Over a match scene it does whenever the match is not
    /// running: at GET READY (the start bar would fill and the wave drop behind it), over a second-chance
    /// offer (that count runs whatever the pause says), a pause and its resume count, and the result panels
    /// (their ads' clocks). A running match is paused first and is held from the frame that pause lands; a
    /// menu has nothing that runs out.
    /// </summary>
    public static bool HoldsGame(bool open, GameEngine engine) =>
        open && !gameOn.Running && engine.FindComponent<gameOn>() is not null;

    /// <summary>The settings changed while the screen was open (they are saved when it closes).</summary>
    public bool Changed { get; private set; }

    private static readonly int KeyRows = KeyBindings.Table.Length;
    private const int ExtraRows = 5; // master, music, effects, pause on focus loss, ghosts

    public void Show()
    {
        Open = true;
        _waiting = false;
        _message = "Up/Down pick · Enter change · Left/Right volume · Backspace defaults · Esc close";
        Changed = false;
    }

    public void Close() => Open = false;

    /// <summary>One frame of the screen's own keys; returns true when it closed in this frame.</summary>
    public bool Update(DesktopInput input, DesktopSettings s, Vector2 mouse, bool click, Vector2 screen)
    {
        if (!Open) return false;
        if (_waiting)
        {
            Key k = input.FirstPressed();
            if (k == Key.None) return false;
            _waiting = false;
            if (k == Key.Escape)
            {
                _message = "Kept the old key.";
                return false;
            }
            ControlAction a = KeyBindings.Table[_row].action;
            if (s.Keys.TrySet(a, k, out string? why))
            {
                _message = $"{KeyBindings.Label(a)}: {KeyMap.Name(k)}";
                Changed = true;
            }
            else _message = $"Cannot use {KeyMap.Name(k)}: {why}.";
            return false;
        }
        if (input.Pressed(Key.Escape) || input.Pressed(Key.F1))
        {
            Open = false;
            return true;
        }
        int rows = KeyRows + ExtraRows;
        if (input.Pressed(Key.Up)) _row = (_row + rows - 1) % rows;
        if (input.Pressed(Key.Down)) _row = (_row + 1) % rows;
        int hover = RowAt(mouse, screen);
        if (click && hover >= 0) _row = hover;
        bool enter = input.Pressed(Key.Enter) || (click && hover >= 0);
        if (input.Pressed(Key.Backspace))
        {
            s.Keys = new KeyBindings();
            Changed = true;
            _message = "Every key is back to its first setting.";
        }
        if (_row < KeyRows)
        {
            if (enter)
            {
                _waiting = true;
                _message = $"Press a key for {KeyBindings.Label(KeyBindings.Table[_row].action)} (Esc keeps the old one)";
            }
            return false;
        }
        int extra = _row - KeyRows;
        float step = (input.Pressed(Key.Right) ? 0.1f : 0f) - (input.Pressed(Key.Left) ? 0.1f : 0f);
        if (extra == 3 && (enter || step != 0))
        {
            s.PauseOnFocusLoss = !s.PauseOnFocusLoss;
            Changed = true;
        }
        else if (extra == 4 && (enter || step != 0))
        {
            s.Ghosts = !s.Ghosts;
            Changed = true;
        }
        else if (step != 0)
        {
            ref float v = ref extra == 0 ? ref s.MasterVolume : ref extra == 1 ? ref s.MusicVolume : ref s.EffectsVolume;
            v = MathF.Round(Math.Clamp(v + step, 0f, 1f) * 10f) / 10f;
            Changed = true;
        }
        return false;
    }

    /// <summary>The banners the card keeps clear of (set by the window before each frame).</summary>
    public IReadOnlyList<AdPlacement> Banners { get; set; } = Array.Empty<AdPlacement>();

    /// <summary>
    /// The card and the scale its contents are drawn at: centred in the room the screen's banners leave,
    /// and made smaller where that room is shorter than the card.
    /// </summary>
    internal static (Rectangle card, float k) Card(Vector2 screen, IReadOnlyList<AdPlacement> banners)
    {
        float top = 0f, bottom = screen.Y;
        for (int i = 0; i < banners.Count; i++)
        {
            Rect r = AdLayout.PixelRect(banners[i], screen);
            if (AdLayout.IsBottom(banners[i].Position)) bottom = MathF.Min(bottom, r.Y);
            else if (AdLayout.IsTop(banners[i].Position)) top = MathF.Max(top, r.Y + r.Height);
        }
        float s = UiElement.ScaleFor(screen);
        float margin = 12f * s;
        float k = MathF.Max(0.05f, MathF.Min(s, (bottom - top - 2f * margin) / CardHeight));
        float w = CardWidth * k, h = CardHeight * k;
        return (new Rectangle((screen.X - w) / 2f, top + (bottom - top - h) / 2f, w, h), k);
    }

    private const float CardWidth = 1100f, CardHeight = 980f;

    private static float RowHeight(float k) => 46f * k;

    private static float FirstRowY(Rectangle card, float k) => card.Y + 120f * k;

    private int RowAt(Vector2 p, Vector2 screen)
    {
        (Rectangle panel, float k) = Card(screen, Banners);
        if (p.X < panel.X || p.X > panel.X + panel.Width) return -1;
        int row = (int)MathF.Floor((p.Y - FirstRowY(panel, k)) / RowHeight(k));
        return row >= 0 && row < KeyRows + ExtraRows ? row : -1;
    }

    public void Draw(Vector2 screen)
    {
        // The shade covers the whole window, banners too; the card stands in the room between them.
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new RlColor(6, 8, 18, 190));
        (Rectangle panel, float k) = Card(screen, Banners);
        RoundShapes.Rounded(panel, 0.06f, 12, new RlColor(24, 30, 54, 245));
        RoundShapes.RoundedLines(panel, 0.06f, 12, MathF.Max(2f, 3f * k), new RlColor(238, 120, 40, 255));
        float title = 52f * k;
        Vector2 tm = _fonts.Measure("CONTROLS", title);
        _fonts.Draw("CONTROLS", new Vector2(panel.X + (panel.Width - tm.X) / 2f, panel.Y + 34f * k), title, new RlColor(238, 120, 40, 255));

        float rowH = RowHeight(k), y = FirstRowY(panel, k), size = 28f * k;
        float left = panel.X + 70f * k, right = panel.X + panel.Width - 70f * k;
        var s = CurrentSettings;
        for (int i = 0; i < KeyRows + ExtraRows; i++, y += rowH)
        {
            bool sel = i == _row;
            if (sel) RoundShapes.Rounded(new Rectangle(left - 24f * k, y + 3f * k, right - left + 48f * k, rowH - 6f * k), 0.4f, 8, new RlColor(60, 80, 140, 255));
            string label, value;
            if (i < KeyRows)
            {
                ControlAction a = KeyBindings.Table[i].action;
                label = KeyBindings.Label(a);
                value = sel && _waiting ? "press a key…" : KeyMap.Name(s?.Keys[a] ?? Key.None);
            }
            else
            {
                int extra = i - KeyRows;
                label = extra switch { 0 => "Master volume", 1 => "Music volume", 2 => "Effects volume", 3 => "Pause when the window loses focus", _ => "Ghost of the best run (from the next run)" };
                value = extra switch
                {
                    0 => Percent(s?.MasterVolume ?? 1f),
                    1 => Percent(s?.MusicVolume ?? 1f),
                    2 => Percent(s?.EffectsVolume ?? 1f),
                    3 => s?.PauseOnFocusLoss ?? true ? "on" : "off",
                    _ => s?.Ghosts ?? true ? "on" : "off",
                };
            }
            float ty = y + (rowH - size) / 2f;
            _fonts.Draw(label, new Vector2(left, ty), size, new RlColor(235, 238, 250, 255));
            Vector2 vm = _fonts.Measure(value, size);
            _fonts.Draw(value, new Vector2(right - vm.X, ty), size, sel ? new RlColor(255, 210, 120, 255) : new RlColor(170, 200, 255, 255));
        }
        float ms = 24f * k;
        Vector2 mm = _fonts.Measure(_message, ms);
        _fonts.Draw(_message, new Vector2(panel.X + MathF.Max(20f * k, (panel.Width - mm.X) / 2f), panel.Y + panel.Height - 56f * k), ms, new RlColor(210, 215, 230, 255));
    }

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0}%");

    /// <summary>The settings being shown (set by the window before drawing).</summary>
    public DesktopSettings? CurrentSettings { get; set; }
}
