using System.CommandLine;
using System.Text.RegularExpressions;

namespace BrawlLine.Desktop;

/// <summary>
/// A command line that does not read: one line naming what is wrong, the nearest command or option that
/// does exist, and where the whole list is, instead of the full help (which buries the mistake).
/// </summary>
internal static class CommandLineMistake
{
    /// <summary>The exit code of a command line the game cannot read.</summary>
    public const int ExitCode = 2;

    /// <summary>The one line for a parse that failed, or null when it did not.</summary>
    public static string? Line(ParseResult parsed)
    {
        if (parsed.Errors.Count == 0) return null;
        Command scope = parsed.CommandResult.Command;
        string where = CommandPath(parsed);
        string help = $"brawlline{(where.Length > 0 ? " " + where : "")} --help";
        string prefix = "brawlline" + (where.Length > 0 ? " " + where : "") + ": ";

        if (parsed.UnmatchedTokens.Count > 0)
        {
            string token = parsed.UnmatchedTokens[0];
            bool option = token.StartsWith('-');
            List<string> names = option
                ? scope.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal)).Distinct().ToList()
                : scope.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
            string what = option ? "option" : names.Count > 0 ? "command" : "argument";
            string? near = Nearest(token, names);
            string suggestion = near is not null ? $"; did you mean '{near}'?" : names.Count > 0 && !option ? $"; the commands are {string.Join(", ", names)}." : ".";
            return $"{prefix}no {what} '{OneLine(token)}'{suggestion} See {help}";
        }
        return $"{prefix}{Plain(parsed.Errors[0], scope)}. See {help}";
    }

    /// <summary>The parser's message in the game's words, where it names a type or says it the long way.</summary>
    private static string Plain(System.CommandLine.Parsing.ParseError error, Command scope)
    {
        string message = OneLine(error.Message).TrimEnd('.');
        Match bad = Regex.Match(message, "^Cannot parse argument '(.*)' for option '(.*)' as expected type");
        if (bad.Success)
        {
            Option? o = scope.Options.FirstOrDefault(x => x.Name == bad.Groups[2].Value || x.Aliases.Contains(bad.Groups[2].Value));
            Type? t = o?.ValueType is { } vt ? Nullable.GetUnderlyingType(vt) ?? vt : null;
            string kind = t == typeof(int) || t == typeof(long) || t == typeof(ulong) ? "a whole number" : t == typeof(float) || t == typeof(double) ? "a number" : "a value it takes";
            return $"{bad.Groups[2].Value} takes {kind}, not '{bad.Groups[1].Value}'";
        }
        Match missing = Regex.Match(message, "^Required argument missing for (command|option): '(.*)'$");
        if (missing.Success)
        {
            if (missing.Groups[1].Value == "option") return $"{missing.Groups[2].Value} needs a value";
            string arg = scope.Arguments.FirstOrDefault()?.Name ?? "an argument";
            return $"{missing.Groups[2].Value} needs {arg}";
        }
        return message;
    }

    /// <summary>The closest of <paramref name="names"/> to <paramref name="typed"/>, when it is close enough to be the one meant.</summary>
    internal static string? Nearest(string typed, IReadOnlyList<string> names)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string n in names)
        {
            int d = Distance(typed.ToLowerInvariant(), n.ToLowerInvariant());
            if (d < bestDistance)
            {
                (best, bestDistance) = (n, d);
            }
        }
        // A typo changes a letter or two; past that the word is another one, and a guess only misleads.
        return best is not null && bestDistance <= Math.Max(2, best.TrimStart('-').Length / 3) ? best : null;
    }

    /// <summary>Edits (insert, delete, change, swap two neighbours) from one word to the other.</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    private static string CommandPath(ParseResult parsed)
    {
        var names = new List<string>();
        for (System.CommandLine.Parsing.SymbolResult? r = parsed.CommandResult; r is System.CommandLine.Parsing.CommandResult c && c.Command is not RootCommand; r = c.Parent)
            names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
