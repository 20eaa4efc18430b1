/*
 * Builds the text that follows the standard help on the root command: the modes, where files are
 * kept on this machine, and how to start over. The paths are asked of AppPaths and DesktopSettings
 * at each call, while the rest is fixed text. Program's HelpWithPlaces writes the result, and only
 * for the root command.
 */
using System.Text;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;

namespace BrawlLine.Desktop;

/// <summary>Where the game keeps its files, as the help text tells the player.</summary>
internal static class Places
{
    public static string HelpText()
    {
        // The usage lines below are written by hand, not drawn from the options Program declares,
        // so an option added, renamed or dropped there has to be changed here too.
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("Modes:");
        sb.AppendLine("  brawlline [--scene NAME] [--data-dir DIR] [--windowed | --fullscreen] [--size WxH] [--autoplay [human]]");
        sb.AppendLine("            [--screenshot FILE --frames N]                        the game in a window");
        sb.AppendLine("  brawlline sim --scene NAME --frames N [--seed S] [--data-dir DIR] [--dt SECONDS] [--script FILE]");
        sb.AppendLine("            [--autoplay [human]] [--ads house|none]               headless, JSON on standard output");
        sb.AppendLine("  brawlline sim --replay FILE                                     a replay played headless");
        sb.AppendLine("  brawlline replay FILE [--size WxH]                              a replay watched in a window");
        sb.AppendLine("  brawlline bench [--render] [--only GROUP,...]                   frame costs as JSON");
        sb.AppendLine("  brawlline sim --help, brawlline bench --help, ...               each mode's flags");
        sb.AppendLine();
        sb.AppendLine("Where things are kept on this machine:");
        // No arguments reach this method, so it shows the default folder even when --data-dir
        // stands on the same command line; hence the words in brackets, here and at the replays.
        sb.AppendLine("  saved progress  " + Path.Combine(AppPaths.DataDirectory(), "progress.db") + " (or in --data-dir)");
        sb.AppendLine("  settings        " + DesktopSettings.DefaultPath());
        sb.AppendLine("  screenshots     " + AppPaths.PicturesDirectory() + " (F12)");
        sb.AppendLine("  log             " + Path.Combine(AppPaths.StateDirectory(), "brawlline.log") + " (crash reports beside it)");
        sb.AppendLine("  replays         " + Path.Combine(AppPaths.DataDirectory(), "replays") + " (or in --data-dir)");
        sb.AppendLine();
        // These lines name the rule for each system rather than this machine's answer, so they
        // must keep in step with what AppPaths and DesktopSettings.DefaultPath return.
        sb.AppendLine("On Linux the folders follow $XDG_DATA_HOME, $XDG_CONFIG_HOME and $XDG_STATE_HOME (by default");
        sb.AppendLine("~/.local/share/brawlline, ~/.config/brawlline and ~/.local/state/brawlline); screenshots go to");
        sb.AppendLine("~/Pictures/brawlline, or to the data folder's \"screenshots\" when there is no Pictures folder.");
        sb.AppendLine("On Windows progress and log are in %LOCALAPPDATA%\\brawlline, settings in %APPDATA%\\brawlline");
        sb.AppendLine("and screenshots in Pictures\\brawlline.");
        sb.AppendLine();
        sb.AppendLine("To start over: RESET on the home screen wipes the progress; or quit the game and delete");
        sb.AppendLine("progress.db (and settings.json for the default window, sound and keys; replays for the recordings).");
        return sb.ToString();
    }
}
