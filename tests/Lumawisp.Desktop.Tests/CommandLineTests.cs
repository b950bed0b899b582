/*
 * Pins down what CommandLine.Parse accepts and refuses, by handing it argument arrays directly.
 * Accepted lines are compared with the options they give; refused ones must throw a
 * UsageException, and the text of its message is part of what is checked. Camera names are tested
 * from both sides, so the two theories together mark the limits: webcam:255 is taken and
 * webcam:256 is not.
 */
namespace Lumawisp.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(["--data-dir", "D", "--frames", "60", "--script", "s.txt", "--dump-scene", "d.json", "--frame-log", "f.csv", "--msaa", "0"]);
        // Compares whole objects, which works only while AppOptions has value equality. Properties
        // not listed here must still hold their defaults, so a value stored in the wrong one fails
        // too.
        Assert.Equal(new AppOptions { DataDir = "D", Frames = 60, ScriptPath = "s.txt", DumpScenePath = "d.json", FrameLogPath = "f.csv", Msaa = 0 }, o);
        Assert.Equal(4, CommandLine.Parse(["--msaa", "4"]).Msaa);
        Assert.True(CommandLine.Parse(["--help"]).Help);
        Assert.True(CommandLine.Parse(["--version"]).Version);
    }

    /// <summary>
    /// In the row "option as value", --frames after --script must count as a missing value, not as
    /// a script of that name. 99999999999 does not fit in an int, yet has to end in the same usage
    /// message as 256.
    /// </summary>
    [Theory]
    [InlineData("unknown option", new[] { "--fly" }, "Unknown option '--fly'")]
    [InlineData("missing value", new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData("option as value", new[] { "--script", "--frames" }, "--script needs a value")]
    [InlineData("zero frames", new[] { "--frames", "0" }, "positive whole number")]
    [InlineData("word for frames", new[] { "--frames", "ten" }, "positive whole number")]
    [InlineData("negative webcam", new[] { "--camera", "webcam:-1" }, "A webcam is named by a number from 0 to 255, as in webcam:0")]
    [InlineData("another negative webcam", new[] { "--camera", "webcam:-2" }, "A webcam is named by a number from 0 to 255, as in webcam:0")]
    [InlineData("absurd webcam", new[] { "--camera", "webcam:99999999999" }, "A webcam is named by a number from 0 to 255, as in webcam:0")]
    [InlineData("webcam past the last device", new[] { "--camera", "webcam:256" }, "A webcam is named by a number from 0 to 255, as in webcam:0")]
    [InlineData("signed webcam", new[] { "--camera", "webcam:+1" }, "A webcam is named by a number from 0 to 255, as in webcam:0")]
    [InlineData("empty camera", new[] { "--camera", "" }, "No camera named: use auto, webcam[:N], file:PATH or desk[:DIR]")]
    [InlineData("unknown camera", new[] { "--camera", "telescope" }, "Unknown camera 'telescope'")]
    [InlineData("camera file without a path", new[] { "--camera", "file:" }, "A camera file needs a path, as in file:clip.mp4")]
    [InlineData("empty scene dump", new[] { "--dump-scene", "" }, "--dump-scene needs a file name")]
    [InlineData("empty script", new[] { "--script", "" }, "--script needs a file name")]
    [InlineData("empty frame log", new[] { "--frame-log", "" }, "--frame-log needs a file name")]
    [InlineData("msaa of 2", new[] { "--msaa", "2" }, "--msaa takes 0 (off) or 4, not '2'")]
    [InlineData("msaa as a word", new[] { "--msaa", "on" }, "--msaa takes 0 (off) or 4, not 'on'")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string what, string[] args, string message)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // A fragment is enough, matched case by case. The label goes into the failure text beside
        // the message that really came.
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    /// <summary>
    /// The name must come back exactly as typed, prefix included.
    /// </summary>
    [Theory]
    [InlineData("auto")]
    [InlineData("webcam")]
    [InlineData("webcam:0")]
    [InlineData("webcam:255")]
    [InlineData("desk")]
    [InlineData("desk:pictures")]
    [InlineData("file:clip.mp4")]
    public void Every_form_of_camera_name_is_taken(string camera) => Assert.Equal(camera, CommandLine.Parse(["--camera", camera]).Camera);
}
