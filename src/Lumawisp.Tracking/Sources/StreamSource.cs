using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// A network stream as the camera (a phone's webcam app). OpenCV's own video reading opens files
/// but not network streams, so the ffmpeg program reads the stream and hands its pictures on over
/// a pipe. Reading waits for the next picture, so it is read on a thread of its own; a stream that
/// ends or sends nothing for <see cref="StallSeconds"/> is lost (see <see cref="ReopeningSource"/>).
/// </summary>
public sealed partial class StreamSource : ICameraSource
{
    /// <summary>How long a stream may send nothing before it counts as dropped.</summary>
    public const int StallSeconds = 5;

    /// <summary>How long a stream may take to send its first picture's size.</summary>
    private static readonly TimeSpan OpeningPatience = TimeSpan.FromSeconds(15);

    private readonly Process ffmpeg;
    private readonly Stream pictures;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] buffer;
    private readonly int width;
    private readonly int height;
    private volatile string? complaint;
    private int disposed;

    private StreamSource(Process ffmpeg, StreamAddress address, double verticalFovDegrees)
    {
        this.ffmpeg = ffmpeg;
        pictures = ffmpeg.StandardOutput.BaseStream;
        Description = $"url:{address.Shown}";
        ffmpeg.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) complaint = e.Data.Trim();
        };
        ffmpeg.BeginErrorReadLine();
        // A stream that never answers is given up on: killing ffmpeg ends the wait for its header.
        using (new Timer(_ => Kill(), null, OpeningPatience, Timeout.InfiniteTimeSpan))
        {
            (width, height) = ReadHeader() ?? throw Failed($"could not be opened ({Reason()})");
        }

        buffer = new byte[width * height * 3 / 2];
        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, width, height);
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Starts reading the stream at an address; throws <see cref="CameraSourceException"/> saying why it cannot.</summary>
    public static StreamSource Open(string url, double verticalFovDegrees = 60, string ffmpegProgram = "ffmpeg")
    {
        var address = StreamAddress.Parse(url);
        var start = new ProcessStartInfo(ffmpegProgram)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The address is outside input: one argument, never through a shell.
        foreach (var a in address.FfmpegArguments(StallSeconds)) start.ArgumentList.Add(a);
        Process ffmpeg;
        try
        {
            ffmpeg = Process.Start(start) ?? throw new CameraSourceException("The ffmpeg program did not start, so streams cannot be read");
        }
        catch (Win32Exception e)
        {
            throw new CameraSourceException("Camera streams are read with the ffmpeg program, which is not installed", e);
        }

        try
        {
            return new StreamSource(ffmpeg, address, verticalFovDegrees);
        }
        catch
        {
            Stop(ffmpeg);
            throw;
        }
    }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = null;
        if (ReadLine() is not { } marker || !marker.StartsWith("FRAME", StringComparison.Ordinal) || !ReadAll(buffer))
        {
            throw Failed($"stopped ({Reason()})");
        }

        using var yuv = Mat.FromPixelData(height * 3 / 2, width, MatType.CV_8UC1, buffer);
        using var rgba = new Mat();
        Cv2.CvtColor(yuv, rgba, ColorConversionCodes.YUV2RGBA_I420);
        frame = FrameMats.FromMat(rgba, clock.Elapsed.TotalSeconds);
        return true;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        Stop(ffmpeg);
    }

    private static void Stop(Process ffmpeg)
    {
        try
        {
            if (!ffmpeg.HasExited) ffmpeg.Kill();
            ffmpeg.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
            // It had gone already.
        }

        ffmpeg.Dispose();
    }

    private void Kill()
    {
        try
        {
            if (!ffmpeg.HasExited) ffmpeg.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had gone already.
        }
    }

    private CameraSourceException Failed(string what) => new($"The camera stream {Description[4..]} {what}");

    /// <summary>
    /// What ffmpeg's last complaint means, in plain words; its own are a decoder's ("Invalid data found
    /// when processing input"). Its pictures have ended, so it is ending: its complaints, read on a
    /// thread of their own, are heard out first, or the reason would depend on which pipe was read sooner.
    /// </summary>
    private string Reason()
    {
        try
        {
            // Without a limit, the wait also lasts until its error output is read to its end.
            if (ffmpeg.WaitForExit(TimeSpan.FromSeconds(2))) ffmpeg.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It had gone already.
        }

        return Plain(complaint);
    }

    /// <summary>
    /// ffmpeg's complaint in plain words. Its lines start with where they come from, as
    /// "[mpjpeg @ 0x55d401f3c2c0]": an HTTP status is a number on its own, never digits inside that address.
    /// </summary>
    internal static string Plain(string? complaint)
    {
        var status = HttpStatus().Match(complaint ?? "");
        return complaint switch
        {
            { } s when s.Contains("Connection refused", StringComparison.Ordinal) => "nothing answers at that address",
            { } s when s.Contains("timed out", StringComparison.Ordinal) => $"it sent nothing for {StallSeconds} seconds",
            _ when status.Value == "404" => "there is no stream at that address",
            _ when status.Success => "it wants a user name and password, as in url:http://NAME:PASSWORD@PHONE:PORT/PATH",
            { } s when s.Contains("resolve", StringComparison.Ordinal) || s.Contains("Name or service not known", StringComparison.Ordinal) => "no such address",
            _ => "it sent no more pictures",
        };
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\b40[134]\b")]
    private static partial System.Text.RegularExpressions.Regex HttpStatus();

    /// <summary>The picture size from the stream's header line ("YUV4MPEG2 W640 H480 F15:1 …"); null when none came.</summary>
    private (int Width, int Height)? ReadHeader()
    {
        if (ReadLine() is not { } header || !header.StartsWith("YUV4MPEG2 ", StringComparison.Ordinal)) return null;
        int? w = null, h = null;
        foreach (var part in header.Split(' '))
        {
            if (part.Length > 1 && int.TryParse(part.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 16384)
            {
                if (part[0] == 'W') w = n;
                else if (part[0] == 'H') h = n;
            }
        }

        return w is { } width && h is { } height ? (width, height) : null;
    }

    /// <summary>A header line of the stream, without its end; null at the stream's end.</summary>
    private string? ReadLine()
    {
        var line = new StringBuilder();
        while (line.Length < 1024)
        {
            int b;
            try
            {
                b = pictures.ReadByte();
            }
            catch (IOException)
            {
                return null;
            }

            if (b < 0) return null;
            if (b == '\n') return line.ToString();
            line.Append((char)b);
        }

        return null;
    }

    private bool ReadAll(byte[] into)
    {
        try
        {
            pictures.ReadExactly(into);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ObjectDisposedException)
        {
            return false;
        }
    }
}
