/*
 * Starts the program and turns its command line into one mode's run and an exit code. Main looks
 * at the raw arguments first, through NativeNeeds and StartsTheGame, because native libraries and
 * early settings reading must be under way before the slower parse. Run then builds the command
 * tree, parses, reports a mistake or invokes the chosen command's action, whose number becomes the
 * exit code. Each mode has a builder method of its own that declares its options and hands their
 * values to the class doing the work. Exceptions from the actions pass through Run to Main, which
 * turns them into a message and an exit code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using BrawlLine.Game.Scenes;
using System.Globalization;
using BrawlLine.Engine;
using BrawlLine.Desktop.Bench;
using BrawlLine.Desktop.Headless;
using BrawlLine.Desktop.Window;

namespace BrawlLine.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartClock.Mark("main");
        BrawlLine.Engine.Files.SafeFile.IgnoreFileSizeSignal();
        // A Windows build has no console of its own; started from one, it writes its help, JSON and warnings there.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        // The first line covers threads started later, the second this one. Both come before any
        // argument is read or number printed, so that 0.5 is written with a point whatever the
        // system's language; JSON and the --dt option rely on it.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Each native library the mode needs is loaded before anything calls into it, so that one that cannot
        // load is said in a line: beside the command line's reading for a window, at once otherwise.
        NativeLibraries.Library[] natives = NativeNeeds(args);
        // For a window the load only begins here, and its outcome is not known yet: the mode must
        // call NativeLibraries.Loaded before its first native call, as desktop-files does below.
        // The headless modes wait for the answer on this line and stop with the exit code if a
        // library fails.
        if (natives.Contains(NativeLibraries.Window)) NativeLibraries.BeginLoad(natives);
        else if (!NativeLibraries.Load(Console.Error, natives)) return NativeLibraries.ExitCode;
        try
        {
            // Reading the command line takes a while; a game start gets its log and settings read meanwhile.
            if (StartsTheGame(args)) GameWindow.BeginEarly();
            // The action's return value goes out as the process's exit code unchanged.
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception e) when (NativeLibraries.Failure(e) is { } line)
        {
            // This handler stands before the general one, so a native failure anywhere in the
            // chain of inner exceptions gives one line and no stack. It applies under a debugger
            // as well, since its filter asks only about the exception.
            Console.Error.WriteLine(line);
            return NativeLibraries.ExitCode;
        }
        catch (Exception e) when (!System.Diagnostics.Debugger.IsAttached)
        {
            // The filter lets the exception go unhandled when a debugger is attached, so that the
            // debugger stops where it was thrown. Otherwise the full text with its stack goes to
            // the error stream.
            Console.Error.WriteLine("Unhandled exception: " + e);
            return 1;
        }
    }

    /// <summary>The native libraries these arguments need, as far as a glance can tell: help and version need none, a window both.</summary>
    internal static NativeLibraries.Library[] NativeNeeds(string[] args)
    {
        // An argument counts only when it is exactly one of these, and one anywhere is enough:
        // "sim --help" loads nothing. The same spellings stand in NotTheGame, so a new one belongs
        // in both.
        string[] answers = { "--help", "-h", "-?", "/?", "/h", "--version" };
        if (args.Any(a => answers.Contains(a, StringComparer.Ordinal))) return Array.Empty<NativeLibraries.Library>();
        // Whole arguments are compared, so "sim --replay FILE" is not taken for the replay command
        // and gets SQLite alone. For bench, a part of an argument is enough: "--only=render" or
        // "--only a,render" asks for drawing just as --render does, and so needs the window
        // library.
        bool bench = args.Contains("bench", StringComparer.Ordinal);
        bool window = StartsTheGame(args) || args.Any(a => a is "replay" or "desktop-files" or "--report-bare-frame" or "--render")
                      || (bench && args.Any(a => a.Contains("render", StringComparison.Ordinal)));
        // The order matters when both fail: loading stops at the first failure, so the window
        // library is the one named.
        return window ? new[] { NativeLibraries.Window, NativeLibraries.Sqlite } : new[] { NativeLibraries.Sqlite };
    }

    /// <summary>Reads the command line and runs what it asks for; a command line that does not read gets one line on <paramref name="error"/>.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The tree is built anew at each call, so no option or result is carried from one run to
        // the next.
        ParseResult parsed = BuildCommand().Parse(args);
        StartClock.Mark("parsed");
        // This must come before Invoke, which would otherwise answer a parse error in the
        // library's own way, with its own text and exit code. A null line means there is nothing
        // to report and the command may run.
        if (CommandLineMistake.Line(parsed) is { } mistake)
        {
            error.WriteLine(mistake);
            return CommandLineMistake.ExitCode;
        }
        // A fault comes out to Main, which tells a native library that did not load from any other.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// The value that AttachConsole itself defines for "the console of the process that started
    /// this one"; it is not a real process id.
    /// </summary>
    private const int AttachParentProcess = -1;

    /// <summary>The commands, and the options that answer and exit, that do not open the game's window.</summary>
    private static readonly string[] NotTheGame = { "sim", "replay", "check", "bench", "desktop-files", "--help", "-h", "-?", "/?", "/h", "--version", "--report-bare-frame" };

    /// <summary>
    /// Whether these arguments open the game's window, as far as a glance can tell (the parser has the last word:
    /// a wrong guess only reads the settings early).
    /// </summary>
    internal static bool StartsTheGame(string[] args) => !args.Any(a => NotTheGame.Contains(a, StringComparer.Ordinal));

    /// <summary>
    /// It returns false when the parent has no console, as when the program is started from the
    /// desktop. Main does not look at the result, because the start goes on either way. Main asks
    /// for Windows first, as kernel32 exists only there.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private static extern bool AttachConsole(int processId);

    /// <summary>
    /// <c>--autoplay</c> alone lets the bot play; <c>--autoplay human</c> lets the bot that plays the tracks as a
    /// person does (late by a reaction, no flips) take the race and the skate track.
    /// </summary>
    private static Option<string?> AutoplayOption()
    {
        // With zero or one value allowed there are three states: absent gives no result,
        // "--autoplay" alone gives a result with a null value, and "--autoplay human" gives both.
        // Callers therefore ask GetResult whether the bot plays and Human which bot it is;
        // GetValue alone could not tell the first state from the second.
        var o = new Option<string?>("--autoplay")
        {
            Description = "Let the autoplay bot play; 'human' rides the tracks as a person does (reacting 250 ms late)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // No token means the bare flag, which is valid. The comparison minds case, so "Human" is
        // refused at parse time instead of quietly running the ordinary bot; "bot" means the same
        // as the bare flag.
        o.Validators.Add(r =>
        {
            string? v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (v is not null && v != "bot" && v != "human") r.AddError($"--autoplay takes 'bot' or 'human', not '{v}'");
        });
        return o;
    }

    /// <summary>
    /// False for the absent option, the bare flag and "bot" alike, so it says nothing about whether
    /// autoplay is on.
    /// </summary>
    private static bool Human(ParseResult r, Option<string?> autoplay) => r.GetValue(autoplay) == "human";

    internal static RootCommand BuildCommand()
    {
        // The window command is the root itself, which is why arguments without a subcommand open
        // the game. A subcommand added below that opens no game window also needs its name in
        // NotTheGame, and one that draws needs it in NativeNeeds.
        RootCommand root = WindowCommand();
        root.Subcommands.Add(SimCommandLine());
        root.Subcommands.Add(ReplayCommandLine());
        root.Subcommands.Add(CheckCommandLine());
        root.Subcommands.Add(BenchCommandLine());
        root.Subcommands.Add(DesktopFilesCommandLine());
        // RootCommand brings its own help and version options, so they are found by type here and
        // only their actions are exchanged. The standard help action is kept inside the new one,
        // which still lets it write the usual part.
        foreach (Option o in root.Options)
        {
            if (o is HelpOption help && help.Action is HelpAction standard) help.Action = new HelpWithPlaces(standard);
            if (o is VersionOption version) version.Action = new PrintVersion();
        }
        return root;
    }

    /// <summary>With no command: the game's window.</summary>
    private static RootCommand WindowCommand()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress (default: the user's data folder)" };

        var scene = new Option<string>("--scene") { Description = "Scene to start in", DefaultValueFactory = _ => BrawlGame.Splash };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen" };
        var size = new Option<string?>("--size") { Description = $"Window size as WIDTHxHEIGHT, from {Settings.DesktopSettings.MinWidth}x{Settings.DesktopSettings.MinHeight} (a size outside is brought to the nearest)" };
        var autoplay = AutoplayOption();
        var screenshot = new Option<string?>("--screenshot") { Description = "Render --frames frames, save the last one to this PNG file and exit" };
        var shotFrames = new Option<int>("--frames") { Description = "Frames to render before the screenshot", DefaultValueFactory = _ => 60 };
        var firstFrame = new Option<bool>("--report-first-frame") { Description = "Print the milliseconds from start to the first frame shown, then exit", Hidden = true };
        var fps = new Option<int?>("--fps") { Description = "Draw at most N frames a second (the game itself always steps 60 times a second)" };
        var reportMemory = new Option<bool>("--report-memory") { Description = "Print the resident memory once started, then exit", Hidden = true };
        var bareFrame = new Option<bool>("--report-bare-frame") { Description = "Open a bare window, show one cleared frame, print the milliseconds from start, then exit", Hidden = true };
        var root = new RootCommand($"{AppInfo.Title}: a side-view fighting game. With no command it opens the game's window.")
        {
            scene, dataDir, windowed, fullscreen, size, autoplay, screenshot, shotFrames, firstFrame, bareFrame, fps, reportMemory,
        };
        // --report-bare-frame is decided first and leaves every option but --size unread.
        // Otherwise the values go over by position, with windowed and fullscreen as neighbouring
        // bools that the compiler would let change places. A negative --fps becomes null, the same
        // as none given, while 0 is passed on as 0.
        root.SetAction(r => r.GetValue(bareFrame) ? GameWindow.RunBare(r.GetValue(size)) : GameWindow.Run(new WindowOptions(
            r.GetValue(scene)!, r.GetValue(dataDir), r.GetValue(windowed), r.GetValue(fullscreen), r.GetValue(size), r.GetResult(autoplay) is not null)
        {
            Human = Human(r, autoplay),
            Screenshot = r.GetValue(screenshot),
            Frames = r.GetValue(shotFrames),
            ReportFirstFrame = r.GetValue(firstFrame),
            Fps = r.GetValue(fps) is { } n && n >= 0 ? n : null,
            ReportMemory = r.GetValue(reportMemory),
        }));
        return root;
    }

    /// <summary>sim: a headless run printing the state as JSON, or a replay played through.</summary>
    private static Command SimCommandLine()
    {
        // --scene and --frames are nullable, and not marked as required, because they may be left
        // out when --replay is given; the action checks that rule itself, which the parser cannot
        // express per option.
        var simScene = new Option<string?>("--scene") { Description = "Scene to load first (required unless --replay)" };
        var frames = new Option<long?>("--frames") { Description = "Frames to run (required unless --replay)" };
        var replayFile = new Option<string?>("--replay") { Description = "Play a replay file and print the state it ends with" };
        // The default is a fixed number, not a random one, so two runs with the same arguments
        // start from the same seed.
        var seed = new Option<ulong>("--seed") { Description = "Random seed", DefaultValueFactory = _ => 1UL };
        var dt = new Option<float>("--dt") { Description = "Seconds per frame shown (the game itself steps 60 times a second)", DefaultValueFactory = _ => 1f / 60f };
        var scriptFile = new Option<string?>("--script") { Description = "Script file: one 'FRAME COMMAND ARGS' a line" };
        var simData = new Option<string?>("--data-dir") { Description = "Folder for saved progress" };
        var simAuto = AutoplayOption();
        var simGhost = new Option<string?>("--ghost") { Description = "Ride the race or skate track against this ghost file" };
        var simAds = new Option<string>("--ads") { Description = "Ad network: house (seeded by --seed) or none", DefaultValueFactory = _ => "none" };
        var simSound = new Option<bool>("--sound") { Description = "Make the game's sounds (a headless run makes none unless asked)" };
        var sim = new Command("sim", "Run without a window and print the state as JSON")
        {
            simScene, frames, seed, simData, dt, scriptFile, simAuto, replayFile, simAds, simSound, simGhost,
        };
        sim.SetAction(r =>
        {
            // A replay file wins over all the other options here, which are then not looked at.
            if (r.GetValue(replayFile) is { } replay) return ReplayCommand.Run(replay, Console.Out, Console.Error);
            // Only a missing option fails this test; "--frames 0" is a value and goes through to
            // SimCommand.
            if (r.GetValue(simScene) is not { } sceneName || r.GetValue(frames) is not { } frameCount)
            {
                Console.Error.WriteLine("brawlline sim: --scene and --frames are required (or --replay FILE)");
                return 2;
            }
            // The arguments go by position, and the last two bools are Human and then sound:
            // swapped, they would still compile. GetResult tells whether the bot plays, for the
            // reason given at AutoplayOption.
            return SimCommand.Run(
                new SimOptions(sceneName, frameCount, r.GetValue(seed), r.GetValue(simData), r.GetValue(dt), r.GetValue(scriptFile), r.GetResult(simAuto) is not null, r.GetValue(simAds)!, Human(r, simAuto), r.GetValue(simSound), r.GetValue(simGhost)),
                Console.Out, Console.Error);
        });
        return sim;
    }

    /// <summary>replay: a replay watched in a window.</summary>
    private static Command ReplayCommandLine()
    {
        var replayPath = new Argument<string>("FILE") { Description = "The replay file (in the data folder's replays/)" };
        var replaySize = new Option<string?>("--size") { Description = "Window size as WIDTHxHEIGHT" };
        var replayCheck = new Option<bool>("--check") { Description = "Play it through as fast as it draws; exit 0 when it ends in the recorded state", Hidden = true };
        var replay = new Command("replay", "Watch a replay in a window: Space pause, Right step, Up/Down speed, K keep, Esc close") { replayPath, replaySize, replayCheck };
        // A replay takes the window's options with fixed values: the splash scene, no data folder
        // of its own, windowed and not full screen. Only the size comes from the command line.
        replay.SetAction(r => GameWindow.RunReplay(r.GetValue(replayPath)!, new WindowOptions(BrawlGame.Splash, null, true, false, r.GetValue(replaySize)), r.GetValue(replayCheck)));
        return replay;
    }

    /// <summary>check: the long checks the build runs besides the tests.</summary>
    private static Command CheckCommandLine()
    {
        var check = new Command("check", "Long checks the build runs besides the tests") { Hidden = true };
        var checkFrames = new Option<long>("--frames") { DefaultValueFactory = _ => 500_000 };
        var checkSeed = new Option<ulong>("--seed") { DefaultValueFactory = _ => 1UL };
        var checkOut = new Option<string?>("--out") { Description = "Where a failing run's replay is left" };
        var randomInput = new Command("random-input", "Seeded random input over every scene") { checkFrames, checkSeed, checkOut };
        // The folder for a failing run's replay falls back to one under the system's temporary
        // folder when --out is absent.
        randomInput.SetAction(r => CheckCommand.RandomInput(r.GetValue(checkFrames), r.GetValue(checkSeed),
            r.GetValue(checkOut) ?? Path.Combine(Path.GetTempPath(), "brawlline-check"), Console.Out, Console.Error));
        var kills = new Option<int>("--kills") { DefaultValueFactory = _ => 30 };
        var killSeed = new Option<ulong>("--seed") { DefaultValueFactory = _ => 1UL };
        // Required and without a default, so that leaving it out is a parse error and cannot send
        // the kills at the player's own saved progress. The store writer's option below keeps to
        // the same rule.
        var killData = new Option<string>("--data-dir") { Required = true };
        var killLoop = new Command("kill-loop", "Kill a store writer at random moments and check the store") { kills, killSeed, killData };
        killLoop.SetAction(r => CheckCommand.KillLoop(r.GetValue(kills), r.GetValue(killSeed), r.GetValue(killData)!, Console.Out, Console.Error));
        var writerData = new Option<string>("--data-dir") { Required = true };
        var writer = new Command("store-writer", "Raise a saved counter until killed") { writerData };
        writer.SetAction(r => CheckCommand.StoreWriter(r.GetValue(writerData)!, Console.Out));
        check.Subcommands.Add(randomInput);
        check.Subcommands.Add(killLoop);
        check.Subcommands.Add(writer);
        return check;
    }

    /// <summary>bench: the frame costs, one JSON object per figure.</summary>
    private static Command BenchCommandLine()
    {
        var render = new Option<bool>("--render") { Description = "Also measure drawing in a window (needs a display)" };
        var only = new Option<string[]>("--only")
        {
            Description = "Measure only these groups: " + string.Join(", ", Benchmarks.Groups) + ", render (comma-separated or repeated)",
            AllowMultipleArgumentsPerToken = true,
        };
        var selfTest = new Option<bool>("--self-test") { Description = "Check the measurements themselves: each figure against its work taken out, a group alone against after the others" };
        var bench = new Command("bench", "Measure frame costs and print one JSON object per figure") { render, only, selfTest };
        // --self-test takes the place of the ordinary run and does not read --only. For the
        // ordinary run the values are split at commas and joined into one list, so "--only a,b
        // --only c" and "--only a b,c" both give a, b, c; empty pieces are dropped.
        bench.SetAction(r => r.GetValue(selfTest) ? BenchSelfTest.Run(Console.Out, r.GetValue(render)) : BenchCommand.Run(Console.Out, r.GetValue(render),
            r.GetValue(only)?.SelectMany(g => g.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray()));
        return bench;
    }

    /// <summary>For the publish step: the icon at every size and the desktop entry, written into a folder.</summary>
    private static Command DesktopFilesCommandLine()
    {
        var iconDir = new Option<string>("--out") { Description = "Folder to write into", Required = true };
        var iconExec = new Option<string>("--exec") { Description = "The program's full path for the desktop entry", DefaultValueFactory = _ => "brawlline" };
        var icons = new Command("desktop-files", "Write the icon at every size (and as a Windows icon) and the desktop entry") { iconDir, iconExec };
        icons.Hidden = true;
        icons.SetAction(r =>
        {
            // NativeNeeds counts this command among those with a window, so Main has only begun
            // the load. The answer has to be taken here, before the first line that reaches
            // raylib.
            if (!NativeLibraries.Loaded(Console.Error)) return NativeLibraries.ExitCode;
            string dir = r.GetValue(iconDir)!;
            RaylibTrace.Route(new Log());
            // The PNG files come first because the Windows icon is made from the list of them.
            // Each path is printed once its file is written, so the output lists what the folder
            // received.
            List<string> pngs = GameIcon.Write(dir);
            foreach (string f in pngs) Console.Out.WriteLine(f);
            string ico = Path.Combine(dir, "brawlline.ico");
            GameIcon.WriteIco(pngs, ico);
            Console.Out.WriteLine(ico);
            string entry = Path.Combine(dir, "brawlline.desktop");
            File.WriteAllText(entry, GameIcon.DesktopEntry(r.GetValue(iconExec)!, "brawlline"));
            Console.Out.WriteLine(entry);
            return 0;
        });
        return icons;
    }

    /// <summary>The game's own version, whichever program hosts it.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // It writes to the invocation's own output, so the writer given to Run receives the
            // version, not the console directly.
            parseResult.InvocationConfiguration.Output.WriteLine(AppInfo.Version);
            return 0;
        }
    }

    /// <summary>The help text, then where the game keeps its files on this machine and how to start over.</summary>
    private sealed class HelpWithPlaces(HelpAction standard) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // The standard text goes out first, and its return value stays the exit code.
            int rc = standard.Invoke(parseResult);
            // The help option also answers for subcommands, as in "sim --help"; without this test
            // each of them would end with the list of folders too.
            if (parseResult.CommandResult.Command is RootCommand) parseResult.InvocationConfiguration.Output.Write(Places.HelpText());
            return rc;
        }
    }
}
