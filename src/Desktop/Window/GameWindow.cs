using System.Diagnostics;
using System.Globalization;
using BrawlLine.Desktop.Audio;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Storage;
using Raylib_cs;

namespace BrawlLine.Desktop.Window;

/// <summary>The game in a window: opens it and its devices, plays a <see cref="WindowSession"/>, closes them.</summary>
public static class GameWindow
{
    /// <summary>
    /// Frames drawn a second: the cap asked for, or else the display's own rate (60 where it does not say).
    /// The game steps 60 times a second whatever this is; V-sync, when on, paces the frames as well.
    /// </summary>
    internal static int DrawRate(int cap)
    {
        if (cap > 0) return Math.Min(cap, DesktopSettings.MaxFpsLimit);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is > 0 and <= DesktopSettings.MaxFpsLimit ? hz : 60;
    }

    public static int Run(WindowOptions o)
    {
        if (o.DataDir is not null && string.IsNullOrWhiteSpace(o.DataDir))
        {
            Console.Error.WriteLine("brawlline: " + Headless.SimCommand.DataDirError);
            return 2;
        }
        string settingsPath = o.SettingsPath ?? DesktopSettings.DefaultPath();
        (Log log, DesktopSettings settings) = (o.SettingsPath is null ? TakeEarly() : null) ?? OpenLogAndSettings(settingsPath);
        using Log logOwned = log;
        DesktopSettings saved = settings.Clone();
        StartClock.Mark("settings");

        (int w, int h) = (settings.Width, settings.Height);
        if (o.Size is not null)
        {
            bool read = SizeText.TryParse(o.Size, out int sw, out int sh, out string? why);
            if (read) (w, h) = (sw, sh);
            if (why is not null) Console.Error.WriteLine(read ? $"brawlline: --size {why}" : $"brawlline: ignoring --size '{o.Size}': {why}");
        }
        bool fullscreen = !o.Windowed && (o.Fullscreen || settings.Mode == WindowMode.Fullscreen);
        bool capture = o.Screenshot is not null;
        if (capture && o.Frames < 1)
        {
            Console.Error.WriteLine("brawlline: --frames must be 1 or more");
            return 2;
        }

        if (!BrawlGame.SceneNames.Contains(o.Scene, StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"brawlline: no scene named '{o.Scene}'; scenes: {string.Join(", ", BrawlGame.SceneNames)}");
            return 2;
        }
        // Asked before anything starts on a worker: a library that did not load is said in a line, and with no
        // display the window library would stop the process in its start.
        if (!NativeLibraries.Loaded(Console.Error)) return NativeLibraries.ExitCode;
        if (DisplayCheck.Refuse(Console.Error) is { } noDisplay) return noDisplay;
        StartClock.Mark("display");

        // What needs no window is made on worker threads while the window opens: the typeface's letters,
        // the textures, and the saved store with the engine.
        Task<FontFile> fontsReady = Task.Run(() =>
        {
            FontFile f = FontFile.Prepare(log);
            StartClock.Mark("fonts.laid (worker)");
            return f;
        });
        TextureLibrary.PaintAhead();
        Task<Image[]> iconsReady = Task.Run(IconImages);
        string dataDir = AppPaths.DataDirectory(o.DataDir);
        Task<(SavedStore, GameEngine)> gameReady = Task.Run(() =>
        {
            SavedStore st = SavedStore.Open(dataDir, log);
            // A fault in any component stops the game with a crash report whose replay fails on the same frame,
            // rather than being logged while the game plays on in a state nobody can reproduce.
            // The sounds are made once the first frame is on screen (the session starts them): making them is
            // seconds of work on every core, and the start would wait for the cores it takes.
            GameEngine en = BrawlGame.NewEngine(st, log, new EngineOptions { Seed = (ulong)Environment.TickCount64, CatchComponentErrors = false, MakeSound = false });
            // BRAWLLINE_FAULT_DRILL=1 lets Ctrl+Shift+F9 stop the game; "at:N" also presses it on frame N (a test's drill).
            string drill = Environment.GetEnvironmentVariable("BRAWLLINE_FAULT_DRILL") ?? "";
            en.Input.FaultDrill = drill == "1" || drill.StartsWith("at:", StringComparison.Ordinal);
            en.Audio.RecordEvents = false;
            en.App.UrlOpener = new SystemUrlOpener();
            en.Ghosts = new FolderGhostShelf(Path.Combine(dataDir, FolderGhostShelf.FolderName), log) { Showing = settings.Ghosts };
            // The ads: the settings' network and ID sets; the house network answers from the run's seed, so a replay sees the same ads.
            SettingsInGame.Apply(settings);
            HouseCreatives.Use(en, settings.AdNetwork, en.Options.Seed);
            StartClock.Mark("engine.built (worker)");
            return (st, en);
        });

        // From here a logout or a kill ends the session as its quit does, never half-way through a frame.
        using QuitSignals signals = QuitSignals.Listen(log);
        RaylibTrace.Route(log);
        // The click handler's look-up needs no window either.
        ClickCatcher.FindAhead();
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (settings.VSync && !capture) flags |= ConfigFlags.VSyncHint;
        if (settings.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // No screen is larger than this; a window that is (a typo in --size, a hand-edited settings file) would
        // cost seconds and gigabytes a frame. It is cut to the screen as soon as the screen's size is known.
        OpenWindow(Math.Min(w, FirstWindowMax.w), Math.Min(h, FirstWindowMax.h), AppInfo.Title);
        StartClock.Mark("window");
        Task.Run(() => DriverWarmUp.Note(log));
        (SavedStore store, GameEngine engine) = gameReady.GetAwaiter().GetResult();
        StartClock.Mark("engine");
        using SavedStore storeOwned = store;
        using GameEngine engineOwned = engine;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("brawlline: could not open a window (is there a display and OpenGL 3.3?)");
            return 1;
        }
        // NOTE: Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(iconsReady.GetAwaiter().GetResult());
        Raylib.SetWindowMinSize(DesktopSettings.MinWidth, DesktopSettings.MinHeight);
        (w, h) = FitToScreen(w, h, o.Size is not null);
        Raylib.SetTargetFPS(capture ? 0 : DrawRate(o.Fps ?? settings.MaxFps));
        if (fullscreen) ToggleFullscreen(ref fullscreen, w, h, force: true);
        RaylibInputDevice.LoadGamepadMappings(log);
        ClickCatcher.Install(log);
        StartClock.Mark("window.setup");

        // The sound device opens on a worker beside the first frame; the player's volumes hold from the start.
        var audio = new RaylibAudioBackend(settings);
        engine.Audio.Backend = audio;
        audio.Update(engine.Audio);
        Task audioOpen = Task.Run(() =>
        {
            audio.OpenDevice(engine.Audio, log);
            StartClock.Mark("audio.opened (worker)");
        });
        var fonts = new FontSet(log, fontsReady.GetAwaiter().GetResult());
        StartClock.Mark("fonts");
        var renderer = new SceneRenderer(log, fonts);
        StartClock.Mark("renderer");
        try
        {
            var session = new WindowSession(o, engine, log, settings, saved, settingsPath, fonts, renderer, capture, fullscreen, w, h, dataDir);
            // The display lost under the session (a logout that takes the X server first): what a quit keeps is kept.
            DisplayLoss.Install(() =>
            {
                session.KeepOnLostDisplay();
                store.Dispose();
            });
            return session.Run();
        }
        finally
        {
            DisplayLoss.Clear();
            // Device things go before the window that holds them.
            engine.Audio.Backend = new NullAudioBackend();
            audioOpen.Wait();
            audio.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static Task<(Log, DesktopSettings)>? s_early;

    /// <summary>
    /// The log and the player's settings, read on a worker while the command line is still being read (a game
    /// start needs both before its window can open); <see cref="Run"/> takes them if nothing else has.
    /// </summary>
    public static void BeginEarly()
    {
        if (s_early is not null) return;
        DisplayCheck.BeginEarly();
        DriverWarmUp.Begin();
        // A thread of its own: the pool's first worker takes longer to come up than the command line takes to read.
        var done = new TaskCompletionSource<(Log, DesktopSettings)>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_early = done.Task;
        new Thread(() =>
        {
            try { done.SetResult(OpenLogAndSettings(DesktopSettings.DefaultPath())); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "settings" }.Start();
    }

    private static (Log, DesktopSettings)? TakeEarly()
    {
        Task<(Log, DesktopSettings)>? early = Interlocked.Exchange(ref s_early, null);
        return early?.GetAwaiter().GetResult();
    }

    private static (Log, DesktopSettings) OpenLogAndSettings(string settingsPath)
    {
        var log = new Log();
        log.AttachFile(Path.Combine(AppPaths.StateDirectory(), "brawlline.log"));
        DesktopSettings settings = DesktopSettings.Load(settingsPath, log);
        StartClock.Mark("settings.read");
        return (log, settings);
    }

    /// <summary>
    /// The start-up's bare reference: the same runtime and window library opening a window of the same size and
    /// flags (the player's defaults) and showing one cleared frame, with nothing of the game; prints the
    /// milliseconds from the process's start as the game's own report does.
    /// </summary>
    public static int RunBare(string? size)
    {
        if (!NativeLibraries.Loaded(Console.Error)) return NativeLibraries.ExitCode;
        if (DisplayCheck.Refuse(Console.Error) is { } noDisplay) return noDisplay;
        var defaults = new DesktopSettings();
        (int w, int h) = (defaults.Width, defaults.Height);
        if (size is not null && SizeText.TryParse(size, out int sw, out int sh, out _)) (w, h) = (sw, sh);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (defaults.VSync) flags |= ConfigFlags.VSyncHint;
        if (defaults.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, AppInfo.Title);
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(118, 168, 214, 255));
        Raylib.EndDrawing();
        StartClock.Mark("drawn");
        Console.Out.Write(StartClock.Report());
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The X window class every window of the game carries, whatever its title or version: the desktop entry's
    /// StartupWMClass, by which docks and task bars know the running game as the one in their menu.
    /// </summary>
    public const string WindowClass = "brawlline";

    /// <summary>
    /// Opens the window with the game's class, then gives it its title. The window library names the X class
    /// after the title it opens with, and only then: so it opens as "brawlline" and is retitled before its
    /// first frame is shown.
    /// </summary>
    private static void OpenWindow(int w, int h, string title)
    {
        Raylib.InitWindow(w, h, WindowClass);
        if (Raylib.IsWindowReady()) Raylib.SetWindowTitle(title);
    }

    /// <summary>The game's icon at every size a task bar or switcher may pick; needs no window, so a worker can paint it.</summary>
    private static Image[] IconImages() => GameIcon.Sizes.Select(GameIcon.Image).ToArray();

    /// <summary>The window shows the game's icon (the one the desktop entry names) at every size.</summary>
    private static unsafe void SetIcon(Image[]? painted = null)
    {
        Image[] icons = painted ?? IconImages();
        fixed (Image* p = icons) Raylib.SetWindowIcons(p, icons.Length);
        foreach (Image icon in icons) Raylib.UnloadImage(icon);
    }

    /// <summary>`brawlline replay FILE`: shows a replay in a window of its own; another game version is refused before it opens.</summary>
    /// <param name="check">Play it through as fast as it draws and exit 0 when it ends in the recorded state, 1 when not (a test's check of the viewer).</param>
    public static int RunReplay(string path, WindowOptions o, bool check = false)
    {
        if (!NativeLibraries.Loaded(Console.Error)) return NativeLibraries.ExitCode;
        ReplayFile? file = ReplayViewer.Open(path, out string? why);
        if (file is null)
        {
            Console.Error.WriteLine("brawlline replay: " + why);
            return 2;
        }
        if (DisplayCheck.Refuse(Console.Error) is { } noDisplay) return noDisplay;
        using var log = new Log();
        log.AttachFile(Path.Combine(AppPaths.StateDirectory(), "brawlline.log"));
        DesktopSettings settings = DesktopSettings.Load(o.SettingsPath ?? DesktopSettings.DefaultPath(), log);
        (int w, int h) = (settings.Width, settings.Height);
        if (o.Size is not null && SizeText.TryParse(o.Size, out int sw, out int sh, out _)) (w, h) = (sw, sh);
        using QuitSignals signals = QuitSignals.Listen(log);
        RaylibTrace.Route(log);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        OpenWindow(Math.Min(w, FirstWindowMax.w), Math.Min(h, FirstWindowMax.h), AppInfo.Name + ": replay");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("brawlline: could not open a window (is there a display and OpenGL 3.3?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        Raylib.SetWindowMinSize(DesktopSettings.MinWidth, DesktopSettings.MinHeight);
        FitToScreen(w, h, o.Size is not null);
        Raylib.SetTargetFPS(check ? 0 : 60);
        var fonts = new FontSet(log);
        var renderer = new SceneRenderer(log, fonts);
        try
        {
            if (check) return ReplayViewer.PlayThrough(path, file, renderer, fonts, settings, log, Console.Out);
            ReplayViewer.Watch(path, file, renderer, fonts, settings, log);
            return 0;
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static readonly (int w, int h) FirstWindowMax = (7680, 4320);

    /// <summary>A window no larger than the screen it is on; says so when a size asked for on the command line was cut.</summary>
    private static (int w, int h) FitToScreen(int w, int h, bool asked)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh))
        {
            (int cw, int ch) = (Math.Min(w, FirstWindowMax.w), Math.Min(h, FirstWindowMax.h));
            if ((cw, ch) != (w, h)) Raylib.SetWindowSize(cw, ch);
            return (cw, ch);
        }
        (int fw, int fh) = (Math.Max(DesktopSettings.MinWidth, Math.Min(w, mw)), Math.Max(DesktopSettings.MinHeight, Math.Min(h, mh)));
        if (asked) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"brawlline: the window is {fw}x{fh}, the size of the screen ({w}x{h} does not fit)"));
        Raylib.SetWindowSize(fw, fh);
        return (fw, fh);
    }

    /// <summary>Full screen is a borderless window over the whole monitor; back in a window, the old size returns.</summary>
    internal static void ToggleFullscreen(ref bool fullscreen, int w, int h, bool force)
    {
        if (force)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = true;
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        if (!fullscreen) Raylib.SetWindowSize(w, h);
    }
}
