namespace Lumawisp.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(["--data-dir", "D", "--frames", "60", "--script", "s.txt", "--dump-scene", "d.json"]);
        Assert.Equal(new AppOptions { DataDir = "D", Frames = 60, ScriptPath = "s.txt", DumpScenePath = "d.json" }, o);
        Assert.True(CommandLine.Parse(["--help"]).Help);
        Assert.True(CommandLine.Parse(["--version"]).Version);
    }

    [Theory]
    [InlineData("unknown option", new[] { "--fly" }, "Unknown option '--fly'")]
    [InlineData("missing value", new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData("option as value", new[] { "--script", "--frames" }, "--script needs a value")]
    [InlineData("zero frames", new[] { "--frames", "0" }, "positive whole number")]
    [InlineData("word for frames", new[] { "--frames", "ten" }, "positive whole number")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string what, string[] args, string message)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), what);
    }
}
