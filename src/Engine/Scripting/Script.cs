using System.Globalization;

namespace BrawlLine.Engine.Scripting;

/// <summary>One line of a script: at the start of frame <see cref="Frame"/>, do <see cref="Verb"/>.</summary>
public sealed record ScriptCommand(long Frame, string Verb, string[] Args, string Rest, int Line);

/// <summary>A script line that cannot be run, with its line number.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base(line > 0 ? $"script line {line}: {message}" : message) => Line = line;

    public int Line { get; }
}

/// <summary>
/// Scripts and replays: a text file of one command a line, "FRAME COMMAND ARGS", with '#' starting a
/// comment. Frames count from 0; a command runs at the start of its frame, before that frame's input is read.
/// </summary>
public static class Script
{
    /// <summary>Every verb, with the number of words it takes (-1: the rest of the line is one text).</summary>
    private static readonly Dictionary<string, (int min, int max)> Verbs = new(StringComparer.Ordinal)
    {
        ["store.int"] = (2, 2),
        ["store.float"] = (2, 2),
        ["store.text"] = (1, int.MaxValue),
        ["store.clear"] = (0, 0),
        ["call"] = (1, 1),
        ["click"] = (1, 1),
        ["press"] = (1, 1),
        ["release"] = (1, 1),
        ["key.down"] = (1, 1),
        ["key.up"] = (1, 1),
        ["axis"] = (2, 2),
        ["button.down"] = (1, 1),
        ["button.up"] = (1, 1),
        ["pointer.down"] = (0, 0),
        ["pointer.up"] = (0, 0),
        ["pointer.move"] = (2, 2),
        ["input"] = (1, int.MaxValue),
        ["load"] = (1, 1),
        ["dump"] = (0, 0),
        ["ads.fill"] = (1, 1),
        ["ads.fail"] = (0, 0),
        ["ads.complete"] = (0, 0),
        ["ads.close"] = (0, 0),
    };

    public static IReadOnlyCollection<string> KnownVerbs => Verbs.Keys;

    public static List<ScriptCommand> Parse(string text) => Parse(new StringReader(text));

    /// <summary>
    /// Reads a script line by line from <paramref name="reader"/>: a long file is never held whole, only its
    /// commands (blank lines and comments cost nothing).
    /// </summary>
    public static List<ScriptCommand> Parse(TextReader reader)
    {
        var list = new List<ScriptCommand>();
        bool sorted = true;
        int lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            ScriptCommand? c = ParseLine(line, lineNo);
            if (c is null) continue;
            if (list.Count > 0 && c.Frame < list[^1].Frame) sorted = false;
            list.Add(c);
        }
        if (sorted) return list;
        // Commands of one frame keep their file order; frames may be written in any order.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Frame).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>
    /// Reads every line of a script without keeping any: a bad line throws as <see cref="Parse(TextReader)"/>
    /// does. True when the commands are already in frame order (they can then be read again one by one).
    /// </summary>
    public static bool CheckInOrder(TextReader reader)
    {
        bool sorted = true;
        long last = long.MinValue;
        int lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            if (ParseLine(line, lineNo) is not { } c) continue;
            if (c.Frame < last) sorted = false;
            last = c.Frame;
        }
        return sorted;
    }

    /// <summary>The commands of a script in frame order, one at a time as they are read.</summary>
    public static IEnumerable<ScriptCommand> Stream(TextReader reader)
    {
        int lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            if (ParseLine(line, lineNo) is { } c) yield return c;
        }
    }

    public static ScriptCommand? ParseLine(string raw, int lineNo)
    {
        string line = raw.TrimEnd();
        string trimmed = line.TrimStart();
        if (trimmed.Length == 0 || trimmed[0] == '#') return null;

        int p = 0;
        string frameWord = NextWord(trimmed, ref p);
        if (!long.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw new ScriptException(lineNo, $"'{frameWord}' is not a frame number (a whole number from 0)");
        string verb = NextWord(trimmed, ref p);
        if (verb.Length == 0) throw new ScriptException(lineNo, "a command is missing after the frame number");
        if (!Verbs.TryGetValue(verb, out (int min, int max) arity))
            throw new ScriptException(lineNo, $"unknown command '{verb}'; known commands: {string.Join(", ", Verbs.Keys)}");

        // Texts (store.text, input) take the rest of the line as written, spaces and '#' included.
        string rest = p < trimmed.Length ? trimmed[p..].TrimStart(' ', '\t') : "";
        string[] words;
        if (verb is "store.text" or "input")
        {
            int q = 0;
            string first = NextWord(rest, ref q);
            string text = q < rest.Length ? rest[(q + 1)..] : "";
            words = first.Length == 0 ? Array.Empty<string>() : new[] { first, text };
            rest = text;
        }
        else
        {
            int hash = rest.IndexOf('#');
            if (hash >= 0) rest = rest[..hash];
            words = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        }
        if (words.Length < arity.min || words.Length > arity.max)
            throw new ScriptException(lineNo, $"'{verb}' takes {Describe(arity)}, got {words.Length}");

        switch (verb)
        {
            case "store.int":
                if (!int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    throw new ScriptException(lineNo, $"'{words[1]}' is not a 32-bit whole number");
                break;
            case "store.float":
            case "axis":
                if (!float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    throw new ScriptException(lineNo, $"'{words[1]}' is not a number");
                break;
            case "ads.fill":
                if (!float.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float fill) || !(fill >= 0f && fill <= 1f))
                    throw new ScriptException(lineNo, $"'{words[0]}' is not a fill rate from 0 to 1");
                break;
            case "pointer.move":
                foreach (string w in words)
                    if (!float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw new ScriptException(lineNo, $"'{w}' is not a number");
                break;
            case "key.down":
            case "key.up":
                // A key by its name only: Enum.TryParse would also take numbers and "A,B" (read as A|B).
                if (!Enum.TryParse(words[0], ignoreCase: true, out Key k) || k == Key.None ||
                    !string.Equals(k.ToString(), words[0], StringComparison.OrdinalIgnoreCase))
                    throw new ScriptException(lineNo, $"unknown key '{words[0]}'");
                break;
            case "call":
            case "input":
                // The runner splits at the last dot (a type may be named in full), so neither end may be a dot.
                if (words[0].IndexOf('.') <= 0 || words[0].LastIndexOf('.') == words[0].Length - 1)
                    throw new ScriptException(lineNo, $"'{words[0]}' should read TYPE.{(verb == "call" ? "METHOD" : "FIELD")}");
                break;
        }
        return new ScriptCommand(frame, verb, words, rest, lineNo);
    }

    private static string Describe((int min, int max) a) =>
        a.min == a.max ? $"{a.min} argument{(a.min == 1 ? "" : "s")}" : a.max == int.MaxValue ? $"at least {a.min}" : $"{a.min} to {a.max}";

    private static string NextWord(string s, ref int p)
    {
        while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
        int start = p;
        while (p < s.Length && !char.IsWhiteSpace(s[p])) p++;
        return s[start..p];
    }
}
