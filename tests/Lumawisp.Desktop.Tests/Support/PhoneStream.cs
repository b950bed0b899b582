using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// A camera stream as a phone's webcam app serves it, on the loopback address at 15 pictures a
/// second: ffmpeg sending a picture as MJPEG over HTTP to one client, or GStreamer's RTSP server
/// sending it as JPEG over RTP. Stopped (killed, as a phone app closed or out of reach) and
/// started again on the same address by the test.
/// </summary>
public sealed class PhoneStream : IDisposable
{
    /// <summary>
    /// GStreamer's RTSP server, serving a picture at /cam. JPEG over RTP takes sizes in multiples of
    /// 8: the program's 540 × 960 screen is sent at 576 × 1024, the same shape.
    /// </summary>
    private const string RtspServer = """
        import sys, gi
        gi.require_version("Gst", "1.0")
        gi.require_version("GstRtspServer", "1.0")
        from gi.repository import Gst, GstRtspServer, GLib
        Gst.init(None)
        server = GstRtspServer.RTSPServer()
        server.set_address("127.0.0.1")
        server.set_service(sys.argv[2])
        media = GstRtspServer.RTSPMediaFactory()
        media.set_launch('( filesrc location="%s" ! pngdec ! imagefreeze ! videoconvert ! videoscale ! videorate ! video/x-raw,format=I420,width=576,height=1024,framerate=15/1 ! jpegenc quality=85 ! rtpjpegpay name=pay0 pt=96 )' % sys.argv[1])
        media.set_shared(True)
        server.get_mount_points().add_factory("/cam", media)
        server.attach(None)
        GLib.MainLoop().run()
        """;

    /// <summary>What the RTSP server needs of Python and GStreamer.</summary>
    private const string RtspProbe =
        "import gi; gi.require_version('Gst', '1.0'); gi.require_version('GstRtspServer', '1.0'); from gi.repository import Gst, GstRtspServer; Gst.init(None); " +
        "assert all(Gst.ElementFactory.find(e) for e in ['pngdec', 'imagefreeze', 'jpegenc', 'rtpjpegpay'])";

    private readonly string _picture;
    private readonly bool _rtsp;
    private Process? _server;

    /// <param name="picture">A PNG picture, sent again and again.</param>
    /// <param name="serving">Whether it serves from the start; else from <see cref="Start"/>, as a phone app opened after the program.</param>
    /// <param name="rtsp">RTSP instead of MJPEG over HTTP.</param>
    public PhoneStream(string picture, bool serving = true, bool rtsp = false)
    {
        _picture = picture;
        _rtsp = rtsp;
        Url = $"{(rtsp ? "rtsp" : "http")}://127.0.0.1:{FreePort()}/cam";
        if (serving) Start();
    }

    public string Url { get; }

    /// <summary>Why an RTSP stream cannot be served here; null when it can.</summary>
    public static string? RtspMissing()
    {
        if (!File.Exists("/usr/bin/python3")) return "/usr/bin/python3 is not installed (package python3)";
        var probe = new ProcessStartInfo("/usr/bin/python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        probe.ArgumentList.Add("-c");
        probe.ArgumentList.Add(RtspProbe);
        using var run = Process.Start(probe)!;
        run.StandardError.ReadToEnd();
        run.WaitForExit();
        return run.ExitCode == 0 ? null : "GStreamer's RTSP server for Python is not installed (packages python3-gi, gir1.2-gst-rtsp-server-1.0, gstreamer1.0-plugins-good)";
    }

    public void Start()
    {
        var start = new ProcessStartInfo(_rtsp ? "/usr/bin/python3" : "ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments = _rtsp
            ? ["-c", RtspServer, _picture, new Uri(Url).Port.ToString(CultureInfo.InvariantCulture)]
            : ["-nostdin", "-v", "error", "-re", "-loop", "1", "-framerate", "15", "-i", _picture, "-f", "mpjpeg", "-q:v", "4", "-listen", "1", Url];
        foreach (var a in arguments) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // Serving once the port listens; asking would use up its one client, so the port is watched instead. The
        // program retries every second and may take the one client first: ffmpeg then listens no more, so a
        // connection the server accepted counts too.
        Assert.True(SpinWait.SpinUntil(Serving, TimeSpan.FromSeconds(30)), "the stream did not start listening");
    }

    /// <summary>The server hangs: the connection stays open and nothing more comes, as from a phone out of reach.</summary>
    public void Stall() => Signal("STOP");

    public void Stop()
    {
        if (_server == null) return;
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        _server = null;
    }

    public void Dispose() => Stop();

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, _server!.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>A socket on the server's port that listens (0A) or that it accepted (01, established).</summary>
    private bool Serving() =>
        File.ReadAllLines("/proc/net/tcp").Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(f => f[3] is "0A" or "01" && f[1].EndsWith($":{new Uri(Url).Port:X4}", StringComparison.Ordinal));

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
