using System.Diagnostics;

namespace Lumawisp.Desktop.Frames;

/// <summary>The parts of a frame timed apart: the camera feed reads the camera (the virtual desk draws its picture there). The camera picture, stickers and line layers are inside the AR view; texts inside the UI.</summary>
public enum FramePass
{
    Tracker,
    CameraFeed,
    ArView,
    CameraPicture,
    Stickers,
    LineLayers,
    Ui,
    Texts,
}

/// <summary>
/// Where the time of the frame being made goes, pass by pass, with how many things each pass drew:
/// the painters and the tracker adapter add to it while the frame runs, the frame loop takes it
/// and starts afresh. Main thread only.
/// </summary>
public sealed class FramePasses
{
    private static readonly int PassCount = Enum.GetValues<FramePass>().Length;
    private readonly double[] _ms = new double[PassCount];
    private readonly int[] _counts = new int[PassCount];

    /// <summary>Adds the time since <paramref name="startedTimestamp"/> (a <see cref="Stopwatch"/> timestamp) and one more thing drawn.</summary>
    public void Add(FramePass pass, long startedTimestamp)
    {
        _ms[(int)pass] += Stopwatch.GetElapsedTime(startedTimestamp).TotalMilliseconds;
        _counts[(int)pass]++;
    }

    public double Ms(FramePass pass) => _ms[(int)pass];

    public int Count(FramePass pass) => _counts[(int)pass];

    /// <summary>This frame's figures, and a fresh start for the next.</summary>
    public PassTimes Take()
    {
        var taken = new PassTimes(Ms(FramePass.Tracker), Ms(FramePass.CameraFeed), Ms(FramePass.ArView), Ms(FramePass.CameraPicture), Count(FramePass.Stickers), Ms(FramePass.Stickers),
            Count(FramePass.LineLayers), Ms(FramePass.LineLayers), Ms(FramePass.Ui), Count(FramePass.Texts), Ms(FramePass.Texts));
        Array.Clear(_ms);
        Array.Clear(_counts);
        return taken;
    }
}

/// <summary>One frame's passes: the tracker adapter, the camera feed, the AR view (its camera picture, stickers and line layers), the UI (its texts).</summary>
public readonly record struct PassTimes(
    double TrackerMs, double FeedMs, double ArMs, double CameraMs, int Stickers, double StickersMs, int LineLayers, double LineLayersMs, double UiMs, int Texts, double TextsMs);
