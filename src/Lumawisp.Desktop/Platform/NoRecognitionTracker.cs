/*
 * Lets the app run with no camera: NoRecognitionArPlatform adds the tracker component to a node,
 * and it answers each Register with an immediate build result while reporting nothing as tracked.
 */
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>A tracker that keeps its registrations but recognises no picture: the app runs without a camera.</summary>
public sealed class NoRecognitionTracker : Component, IArTracker
{
    private readonly List<ITargetController> _registered = [];

    public bool IsRunning { get; private set; } = true;

    public bool IsTrackingAnything => false;

    public void StartTracking() => IsRunning = true;

    public void StopTracking() => IsRunning = false;

    public void Register(ITargetController controller, byte[] image)
    {
        _registered.Add(controller);
        // Null means no error, so the photo counts as built before Register returns; the image
        // bytes are not read.
        controller.OnImageTargetBuilt(null);
    }

    /// <summary>
    /// An unknown controller is ignored; of duplicates, one entry goes.
    /// </summary>
    public void Unregister(ITargetController controller) => _registered.Remove(controller);

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isRunning"] = IsRunning;
        state["registered"] = _registered.Count;
    }
}

public sealed class NoRecognitionArPlatform : IArPlatform
{
    public IArTracker AddTracker(Node node) => node.AddComponent<NoRecognitionTracker>();
}
