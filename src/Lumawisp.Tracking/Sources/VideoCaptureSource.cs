using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Frames from OpenCV's VideoCapture: a webcam by index, or a video file that loops.</summary>
public sealed class VideoCaptureSource : ICameraSource
{
    private readonly VideoCapture capture;
    private readonly bool loops;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Mat buffer = new();

    private VideoCaptureSource(VideoCapture capture, string description, bool loops, double verticalFovDegrees)
    {
        this.capture = capture;
        this.loops = loops;
        Description = description;
        if (!capture.Read(buffer) || buffer.Empty())
        {
            capture.Dispose();
            buffer.Dispose();
            throw new CameraSourceException($"{description} opened but delivers no frames.");
        }

        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, buffer.Cols, buffer.Rows);
        Rewind();
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Opens webcam number <paramref name="index"/>; throws <see cref="CameraSourceException"/> when there is none.</summary>
    public static VideoCaptureSource OpenWebcam(int index, double verticalFovDegrees = 60)
    {
        if (index is < 0 or > CameraSources.MaxWebcamIndex)
        {
            throw new CameraSourceException($"A webcam is named by a number from 0 to {CameraSources.MaxWebcamIndex} (not {index}).");
        }

        var capture = new VideoCapture(index);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraSourceException($"No webcam could be opened at index {index}.");
        }

        return new VideoCaptureSource(capture, $"webcam {index}", false, verticalFovDegrees);
    }

    /// <summary>Opens a video file that plays in a loop.</summary>
    public static VideoCaptureSource OpenVideo(string path, double verticalFovDegrees = 60)
    {
        CameraSources.CheckFile(path);
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraSourceException($"Not a video or picture we can read: {path}");
        }

        return new VideoCaptureSource(capture, $"file:{path}", true, verticalFovDegrees);
    }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = null;
        if (!capture.Read(buffer) || buffer.Empty())
        {
            if (!loops)
            {
                return false;
            }

            Rewind();
            if (!capture.Read(buffer) || buffer.Empty())
            {
                return false;
            }
        }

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

    private void Rewind()
    {
        if (loops)
        {
            capture.Set(VideoCaptureProperties.PosFrames, 0);
        }
    }
}
