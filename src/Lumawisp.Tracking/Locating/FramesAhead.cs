using OpenCvSharp;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// Frame pictures read one ahead of their search, on another thread, as grey pictures: a frame's
/// reading and decoding overlap the work before it (the target's model, the search of the frame
/// before). The first read starts at once: made before a <see cref="TargetLocator"/>, loading OpenCV
/// and the first frame overlap the locator's own start. Dispose it to let go of a frame read and not searched.
/// </summary>
public sealed class FramesAhead : IDisposable
{
    private readonly IReadOnlyList<string> paths;
    private Task<Mat>? next;
    private int nextIndex;

    public FramesAhead(IReadOnlyList<string> paths)
    {
        this.paths = paths;
        ReadNext();
    }

    /// <summary>The next frame, in order; throws <see cref="ImageLoadException"/> for a bad one (the rest still come).</summary>
    internal (string Path, Mat Gray) Take()
    {
        var path = paths[nextIndex];
        var reading = next ?? throw new InvalidOperationException("No frame is left.");
        nextIndex++;
        ReadNext();
        return (path, reading.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        // A frame read ahead and never taken: its picture is let go once read (a bad one has nothing to let go).
        var pending = next;
        next = null;
        try
        {
            pending?.GetAwaiter().GetResult().Dispose();
        }
        catch (ImageLoadException)
        {
        }
    }

    private void ReadNext()
    {
        if (nextIndex >= paths.Count)
        {
            next = null;
            return;
        }

        var path = paths[nextIndex];
        next = Task.Run(() => Gray(path));
    }

    private static Mat Gray(string path)
    {
        using var frame = ImageFiles.LoadBgr(path);
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }
}
