namespace BrawlLine.Game.Scenes;

/// <summary>
/// How wide a line of the game's bold sans letters stands, from the widths of its kinds of letters, a little
/// wider than drawn: a box sized by it holds the line, and a line broken by it at its spaces takes no fewer
/// lines than drawn.
/// </summary>
public static class TextFit
{
    /// <summary>How wide <paramref name="text"/> is at <paramref name="px"/> pixels.</summary>
    public static float Width(string text, float px)
    {
        float em = 0f;
        foreach (char c in text) em += Em(c);
        return em * px;
    }

    private static float Em(char c) => c switch
    {
        ' ' => 0.34f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or '·' => 0.36f,
        'f' or 't' or 'r' => 0.46f,
        'm' or 'w' or 'M' or 'W' => 1.0f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.7f,
        _ => 0.65f,
    };

    /// <summary>The lines <paramref name="text"/> takes at <paramref name="px"/> pixels broken at its spaces into lines no wider than <paramref name="width"/> pixels (at least one).</summary>
    public static int Lines(string text, float px, float width)
    {
        if (text.Length == 0 || Width(text, px) <= width) return 1;
        int lines = 1;
        float line = 0f, space = Em(' ') * px;
        foreach (string word in text.Split(' '))
        {
            float w = Width(word, px);
            if (line > 0f && line + space + w > width)
            {
                lines++;
                line = w;
            }
            else line += (line > 0f ? space : 0f) + w;
        }
        return lines;
    }
}
