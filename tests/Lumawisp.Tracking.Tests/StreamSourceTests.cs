using System.Runtime.Versioning;

namespace Lumawisp.Tracking.Tests;

/// <summary>A phone's stream read through a stand-in for ffmpeg that fails as ffmpeg does.</summary>
[SupportedOSPlatform("linux")]
public sealed class StreamSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-stream-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
