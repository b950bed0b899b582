using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// A video file as the camera, looping. Each frame is given when its own time stamp falls due on
/// the playback's clock, so the clip plays as it was filmed however fast it decodes; stepped, each
/// read gives the next frame. Stamps run on across loops, as a camera's do.
/// </summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly VideoCapture capture;
    private readonly Mat buffer = new();
    private readonly FilePlayback playback;
    private readonly double framePeriod;
    private readonly double opened;

    /// <summary>Where the current pass through the clip starts on the source's time line.</summary>
    private double loopStart;
    private double lastStamp = double.NaN;
    private CameraFrame? next;

    private VideoFileSource(VideoCapture capture, string path, double verticalFovDegrees, FilePlayback playback)
    {
        this.capture = capture;
        this.playback = playback;
        Description = $"file:{path}";
        var fps = capture.Get(VideoCaptureProperties.Fps);
        // A file that does not say its rate is played as a webcam would film it.
        framePeriod = fps is > 0 and < 1000 ? 1 / fps : 1 / FilePlayback.StillFramesPerSecond;
        next = Decode();
        if (next is null)
        {
            Dispose();
            throw new CameraSourceException($"{Description} opened but delivers no frames.");
        }

        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, next.Width, next.Height);
        opened = playback.Clock();
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Opens a video file; throws <see cref="CameraSourceException"/> when it is not one we can read.</summary>
    public static VideoFileSource Open(string path, double verticalFovDegrees = 60, FilePlayback? playback = null)
    {
        CameraSources.CheckFile(path);
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraSourceException($"Not a video or picture we can read: {path}");
        }

        return new VideoFileSource(capture, path, verticalFovDegrees, playback ?? FilePlayback.RealTime);
    }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = next ??= Decode() ?? throw new CameraSourceException($"{Description} stopped giving pictures");
        if (!playback.Step && frame.TimestampSeconds > playback.Clock() - opened)
        {
            frame = null;
            return false;
        }

        next = null;
        return true;
    }

    public void Dispose()
    {
        capture.Dispose();
        buffer.Dispose();
    }

    /// <summary>The clip's next frame, from its start again after its last; null when even that fails.</summary>
    private CameraFrame? Decode()
    {
        if (!capture.Read(buffer) || buffer.Empty())
        {
            if (double.IsNaN(lastStamp))
            {
                return null;
            }

            loopStart += lastStamp + framePeriod;
            lastStamp = double.NaN;
            capture.Set(VideoCaptureProperties.PosFrames, 0);
            if (!capture.Read(buffer) || buffer.Empty())
            {
                return null;
            }
        }

        // The decoder's position is the frame's stamp, except where it is not known (some files
        // report 0 near their end): then the frame follows the last by one frame period.
        var position = capture.Get(VideoCaptureProperties.PosMsec) / 1000;
        var stamp = double.IsNaN(lastStamp) ? 0
            : position > lastStamp && position < lastStamp + (10 * framePeriod) ? position
            : lastStamp + framePeriod;
        lastStamp = stamp;
        using var rgba = new Mat();
        Cv2.CvtColor(buffer, rgba, buffer.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        return FrameMats.FromMat(rgba, loopStart + stamp);
    }
}
