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
/// What the desktop draws over the game: the frame-rate counter, short messages (a screenshot's path, the
/// log's notices for the player, each once), and the controls screen.
/// </summary>
internal sealed class Overlay
{
    private const float ToastSeconds = 5f;
    private readonly FontSet _fonts;
    private readonly Queue<string> _toasts = new();
    private string? _toast;
    private float _toastLeft;
    private int _noticesShown;

    public Overlay(FontSet fonts)
    {
        _fonts = fonts;
        Controls = new ControlsScreen(fonts);
    }

    public ControlsScreen Controls { get; }

    public bool ShowFps { get; set; }

    /// <summary>The frame figures F3 shows, fed by <see cref="Update"/>.</summary>
    public FrameMeter Frames { get; } = new();

    public void Toast(string message) => _toasts.Enqueue(message);

    /// <summary>Picks up the log's new notices and runs the message clock.</summary>
    /// <param name="steps">Game steps the frame ran.</param>
    public void Update(Log log, float dt, int steps = 1)
    {
        Frames.Add(dt, steps);
        while (_noticesShown < log.Notices.Count) _toasts.Enqueue(log.Notices[_noticesShown++]);
        if (_toast is not null)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0f) _toast = null;
        }
        if (_toast is null && _toasts.Count > 0)
        {
            _toast = _toasts.Dequeue();
            // Long enough to read: a second for every few words beyond the first few.
            _toastLeft = ToastSeconds + _toast.Length / 20f;
        }
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines no wider than <paramref name="width"/> (a word longer than that is cut).</summary>
    internal List<string> Wrap(string text, float size, float width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (string word in text.Split(' '))
        {
            string tryLine = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && _fonts.Measure(tryLine, size).X > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else line.Clear().Append(tryLine);
            while (line.Length > 1 && _fonts.Measure(line.ToString(), size).X > width)
            {
                // One word wider than the screen (a long path): cut it where it fits.
                int cut = line.Length - 1;
                while (cut > 1 && _fonts.Measure(line.ToString(0, cut), size).X > width) cut--;
                lines.Add(line.ToString(0, cut));
                line.Remove(0, cut);
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    public void Draw(Vector2 screen)
    {
        _fonts.BeginShapes();
        try { DrawParts(screen); }
        finally { _fonts.EndShapes(); }
    }

    private void DrawParts(Vector2 screen)
    {
        float k = UiElement.ScaleFor(screen);
        if (Controls.Open) Controls.Draw(screen);
        if (_toast is not null)
        {
            // Long messages (a store that cannot be written names its file and why) wrap onto lines of their own.
            float size = MathF.Max(14f, 30f * k);
            float pad = 30f * k;
            List<string> lines = Wrap(_toast, size, screen.X - 40f * k - 2f * pad);
            float widest = 0f;
            foreach (string line in lines) widest = MathF.Max(widest, _fonts.Measure(line, size).X);
            float lineH = size * 1.25f;
            float w = MathF.Min(screen.X - 40f * k, widest + 2f * pad), h = lineH * lines.Count + 34f * k - (lineH - size);
            var r = new Rectangle((screen.X - w) / 2f, screen.Y - h - 40f * k, w, h);
            byte a = (byte)(255 * Math.Clamp(_toastLeft / 0.4f, 0f, 1f));
            RoundShapes.Rounded(r, MathF.Min(0.45f, 40f * k / h), 12, new RlColor((byte)12, (byte)14, (byte)26, (byte)(a * 0.85f)));
            float y = r.Y + 17f * k;
            foreach (string line in lines)
            {
                float lw = _fonts.Measure(line, size).X;
                _fonts.Draw(line, new Vector2(r.X + MathF.Max(pad, (w - lw) / 2f), y), size, new RlColor((byte)255, (byte)255, (byte)255, a));
                y += lineH;
            }
        }
        if (ShowFps)
        {
            float size = MathF.Max(14f, 26f * k);
            string fps = Frames.Text();
            // How often the sound ran dry since the start: any at all is worth knowing.
            fps += string.Create(CultureInfo.InvariantCulture, $" · {Audio.RaylibAudioBackend.Underruns} sound dropouts");
            Vector2 m = _fonts.Measure(fps, size);
            var r = new Rectangle(screen.X / 2f - m.X / 2f - 14f * k, 10f * k, m.X + 28f * k, size + 14f * k);
            RoundShapes.Rounded(r, 0.4f, 8, new RlColor(0, 0, 0, 150));
            _fonts.Draw(fps, new Vector2(r.X + 14f * k, r.Y + 7f * k), size, new RlColor(140, 255, 150, 255));
        }
    }
}
