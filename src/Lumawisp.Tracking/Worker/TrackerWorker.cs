using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Runs an <see cref="ImageTracker"/> on its own thread. The main thread submits frames (only the
/// newest waiting one is processed; older ones are dropped) and picks up the newest report once
/// per frame without blocking. Targets are registered from any thread; their models are built on
/// the thread pool and join the tracker when ready. Stopped: frames are ignored, and everything
/// tracked is reported lost once.
/// </summary>
public sealed class TrackerWorker : IDisposable
{
    private readonly ImageTracker tracker;
    private readonly TrackerSettings settings;
    private readonly Thread thread;
    private readonly SemaphoreSlim wake = new(0);
    private readonly ConcurrentQueue<Action> commands = new();
    private readonly ConcurrentDictionary<string, long> registrations = new();
    private readonly ReportSlot reports = new();
    private readonly Lock frameGate = new();
    private (CameraFrame Frame, CameraIntrinsics Intrinsics, long Number)? waiting;
    private long submitted;
    private long processed;
    private long dropped;
    private long registrationCounter;
    private int pendingBuilds;
    private volatile bool running;
    private volatile bool disposed;

    public TrackerWorker(TrackerSettings? settings = null)
    {
        this.settings = settings ?? new TrackerSettings();
        tracker = new ImageTracker(this.settings);
        thread = new Thread(Loop) { IsBackground = true, Name = "Lumawisp tracker" };
        thread.Start();
    }

    public bool IsRunning => running;

    /// <summary>Raised on the worker's threads whenever a report is ready for <see cref="TryTakeLatestResult"/>.</summary>
    public event Action? ReportPublished;

    public long SubmittedFrames => Interlocked.Read(ref submitted);

    public long ProcessedFrames => Interlocked.Read(ref processed);

    /// <summary>Frames replaced by a newer one before the worker got to them.</summary>
    public long DroppedFrames => Interlocked.Read(ref dropped);

    /// <summary>Registrations whose model is still being built.</summary>
    public int PendingRegistrations => Volatile.Read(ref pendingBuilds);

    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        running = true;
    }

    /// <summary>Stops recognising; the next report lists every tracked target as lost.</summary>
    public void Stop()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        running = false;
        lock (frameGate)
        {
            waiting = null;
        }

        Enqueue(() =>
        {
            var lost = tracker.Reset();
            Publish(new TrackerReport(0, [], lost, [], 0));
        });
    }

    /// <summary>
    /// Hands a frame to the worker (its pixels are copied, so the caller may reuse the buffer).
    /// Returns the frame's number, or 0 when stopped (the frame is ignored).
    /// </summary>
    public long Submit(CameraFrame frame, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!running)
        {
            return 0;
        }

        var copy = frame.Clone();
        long number;
        lock (frameGate)
        {
            number = ++submitted;
            if (waiting is not null)
            {
                dropped++;
            }

            waiting = (copy, intrinsics, number);
        }

        wake.Release();
        return number;
    }

    /// <summary>Registers (or replaces) a target from a picture file; a later report says when it is ready or why it failed.</summary>
    public void RegisterTarget(string id, string imagePath, double widthUnits = 1.0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Build(id, () => ImageFiles.LoadBgr(imagePath), widthUnits);
    }

    /// <summary>
    /// Registers (or replaces) a target from an encoded picture (a JPEG or PNG file's content, kept
    /// as given); <paramref name="name"/> names it in error messages.
    /// </summary>
    public void RegisterTarget(string id, byte[] encodedPicture, string name, double widthUnits = 1.0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(encodedPicture);
        Build(id, () => ImageFiles.DecodeBgr(encodedPicture, name), widthUnits);
    }

    /// <summary>Registers (or replaces) a target from a picture in memory (copied now).</summary>
    public void RegisterTarget(string id, CameraFrame picture, double widthUnits = 1.0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(picture);
        var copy = picture.Clone();
        Build(id, () => FrameMats.ToBgrMat(copy), widthUnits);
    }

    /// <summary>Removes a target (also one still being built); if it was tracked, it is reported lost.</summary>
    public void UnregisterTarget(string id)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        registrations.TryRemove(id, out _);
        Enqueue(() =>
        {
            var wasTracked = tracker.TrackedIds.Contains(id);
            tracker.RemoveTarget(id);
            if (wasTracked)
            {
                Publish(new TrackerReport(0, [], [id], [], 0));
            }
        });
    }

    /// <summary>The newest report since the last call, without waiting; false when there is none.</summary>
    public bool TryTakeLatestResult([NotNullWhen(true)] out TrackerReport? report)
    {
        report = reports.Take();
        return report is not null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        running = false;
        wake.Release();
        thread.Join();

        // Commands left over (finished builds release their models); later builds clean up in Enqueue.
        while (commands.TryDequeue(out var command))
        {
            command();
        }

        tracker.Dispose();
    }

    private void Publish(TrackerReport report)
    {
        reports.Publish(report);
        ReportPublished?.Invoke();
    }

    private void Build(string id, Func<Mat> load, double widthUnits)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var ticket = Interlocked.Increment(ref registrationCounter);
        registrations[id] = ticket;
        Interlocked.Increment(ref pendingBuilds);
        Task.Run(() =>
        {
            TargetModel? model = null;
            string? error = null;
            try
            {
                using var image = load();
                model = TargetModelBuilder.Build(id, image, widthUnits, settings);
            }
            catch (Exception e) when (e is ImageLoadException or ArgumentException or OpenCVException or IOException)
            {
                error = e.Message;
            }

            Enqueue(() =>
            {
                Interlocked.Decrement(ref pendingBuilds);

                // A newer registration or an unregistration of the same id wins over this one.
                if (disposed || !registrations.TryGetValue(id, out var current) || current != ticket)
                {
                    model?.Dispose();
                    return;
                }

                if (model is not null)
                {
                    tracker.AddModel(model);
                }

                Publish(new TrackerReport(0, [], [], [new TargetEvent(id, model?.Info, error)], 0));
            });
        });
    }

    private void Enqueue(Action command)
    {
        commands.Enqueue(command);
        if (disposed)
        {
            // The loop has ended: run the clean-up here (only model disposal does anything then).
            while (commands.TryDequeue(out var late))
            {
                late();
            }

            return;
        }

        wake.Release();
    }

    private void Loop()
    {
        while (!disposed)
        {
            wake.Wait();
            while (!disposed && commands.TryDequeue(out var command))
            {
                command();
            }

            (CameraFrame Frame, CameraIntrinsics Intrinsics, long Number)? job;
            lock (frameGate)
            {
                job = waiting;
                waiting = null;
            }

            if (job is null || !running || disposed)
            {
                continue;
            }

            var (frame, intrinsics, number) = job.Value;
            var result = tracker.Process(FrameMats.ToGray(frame), intrinsics, frame.TimestampSeconds);
            Interlocked.Increment(ref processed);
            Publish(new TrackerReport(number, result.Targets, result.Lost, [], result.Milliseconds));
        }
    }
}
