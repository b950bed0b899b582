namespace Lumawisp.Tracking;

/// <summary>
/// The address of a camera stream, as a phone's webcam app serves it: MJPEG over http(s), or rtsp.
/// It comes from outside, so only these schemes pass, and it is shown without any user name or
/// password it carries.
/// </summary>
public sealed class StreamAddress
{
    private static readonly string[] Schemes = ["http", "https", "rtsp"];

    private StreamAddress(Uri uri)
    {
        Uri = uri;
        Shown = string.IsNullOrEmpty(uri.UserInfo) ? uri.OriginalString : new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString();
    }

    public Uri Uri { get; }

    /// <summary>The address for logs and the settings: without its user name and password.</summary>
    public string Shown { get; }

    public bool IsRtsp => Uri.Scheme == "rtsp";

    /// <summary>Why a text is not a stream address we take, in words for the user; null when it is one.</summary>
    public static string? Problem(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        const string Example = "as in url:http://192.168.1.20:8080/video";
        if (text.Length == 0) return $"A camera stream needs its address, {Example}.";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || text.Any(char.IsWhiteSpace)) return $"Not a stream address: '{text}' ({Example}).";
        if (!Schemes.Contains(uri.Scheme)) return $"A camera stream is read over http, https or rtsp, not {uri.Scheme} ({Example}).";
        return uri.Host.Length == 0 ? $"Not a stream address: '{text}' has no host ({Example})." : null;
    }

    /// <summary>The address a text names; throws <see cref="CameraSourceException"/> saying why when it names none.</summary>
    public static StreamAddress Parse(string text) =>
        Problem(text) is { } problem ? throw new CameraSourceException(problem) : new StreamAddress(new Uri(text, UriKind.Absolute));

    /// <summary>
    /// What the ffmpeg program is told: read the stream (giving up when it sends nothing for
    /// <paramref name="stallSeconds"/>), and write its pictures to its output as YUV4MPEG, whose
    /// header says their size, at even sizes as that format needs.
    /// </summary>
    public IReadOnlyList<string> FfmpegArguments(int stallSeconds)
    {
        var micros = (stallSeconds * 1_000_000L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only network protocols: a stream's server must not send ffmpeg on to a file of this machine.
        List<string> args = ["-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "http,https,tls,tcp,rtsp,rtp,udp", "-fflags", "nobuffer"];
        // The socket's timeout: the generic read timeout (-rw_timeout) is not passed down to it, so a stalled server was waited for for ever.
        if (IsRtsp) args.AddRange(["-rtsp_transport", "tcp"]);
        args.AddRange(["-timeout", micros]);
        args.AddRange(["-i", Uri.OriginalString, "-an", "-vf", "scale=trunc(iw/2)*2:trunc(ih/2)*2", "-pix_fmt", "yuv420p", "-f", "yuv4mpegpipe", "pipe:1"]);
        return args;
    }
}
