/*
 * Keeps the latest state reported through the callbacks, plus a running count of poses, for a test
 * to read back as properties; nothing here calls the tracker or raises an event.
 */
using System.Numerics;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>A target controller that only records what the tracker adapter tells it.</summary>
public sealed class RecordingController : ITargetController
{
    public IArTracker? Tracker { get; set; }
    public string ImagePath { get; set; } = "photo.png";
    public string TargetName => "photo";
    public float TargetSize => 1;
    public bool IsTracked { get; private set; }
    /// <summary>
    /// False at first, since BuildError starts non-null; a later build that fails turns it false
    /// again.
    /// </summary>
    public bool HasImageTarget => BuildError == null;

    /// <summary>The build's error, null once built; "not built" until the tracker answered.</summary>
    public string? BuildError { get; private set; } = "not built";
    public bool Answered { get; private set; }
    public int Poses { get; private set; }
    public Vector3 Position { get; private set; }

    /// <summary>
    /// The empty accessors satisfy the interface but drop each handler, so subscribers are never
    /// called.
    /// </summary>
    public event Action? Found { add { } remove { } }

    public event Action? Lost { add { } remove { } }

    public void OnFound() { }

    public void OnLost() { }

    /// <summary>
    /// Counts repeated positions too; the rotation is dropped.
    /// </summary>
    public void OnPose(Vector3 position, Quaternion rotation) => (Position, Poses) = (position, Poses + 1);

    public void SetTracked(bool tracked) => IsTracked = tracked;

    public void OnTrackingStopped() => IsTracked = false;

    public void OnImageTargetBuilt(string? error) => (BuildError, Answered) = (error, true);
}
