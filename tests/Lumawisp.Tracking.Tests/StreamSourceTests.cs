using System.Runtime.Versioning;

namespace Lumawisp.Tracking.Tests;

/// <summary>A phone's stream read through a stand-in for ffmpeg that fails as ffmpeg does.</summary>
[SupportedOSPlatform("linux")]
public sealed class StreamSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-stream-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("[tcp @ 0x55d4013f2c40] Connection to tcp://127.0.0.1:5000 failed: Connection refused", "nothing answers at that address")]
    [InlineData("http://127.0.0.1:5000/cam: Server returned 404 Not Found", "there is no stream at that address")]
    [InlineData("[http @ 0x5640a1c3e400] HTTP error 401 Unauthorized", "it wants a user name and password, as in url:http://NAME:PASSWORD@PHONE:PORT/PATH")]
    [InlineData("http://phone:8080/video: Server returned 403 Forbidden (access denied)", "it wants a user name and password, as in url:http://NAME:PASSWORD@PHONE:PORT/PATH")]
    [InlineData("Failed to resolve hostname phone.local: Name or service not known", "no such address")]
    // An address that holds a status's digits is not a status.
    [InlineData("[mpjpeg @ 0x55d401f3c2c0] Invalid data found when processing input", "it sent no more pictures")]
    [InlineData("[mjpeg @ 0x7f4043a0] error dc", "it sent no more pictures")]
    [InlineData(null, "it sent no more pictures")]
    public void What_ffmpeg_said_is_told_in_plain_words(string? complaint, string reason) => Assert.Equal(reason, StreamSource.Plain(complaint));

    [Fact]
    public void Why_a_stream_did_not_open_is_what_ffmpeg_said_even_when_it_said_it_after_closing_its_pictures()
    {
        // ffmpeg's pictures and its complaints come on two pipes: the first may end well before the
        // second is read (on a busy machine it did), and then the reason was lost.
        var ffmpeg = Path.Join(_dir, "ffmpeg");
        File.WriteAllText(ffmpeg, "#!/bin/sh\nexec 1>&-\nsleep 1\necho 'tcp://127.0.0.1:9: Connection refused' >&2\nexit 1\n");
        File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var refused = Assert.Throws<CameraSourceException>(() => StreamSource.Open("http://127.0.0.1:9/cam", ffmpegProgram: ffmpeg));

        Assert.Equal("The camera stream http://127.0.0.1:9/cam could not be opened (nothing answers at that address)", refused.Message);
    }
}
