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

    private VideoCaptureSource(VideoCapture capture, string description, double verticalFovDegrees)
    {
        this.capture = capture;
        Description = description;
        if (!capture.Read(buffer) || buffer.Empty())
        {
            capture.Dispose();
            buffer.Dispose();
            throw new CameraSourceException($"{description} opened but delivers no frames.");
        }

        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, buffer.Cols, buffer.Rows);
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

        return new VideoCaptureSource(capture, $"webcam {index}", verticalFovDegrees);
    }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = null;
        if (!capture.Read(buffer) || buffer.Empty())
        {
            return false;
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
}
