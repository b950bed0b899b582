using System.Diagnostics.CodeAnalysis;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Tracking;

/// <summary>
/// The virtual desk as a camera; <see cref="Desk"/> is there to steer it and to read the ground truth.
/// Stepped, it draws a picture at every read, on the reader's thread, so that scripted runs repeat
/// exactly. Given a clock, it draws on a thread of its own at the desk's frame rate, as a webcam
/// delivers, and a read takes the newest picture drawn (none when no new one is ready).
/// </summary>
public sealed class DeskSource : ICameraSource
{
    private readonly DeskThread? thread;

    /// <param name="options">How the desk is set up.</param>
    /// <param name="clock">Seconds on a steady clock to draw by on a thread of its own; null steps the desk.</param>
    public DeskSource(DeskOptions? options = null, Func<double>? clock = null)
    {
        Desk = new VirtualDesk(options);
        Description = options?.Folder is null ? "desk" : $"desk:{options.Folder}";
        if (clock != null)
        {
            thread = new DeskThread(Desk, clock);
        }
    }

    public VirtualDesk Desk { get; }

    public string Description { get; }

    public CameraIntrinsics Intrinsics => Desk.Intrinsics;

    /// <summary>Whether the desk draws on a thread of its own.</summary>
    public bool OwnThread => thread != null;

    /// <summary>Whether the desk's own thread runs.</summary>
    internal bool Drawing => thread?.Running ?? false;

    /// <summary>How many pictures the desk's own thread has drawn; 0 when it is stepped.</summary>
    public long Drawn => thread?.Drawn ?? 0;

    /// <summary>The picture last read, with the pose it shows (sway included: its ground truth) and its number.</summary>
    public DeskPicture? LastRead { get; private set; }

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        if (thread == null)
        {
            frame = Desk.Render();
            LastRead = new DeskPicture(frame, Desk.LastRenderedPose, (LastRead?.Number ?? 0) + 1);
            return true;
        }

        if (thread.TakeNewest() is not { } picture)
        {
            frame = null;
            return false;
        }

        frame = picture.Frame;
        LastRead = picture;
        return true;
    }

    public void Dispose()
    {
        // The thread first: the desk it draws is freed only once it has stopped drawing.
        thread?.Dispose();
        Desk.Dispose();
    }
}
