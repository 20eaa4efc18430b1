using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Desktop.Replay;
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;
using Raylib_cs;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// One run of the game in an open window. Each frame is an <see cref="Update"/> (the window's own keys, the
/// controls overlay, the autoplay bot, then the game's frame) and a <see cref="Draw"/> (the scene, the overlay,
/// screenshots, the capture's last frame); the start-up report and the settings kept on leaving close it.
/// </summary>
internal sealed class WindowSession
{
    private readonly WindowOptions _o;
    private readonly GameEngine _engine;
    private readonly Log _log;
    private readonly DesktopSettings _settings;
    private readonly DesktopSettings _saved;
    private readonly string _settingsPath;
    private readonly SceneRenderer _renderer;
    private readonly FontSet _fonts;
    private readonly AdRenderer _ads;
    private readonly bool _capture;

    private readonly Overlay _overlay;
    private readonly RaylibInputDevice _device = new();
    private readonly DesktopInput _input = new();
    private readonly AutoPilot? _pilot;
    private readonly ScreenshotTaker _shots;
    private readonly MatchReplays? _replays;

    /// <summary>The game steps at a fixed 60 a second; each frame shown runs the steps its time holds.</summary>
    private readonly StepClock _clock = new();
    private readonly StepBlend _blend = new();

    private bool _fullscreen;
    private (int w, int h) _windowed;
    private long _frame;

    /// <summary>F12 went down this frame: the frame being drawn is saved before it is shown.</summary>
    private bool _shoot;

    public WindowSession(WindowOptions o, GameEngine engine, Log log, DesktopSettings settings, DesktopSettings saved, string settingsPath,
        FontSet fonts, SceneRenderer renderer, bool capture, bool fullscreen, int w, int h, string dataDir)
    {
        _o = o;
        _engine = engine;
        _log = log;
        _settings = settings;
        _saved = saved;
        _settingsPath = settingsPath;
        _renderer = renderer;
        _fonts = fonts;
        _ads = new AdRenderer(fonts);
        _capture = capture;
        _fullscreen = fullscreen;
        _windowed = (w, h);
        _overlay = new Overlay(fonts) { ShowFps = settings.ShowFps };
        _overlay.Controls.CurrentSettings = settings;
        _pilot = o.Autoplay ? new AutoPilot((ulong)Environment.TickCount64, o.Human) : null;
        _shots = new ScreenshotTaker(log);
        _renderer.Blend = _blend;
        // Captures and timing runs are checks of the window, not play: they leave no replays behind.
        if (!capture && !o.ReportFirstFrame && !o.ReportMemory)
        {
            _replays = new MatchReplays(engine, dataDir, o.Scene, log, notes: settings.ToJson());
            _input.Recorder = _replays.Recorder;
            // The ghosts the session reads go into its replay, so that playing it back rides against the same ones.
            MatchReplays replays = _replays;
            engine.Ghosts = new WatchedGhostShelf(engine.Ghosts, (name, data, showing) => replays.Recorder.GhostRead(name, data, showing));
        }
    }

    /// <summary>What a drawn frame says about the session.</summary>
    private enum FrameEnd { Go, Done, Failed }

    /// <summary>Plays until the window closes, the game quits or the capture is taken; the process exit code.</summary>
    public int Run()
    {
        try
        {
            StartClock.Mark("session");
            _engine.LoadSceneNow(_o.Scene);
            _replays?.AfterFrame();
            StartClock.Mark("scene");
            while (!QuitSignals.WindowShouldClose() && !_engine.App.QuitRequested)
            {
                Update();
                if (_frame == 1) StartClock.Mark("update");
                if (_engine.App.TakeReplayRequest() && !WatchLastMatch()) break;
                FrameEnd end = Draw();
                if (end == FrameEnd.Failed) return 1;
                if (_frame == 1) _soundsMade = SoundsMade(_engine, _log);
                if (ReportFirstFrame() || ReportMemory()) end = FrameEnd.Done;
                if (end == FrameEnd.Done) break;
            }
            KeepSettings();
            _replays?.Dispose();
            return 0;
        }
        catch (Exception e) when (!Debugger.IsAttached)
        {
            return Crash(e);
        }
    }

    /// <summary>
    /// The display went away under the session (the process ends right after): the settings and the match
    /// being played are kept as at a quit, without a word to the display, which is gone.
    /// </summary>
    public void KeepOnLostDisplay()
    {
        _log.Info("quit: the display went away; keeping what a quit keeps");
        Console.Error.WriteLine("brawlline: the display went away; the progress, the settings and the match's replay are kept");
        // The window's size is the window library's own note of it, read without asking the display.
        KeepSettings();
        _replays?.Dispose();
    }

    /// <summary>One frame as <see cref="Run"/> plays it, for the bench (the scene loaded by the caller).</summary>
    internal void OneFrame()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Update();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Draw();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        UpdateBytes += a1 - a0;
        DrawBytes += a2 - a1;
    }

    /// <summary>Bytes allocated by <see cref="OneFrame"/>'s update (of which reading the input) and drawing so far (the bench's breakdown).</summary>
    internal long UpdateBytes, DrawBytes, InputBytes, StepBytes, PilotBytes, ReplayBytes;

    /// <summary>What leaving the window does, for the bench: the replays closed.</summary>
    internal void Close() => _replays?.Dispose();

    /// <summary>WATCH REPLAY: the match so far is kept as a replay and shown; false when the window was closed while watching.</summary>
    private bool WatchLastMatch()
    {
        string? path = _replays?.SaveMatch();
        ReplayFile? file = path is null ? null : ReplayViewer.Open(path, out _);
        if (file is null)
        {
            _overlay.Toast("No replay of this match could be kept");
            return true;
        }
        bool open = ReplayViewer.Watch(path!, file, _renderer, _fonts, _settings, _log);
        // The keys that closed the viewer are not the game's.
        _input.Update(_engine, _device, _settings, overlayOpen: true);
        return open;
    }

    /// <summary>
    /// A fault reached the window: the report goes next to the log, the player is told where it is, and the
    /// game closes; the saved progress is committed as the window's owner closes the store.
    /// </summary>
    private int Crash(Exception e)
    {
        string? report = CrashReport.Write(e, AppPaths.StateDirectory(), _replays, _settings.ToJson(), _log);
        _replays?.Dispose();
        string where = report is null ? "No report could be written; the log has the details." : "A report was written to:\n" + report;
        Console.Error.WriteLine("brawlline: the game stopped because of a fault. " + where.Replace("\n", " "));
        try
        {
            ShowCrash(where);
        }
        catch (Exception shown) when (!Debugger.IsAttached)
        {
            _log.Warn($"the crash screen could not be drawn: {shown.Message}");
        }
        return 1;
    }

    /// <summary>A plain screen saying what happened, until a key, a click or the close button (at most a minute).</summary>
    private static void ShowCrash(string where)
    {
        var clock = Stopwatch.StartNew();
        string text = "Brawl Line stopped because of a fault.\n\n" + where + "\n\nYour progress is saved. Press any key to close.";
        // A drill by frame number is a test's: it does not wait for a player.
        TimeSpan longest = DrillFrame > 0 ? TimeSpan.FromSeconds(1) : TimeSpan.FromMinutes(1);
        while (!QuitSignals.WindowShouldClose() && clock.Elapsed < longest)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            int y = 60;
            foreach (string line in text.Split('\n'))
            {
                Raylib.DrawText(line, 40, y, 24, Raylib_cs.Color.RayWhite);
                y += 34;
            }
            Raylib.EndDrawing();
            bool key = Raylib.GetKeyPressed() != 0 || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)
                       || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (key && clock.Elapsed > TimeSpan.FromMilliseconds(300)) break;
        }
    }

    // ---- update ------------------------------------------------------------------------------------------

    private void Update()
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        _engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Input: the window's own keys, then the game's.
        bool overlayWasOpen = _overlay.Controls.Open;
        _overlay.Controls.Banners = _engine.Ads.Placements;
        _input.Update(_engine, _device, _settings, overlayWasOpen);
        InputBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        WindowKeys();
        ControlsOverlay(overlayWasOpen);
        _shoot = _input.Pressed(Key.F12);

        float shown = Raylib.GetFrameTime();
        // The controls screen over a match that is not running holds the game: reading the keys never costs
        // the player the start, their second chance or the count back into a fight.
        if (ControlsScreen.HoldsGame(_overlay.Controls.Open, _engine))
        {
            _clock.Reset();
            _overlay.Update(_log, shown, 0);
            _frame++;
            return;
        }
        // A capture runs as fast as it can draw, but its game moves in steady sixtieths, as it would on screen.
        // The first frame always steps: a scene is never shown as it was built.
        int steps = _capture ? 1 : _clock.Advance(shown);
        if (_frame == 0 && steps == 0) steps = 1;
        for (int i = 0; i < steps; i++)
        {
            if (i == steps - 1) _blend.Capture(_engine);
            // A scene that comes in at the end of a step is shown after its first step, never as built.
            Scene? before = _engine.CurrentScene;
            Step();
            if (_engine.CurrentScene == before) continue;
            Step();
            _blend.Forget();
        }
        _blend.Alpha = _capture ? 1f : _clock.Blend;
        _overlay.Update(_log, shown, steps);
        _frame++;
    }

    /// <summary>One game step: the bot's hands on the controls, the step, its entry in the replay.</summary>
    private void Step()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        DrillKeys();
        _pilot?.Drive(_engine);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        _replays?.BeforeFrame(StepClock.Step);
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        _engine.Frame(StepClock.Step);
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        _replays?.AfterFrame();
        long a4 = GC.GetAllocatedBytesForCurrentThread();
        StepBytes += a4 - a0;
        PilotBytes += a1 - a0;
        ReplayBytes += a2 - a1 + (a4 - a3);
    }

    /// <summary>The frame a drill presses Ctrl+Shift+F9 on by itself (BRAWLLINE_FAULT_DRILL=at:N), or 0.</summary>
    private static readonly long DrillFrame =
        Environment.GetEnvironmentVariable("BRAWLLINE_FAULT_DRILL") is { } d && d.StartsWith("at:", StringComparison.Ordinal)
        && long.TryParse(d.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;

    /// <summary>A drill's keys go in as a player's would, so the replay holds them; N counts the game's steps.</summary>
    private void DrillKeys()
    {
        if (DrillFrame <= 0) return;
        long next = _engine.Time.FrameCount + 1;
        if (next == DrillFrame - 1)
        {
            _engine.Input.KeyDown(Key.LeftControl);
            _engine.Input.KeyDown(Key.LeftShift);
        }
        if (next == DrillFrame) _engine.Input.KeyDown(Key.F9);
    }

    /// <summary>F11 or Alt+Enter switch full screen; F3 shows the frame rate.</summary>
    private void WindowKeys()
    {
        bool alt = _input.Down(Key.LeftAlt) || _input.Down(Key.RightAlt);
        if (_input.Pressed(Key.F11) || (alt && _input.Pressed(Key.Enter)))
        {
            if (!_fullscreen) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GameWindow.ToggleFullscreen(ref _fullscreen, _windowed.w, _windowed.h, force: false);
            _settings.Mode = _fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed;
            SaveSettingsNow();
        }
        if (_input.Pressed(Key.F3))
        {
            _overlay.ShowFps = !_overlay.ShowFps;
            _settings.ShowFps = _overlay.ShowFps;
            SaveSettingsNow();
        }
    }

    /// <summary>A change the player made is kept at once, not only when the window closes (a crash or a kill keeps it too).</summary>
    private void SaveSettingsNow()
    {
        if (_capture || _o.ReportFirstFrame || _o.ReportMemory) return;
        _settings.Save(_settingsPath, _log);
    }

    /// <summary>F1 opens the controls screen (pausing a running match); a change made in it is saved at once.</summary>
    private void ControlsOverlay(bool overlayWasOpen)
    {
        if (_input.Pressed(Key.F1) && !overlayWasOpen)
        {
            _overlay.Controls.Show();
            if (_input.Running) _input.TapBack(_engine);
        }
        else if (_overlay.Controls.Update(_input, _settings, _device.MousePosition, Raylib.IsMouseButtonPressed(MouseButton.Left), _engine.ScreenSize)
                 && _overlay.Controls.Changed)
        {
            _settings.Save(_settingsPath, _log);
            // A track reads the setting as its run begins: the next run rides with it.
            _engine.Ghosts.Showing = _settings.Ghosts;
        }
    }

    // ---- draw --------------------------------------------------------------------------------------------

    private Action? _drawBanners;

    private FrameEnd Draw()
    {
        Raylib.BeginDrawing();
        // Banners lie over the game and under its dialogs, whose shade dims them with the rest.
        _renderer.Draw(_engine, _drawBanners ??= () => _ads.DrawBanners(_engine));
        if (_frame == 1) StartClock.Mark("draw.scene");
        _ads.DrawFullScreen(_engine);
        _overlay.Draw(_engine.ScreenSize);
        if (_shoot)
        {
            string? path = _shots.SaveToPictures();
            _overlay.Toast(path is null ? "Could not save the screenshot: " + (ScreenshotTaker.LastError ?? "the pictures folder cannot be made") : "Screenshot saved: " + path);
        }
        FrameEnd end = Capture();
        if (_frame == 1) StartClock.Mark("draw.overlay");
        Raylib.EndDrawing();
        if (end == FrameEnd.Failed) return end;
        if (_shoot) _shots.RemoveDeviceCopy();
        return end;
    }

    /// <summary>With --screenshot, the last of the frames asked for is written to the file (before it is shown).</summary>
    private FrameEnd Capture()
    {
        if (!_capture || _frame < _o.Frames) return FrameEnd.Go;
        return ScreenshotTaker.SaveScreen(_o.Screenshot!, _log) ? FrameEnd.Done : FrameEnd.Failed;
    }

    // ---- start and end -----------------------------------------------------------------------------------

    /// <summary>
    /// After the first frame shown the log says how long the start took and where the time went; with
    /// --report-first-frame the same goes to standard output (the start-up figure), and true says to stop.
    /// </summary>
    private bool ReportFirstFrame()
    {
        if (_frame != 1) return false;
        StartClock.Mark("drawn");
        string report = StartClock.Report();
        _log.Info("start: " + report.TrimEnd().Replace("\n", "; "));
        if (!_o.ReportFirstFrame) return false;
        Console.Out.Write(report);
        return true;
    }

    private Task _soundsMade = Task.CompletedTask;
    private long _memoryFrom = -1;

    /// <summary>
    /// Starts making the sounds (on workers) once the first frame is on screen; once every one is made, the
    /// heap is collected and given back to the system once: making them leaves a few hundred megabytes of
    /// spent buffers that would otherwise stay resident.
    /// </summary>
    private static Task SoundsMade(GameEngine engine, Log log)
    {
        BrawlLine.Game.Art.Sounds.Make(engine.Audio);
        AudioClip[] clips = engine.Audio.Clips.ToArray();
        return Task.Run(() =>
        {
            foreach (AudioClip c in clips)
                if (!c.WaitReady(TimeSpan.FromMinutes(2))) { log.Warn($"the sound {c.Path} was not made in time"); return; }
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    /// <summary>With --report-memory: the resident memory, a few frames after the sounds are made and the heap given back; true says to stop.</summary>
    private bool ReportMemory()
    {
        if (!_o.ReportMemory || _frame < 2 || !_soundsMade.IsCompleted) return false;
        if (_memoryFrom < 0) _memoryFrom = _frame;
        if (_frame - _memoryFrom < 30) return false;
        Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"rss_mb {ResidentMegabytes():0.0}\n"));
        // Where it is: the collected heap, and the system's own split of the resident pages.
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        Console.Out.Write(string.Create(CultureInfo.InvariantCulture,
            $"rss_split heap {gc.HeapSizeBytes / 1048576.0:0.0} committed {gc.TotalCommittedBytes / 1048576.0:0.0} {ResidentSplit()}\n"));
        return true;
    }

    /// <summary>The resident pages by kind, as the system counts them (anonymous, file-backed, shared), in megabytes.</summary>
    private static string ResidentSplit()
    {
        var parts = new List<string>();
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal) || line.StartsWith("RssFile:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal))
                    parts.Add(line[3..line.IndexOf(':')].ToLowerInvariant() + " "
                              + (double.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0).ToString("0.0", CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return string.Join(' ', parts);
    }

    /// <summary>The process's resident memory in megabytes (the system's own count).</summary>
    internal static double ResidentMegabytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The window's size and any change made during play are written back, unless this was a capture or a timing run.</summary>
    private void KeepSettings()
    {
        if (!_fullscreen)
        {
            _settings.Width = Raylib.GetScreenWidth();
            _settings.Height = Raylib.GetScreenHeight();
        }
        if (!_capture && !_o.ReportFirstFrame && !_o.ReportMemory && _settings.ToJson() != _saved.ToJson()) _settings.Save(_settingsPath, _log);
    }
}
