namespace Lumawisp.Tracking.Tests;

/// <summary>A phone's stream address, which comes from outside, as it is shown and as ffmpeg is given it.</summary>
public sealed class StreamAddressTests
{
    [Theory]
    [InlineData("http://192.168.1.20:8080/video", "http://192.168.1.20:8080/video")]
    [InlineData("https://user:secret@phone.local/mjpeg?fps=15", "https://phone.local/mjpeg?fps=15")]
    [InlineData("rtsp://admin@192.168.1.20:8554/live", "rtsp://192.168.1.20:8554/live")]
    public void An_address_is_shown_without_its_user_name_and_password(string url, string shown) =>
        Assert.Equal(shown, StreamAddress.Parse(url).Shown);

    [Theory]
    [InlineData("http://phone/v;rm -rf ~", false)]
    [InlineData("http://phone/v?a=1&b=$(reboot)", false)]
    [InlineData("rtsp://phone:8554/live", true)]
    public void Ffmpeg_gets_the_address_as_one_argument_as_it_was_written(string url, bool rtsp)
    {
        var args = StreamAddress.Parse(url.Replace(" ", "%20", StringComparison.Ordinal)).FfmpegArguments(5);

        var input = args.ToList().IndexOf("-i");
        Assert.Equal(url.Replace(" ", "%20", StringComparison.Ordinal), args[input + 1]);
        Assert.Single(args, a => a.Contains("phone", StringComparison.Ordinal));
        Assert.Equal("5000000", args[args.ToList().IndexOf("-timeout") + 1]);
        Assert.Equal(rtsp, args.Contains("-rtsp_transport"));
        Assert.Equal(["-f", "yuv4mpegpipe", "pipe:1"], args.TakeLast(3));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://phone/video")]
    [InlineData("-i")]
    [InlineData("http:///video")]
    public void Only_http_https_and_rtsp_addresses_of_a_host_pass(string url)
    {
        Assert.NotNull(StreamAddress.Problem(url));
        Assert.Throws<CameraSourceException>(() => StreamAddress.Parse(url));
    }
}
