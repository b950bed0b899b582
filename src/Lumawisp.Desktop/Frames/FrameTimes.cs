using System.Globalization;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Frames;

/// <summary>
/// One frame: our own work (<paramref name="RecordMs"/> of it the AR view drawn and read for a
/// recording, <paramref name="Passes"/> the other parts timed apart), the buffer swap (where software
/// OpenGL finishes drawing), the wall time since the frame before began, and the main thread's
/// garbage collections and allocations in it.
/// </summary>
public readonly record struct FrameSample(double WorkMs, double SwapMs, double WallMs, double RecordMs = 0, PassTimes Passes = default, int Collections = 0, long AllocatedBytes = 0)
{
    /// <summary>The work outside the passes timed apart: the scene's input, physics, UI events, the components' updates, routines.</summary>
    public double UpdateMs => Math.Max(0, WorkMs - RecordMs - Passes.TrackerMs - Passes.FeedMs - Passes.ArMs - Passes.UiMs);
}

/// <summary>
/// Every frame's times, kept for the figures at exit and, when asked, written one line a frame into
/// a file as they come. The first frames (start-up, the first textures) are left out of the figures.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    public const int SettlingFrames = 10;

    /// <summary>What a frame may take at 30 frames a second.</summary>
    public const double FrameMs = 1000.0 / FrameRunner.FramesPerSecond;

    /// <summary>
    /// A wall interval longer than this is a late frame: the frame's own 33.3 ms and the 1 ms the
    /// system's timer may overshoot by; so one over it showed a picture late.
    /// </summary>
    public const double LateMs = FrameMs + 1;

    private readonly List<FrameSample> _frames = [];
    private readonly StreamWriter? _file;

    /// <summary>Writes each frame into <paramref name="logPath"/> when one is given (an existing file is replaced).</summary>
    public FrameTimes(string? logPath = null)
    {
        if (logPath == null) return;
        _file = new StreamWriter(logPath, append: false) { AutoFlush = false };
        _file.WriteLine("frame,work_ms,swap_ms,wall_ms,record_ms,tracker_ms,feed_ms,update_ms,ar_ms,backdrop_ms,stickers,sticker_ms,lines,line_ms,ui_ms,texts,text_ms,gc,alloc_kb");
    }

    public int Count => _frames.Count;

    public void Add(FrameSample frame)
    {
        _frames.Add(frame);
        if (_file == null) return;
        var p = frame.Passes;
        _file.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{_frames.Count},{frame.WorkMs:0.000},{frame.SwapMs:0.000},{frame.WallMs:0.000},{frame.RecordMs:0.000},{p.TrackerMs:0.000},{p.FeedMs:0.000},{frame.UpdateMs:0.000}," +
            $"{p.ArMs:0.000},{p.CameraMs:0.000},{p.Stickers},{p.StickersMs:0.000},{p.LineLayers},{p.LineLayersMs:0.000},{p.UiMs:0.000},{p.Texts},{p.TextsMs:0.000},{frame.Collections},{frame.AllocatedBytes / 1024.0:0.0}"));
    }

    private List<FrameSample> Settled => [.. _frames.Skip(SettlingFrames)];

    /// <summary>The wall intervals' figures, late meaning over <see cref="LateMs"/>.</summary>
    public FrameFigures Wall() => FrameFigures.Of([.. Settled.Select(f => f.WallMs)], LateMs);

    /// <summary>The work and swap together: how long the frame kept the main thread.</summary>
    public FrameFigures Busy() => FrameFigures.Of([.. Settled.Select(f => f.WorkMs + f.SwapMs)], FrameMs);

    /// <summary>The line for the log at exit; null for a run too short to say anything.</summary>
    public string? Summary(double drawingMs)
    {
        if (_frames.Count <= SettlingFrames + 20) return null;
        var settled = Settled;
        var work = FrameFigures.Of([.. settled.Select(f => f.WorkMs)], FrameMs);
        var swap = FrameFigures.Of([.. settled.Select(f => f.SwapMs)], FrameMs);
        var busy = Busy();
        var wall = Wall();
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame work: mean {work.Mean:0.0} ms a frame, p95 {work.P95:0.0}, worst {work.Worst:0.0} ({drawingMs:0.0} ms drawing); " +
            $"swap mean {swap.Mean:0.0} ms, worst {swap.Worst:0.0}; work and swap {busy.Describe()}, {busy.ShareOver * 100:0.0} % over 33 ms; " +
            $"wall interval {wall.Describe()}, {wall.ShareOver * 100:0.0} % over {LateMs:0.0} ms; over {settled.Count} frames after the first {SettlingFrames}");
    }

    public void Dispose() => _file?.Dispose();
}
