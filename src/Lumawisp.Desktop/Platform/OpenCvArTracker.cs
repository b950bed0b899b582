using System.Numerics;
using Lumawisp.Desktop.Frames;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The scene's AR tracker over the OpenCV tracker worker: registers the controllers' photos, and
/// turns the worker's newest report into found, pose and lost calls on the main thread.
/// </summary>
public sealed class OpenCvArTracker : Component, IArTracker
{
    private int _deliveryPosted;

    private readonly Dictionary<string, ITargetController> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<ITargetController, string> _ids = new(ReferenceEqualityComparer.Instance);
    private int _nextId;

    public TrackerWorker Worker { get; set; } = null!;

    /// <summary>Told which camera frame the delivered poses come from, so the feed can show that image.</summary>
    public PosedFrame? Posed { get; set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Where the frame loop gathers its timings, when it does: a delivery's time goes in as the tracker's.</summary>
    public FramePasses? Passes { get; set; }

    public bool IsTrackingAnything => _byId.Values.Any(c => c.IsTracked);

    public void StartTracking()
    {
        if (IsRunning) return;
        IsRunning = true;
        Worker.Start();
    }

    /// <summary>Stops recognising. Every tracked photo is lost now, so that it is found again after a restart.</summary>
    public void StopTracking()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Worker.Stop();
        foreach (var controller in _byId.Values.ToArray()) controller.OnTrackingStopped();
        Posed?.Set(0);
    }

    public void Register(ITargetController controller, byte[] image)
    {
        var id = "target" + _nextId++;
        _byId[id] = controller;
        _ids[controller] = id;
        Worker.RegisterTarget(id, image, Path.GetFileName(controller.ImagePath));
    }

    public void Unregister(ITargetController controller)
    {
        if (!_ids.Remove(controller, out var id)) return;
        _byId.Remove(id);
        Worker.UnregisterTarget(id);
    }

    /// <summary>The photo's kept model goes with it; the controller's node is on its way out, so it is unregistered now.</summary>
    public void ForgetPhoto(ITargetController controller)
    {
        if (!_ids.Remove(controller, out var id)) return;
        _byId.Remove(id);
        if (Worker.DiscardKeptModel(id) is { } problem) Log(problem);
    }

    protected override void Awake() => Worker.ReportPublished += PostDelivery;

    protected override void OnDestroy() => Worker.ReportPublished -= PostDelivery;

    /// <summary>Worker thread: one delivery waits in the main-thread queue at a time; it takes the newest report.</summary>
    private void PostDelivery()
    {
        if (Interlocked.Exchange(ref _deliveryPosted, 1) == 0) Scene.MainThread.Post(DeliverLatestReport);
    }

    private void DeliverLatestReport()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Deliver();
        Passes?.Add(FramePass.Tracker, started);
    }

    private void Deliver()
    {
        Volatile.Write(ref _deliveryPosted, 0);
        if (IsDestroyed || !Worker.TryTakeLatestResult(out var report)) return;
        foreach (var e in report.Events)
        {
            if (!_byId.TryGetValue(e.TargetId, out var controller)) continue;
            if (e.Remark != null) Log(e.Remark);
            if (e.Info != null) Log($"Target ready: {Path.GetFileName(controller.ImagePath)} trackability {e.Info.Quality:0.0} of 5");
            controller.OnImageTargetBuilt(e.Error);
        }
        if (!IsRunning) return;
        foreach (var id in report.Lost)
        {
            if (!_byId.TryGetValue(id, out var controller) || !controller.IsTracked) continue;
            controller.SetTracked(false);
            controller.OnLost();
        }
        foreach (var seen in report.Targets)
        {
            if (!_byId.TryGetValue(seen.TargetId, out var controller)) continue;
            var (position, rotation) = ToScene(seen.Pose);
            if (!controller.IsTracked)
            {
                // Placed first, so that what the found event shows is where the picture is on this frame.
                controller.OnPose(position, rotation);
                controller.SetTracked(true);
                controller.OnFound();
            }
            controller.OnPose(position, rotation);
        }
        if (report.FrameNumber > 0) Posed?.Set(IsTrackingAnything ? report.FrameNumber : 0);
    }

    /// <summary>
    /// The tracker's pose has y down on both sides; the scene has y up. Flipping y on both sides
    /// keeps the rotation proper and puts content in front of the picture at negative z.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ToScene(Pose pose)
    {
        var r = pose.Rotation.ToArray();
        double R(int row, int col) => r[row * 3 + col] * (row == 1 ? -1 : 1) * (col == 1 ? -1 : 1);
        // Row vectors in the scene's matrices: the transpose of the column-vector rotation.
        var m = new Matrix4x4(
            (float)R(0, 0), (float)R(1, 0), (float)R(2, 0), 0,
            (float)R(0, 1), (float)R(1, 1), (float)R(2, 1), 0,
            (float)R(0, 2), (float)R(1, 2), (float)R(2, 2), 0,
            0, 0, 0, 1);
        var t = pose.Translation;
        return (new Vector3((float)t.X, (float)-t.Y, (float)t.Z), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isRunning"] = IsRunning;
        state["registered"] = _byId.Count;
        state["tracked"] = _byId.Values.Count(c => c.IsTracked);
        state["modelsBuilt"] = Worker.ModelsBuilt;
        state["modelsLoaded"] = Worker.ModelsLoaded;
    }
}

public sealed class OpenCvArPlatform(TrackerWorker worker, PosedFrame? posed = null) : IArPlatform
{
    public IArTracker AddTracker(Node node) => node.AddComponent(new OpenCvArTracker { Worker = worker, Posed = posed });
}
