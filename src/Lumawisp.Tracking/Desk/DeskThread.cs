namespace Lumawisp.Tracking.Desk;

/// <summary>One picture the desk's thread drew, with the pose it shows and its number (1 for the first).</summary>
public sealed record DeskPicture(CameraFrame Frame, DeskPose Pose, long Number);

/// <summary>
/// Draws the virtual desk on a thread of its own at the desk's frame rate, as a webcam delivers its
/// pictures, so that the frame loop only takes the newest one. A picture shows the pose steered
/// before it was begun; each is a frame of its own, never written again once handed over.
/// </summary>
internal sealed class DeskThread : IDisposable
{
    private readonly VirtualDesk desk;
    private readonly Func<double> clock;
    private readonly Thread thread;
    private readonly ManualResetEventSlim stop = new();
    private DeskPicture? newest;
    private long drawn;

    /// <param name="desk">The desk drawn; it stays the caller's to dispose, after this.</param>
    /// <param name="clock">Seconds on a steady clock; pictures fall due by it, one every 1 / frame rate.</param>
    public DeskThread(VirtualDesk desk, Func<double> clock)
    {
        this.desk = desk;
        this.clock = clock;
        thread = new Thread(Run) { IsBackground = true, Name = "desk" };
        thread.Start();
    }

    /// <summary>Whether the thread still runs.</summary>
    public bool Running => thread.IsAlive;

    /// <summary>How many pictures the thread has drawn.</summary>
    public long Drawn => Interlocked.Read(ref drawn);

    /// <summary>The newest picture not taken yet; null when none was drawn since the last one taken.</summary>
    public DeskPicture? TakeNewest() => Interlocked.Exchange(ref newest, null);

    public void Dispose()
    {
        stop.Set();
        // A picture takes milliseconds to draw; the desk is disposed only once the thread is done with it.
        thread.Join();
        stop.Dispose();
    }

    private void Run()
    {
        var slot = 1 / desk.FrameRate;
        var start = clock();
        var due = start;
        while (!stop.IsSet)
        {
            var wait = due - clock();
            if (wait > 0)
            {
                // Waits by the clock in short steps, so that a clock that is not the system's is followed too.
                stop.Wait(TimeSpan.FromSeconds(Math.Min(wait, slot)));
                continue;
            }

            var now = clock();
            var frame = desk.Render(now - start, out var pose);
            // Counted once it is there to take: a reader that sees the count finds the picture.
            var number = Drawn + 1;
            Interlocked.Exchange(ref newest, new DeskPicture(frame, pose, number));
            Interlocked.Exchange(ref drawn, number);
            // A picture drawn late is not caught up with a burst: the next is due a slot after this one was.
            due = Math.Max(due + slot, now);
        }
    }
}
