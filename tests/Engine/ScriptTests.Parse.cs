/*
 * Checks how Script.Parse turns script text into a list of ScriptCommand values, or refuses it
 * with a ScriptException that carries the line number. Parsing alone is tested, so no engine or
 * scene is needed, and names of objects, scenes or types are not looked up. The cases cover
 * refused lines, comments and blank lines, texts that run to the end of the line, the order by
 * frame, and lines that must be accepted.
 */
using BrawlLine.Engine.Scripting;

namespace BrawlLine.Tests.Engine.ScriptTests;

public sealed class ParseTests
{
    /// <summary>
    /// Several cases sit just outside a limit: 2147483648 is one more than int.MaxValue, and the
    /// twenty-digit frame number does not fit a long. Enum.TryParse would accept "5" and "A,B" as
    /// keys, so a parser that relies on it alone would fail those two cases.
    /// </summary>
    [Theory]
    [InlineData("x dump", "'x' is not a frame number")]
    [InlineData("-1 dump", "'-1' is not a frame number")]
    [InlineData("+2 dump", "'+2' is not a frame number")]
    [InlineData("1.5 dump", "'1.5' is not a frame number")]
    [InlineData("99999999999999999999 dump", "is not a frame number")]
    [InlineData("4", "a command is missing")]
    [InlineData("0 jump", "unknown command 'jump'")]
    [InlineData("0 Dump", "unknown command 'Dump'")]
    [InlineData("0 dump now", "'dump' takes 0 arguments, got 1")]
    [InlineData("0 click", "'click' takes 1 argument, got 0")]
    [InlineData("0 click a b", "'click' takes 1 argument, got 2")]
    [InlineData("0 store.int coins", "'store.int' takes 2 arguments, got 1")]
    [InlineData("0 pointer.move 10", "'pointer.move' takes 2 arguments, got 1")]
    [InlineData("0 store.text", "'store.text' takes at least 1, got 0")]
    [InlineData("0 store.int coins 1.5", "'1.5' is not a 32-bit whole number")]
    [InlineData("0 store.int coins 2147483648", "'2147483648' is not a 32-bit whole number")]
    [InlineData("0 store.int coins ten", "'ten' is not a 32-bit whole number")]
    [InlineData("0 store.float life 1,5", "'1,5' is not a number")]
    [InlineData("0 store.float life NaN", "'NaN' is not a number")]
    [InlineData("0 axis joy_x Infinity", "'Infinity' is not a number")]
    [InlineData("0 pointer.move 10 down", "'down' is not a number")]
    [InlineData("0 key.down Jump", "unknown key 'Jump'")]
    [InlineData("0 key.up None", "unknown key 'None'")]
    [InlineData("0 key.down 5", "unknown key '5'")]
    [InlineData("0 key.down A,B", "unknown key 'A,B'")]
    [InlineData("0 call Title", "'Title' should read TYPE.METHOD")]
    [InlineData("0 call .Start", "'.Start' should read TYPE.METHOD")]
    [InlineData("0 call Title.", "'Title.' should read TYPE.METHOD")]
    [InlineData("0 call Game.Title.", "'Game.Title.' should read TYPE.METHOD")]
    [InlineData("0 input Title.NameField. Bob", "'Title.NameField.' should read TYPE.FIELD")]
    [InlineData("0 input TitleNameField Bob", "'TitleNameField' should read TYPE.FIELD")]
    public void ABadLineIsRefusedWithItsLineNumber(string bad, string message)
    {
        // The bad line is the third, after a comment and a good command, so the expected number 3
        // holds only if the comment line is counted too.
        string text = "# a script\n0 dump\n" + bad + "\n5 dump\n";
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("script line 3: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkippedButStillCounted()
    {
        string text = "# header\n\n   \n\t# indented comment\n2 dump # after the command\r\n3 click  start_button   # why\n";
        List<ScriptCommand> script = Script.Parse(text);
        Assert.Equal(2, script.Count);
        Assert.Equal((2L, "dump", 5), (script[0].Frame, script[0].Verb, script[0].Line));
        Assert.Empty(script[0].Args);
        Assert.Equal((3L, "click", 6), (script[1].Frame, script[1].Verb, script[1].Line));
        Assert.Equal(new[] { "start_button" }, script[1].Args);
    }

    /// <summary>
    /// In these commands a # belongs to the text and does not start a comment, and inner quotes and
    /// backslashes stay as typed. A trailing \r is dropped, and a key with nothing after it gives
    /// an empty text, not an error.
    /// </summary>
    [Theory]
    [InlineData("0 store.text motto say \"hi\" # to you", "motto", "say \"hi\" # to you")]
    [InlineData("0 store.text name Bob the Brave\r", "name", "Bob the Brave")]
    [InlineData("0 store.text empty", "empty", "")]
    [InlineData("0\tstore.text\tpath\tC:\\games 'here'", "path", "C:\\games 'here'")]
    [InlineData("0 input Title.NameField #1 fan", "Title.NameField", "#1 fan")]
    public void ATextTakesTheRestOfTheLineAsWritten(string line, string key, string text)
    {
        ScriptCommand c = Assert.Single(Script.Parse(line));
        Assert.Equal(new[] { key, text }, c.Args);
        Assert.Equal(text, c.Rest);
    }

    [Fact]
    public void CommandsRunByFrameAndThoseOfOneFrameKeepTheirFileOrder()
    {
        string text = string.Join("\n",
            "5 dump",
            "2 key.down A",
            "5 key.down B",
            "0 load Game",
            "2 key.up A",
            "5 key.up B");
        List<ScriptCommand> script = Script.Parse(text);
        Assert.Equal(new[] { 4, 2, 5, 1, 3, 6 }, script.Select(c => c.Line));
        Assert.Equal(new long[] { 0, 2, 2, 5, 5, 5 }, script.Select(c => c.Frame));
    }

    /// <summary>
    /// These are the accepted neighbours of the refused lines: key names in any letter case, signed
    /// and exponent numbers, int.MinValue, and a type name with its namespace in front.
    /// </summary>
    [Theory]
    [InlineData("0 key.down escape")]
    [InlineData("0 key.up LEFTSHIFT")]
    [InlineData("7 axis joy_x -1")]
    [InlineData("7 axis joy_x 2.5e-1")]
    [InlineData("1 store.int coins -2147483648")]
    [InlineData("1 store.float life -0.5")]
    [InlineData("1 pointer.move 960.5 -3")]
    [InlineData("1 call BrawlLine.Game.Title.Start")]
    [InlineData("12 button.down punch")]
    [InlineData("0 store.clear")]
    public void GoodLinesParse(string line)
    {
        Assert.Single(Script.Parse(line));
    }
}
