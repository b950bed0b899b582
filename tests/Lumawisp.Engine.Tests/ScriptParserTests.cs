/*
 * Checks how ScriptParser.Parse turns script text into commands and how failures are worded.
 * Parsing drops comments and blank lines but keeps the source line number, and ScriptException
 * puts that number and the command's text at the front of its message. The quoting tests check
 * that this text is escaped and cut to a bounded length. The last test steps a ScriptRunner over a
 * host whose file writes throw.
 */
namespace Lumawisp.Engine.Tests;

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
        Assert.Equal(message, Assert.Throws<ScriptException>(() => ScriptParser.Parse(script)).Message);
    }

    [Fact]
    public void Other_parts_of_the_program_can_add_verbs()
    {
        var extra = new Dictionary<string, (int, int)> { ["camera"] = (1, 7) };
        Assert.Single(ScriptParser.Parse("camera away", extra));
    }
}

public sealed class ScriptLineQuotingTests
{
    [Theory]
    [InlineData("tap \u001b[2Jclear", "script line 1 (tap \\x1b[2Jclear): ")]
    [InlineData("tap a\u0007b\u007f", "script line 1 (tap a\\x07b\\x7f): ")]
    [InlineData("wait 1\r", "script line 1 (wait 1): ")]
    public void Control_characters_of_a_line_are_shown_escaped(string line, string start)
    {
        // These lines parse without error, so the exception is built by hand from the parsed
        // command. The trailing carriage return is absent from the message, not shown as an
        // escape.
        var e = new ScriptException(ScriptParser.Parse(line)[0], "oops");
        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void A_long_line_is_cut_in_the_message()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("jump " + new string('x', 1_000_000)));
        Assert.StartsWith("script line 1 (jump xxx", e.Message, StringComparison.Ordinal);
        Assert.Contains("…): unknown command", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length < 120, e.Message);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_stops_the_script_at_its_line()
    {
        var host = new FailingHost(new Scene());
        var runner = new ScriptRunner(ScriptParser.Parse("wait 1\nscreenshot /proc/forbidden.png"), host);
        // The first BeforeStep and AfterFrame pair gets past "wait 1"; the second reaches the
        // screenshot, whose failure comes out of AfterFrame.
        runner.BeforeStep();
        runner.AfterFrame();
        runner.BeforeStep();
        var e = Assert.Throws<ScriptException>(runner.AfterFrame);
        Assert.StartsWith("script line 2 (screenshot /proc/forbidden.png): ", e.Message, StringComparison.Ordinal);
        // The host's own text says "Could not write", so it cannot satisfy this check by itself.
        Assert.Contains("cannot write", e.Message, StringComparison.Ordinal);
    }

    private sealed class FailingHost(Scene scene) : IScriptHost
    {
        private readonly HeadlessHost _window = new(scene);

        public Scene Scene => scene;

        public System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 window) => _window.WindowToScreen(window);

        public System.Numerics.Vector2 ScreenToWindow(System.Numerics.Vector2 screen) => _window.ScreenToWindow(screen);

        public void Screenshot(string path) => throw new IOException($"Could not write screenshot {path}");
        public void Dump(string path) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }
}
