using System.Numerics;

namespace Lumawisp.Platform;

/// <summary>
/// The component on a tracked target that loads its photo into the tracker and reports when the
/// photo is recognised. Events fire before the controller switches the renderers under its node.
/// </summary>
public interface ITargetController
{
    IArTracker? Tracker { get; set; }

    /// <summary>Absolute path of the reference photo.</summary>
    string ImagePath { get; set; }

    /// <summary>The name the image target registers under.</summary>
    string TargetName { get; }

    /// <summary>Scale of the image target and factor on the node's scale while tracked.</summary>
    float TargetSize { get; }

    /// <summary>True between the tracker's found and lost reports for this controller.</summary>
    bool IsTracked { get; }

    /// <summary>True once the photo was read and registered with the tracker.</summary>
    bool HasImageTarget { get; }

    event Action? Found;

    event Action? Lost;

    /// <summary>Found operation: called by the tracker when the photo is recognised.</summary>
    void OnFound();

    /// <summary>Lost operation; the app calls it directly too, which leaves the tracked state as it is.</summary>
    void OnLost();

    /// <summary>Pose operation: the photo's pose relative to the camera, in the scene's axes.</summary>
    void OnPose(Vector3 position, Quaternion rotation);

    /// <summary>The tracker sets and clears the tracked state with its found and lost reports.</summary>
    void SetTracked(bool tracked);

    /// <summary>Called by the tracker when it stops tracking: a controller in its tracked state leaves it and is lost.</summary>
    void OnTrackingStopped();

    /// <summary>The tracker's answer to <see cref="IArTracker.Register"/>: null when the image target was built, else why not.</summary>
    void OnImageTargetBuilt(string? error);
}
