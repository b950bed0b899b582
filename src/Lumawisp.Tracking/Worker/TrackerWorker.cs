using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Runs an <see cref="ImageTracker"/> on its own thread. The main thread submits frames (only the
/// newest waiting one is processed; older ones are dropped) and picks up the newest report once
/// per frame without blocking. Targets are registered from any thread; their models are read from
/// the <see cref="TargetModelCache"/> on reading threads, or built on build threads of lower
/// priority, and join the tracker when ready, as many at once as are ready, while the targets
/// already there are recognised: a frame is worked on with the models that were ready when it
/// came, so a model ready while the frame waited joins after it. A photo with no kept model first
/// joins with a first look (its straight-on features only, a fraction of the build), made on the
/// reading threads, so that a thousand photos built afresh are all recognisable within a second;
/// the whole model replaces it when built, or, while the first look is tracked, once it is not.
/// A target's event comes with its whole model. Stopped: frames are ignored, and everything
/// tracked is reported lost once.
/// </summary>
public sealed class TrackerWorker : IDisposable
{
    /// <summary>How long the worker's thread runs commands (targets leaving, a stop) before it looks at a waiting frame.</summary>
    private const double CommandBatchMs = 8;

    /// <summary>
    /// Models joining between two frames while a picture is tracked: a few milliseconds' worth, so
    /// its frames keep their pace. While none is, all that are ready join at once: a thousand at
    /// start-up take a fraction of a second so, against seconds one by one, and with nothing shown
    /// yet a frame looked at a little later costs the user nothing.
    /// </summary>
    private const int TrackedJoinBatch = 8;

    private readonly ImageTracker tracker;
    private readonly TrackerSettings settings;
    private readonly Thread thread;
    private readonly SemaphoreSlim wake = new(0);
    private readonly ConcurrentQueue<Action> commands = new();
    private readonly ConcurrentQueue<FinishedBuild> finished = new();
    private readonly ModelJoins joins;
    private readonly ConcurrentDictionary<string, long> registrations = new();
    private readonly ReportSlot reports = new();
    private readonly Lock frameGate = new();
    private readonly TargetModelCache? cache;
    private readonly ModelBuildQueue builds = new(Math.Max(1, Environment.ProcessorCount - 1), ModelBuildQueue.BuildNiceness, "Lumawisp model build");

    // Kept models are read at the frame's priority: a thousand take a few seconds of processor time
    // in all, which a busy machine would otherwise hand out behind everything else, while the
    // picture in view waits for its model among them.
    private readonly ModelBuildQueue reads = new(Math.Max(1, Environment.ProcessorCount / 2), 0, "Lumawisp model read");
    private readonly Lock keptGate = new();
    private readonly Dictionary<string, string> keptKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> discarded = new(StringComparer.Ordinal);
    private (CameraFrame Frame, CameraIntrinsics Intrinsics, long Number, long CommandsBefore, long FinishedBefore)? waiting;

    /// <summary>Commands queued so far, and run so far (the worker's thread only); the same for finished builds.</summary>
    private long commandsQueued;
    private long commandsRun;
    private long finishedQueued;
    private long finishedJoined;
    private long submitted;
    private long processed;
    private long dropped;
    private long registrationCounter;
    private int pendingBuilds;
    private long modelsBuilt;
    private long modelsLoaded;
    private volatile bool running;
    private volatile bool disposed;

    /// <param name="settings">The tracker's settings.</param>
    /// <param name="cache">Where models of photos are kept between runs; none builds every model.</param>
    public TrackerWorker(TrackerSettings? settings = null, TargetModelCache? cache = null)
    {
        this.settings = settings ?? new TrackerSettings();
        this.cache = cache;
        tracker = new ImageTracker(this.settings);
        joins = new ModelJoins(tracker);
        thread = new Thread(Loop) { IsBackground = true, Name = "Lumawisp tracker" };
        thread.Start();
    }

    public bool IsRunning => running;

    /// <summary>Raised on the worker's threads whenever a report is ready for <see cref="TryTakeLatestResult"/>.</summary>
    public event Action? ReportPublished;

    public long SubmittedFrames => Interlocked.Read(ref submitted);

    public long ProcessedFrames => Interlocked.Read(ref processed);

    /// <summary>Frames replaced by a newer one, or taken back by a stop, before the worker got to them.</summary>
    public long DroppedFrames => Interlocked.Read(ref dropped);

    /// <summary>Registrations whose model is still being built.</summary>
    public int PendingRegistrations => Volatile.Read(ref pendingBuilds);

    /// <summary>Models built from their pictures (features taken) since the start.</summary>
    public long ModelsBuilt => Interlocked.Read(ref modelsBuilt);

    /// <summary>Models read from the cache instead.</summary>
    public long ModelsLoaded => Interlocked.Read(ref modelsLoaded);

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
            // A frame taken back unprocessed is dropped, so every submitted frame stays counted once.
            if (waiting is not null)
            {
                dropped++;
            }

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
        return running ? SubmitKept(frame.Clone(), intrinsics) : SubmitKept(frame, intrinsics);
    }

    /// <summary>
    /// Hands over a frame whose pixels nobody changes any more (a copy the caller keeps only to read),
    /// without copying it again. Returns the frame's number, or 0 when stopped (the frame is ignored).
    /// </summary>
    public long SubmitKept(CameraFrame frame, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!running)
        {
            return 0;
        }

        var copy = frame;
        long number;
        lock (frameGate)
        {
            number = ++submitted;
            if (waiting is not null)
            {
                dropped++;
            }

            waiting = (copy, intrinsics, number, Interlocked.Read(ref commandsQueued), Interlocked.Read(ref finishedQueued));
        }

        wake.Release();
        return number;
    }

    /// <summary>Registers (or replaces) a target from a picture file; a later report says when it is ready or why it failed.</summary>
    public void RegisterTarget(string id, string imagePath, double widthUnits = 1.0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Build(id, ticket =>
        {
            var photo = ImageFiles.ReadBytes(imagePath);
            return FromPhoto(id, photo, imagePath, widthUnits, Kept(id, ticket, photo, widthUnits));
        });
    }

    /// <summary>
    /// Registers (or replaces) a target from an encoded picture (a JPEG or PNG file's content, kept
    /// as given); <paramref name="name"/> names it in error messages. Its model is kept in the cache.
    /// </summary>
    public void RegisterTarget(string id, byte[] encodedPicture, string name, double widthUnits = 1.0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(encodedPicture);
        Build(
            id,
            ticket => Kept(id, ticket, encodedPicture, widthUnits),
            (_, problem) => FromPhoto(id, encodedPicture, name, widthUnits, (null, problem)),
            () => FirstLook(id, encodedPicture, name, widthUnits));
    }

    /// <summary>Registers (or replaces) a target from a picture in memory (copied now; never cached).</summary>
    public void RegisterTarget(string id, CameraFrame picture, double widthUnits = 1.0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(picture);
        var copy = picture.Clone();
        Build(id, _ =>
        {
            using var mat = FrameMats.ToBgrMat(copy);
            return (TargetModelBuilder.Build(id, mat, widthUnits, settings), true, null);
        });
    }

    /// <summary>Removes a target (also one still being built); if it was tracked, it is reported lost.</summary>
    public void UnregisterTarget(string id)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        registrations.TryRemove(id, out _);
        lock (keptGate)
        {
            keptKeys.Remove(id);
        }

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

    /// <summary>
    /// The target's photo is being deleted: its model leaves the cache too (unless another registered
    /// target has the same photo), also when it is still being built, and the target is unregistered.
    /// Returns why the kept model could not be removed, or null.
    /// </summary>
    public string? DiscardKeptModel(string id)
    {
        string? problem = null;
        lock (keptGate)
        {
            discarded.Add(id);
            if (keptKeys.Remove(id, out var key) && !keptKeys.ContainsValue(key))
            {
                problem = cache?.Remove(key);
            }
        }

        UnregisterTarget(id);
        return problem;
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
        reads.Dispose();
        builds.Dispose();
        wake.Release();
        thread.Join();

        // Commands and builds left over (finished builds release their models); later builds clean up in Finish.
        while (commands.TryDequeue(out var command))
        {
            command();
        }

        JoinFinished(long.MaxValue);
        joins.Dispose();
        tracker.Dispose();
    }

    private void Publish(TrackerReport report)
    {
        reports.Publish(report);
        ReportPublished?.Invoke();
    }

    private void Build(string id, Func<long, (TargetModel Model, bool Built, string? Remark)> make) =>
        Build(id, null, (ticket, _) => make(ticket), null);

    /// <summary>
    /// Queues a registration: first the kept model (<paramref name="kept"/>, on the reading threads),
    /// and only when there is none usable, the first look (<paramref name="firstLook"/>, there too,
    /// joining at once) and the build (<paramref name="make"/>, given why not).
    /// </summary>
    private void Build(string id, Func<long, (TargetModel? Model, string? Problem)>? kept, Func<long, string?, (TargetModel Model, bool Built, string? Remark)> make, Func<TargetModel?>? firstLook)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var ticket = Interlocked.Increment(ref registrationCounter);
        registrations[id] = ticket;
        lock (keptGate)
        {
            discarded.Remove(id);
        }

        Interlocked.Increment(ref pendingBuilds);
        if (kept is null)
        {
            builds.Add(() => Make(null));
            return;
        }

        reads.Add(() =>
        {
            (TargetModel? Model, string? Problem) found;
            try
            {
                found = kept(ticket);
            }
            catch (Exception e) when (e is ArgumentException or IOException)
            {
                Finish(new FinishedBuild(id, ticket, null, e.Message, null));
                return;
            }

            if (found.Model is not null)
            {
                Interlocked.Increment(ref modelsLoaded);
                Finish(new FinishedBuild(id, ticket, found.Model, null, null));
            }
            else
            {
                if (firstLook?.Invoke() is { } look)
                {
                    Finish(new FinishedBuild(id, ticket, look, null, null, FirstLook: true));
                }

                builds.Add(() => Make(found.Problem));
            }
        });

        void Make(string? problem)
        {
            TargetModel? model = null;
            string? error = null;
            string? remark = null;
            try
            {
                (model, var built, remark) = make(ticket, problem);
                Interlocked.Increment(ref built ? ref modelsBuilt : ref modelsLoaded);
            }
            catch (Exception e) when (e is ImageLoadException or ArgumentException or OpenCVException or IOException)
            {
                error = e.Message;
            }

            Finish(new FinishedBuild(id, ticket, model, error, remark));
        }
    }

    private bool IsCurrent(string id, long ticket) => registrations.TryGetValue(id, out var current) && current == ticket;

    /// <summary>
    /// The photo's kept model, or none with why not (null for an entry that is simply not there);
    /// always none without a cache. The photo's key is remembered, so a delete can remove the entry.
    /// </summary>
    private (TargetModel? Model, string? Problem) Kept(string id, long ticket, byte[] photo, double widthUnits)
    {
        if (cache is null)
        {
            return (null, null);
        }

        var key = TargetModelCache.KeyOf(photo);
        lock (keptGate)
        {
            if (!discarded.Contains(id) && IsCurrent(id, ticket))
            {
                keptKeys[id] = key;
            }
        }

        var kept = cache.TryLoad(key, settings, id, widthUnits);
        ForgetIfDiscarded(id, key);
        return kept;
    }

    /// <summary>A registration discarded meanwhile leaves nothing kept behind (unless another target has the same photo).</summary>
    private void ForgetIfDiscarded(string id, string key)
    {
        lock (keptGate)
        {
            if (discarded.Contains(id) && !keptKeys.ContainsValue(key))
            {
                cache?.Remove(key);
            }
        }
    }

    /// <summary>
    /// The photo's kept model (<paramref name="kept"/>, looked for already), or one built and kept.
    /// </summary>
    private (TargetModel Model, bool Built, string? Remark) FromPhoto(string id, byte[] photo, string name, double widthUnits, (TargetModel? Model, string? Problem) kept)
    {
        if (kept.Model is not null)
        {
            return (kept.Model, false, null);
        }

        if (cache is null)
        {
            using var image = ImageFiles.DecodeBgr(photo, name);
            return (TargetModelBuilder.Build(id, image, widthUnits, settings), true, null);
        }

        var key = TargetModelCache.KeyOf(photo);
        var made = cache.BuildAndKeep(key, photo, name, id, widthUnits, settings, kept.Problem);
        ForgetIfDiscarded(id, key);
        return made;
    }

    /// <summary>
    /// The photo's first look, or none when it cannot be decoded: the build then says why. Never
    /// kept: only whole models go into the cache.
    /// </summary>
    private TargetModel? FirstLook(string id, byte[] photo, string name, double widthUnits)
    {
        try
        {
            using var image = ImageFiles.DecodeBgr(photo, name);
            return TargetModelBuilder.Build(id, image, widthUnits, settings, firstLook: true);
        }
        catch (Exception e) when (e is ImageLoadException or ArgumentException or OpenCVException)
        {
            return null;
        }
    }

    private void Finish(FinishedBuild build)
    {
        finished.Enqueue(build);
        Interlocked.Increment(ref finishedQueued);
        if (disposed)
        {
            // The loop has ended: the model goes (the worker's own clean-up may have run already).
            JoinFinished(long.MaxValue);
            return;
        }

        wake.Release();
    }

    /// <summary>
    /// Up to <paramref name="most"/> finished builds join the tracker in one go (a newer registration
    /// or an unregistration of the same id wins over a build), and one report tells of them all.
    /// </summary>
    private void JoinFinished(long most)
    {
        var taken = new List<FinishedBuild>();
        while (taken.Count < most && finished.TryDequeue(out var build))
        {
            finishedJoined++;
            if (!build.FirstLook)
            {
                Interlocked.Decrement(ref pendingBuilds);
            }

            taken.Add(build);
        }

        if (disposed)
        {
            // The loop has ended (a late build may call this while the worker's own clean-up runs): nothing joins.
            taken.ForEach(b => b.Model?.Dispose());
            return;
        }

        var (events, lost) = joins.Join(taken, IsCurrent);
        if (events.Count > 0 || lost.Count > 0)
        {
            Publish(new TrackerReport(0, [], lost, events, 0));
        }
    }

    private void Enqueue(Action command)
    {
        commands.Enqueue(command);
        Interlocked.Increment(ref commandsQueued);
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
            (CameraFrame Frame, CameraIntrinsics Intrinsics, long Number, long CommandsBefore, long FinishedBefore)? job;
            lock (frameGate)
            {
                job = waiting;
                waiting = null;
            }

            // Hundreds of targets may leave or join at once: a waiting frame gets its turn between
            // batches of them. Only those queued before the frame came go first, so it is worked on
            // with the same models however soon a build ended; the rest follow it.
            var batch = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!disposed && (job is null || commandsRun < job.Value.CommandsBefore) && System.Diagnostics.Stopwatch.GetElapsedTime(batch).TotalMilliseconds < CommandBatchMs && commands.TryDequeue(out var command))
            {
                commandsRun++;
                command();
            }

            var joins = tracker.TrackedCount == 0 ? long.MaxValue : TrackedJoinBatch;
            JoinFinished(job is null ? joins : Math.Min(joins, job.Value.FinishedBefore - finishedJoined));

            if (job is null)
            {
                continue;
            }

            if (!running || disposed)
            {
                // Stopped while its commands ran: it was taken before the stop could take it back.
                lock (frameGate)
                {
                    dropped++;
                }

                continue;
            }

            var (frame, intrinsics, number, _, _) = job.Value;
            var result = tracker.Process(FrameMats.ToGray(frame), intrinsics, frame.TimestampSeconds);
            Interlocked.Increment(ref processed);
            Publish(new TrackerReport(number, result.Targets, result.Lost, [], result.Milliseconds));
        }
    }

}
