using System.Diagnostics.CodeAnalysis;

namespace Lumawisp.Tracking;

/// <summary>
/// A camera that may be lost mid-run (a webcam unplugged, a stream that drops, a file that stops
/// decoding) and comes back: the read that finds it lost closes it and keeps why in
/// <see cref="Lost"/>; later reads open it again, once every <see cref="RetryEvery"/> at most, until
/// it opens. One that could not be opened at all is waited for the same way (<see cref="Waiting"/>).
/// Reads and reopening happen on the reading thread, so the frame never waits for them.
/// </summary>
public sealed class ReopeningSource : ICameraSource
{
    /// <summary>How often a lost camera is tried again.</summary>
    public static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(1);

    private readonly Func<ICameraSource> open;
    private readonly Func<double> clock;
    private readonly object gate = new();
    private ICameraSource? inner;
    private CameraIntrinsics intrinsics;
    private volatile string? lost;
    private double lastTry;
    private double? across;
    private bool disposed;
    private string description;
    private volatile bool everOpened = true;

    /// <param name="first">The camera as it opened.</param>
    /// <param name="open">Opens the same camera again; throws <see cref="CameraSourceException"/> while it cannot.</param>
    /// <param name="clock">Seconds on a steady clock (the system's unless a test gives one).</param>
    public ReopeningSource(ICameraSource first, Func<ICameraSource> open, Func<double>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(open);
        inner = first;
        this.open = open;
        this.clock = clock ?? FilePlayback.RealTime.Clock;
        description = first.Description;
        intrinsics = first.Intrinsics;
    }

    private ReopeningSource(string name, string why, Func<ICameraSource> open, Func<double>? clock)
    {
        this.open = open;
        this.clock = clock ?? FilePlayback.RealTime.Clock;
        description = name;
        lost = why;
        everOpened = false;
        lastTry = this.clock();
    }

    /// <summary>
    /// A camera that did not open (<paramref name="why"/>), known by <paramref name="name"/> until
    /// it does: its first read tries again after <see cref="RetryEvery"/>, as for one lost.
    /// </summary>
    public static ReopeningSource Waiting(string name, string why, Func<ICameraSource> open, Func<double>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(why);
        ArgumentNullException.ThrowIfNull(open);
        return new ReopeningSource(name, why, open, clock);
    }

    /// <summary>The camera's own description once it has opened; till then the name it was asked by.</summary>
    public string Description
    {
        get
        {
            lock (gate) return description;
        }
    }

    /// <summary>Whether the camera has opened since it was chosen; false while one that never did is waited for.</summary>
    public bool EverOpened => everOpened;

    /// <summary>The camera as it is open now; null while it is lost or not yet open.</summary>
    public ICameraSource? Camera
    {
        get
        {
            lock (gate) return inner;
        }
    }

    /// <summary>
    /// Those of the frames given last (a camera back at another size gives its own), seeing
    /// <see cref="HorizontalFovDegrees"/> across when that is set.
    /// </summary>
    public CameraIntrinsics Intrinsics
    {
        get
        {
            lock (gate) return across is { } degrees ? CameraIntrinsics.FromHorizontalFov(degrees, intrinsics.Width, intrinsics.Height) : intrinsics;
        }
    }

    /// <summary>How wide the camera sees, as the user set it for this camera; null for what it was opened with.</summary>
    public double? HorizontalFovDegrees
    {
        get
        {
            lock (gate) return across;
        }
        set
        {
            lock (gate) across = value;
        }
    }

    public string? Lost => lost;

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = null;
        var source = inner ?? Reopen();
        if (source is null) return false;
        try
        {
            return source.TryRead(out frame);
        }
        catch (CameraSourceException e)
        {
            lastTry = clock();
            lock (gate) inner = null;
            source.Dispose();
            lost = e.Message;
            frame = null;
            return false;
        }
    }

    private ICameraSource? Reopen()
    {
        var now = clock();
        if (now - lastTry < RetryEvery.TotalSeconds) return null;
        lastTry = now;
        ICameraSource next;
        try
        {
            next = open();
        }
        catch (CameraSourceException)
        {
            return null;
        }

        lock (gate)
        {
            if (disposed)
            {
                next.Dispose();
                return null;
            }

            inner = next;
            intrinsics = next.Intrinsics;
            description = next.Description;
        }

        everOpened = true;
        lost = null;
        return next;
    }

    public void Dispose()
    {
        ICameraSource? source;
        lock (gate)
        {
            disposed = true;
            source = inner;
            inner = null;
        }

        source?.Dispose();
    }
}
