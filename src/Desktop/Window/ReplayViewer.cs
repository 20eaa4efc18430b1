using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrawlLine.Desktop.Headless;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Replay;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Watches a replay in the open window: the recorded run is played on an engine of its own (silent, on a
/// store held in memory) from its start (a match's file starts as the match's scene loads), at the chosen speed.
/// Space pauses, Right steps one frame while paused, Up and Down (or + and -) pick 0.25× to 4×, Home starts
/// the match again, K keeps the replay for good, Escape or Backspace goes back. The game's own process-wide
/// state is put back as it was when the viewer closes.
/// </summary>
internal sealed class ReplayViewer
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    private readonly SceneRenderer _renderer;
    private readonly FontSet _fonts;
    private Action? _drawBanners;
    private readonly AdRenderer _ads;
    private readonly Log _log;
    private readonly DesktopSettings _settings;
    private readonly ReplayFile _file;
    private string _path;
    private ReplayPlayer _player;
    private int _speed = 2;
    private bool _paused;
    private float _carry;
    private bool _kept;
    private string? _note;
    private float _noteLeft;

    private ReplayViewer(string path, ReplayFile file, SceneRenderer renderer, FontSet fonts, DesktopSettings settings, Log log)
    {
        _keys = settings.Keys;
        _path = path;
        _file = file;
        _renderer = renderer;
        _fonts = fonts;
        _ads = new AdRenderer(fonts);
        _log = log;
        _settings = settings;
        _kept = Path.GetFileNameWithoutExtension(path).EndsWith(MatchReplays.KeptMark, StringComparison.Ordinal);
        _player = NewPlayer();
    }

    /// <summary>Reads and checks the file (another version is refused here, before anything plays); null and a reason when it cannot be shown.</summary>
    public static ReplayFile? Open(string path, out string? why)
    {
        why = null;
        try
        {
            ReplayFile f = ReplayFile.Read(path, GameVersion.Current);
            if (!BrawlGame.SceneNames.Contains(f.Header.FirstScene))
                why = $"the replay is damaged: it starts in a scene named '{Log.Escape(f.Header.FirstScene)}', which this game does not have";
            else if (f.FrameCount == 0) why = $"{path} holds no frames to show";
            return why is null ? f : null;
        }
        catch (ReplayException e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Shows the replay until the player goes back or closes the window; false when the window was closed.</summary>
    public static bool Watch(string path, ReplayFile file, SceneRenderer renderer, FontSet fonts, DesktopSettings settings, Log log)
    {
        object?[] live = GameStatics.Snapshot();
        FreshStatics(settings);
        ReplayViewer? viewer = null;
        try
        {
            try
            {
                viewer = new ReplayViewer(path, file, renderer, fonts, settings, log);
            }
            catch (ReplayException e)
            {
                log.Warn("replay: " + e.Message);
                return true;
            }
            return viewer.Loop();
        }
        finally
        {
            viewer?._player.Dispose();
            GameStatics.Restore(live);
        }
    }

    /// <summary>
    /// Plays the whole replay in the window as fast as it draws, every frame drawn as the viewer draws it, and
    /// compares the state it ends in with the one the recording ended with: 0 the same, 1 not (the difference on
    /// <paramref name="output"/>), 2 when the file holds no end state to compare with.
    /// </summary>
    public static int PlayThrough(string path, ReplayFile file, SceneRenderer renderer, FontSet fonts, DesktopSettings settings, Log log, TextWriter output)
    {
        object?[] live = GameStatics.Snapshot();
        FreshStatics(settings);
        ReplayViewer? viewer = null;
        try
        {
            viewer = new ReplayViewer(path, file, renderer, fonts, settings, log);
            while (!viewer._player.Finished && !viewer._stopped && !Raylib.WindowShouldClose())
            {
                viewer.Step();
                viewer.DrawFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }
            string dump = StateDump.Write(viewer._player.Engine, viewer._player.Frame, GameStatics.Values());
            if (file.EndDump is null)
            {
                output.WriteLine($"replay {path}: played {viewer._player.Frame} frames; it holds no end state to compare with");
                return 2;
            }
            bool same = dump == file.EndDump;
            output.WriteLine(same ? $"replay {path}: {viewer._player.Frame} frames, the recorded end state" : $"replay {path}: the end state differs:\n{dump}\nrecorded:\n{file.EndDump}");
            return same ? 0 : 1;
        }
        catch (ReplayException e)
        {
            output.WriteLine("replay: " + e.Message);
            return 2;
        }
        finally
        {
            viewer?._player.Dispose();
            GameStatics.Restore(live);
        }
    }

    /// <summary>
    /// The game's statics as a new process has them once it has read its settings: the replayed game ran
    /// with the settings' ad IDs, not the placeholders the reset puts back.
    /// </summary>
    internal static void FreshStatics(DesktopSettings settings)
    {
        GameStatics.Reset();
        SettingsInGame.Apply(settings);
    }

    private readonly KeyBindings _keys;

    private ReplayPlayer NewPlayer()
    {
        var p = new ReplayPlayer(_file, ReplayCommand.EngineFor(_file.Header), _log, GameStatics.Apply);
        p.Engine.Audio.RecordEvents = false;
        // The replayed hints name the player's keys, not the on-screen buttons.
        DesktopInput.NameAllKeys(p.Engine, _keys);
        return p;
    }

    private bool Loop()
    {
        while (!Raylib.WindowShouldClose())
        {
            float real = Raylib.GetFrameTime();
            if (!Keys()) return true;
            Advance(real);
            DrawFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            _noteLeft -= real;
        }
        return false;
    }

    private void DrawFrame(Vector2 screen)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(20, 22, 30, 255));
        // Drawn at the window's size; the game keeps the size it was recorded at, which its frames depend on.
        Vector2 recorded = _player.Engine.ScreenSize;
        _player.Engine.ScreenSize = screen;
        _renderer.Draw(_player.Engine, _drawBanners ??= () => _ads.DrawBanners(_player.Engine));
        _ads.DrawFullScreen(_player.Engine);
        _player.Engine.ScreenSize = recorded;
        DrawBar(screen);
        Raylib.EndDrawing();
    }

    /// <summary>Keys that went down since the last frame, from the window's queue: a tap shorter than a frame counts too.</summary>
    private readonly HashSet<KeyboardKey> _tapped = new();

    private bool Pressed(KeyboardKey k) => _tapped.Contains(k) || Raylib.IsKeyPressed(k);

    /// <summary>The player's keys; false to go back.</summary>
    private bool Keys()
    {
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        if (Pressed(KeyboardKey.Escape) || Pressed(KeyboardKey.Backspace)) return false;
        if (Pressed(KeyboardKey.Space)) _paused = !_paused;
        if (Pressed(KeyboardKey.Up) || Pressed(KeyboardKey.Equal) || Pressed(KeyboardKey.KpAdd))
            _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.Minus) || Pressed(KeyboardKey.KpSubtract))
            _speed = Math.Max(_speed - 1, 0);
        if (_paused && (Pressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right))) Step();
        if (Pressed(KeyboardKey.Home))
        {
            _player.Dispose();
            FreshStatics(_settings);
            _player = NewPlayer();
            _carry = 0f;
            _stopped = false;
        }
        if (Pressed(KeyboardKey.K) && !_kept)
        {
            string marked = MatchReplays.Mark(_path);
            _kept = marked != _path;
            _path = marked;
            Note(_kept ? "Kept: this replay stays" : "This replay could not be marked");
        }
        return true;
    }

    private void Advance(float real)
    {
        if (_paused || _player.Finished) return;
        // Recorded frames are about a sixtieth each; the chosen speed plays more or fewer of them per frame shown.
        _carry += MathF.Min(real, 0.1f) * Speeds[_speed] * 60f;
        int steps = 0;
        while (_carry >= 1f && steps < 16 && !_player.Finished)
        {
            Step();
            _carry -= 1f;
            steps++;
        }
        if (_player.Finished) _carry = 0f;
    }

    private void Step()
    {
        if (_stopped) return;
        try
        {
            _player.Step();
        }
        catch (Exception e) when (e is not ReplayException)
        {
            // The recorded run failed here too (a crash report's replay): stop on the frame and say so.
            _paused = true;
            Note($"The recorded run failed on this frame: {e.GetType().Name}: {e.Message}");
            _log.Info($"replay {_path}: frame {_player.Frame} fails as recorded: {e.Message}");
            _stopped = true;
        }
    }

    private bool _stopped;

    private void Note(string text)
    {
        _note = text;
        _noteLeft = 4f;
    }

    private void DrawBar(Vector2 screen)
    {
        float k = MathF.Max(0.6f, UiElement.ScaleFor(screen));
        float h = 64f * k;
        var panel = new Rectangle(0, BarBottom(_player.Engine.Ads.Placements, screen) - h, screen.X, h);
        Raylib.DrawRectangleRec(panel, new RlColor(8, 10, 18, 200));
        int total = Math.Max(1, _file.FrameCount);
        int at = Math.Clamp(_player.Frame, 0, total);
        Bar(new Rectangle(16f * k, panel.Y + 10f * k, screen.X - 32f * k, 10f * k), (float)at / total);

        string state = _stopped ? "STOPPED" : _paused ? "PAUSED" : _player.Finished ? "END" : "PLAYING";
        string speed = Speeds[_speed].ToString("0.##", CultureInfo.InvariantCulture) + "x";
        string left = string.Create(CultureInfo.InvariantCulture, $"REPLAY  {state}  {speed}   {Clock(at)} / {Clock(total)}{(_kept ? "   KEPT" : "")}");
        string right = _paused ? "Space play   Right step   Up/Down speed   Home again   K keep   Esc back"
                               : "Space pause   Up/Down speed   Home again   K keep   Esc back";
        float size = MathF.Max(13f, 22f * k);
        float y = panel.Y + 28f * k;
        _fonts.Draw(left, new Vector2(16f * k, y), size, RlColor.RayWhite);
        Vector2 mr = _fonts.Measure(right, size * 0.85f);
        if (mr.X + _fonts.Measure(left, size).X + 60f * k < screen.X)
            _fonts.Draw(right, new Vector2(screen.X - mr.X - 16f * k, y + size * 0.1f), size * 0.85f, new RlColor(190, 196, 214, 255));
        if (_note is not null && _noteLeft > 0f)
        {
            Vector2 mn = _fonts.Measure(_note, size);
            var r = new Rectangle((screen.X - mn.X) / 2f - 20f * k, panel.Y - size - 40f * k, mn.X + 40f * k, size + 20f * k);
            Raylib.DrawRectangleRounded(r, 0.4f, 8, new RlColor(0, 0, 0, 190));
            _fonts.Draw(_note, new Vector2(r.X + 20f * k, r.Y + 10f * k), size, RlColor.RayWhite);
        }
    }

    /// <summary>Where the bar stands: on the bottom banner of the match replayed when it has one, so neither covers the other.</summary>
    internal static float BarBottom(IReadOnlyList<BrawlLine.Engine.Ads.AdPlacement> ads, Vector2 screen)
    {
        float bottom = screen.Y;
        for (int i = 0; i < ads.Count; i++)
        {
            if (!BrawlLine.Engine.Ads.AdLayout.IsBottom(ads[i].Position)) continue;
            bottom = MathF.Min(bottom, BrawlLine.Engine.Ads.AdLayout.PixelRect(ads[i], screen).Y);
        }
        return bottom;
    }

    private static void Bar(Rectangle r, float done)
    {
        Raylib.DrawRectangleRec(r, new RlColor(60, 64, 80, 255));
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * Math.Clamp(done, 0f, 1f), r.Height), new RlColor(255, 196, 64, 255));
    }

    /// <summary>Frames as minutes and seconds of play at sixty a second.</summary>
    private static string Clock(int frames)
    {
        int s = frames / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
