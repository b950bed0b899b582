using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// A picture file shown as a camera that never moves. It is read once; every frame shares its
/// pixels (readers copy what they keep), and frames come at a camera's rate, so a reader that asks
/// as fast as it can waits instead of copying the picture over and over.
/// </summary>
public sealed class StillImageSource : ICameraSource
{
    private readonly CameraFrame picture;
    private readonly FilePlayback playback;
    private readonly double opened;
    private long given;

    public StillImageSource(string path, double verticalFovDegrees = 60, FilePlayback? playback = null)
    {
        try
        {
            using var bgr = ImageFiles.LoadBgr(path);
            using var converted = new Mat();
            Cv2.CvtColor(bgr, converted, ColorConversionCodes.BGR2RGBA);
            picture = FrameMats.FromMat(converted, 0);
        }
        catch (ImageLoadException e)
        {
            throw new CameraSourceException(e.Message, e);
        }

        this.playback = playback ?? FilePlayback.RealTime;
        opened = this.playback.Clock();
        Description = $"file:{path}";
        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, picture.Width, picture.Height);
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        var stamp = given / FilePlayback.StillFramesPerSecond;
        if (!playback.Step && stamp > playback.Clock() - opened)
        {
            frame = null;
            return false;
        }

        given++;
        frame = picture.WithTimestamp(stamp);
        return true;
    }

    public void Dispose()
    {
    }
}
