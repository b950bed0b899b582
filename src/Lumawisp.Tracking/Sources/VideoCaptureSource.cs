using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Frames from a webcam through OpenCV's VideoCapture; reading waits for the camera's next picture.</summary>
public sealed class VideoCaptureSource : ICameraSource
{
    private readonly VideoCapture capture;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Mat buffer = new();
    private readonly string? devicePath;
    private int failedReads;

    /// <summary>Reads that fail one after another before a webcam whose device is still there counts as lost.</summary>
    private const int LostAfterFailedReads = 10;

    private VideoCaptureSource(VideoCapture capture, int index, string description, string named, double verticalFovDegrees, string? devicePath)
    {
        this.capture = capture;
        this.devicePath = devicePath;
        Index = index;
        Description = description;
        if (!capture.Read(buffer) || buffer.Empty())
        {
            capture.Dispose();
            buffer.Dispose();
            throw new CameraSourceException($"{named} is in use by another program, or gives no pictures");
        }

        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, buffer.Cols, buffer.Rows);
    }

    public string Description { get; }

    /// <summary>The webcam's number, as in /dev/videoN.</summary>
    public int Index { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>
    /// Opens a listed webcam; throws <see cref="CameraSourceException"/> saying why it cannot: its
    /// device refused to this user (a permission matter), or a camera that does not open or gives no pictures.
    /// </summary>
    public static VideoCaptureSource OpenWebcam(Webcam webcam, double verticalFovDegrees = 60)
    {
        ArgumentNullException.ThrowIfNull(webcam);
        var named = $"webcam {webcam.Index} (\"{webcam.Name}\")";
        try
        {
            using var device = new FileStream(webcam.DevicePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new CameraSourceException($"{named} may not be used: this user has no access to {webcam.DevicePath} (is it in the video group?)", e) { PermissionRefused = true };
        }
        catch (FileNotFoundException e)
        {
            throw new CameraSourceException($"{named} is gone: {webcam.DevicePath} does not exist", e);
        }
        catch (IOException)
        {
            // A busy or odd device: OpenCV's opening below says what it can.
        }

        var capture = new VideoCapture(webcam.Index);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraSourceException($"{named} could not be opened (is it in use by another program?)");
        }

        return new VideoCaptureSource(capture, webcam.Index, named, named, verticalFovDegrees, webcam.DevicePath);
    }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = null;
        if (!capture.Read(buffer) || buffer.Empty())
        {
            // An unplugged webcam's device file goes; a read fails at once, not waiting for a picture.
            if (devicePath != null && !File.Exists(devicePath)) throw new CameraSourceException($"{Description} was unplugged");
            if (++failedReads >= LostAfterFailedReads) throw new CameraSourceException($"{Description} stopped giving pictures");
            return false;
        }

        failedReads = 0;

        using var rgba = new Mat();
        Cv2.CvtColor(buffer, rgba, buffer.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        frame = FrameMats.FromMat(rgba, clock.Elapsed.TotalSeconds);
        return true;
    }

    public void Dispose()
    {
        capture.Dispose();
        buffer.Dispose();
    }
}
