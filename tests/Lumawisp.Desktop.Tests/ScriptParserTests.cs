/*
 * Checks script parsing by the commands it returns and the exact message of the exception it
 * throws, with and without extra verbs passed in.
 */
using Lumawisp.Desktop.Scripting;

namespace Lumawisp.Desktop.Tests;

public sealed class ScriptParserTests
{
    [Fact]
    public void Commands_comments_and_blank_lines()
    {
        var commands = ScriptParser.Parse("# start\nwait 3\n\n  tap OpenList  \ndown 10 20\nquit\n");
        Assert.Equal(["wait 3", "tap OpenList", "down 10 20", "quit"], commands.Select(c => c.Text));
        Assert.Equal([2, 4, 5, 6], commands.Select(c => c.Line));
    }

    [Theory]
    [InlineData("wait 1\njump 3", "script line 2 (jump 3): unknown command")]
    [InlineData("down 1", "script line 1 (down 1): takes 2 argument(s)")]
    [InlineData("up now", "script line 1 (up now): takes 0 argument(s)")]
    public void A_bad_line_is_named_in_the_message(string script, string message)
    {
        // Parsing itself must throw, before any command could run.
        Assert.Equal(message, Assert.Throws<ScriptException>(() => ScriptParser.Parse(script)).Message);
    }

    [Fact]
    public void Other_parts_of_the_program_can_add_verbs()
    {
        var extra = new Dictionary<string, (int, int)> { ["camera"] = (1, 7) };
        Assert.Single(ScriptParser.Parse("camera away", extra));
    }
}
