using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The last few camera frames submitted to the tracker, by number, so the one a pose was computed
/// from can be shown with it.
/// </summary>
public sealed class FrameHistory(int capacity)
{
    private readonly Queue<(long Number, CameraFrame Frame)> _frames = new();

    public CameraFrame? Newest { get; private set; }

    public long NewestNumber { get; private set; }

    public void Add(long number, CameraFrame frame)
    {
        Newest = frame;
        NewestNumber = number;
        if (number <= 0) return;
        _frames.Enqueue((number, frame));
        while (_frames.Count > capacity) _frames.Dequeue();
    }

    /// <summary>The frame with this number, or null when it is unknown or already dropped.</summary>
    public CameraFrame? Find(long number)
    {
        foreach (var (n, frame) in _frames)
        {
            if (n == number) return frame;
        }
        return null;
    }
}
