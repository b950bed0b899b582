using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Tests.Support;

/// <summary>A tracker for tests: recognises exactly what the test tells it to, when it tells it.</summary>
public sealed class ScriptedTracker : Component, IArTracker
{
    public List<ITargetController> Registered { get; } = [];
    public List<string> Calls { get; } = [];
    public bool IsRunning { get; private set; } = true;
    public string? BuildError { get; set; }

    public bool IsTrackingAnything => Registered.Any(c => c.IsTracked);

    public void StartTracking()
    {
        Calls.Add("start");
        IsRunning = true;
    }

    public void StopTracking()
    {
        Calls.Add("stop");
        IsRunning = false;
        foreach (var controller in Registered.ToArray()) controller.OnTrackingStopped();
    }

    public void Register(ITargetController controller, byte[] image)
    {
        Registered.Add(controller);
        controller.OnImageTargetBuilt(BuildError);
    }

    public void Unregister(ITargetController controller) => Registered.Remove(controller);

    /// <summary>The photos (file names) the tracker was told to forget, in order.</summary>
    public List<string> Forgotten { get; } = [];

    public void ForgetPhoto(ITargetController controller) => Forgotten.Add(Path.GetFileName(controller.ImagePath));

    /// <summary>Reports the controller's photo as recognised this frame, at a pose.</summary>
    public void See(ITargetController controller, Vector3 position = default, Quaternion? rotation = null)
    {
        // As the real adapter: a newly found picture is placed before its found event, and again after.
        if (!controller.IsTracked)
        {
            controller.OnPose(position, rotation ?? Quaternion.Identity);
            controller.SetTracked(true);
            controller.OnFound();
        }
        controller.OnPose(position, rotation ?? Quaternion.Identity);
    }

    /// <summary>Reports the controller's photo as no longer recognised.</summary>
    public void LoseSight(ITargetController controller)
    {
        if (!controller.IsTracked) return;
        controller.SetTracked(false);
        controller.OnLost();
    }
}

public sealed class ScriptedArPlatform : IArPlatform
{
    public ScriptedTracker? Tracker { get; private set; }

    public IArTracker AddTracker(Node node) => Tracker = node.AddComponent<ScriptedTracker>();
}
