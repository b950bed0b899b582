using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>A picture file shown as a camera that never moves: the same frame every time.</summary>
public sealed class StillImageSource : ICameraSource
{
    private readonly byte[] rgba;
    private readonly int width;
    private readonly int height;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public StillImageSource(string path, double verticalFovDegrees = 60)
    {
        try
        {
            using var bgr = ImageFiles.LoadBgr(path);
            using var converted = new Mat();
            Cv2.CvtColor(bgr, converted, ColorConversionCodes.BGR2RGBA);
            rgba = FrameMats.PackedBytes(converted);
            width = converted.Cols;
            height = converted.Rows;
        }
        catch (ImageLoadException e)
        {
            throw new CameraSourceException(e.Message, e);
        }

        Description = $"file:{path}";
        Intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, width, height);
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = new CameraFrame(width, height, FramePixelFormat.Rgba32, (byte[])rgba.Clone(), 0, clock.Elapsed.TotalSeconds);
        return true;
    }

    public void Dispose()
    {
    }
}
