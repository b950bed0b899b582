using Lumawisp.Files;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Tracking;

/// <summary>
/// Opens a camera from its command-line name: <c>webcam</c> or <c>webcam:N</c>, <c>file:PATH</c>
/// (a picture repeats as a still frame, a video loops), <c>desk</c> or <c>desk:DIR</c>, or
/// <c>auto</c> (webcam 0, else the desk).
/// </summary>
public static class CameraSources
{
    public static ICameraSource Open(string name, DeskOptions? deskOptions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var fov = deskOptions?.VerticalFovDegrees ?? 60;
        if (name == "auto")
        {
            try
            {
                return VideoCaptureSource.OpenWebcam(0, fov);
            }
            catch (CameraSourceException)
            {
                return new DeskSource(deskOptions);
            }
        }

        if (name == "webcam" || name.StartsWith("webcam:", StringComparison.Ordinal))
        {
            var index = 0;
            if (name.Length > 7 && !int.TryParse(name.AsSpan(7), out index))
            {
                throw new CameraSourceException($"A webcam is named by a number, as in webcam:0 (got \"{name}\").");
            }

            return VideoCaptureSource.OpenWebcam(index, fov);
        }

        if (name.StartsWith("file:", StringComparison.Ordinal))
        {
            var path = name[5..];
            CheckFile(path);
            return ImageFiles.LooksLikeImage(path) ? new StillImageSource(path, fov) : VideoCaptureSource.OpenVideo(path, fov);
        }

        if (name == "desk" || name.StartsWith("desk:", StringComparison.Ordinal))
        {
            var folder = name.Length > 5 ? name[5..] : null;
            return new DeskSource((deskOptions ?? new DeskOptions()) with { Folder = folder ?? deskOptions?.Folder });
        }

        throw new CameraSourceException($"Unknown camera \"{name}\": use webcam[:N], file:PATH, desk[:DIR] or auto.");
    }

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
