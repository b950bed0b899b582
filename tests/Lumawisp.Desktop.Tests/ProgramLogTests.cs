/*
 * Checks which lines ProgramLog sends to its log file and which to the terminal, and how it writes
 * control characters. Each test writes through a real file in its own temporary folder and an
 * in-memory StringWriter standing for the terminal, then compares the two. The log is disposed
 * before its file is read, so the assertions see it closed. xUnit makes a new instance for each
 * case, so neither the folder nor the writer carries lines over from another.
 */
namespace Lumawisp.Desktop.Tests;

public sealed class ProgramLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-log-").FullName;
    private readonly StringWriter _terminal = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Join(_dir, "lumawisp.log");

    [Theory]
    [InlineData("LOADING FROM PATH: file:///data/photo638700000000000001.jpg", false)]
    [InlineData("FILE DELETED SUCCESSFULLY~~~", false)]
    [InlineData("Found target: 0", false)]
    [InlineData("Permission result: Granted", false)]
    [InlineData("PROGRAM ENDED BY AN ERROR: System.IO.IOException", false)]
    [InlineData("Frame work: mean 3.1 ms a frame, worst 9.0 ms", false)]
    [InlineData("Camera: the virtual desk", true)]
    [InlineData("CAMERA NOT OPENED: No webcam could be opened at index 3.", true)]
    [InlineData("Microphone: WAV file speech.wav", true)]
    [InlineData("NO MICROPHONE: started with --mic none", true)]
    [InlineData("MICROPHONE NOT STARTED: WAV file speech.wav: the microphone permission is not granted", true)]
    [InlineData("Settings are kept for this run only: cannot use the config folder '/x': a file, not a folder", true)]
    [InlineData("STORAGE FILE UNREADABLE: /data/storage.txt: permission denied (left as it is; starting with no targets)", true)]
    [InlineData("Screenshot saved to: /tmp/shot.png", true)]
    [InlineData("Saved recording to: /data/recording-1.mp4", true)]
    [InlineData("VIDEO NOT SAVED: the disk is full; kept at /data/recording-1.mp4", true)]
    public void Every_line_goes_to_the_log_file_and_only_those_a_user_should_read_to_the_terminal(string line, bool forTheUser)
    {
        using (var log = new ProgramLog(LogPath, _terminal)) log.Write(line);

        // The whole file is compared, so a timestamp, a prefix or a second line would fail the
        // case.
        Assert.Equal([line], File.ReadAllLines(LogPath));
        Assert.Equal(forTheUser ? line + Environment.NewLine : "", _terminal.ToString());
    }

    [Fact]
    public void Control_characters_are_escaped_in_the_log_file_and_on_the_terminal_and_a_line_break_cannot_start_a_line_of_its_own()
    {
        using (var log = new ProgramLog(LogPath, _terminal))
        {
            log.Write("Camera: file:\u001b[2J.png");
            log.Write("LOADING: a\nCamera: made up\r");
        }

        // The line feed splits one Write into two file lines, and the second is indented by two
        // spaces so that "Camera: made up" does not begin a line.
        Assert.Equal(["Camera: file:\\x1b[2J.png", "LOADING: a", "  Camera: made up\\x0d"], File.ReadAllLines(LogPath));
        // The second Write starts with "LOADING", so it stays off the terminal even though
        // "Camera:" follows its line break.
        Assert.Equal("Camera: file:\\x1b[2J.png" + Environment.NewLine, _terminal.ToString());
    }

    [Fact]
    public void Without_a_log_file_every_line_goes_to_the_terminal()
    {
        // A folder standing at the log's path keeps the file from being opened. "Found target: 0"
        // is kept off the terminal when there is a file, so seeing it there proves the fallback.
        Directory.CreateDirectory(LogPath);
        using (var log = new ProgramLog(LogPath, _terminal))
        {
            Assert.False(log.HasFile);
            log.Write("Found target: 0");
        }

        Assert.Equal("Found target: 0" + Environment.NewLine, _terminal.ToString());
    }
}
