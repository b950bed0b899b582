using System.Globalization;
using Lumawisp.Files;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Tracking;

/// <summary>
/// Opens a camera from its command-line name: <c>webcam</c> (the first listed), <c>webcam:N</c> or
/// <c>webcam:NAME</c>, <c>file:PATH</c> (a picture repeats as a still frame, a video loops),
/// <c>url:URL</c> (a phone's stream over http, https or rtsp),
/// <c>desk</c> or <c>desk:DIR</c>, or <c>auto</c> (the first webcam, else the desk).
/// </summary>
public static class CameraSources
{
    /// <summary>The last webcam number: Linux numbers its video devices /dev/video0 to /dev/video255.</summary>
    public const int MaxWebcamIndex = 255;

    private const string Forms = "auto, webcam[:N], file:PATH, url:URL or desk[:DIR]";

    /// <summary>
    /// Why a name is none of the forms <see cref="Open"/> takes, in words for the user; null when it
    /// is one. Only the name is looked at: whether that camera opens is found out by opening it.
    /// </summary>
    public static string? NameProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) return $"No camera named: use {Forms}.";
        if (name is "auto" or "webcam" or "desk" || name.StartsWith("desk:", StringComparison.Ordinal)) return null;
        if (name.StartsWith("webcam:", StringComparison.Ordinal))
        {
            // OpenCV takes a negative number as "the first camera found", which crashed with none attached: only device numbers pass.
            var given = name[7..];
            if (given.Length == 0) return $"A webcam is named by a number from 0 to {MaxWebcamIndex} or by its name, as in webcam:0.";
            return LooksNumbered(given) && WebcamIndex(name) is null ? $"A webcam is named by a number from 0 to {MaxWebcamIndex}, as in webcam:0 (not '{given}')." : null;
        }

        if (name.StartsWith("file:", StringComparison.Ordinal)) return name.Length == 5 ? "A camera file needs a path, as in file:clip.mp4." : null;
        if (name.StartsWith("url:", StringComparison.Ordinal)) return StreamAddress.Problem(name[4..]);
        return $"Unknown camera '{name}': use {Forms}.";
    }

    public static ICameraSource Open(string name, DeskOptions? deskOptions = null, FilePlayback? playback = null, WebcamList? webcams = null)
    {
        if (NameProblem(name) is { } problem) throw new CameraSourceException(problem);
        var fov = deskOptions?.VerticalFovDegrees ?? 60;
        if (name == "auto")
        {
            try
            {
                return VideoCaptureSource.OpenWebcam(FindWebcam("webcam", webcams ?? WebcamList.System), fov);
            }
            catch (CameraSourceException)
            {
                return OpenDesk(deskOptions, playback);
            }
        }

        if (name == "webcam" || name.StartsWith("webcam:", StringComparison.Ordinal))
        {
            return VideoCaptureSource.OpenWebcam(FindWebcam(name, webcams ?? WebcamList.System), fov);
        }

        if (name.StartsWith("file:", StringComparison.Ordinal))
        {
            var path = name[5..];
            CheckFile(path);
            return ImageFiles.LooksLikeImage(path) ? new StillImageSource(path, fov, playback) : VideoFileSource.Open(path, fov, playback);
        }

        if (name.StartsWith("url:", StringComparison.Ordinal))
        {
            return StreamSource.Open(name[4..], fov);
        }

        var folder = name.Length > 5 ? name[5..] : null;
        return OpenDesk((deskOptions ?? new DeskOptions()) with { Folder = folder ?? deskOptions?.Folder }, playback);
    }

    /// <summary>The desk draws on a thread of its own by the playback's clock, as a webcam delivers; stepped, at every read.</summary>
    private static DeskSource OpenDesk(DeskOptions? options, FilePlayback? playback)
    {
        var timed = playback ?? FilePlayback.RealTime;
        return new DeskSource(options, timed.Step ? null : timed.Clock);
    }

    /// <summary>The listed webcam a name means; the reason, as it is, when there is none.</summary>
    private static Webcam FindWebcam(string name, WebcamList webcams)
    {
        var listed = webcams.Find();
        if (listed.Count == 0)
        {
            throw new CameraSourceException("No webcam found");
        }

        if (name == "webcam")
        {
            return listed[0];
        }

        if (WebcamIndex(name) is { } index)
        {
            return listed.FirstOrDefault(w => w.Index == index) ?? throw new CameraSourceException($"There is no webcam {index} (found: {WebcamList.Describe(listed)})");
        }

        var wanted = name[7..];
        return listed.FirstOrDefault(w => string.Equals(w.Name, wanted, StringComparison.OrdinalIgnoreCase))
            ?? throw new CameraSourceException($"No webcam is named \"{wanted}\" (found: {WebcamList.Describe(listed)})");
    }

    private static bool LooksNumbered(string text) => text.All(c => char.IsAsciiDigit(c) || c is '+' or '-');

    private static int? WebcamIndex(string name) =>
        int.TryParse(name.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index <= MaxWebcamIndex ? index : null;

    /// <summary>
    /// Refuses a camera file that is missing, not a regular file (a FIFO would block the reader for
    /// ever), or a picture too large to read; a video may be of any size, as it is read a frame at a time.
    /// </summary>
    public static void CheckFile(string path)
    {
        try
        {
            SafeFile.Check(path, long.MaxValue);
            if (ImageFiles.LooksLikeImage(path))
            {
                SafeFile.Check(path, SafeFile.MaxImageBytes);
            }
        }
        catch (FileNotFoundException)
        {
            throw new CameraSourceException($"Camera file not found: {path}");
        }
        catch (UnreadableFileException e)
        {
            throw new CameraSourceException($"Cannot use the camera file {path}: {e.Reason}", e);
        }
    }
}
