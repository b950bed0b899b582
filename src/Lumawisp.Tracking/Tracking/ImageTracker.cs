using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// The image-target tracker, synchronous: register reference pictures, then feed frames in order.
/// Recognises registered targets not yet tracked (one shared descriptor index, votes, RANSAC
/// homography and a plausibility check on the best few candidates, more while slots are free and
/// the frame's time budget allows), follows tracked ones with
/// optical flow, re-anchors them on the reference against drift, and gives each a pose.
/// Not thread-safe: use one thread (see <see cref="TrackerWorker"/> for a background one).
/// </summary>
public sealed class ImageTracker : IDisposable
{
    private const double DefaultFrameInterval = 1.0 / 30;
    private const double MinVisibleFraction = 0.12;

    // A change of the picture's width (and height) between two frames beyond which its flow fit is aligned again.
    private const double MaxFlowScaleChange = 1.1;

    // An alignment needs this share of the points the target was followed with at its best, of the part in view.
    private const double MinAlignedShare = 0.4;

    private readonly TrackerSettings settings;
    private readonly List<TargetModel> models = [];
    private readonly List<TrackedTarget> tracked = [];
    private readonly ORB frameDetector;
    private readonly CandidateVerifier verifier;
    private readonly CandidateCost candidateCost = new();
    private readonly DescriptorIndex index = new();
    private readonly PictureOverlaps overlaps = new();

    /// <summary>How long a frame may spend looking for copies and crops of targets that joined.</summary>
    private const double OverlapSearchMs = 8;

    /// <summary>Targets that joined before their copies and crops among the others were looked for.</summary>
    private readonly Queue<TargetModel> overlapsToFind = new();
    private int asked = CandidateVerifier.NeighboursAsked;
    private Mat? previous;
    private double lastTimestamp = double.NaN;
    private long frameNumber;
    private bool recogniseNow;
    private int fruitlessPasses;
    private int searchParts;
    private bool disposed;

    public ImageTracker(TrackerSettings? settings = null)
    {
        this.settings = settings ?? new TrackerSettings();
        if (this.settings.MaxTrackedTargets < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "MaxTrackedTargets must be at least 1.");
        }

        frameDetector = FrameFeatures.CreateDetector(this.settings);
        verifier = new CandidateVerifier(this.settings);
    }

    public TrackerSettings Settings => settings;

    public IReadOnlyList<TargetInfo> Targets => [.. models.Select(m => m.Info)];

    /// <summary>Ids of the targets followed right now.</summary>
    public IReadOnlyList<string> TrackedIds => [.. tracked.Select(t => t.Model.Id)];

    /// <summary>Registers (or replaces) a target from a picture; width is in the pose's units.</summary>
    public TargetInfo AddTarget(string id, CameraFrame picture, double widthUnits = 1.0)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var mat = FrameMats.ToBgrMat(picture);
        return AddTarget(id, mat, widthUnits);
    }

    /// <summary>Registers a target from a picture file. Throws <see cref="ImageLoadException"/> for a bad file.</summary>
    public TargetInfo AddTargetFile(string id, string path, double widthUnits = 1.0)
    {
        using var mat = ImageFiles.LoadBgr(path);
        return AddTarget(id, mat, widthUnits);
    }

    /// <summary>Registers a target from a BGR (or grey) matrix.</summary>
    public TargetInfo AddTarget(string id, Mat bgr, double widthUnits = 1.0)
    {
        var model = TargetModelBuilder.Build(id, bgr, widthUnits, settings);
        AddModel(model);
        return model.Info;
    }

    /// <summary>Removes a target; true when it was registered. A tracked one is simply dropped.</summary>
    /// <summary>How many targets are followed now.</summary>
    public int TrackedCount => tracked.Count;

    public bool RemoveTarget(string id)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var at = models.FindIndex(m => m.Id == id);
        if (at < 0)
        {
            return false;
        }

        tracked.RemoveAll(t => t.Model.Id == id);
        overlaps.Remove(index.SlotOf(models[at]));
        index.Remove(models[at]);
        models[at].Dispose();
        models.RemoveAt(at);
        return true;
    }

    /// <summary>Forgets all tracking state; returns the ids that were tracked (now lost).</summary>
    public IReadOnlyList<string> Reset()
    {
        var lost = TrackedIds;
        tracked.Clear();
        previous?.Dispose();
        previous = null;
        lastTimestamp = double.NaN;
        fruitlessPasses = 0;
        searchParts = 0;
        return lost;
    }

    public FrameResult Process(CameraFrame frame, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var gray = FrameMats.ToGray(frame);
        return Process(gray, intrinsics, frame.TimestampSeconds);
    }

    /// <summary>Processes a grey frame; the tracker takes ownership of <paramref name="gray"/>.</summary>
    public FrameResult Process(Mat gray, CameraIntrinsics intrinsics, double timestampSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(gray);
        if (overlapsToFind.Count > 0)
        {
            FindOverlaps();
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var dt = !double.IsNaN(timestampSeconds) && !double.IsNaN(lastTimestamp) && timestampSeconds > lastTimestamp
            ? timestampSeconds - lastTimestamp
            : DefaultFrameInterval;
        lastTimestamp = double.IsNaN(timestampSeconds) ? (double.IsNaN(lastTimestamp) ? 0 : lastTimestamp) + dt : timestampSeconds;

        var lost = new List<string>();
        if (previous is not null && previous.Size() != gray.Size())
        {
            lost.AddRange(Reset());
        }

        FollowTracked(gray, lost);
        var recognised = new HashSet<TrackedTarget>();
        var ranRecognition = ShouldRecognise() && Recognise(gray, recognised, started);
        recogniseNow = false;

        var observations = new List<TargetObservation>();
        foreach (var t in tracked.ToList())
        {
            var seen = Observe(t, recognised.Contains(t), intrinsics, dt);
            if (seen is null)
            {
                tracked.Remove(t);
                lost.Add(t.Model.Id);
            }
            else
            {
                observations.Add(seen);
            }
        }

        previous?.Dispose();
        previous = gray;
        frameNumber++;
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return new FrameResult(observations, lost, ranRecognition, ms);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var m in models)
        {
            m.Dispose();
        }

        models.Clear();
        tracked.Clear();
        previous?.Dispose();
        frameDetector.Dispose();
    }

    /// <summary>The registered model of a target (for tests and diagnostics).</summary>
    internal TargetModel Model(string id) => models.First(m => m.Id == id);

    /// <summary>The shared index's descriptors of registered targets, and the entries it holds (for tests and diagnostics).</summary>
    internal (int Live, int Held) IndexEntries => (index.Count, index.Held);

    /// <summary>Adds a model built elsewhere (the worker builds them off its thread); replaces one with the same id.</summary>
    internal void AddModel(TargetModel model) => AddModels([model]);

    /// <summary>
    /// Adds models built elsewhere at once, each replacing one with the same id (of those given with
    /// one id, the last): the index takes them in one go, far faster than one by one. A model whose
    /// first descriptors are all of the one it replaces (a whole model after its first look) takes
    /// over that one's place and entries, so only its further features are added.
    /// </summary>
    internal void AddModels(IReadOnlyList<TargetModel> joining)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var last = new Dictionary<string, TargetModel>(StringComparer.Ordinal);
        foreach (var model in joining)
        {
            if (last.Remove(model.Id, out var earlier))
            {
                earlier.Dispose();
            }

            last[model.Id] = model;
        }

        var added = joining.Where(m => last.GetValueOrDefault(m.Id) == m).ToList();
        var grown = new List<(TargetModel From, TargetModel To)>();
        var fresh = new List<TargetModel>();
        foreach (var model in added)
        {
            var at = models.FindIndex(m => m.Id == model.Id);
            if (at >= 0 && DescriptorIndex.Extends(model, models[at]))
            {
                // Replaced as by RemoveTarget, but in its place: a tracked one is simply dropped.
                var older = models[at];
                tracked.RemoveAll(t => t.Model == older);
                overlaps.Remove(index.SlotOf(older));
                models[at] = model;
                grown.Add((older, model));
            }
            else
            {
                RemoveTarget(model.Id);
                models.Add(model);
                fresh.Add(model);
            }
        }

        index.Grow(grown);
        index.AddRange(fresh);
        foreach (var (older, _) in grown)
        {
            older.Dispose();
        }

        foreach (var model in added)
        {
            overlapsToFind.Enqueue(model);
        }

        fruitlessPasses = 0;
    }

    /// <summary>
    /// Looks for the copies and crops of targets that joined since, a few a frame: the search costs
    /// a few milliseconds a target at a thousand, so a thousand joining at start-up reach recognition
    /// first and their relations follow over the next frames (until then copies compete as strangers).
    /// </summary>
    private void FindOverlaps()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        do
        {
            var model = overlapsToFind.Dequeue();
            if (index.Contains(model))
            {
                var slot = index.SlotOf(model);
                overlaps.Add(slot, PictureOverlaps.Find(model, index, slot));
            }
        }
        while (overlapsToFind.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < OverlapSearchMs);
    }

    private bool ShouldRecognise() =>
        tracked.Count < settings.MaxTrackedTargets
        && models.Count > tracked.Count
        && (tracked.Count == 0 || recogniseNow || frameNumber % Math.Max(1, settings.RecognitionInterval) == 0);

    private void FollowTracked(Mat gray, List<string> lost)
    {
        if (previous is null || tracked.Count == 0)
        {
            return;
        }

        var from = tracked.SelectMany(t => t.FramePoints).ToArray();
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(previous, gray, from, ref to, out var status, out _, new Size(21, 21), 3, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01));

        var at = 0;
        foreach (var t in tracked.ToList())
        {
            var refs = new List<Point2f>();
            var moved = new List<Point2f>();
            for (var i = 0; i < t.FramePoints.Length; i++, at++)
            {
                if (status[at] == 1)
                {
                    refs.Add(t.RefPoints[i]);
                    moved.Add(to[at]);
                }
            }

            if (!Refit(t, gray, refs, moved))
            {
                tracked.Remove(t);
                lost.Add(t.Model.Id);
            }
        }
    }

    /// <summary>Updates a tracked target from its flowed points; false when it is lost.</summary>
    private bool Refit(TrackedTarget t, Mat gray, List<Point2f> refs, List<Point2f> moved)
    {
        var fit = TemplateAligner.Fit(refs, moved, 3.0);
        var enough = fit is not null && fit.RefPoints.Length >= Math.Max(8, t.InitialPoints * 0.4);
        var predicted = fit?.H ?? t.H;
        if (!IsGoodView(predicted, t.Model, gray))
        {
            return false;
        }

        if (!enough || t.AlignDue(settings.RealignInterval) || ScaleJumped(t, predicted))
        {
            var aligned = TemplateAligner.Align(t.Model, gray, predicted);
            if (aligned is not null && IsGoodView(aligned.H, t.Model, gray) && WellSupported(t, gray, aligned) && OnPicture(t.Model, gray, aligned.H, aligned.RefPoints))
            {
                t.Reset(aligned);
                return true;
            }

            if (!enough)
            {
                return false;
            }
        }

        if (!OnPicture(t.Model, gray, fit!.H, fit.RefPoints))
        {
            return false;
        }

        t.Follow(fit);
        return true;
    }

    /// <summary>
    /// The picture's size in the frame changed by more than <see cref="MaxFlowScaleChange"/> since the
    /// last frame: the flow's windows see it at another scale and its fit can lean some pixels, so it
    /// is aligned on the picture itself, which the warp shows at the frame's scale.
    /// </summary>
    private static bool ScaleJumped(TrackedTarget t, double[] h)
    {
        var before = Math.Abs(QuadCheck.Area(Homography.MapCorners(t.H, t.Model.Width, t.Model.Height)));
        var now = Math.Abs(QuadCheck.Area(Homography.MapCorners(h, t.Model.Width, t.Model.Height)));
        return before > 0 && now > 0 && Math.Abs(Math.Log(now / before)) > Math.Log(MaxFlowScaleChange * MaxFlowScaleChange);
    }

    /// <summary>
    /// An alignment holds on enough of the picture's points that lie in view under it. One from a
    /// handful of points (the flow lost the rest in a fast move) fits them and swings the rest of
    /// the picture anywhere, often over the desk; the visible part can still correlate.
    /// </summary>
    private static bool WellSupported(TrackedTarget t, Mat gray, TemplateAligner.Alignment aligned)
    {
        var visible = QuadCheck.VisibleFraction(Homography.MapCorners(aligned.H, t.Model.Width, t.Model.Height), gray.Cols, gray.Rows);
        return aligned.RefPoints.Length >= Math.Max(8, t.InitialPoints * MinAlignedShare * visible);
    }

    /// <summary>The fit check; a failure also asks for recognition on this frame, to find the picture afresh.</summary>
    private bool OnPicture(TargetModel model, Mat gray, double[] h, Point2f[] support)
    {
        if (FitCheck.Matches(model, gray, h, support))
        {
            return true;
        }

        recogniseNow = true;
        return false;
    }

    private bool Recognise(Mat gray, HashSet<TrackedTarget> recognised, long frameStarted)
    {
        using var mask = TrackedMask(gray);
        var (window, zoom, taken) = WindowFeatures(gray, mask);
        using var features = taken;
        var before = recognised.Count;
        VerifyCandidates(gray, features, recognised, frameStarted);
        if (recognised.Count == before && zoom == 1 && tracked.Count == 0)
        {
            // Nothing at the frame's own scale: a small or steep picture may show at a finer one.
            using var enlarged = FrameFeatures.Detect(frameDetector, gray, mask, settings.FrameFeatures, window, SearchWindows.SecondLookZoom);
            VerifyCandidates(gray, enlarged, recognised, frameStarted);
        }

        fruitlessPasses = recognised.Count > before ? 0 : fruitlessPasses + 1;
        return true;
    }

    /// <summary>
    /// The features of this pass's window. A part with too few to vote for anything (the bare sky
    /// over a steep view, a blank wall) gives way to the next, up to three: it would spend the pass.
    /// </summary>
    private (Rect Window, double Zoom, FrameFeatures Features) WindowFeatures(Mat gray, Mat? mask)
    {
        for (var skipped = 0; ; skipped++)
        {
            var (window, zoom) = SearchWindows.For(gray.Cols, gray.Rows, fruitlessPasses, ref searchParts);
            var features = FrameFeatures.Detect(frameDetector, gray, mask, settings.FrameFeatures, window, zoom);
            if (zoom == 1 || features.Count >= MinVotes || skipped == 3)
            {
                return (window, zoom, features);
            }

            features.Dispose();
        }
    }

    /// <summary>The votes a target needs from a pass's features to be a candidate.</summary>
    private int MinVotes => Math.Max(6, settings.MinInliers / 2);

    /// <summary>Votes for the targets the features show, then verifies the best candidates.</summary>
    private void VerifyCandidates(Mat gray, FrameFeatures features, HashSet<TrackedTarget> recognised, long frameStarted)
    {
        var skip = new HashSet<int>(tracked.Select(t => index.SlotOf(t.Model)));
        asked = CandidateVerifier.NeighboursAsked;
        var neighbours = index.Neighbours(features.Descriptors, asked);
        var votes = index.Vote(neighbours, index.Slots, settings.RatioTest, skip, overlaps);
        var candidates = Enumerable.Range(0, votes.Length)
            .Where(i => votes[i] >= MinVotes)
            .OrderByDescending(i => votes[i])
            .ToList();

        // Copies of a picture fill the neighbour lists with each other's features: when one is a
        // candidate, the candidates are fitted from lists as many times longer (a second search, then only).
        var copies = candidates.Count == 0 ? 0 : candidates.Max(c => overlaps.Of(c).Count);
        if (copies > 0)
        {
            asked = CandidateVerifier.NeighboursAsked * (1 + Math.Min(2, copies));
            neighbours = index.Neighbours(features.Descriptors, asked);
        }

        // Candidates that fail are tried once more without the features of the pictures found on this
        // frame: with many pictures in view most of a candidate's matches come from its neighbours.
        var verified = 0;
        var failed = new List<int>();
        foreach (var slot in candidates)
        {
            if (!MayVerify(verified, frameStarted))
            {
                return;
            }

            verified++;
            if (!TryCandidate(slot, features, neighbours, null, gray, recognised))
            {
                failed.Add(slot);
            }
        }

        if (recognised.Count == 0 || failed.Count == 0)
        {
            return;
        }

        var rest = features.IndicesOutside([.. recognised.Select(t => Homography.MapCorners(t.H, t.Model.Width, t.Model.Height))]);
        foreach (var slot in failed)
        {
            if (!MayVerify(verified, frameStarted))
            {
                break;
            }

            verified++;
            TryCandidate(slot, features, neighbours, rest, gray, recognised);
        }

        return;
    }

    /// <summary>A free slot, and either one of the candidates every frame verifies or time left in the frame's budget.</summary>
    private bool MayVerify(int verified, long frameStarted) =>
        tracked.Count < settings.MaxTrackedTargets
        && (verified < settings.MaxCandidatesPerFrame || candidateCost.Fits(frameStarted, settings.RecognitionBudgetMs));

    /// <summary>Verifies one candidate and, when it is there, starts following it; times the attempt.</summary>
    private bool TryCandidate(int slot, FrameFeatures features, DMatch[][] neighbours, int[]? use, Mat gray, HashSet<TrackedTarget> recognised)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = VerifyCandidate(slot, features, neighbours, use, gray);
        candidateCost.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (t is null)
        {
            return false;
        }

        tracked.Add(t);
        recognised.Add(t);
        return true;
    }

    /// <summary>A candidate's fit, re-aligned on its picture and checked against it; null when it is not there.</summary>
    private TrackedTarget? VerifyCandidate(int slot, FrameFeatures features, DMatch[][] neighbours, int[]? use, Mat gray)
    {
        var model = index.Model(slot);
        var found = verifier.Verify(model, slot, index, neighbours, features, use, gray.Cols, gray.Rows, asked);
        if (found is null)
        {
            return null;
        }

        // Aligned twice: a fit from steep-view matches can be some pixels off, more than one
        // pass of the flow pulls in.
        var first = TemplateAligner.Align(model, gray, found.H);
        var aligned = first is null ? null : TemplateAligner.Align(model, gray, first.H) ?? first;
        if (aligned is null || !IsGoodView(aligned.H, model, gray))
        {
            return null;
        }

        Point2f[] support = [.. aligned.RefPoints, .. found.Inliers];
        return FitCheck.NewFitMatches(model, gray, aligned.H, support) ? new TrackedTarget(model, aligned, settings) : null;
    }

    private Mat? TrackedMask(Mat gray)
    {
        if (tracked.Count == 0)
        {
            return null;
        }

        var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        var trackedSlots = tracked.Select(t => index.SlotOf(t.Model)).ToHashSet();
        foreach (var t in tracked)
        {
            // A copy or a part of this picture not yet found is looked for on it too.
            if (overlaps.Of(index.SlotOf(t.Model)).Any(s => !trackedSlots.Contains(s)))
            {
                continue;
            }

            var q = Homography.MapCorners(t.H, t.Model.Width, t.Model.Height);
            Cv2.FillConvexPoly(mask, [.. q.Select(p => new Point((int)p.X, (int)p.Y))], Scalar.All(0));
        }

        return mask;
    }

    private static bool IsGoodView(double[] h, TargetModel model, Mat gray) =>
        QuadCheck.IsPlausible(h, model.Width, model.Height, gray.Cols, gray.Rows)
        && QuadCheck.VisibleFraction(Homography.MapCorners(h, model.Width, model.Height), gray.Cols, gray.Rows) >= MinVisibleFraction;

    private TargetObservation? Observe(TrackedTarget t, bool justRecognised, CameraIntrinsics intrinsics, double dt)
    {
        // Reported in the original picture's pixels, which the working ones are a resize of.
        var m = t.Model;
        var fromOriginal = Homography.Normalized(Homography.Multiply(t.H, m.OriginalToWorking));
        var raw = Homography.MapCorners(fromOriginal, m.OriginalWidth, m.OriginalHeight);
        var corners = settings.Smoothing ? t.Smoother.Filter(raw, justRecognised ? 0 : dt) : raw;
        var pose = PoseSolver.Solve(m, corners, intrinsics);
        if (pose is null)
        {
            return null;
        }

        var h = settings.Smoothing
            ? HomographyMats.FromCorners([new(0, 0), new(m.OriginalWidth, 0), new(m.OriginalWidth, m.OriginalHeight), new(0, m.OriginalHeight)], corners)
            : fromOriginal;
        return new TargetObservation(m.Id, justRecognised, corners, h, pose.Value, t.RefPoints.Length);
    }
}
