using System.Collections;
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Files;

namespace Lumawisp.Platform;

/// <summary>
/// The target controller on every tracked target: reads its photo, registers it with the tracker,
/// and shows or hides the content under its node as the tracker finds and loses the photo.
/// </summary>
public sealed class ImageTargetController : Component, ITargetController
{
    public IArTracker? Tracker { get; set; }
    public string ImagePath { get; set; } = "";
    public string TargetName { get; set; } = "target";
    public float TargetSize { get; set; } = 1f;
    public bool IsTracked { get; private set; }
    public bool HasImageTarget { get; private set; }
    public bool IsRegistered { get; private set; }

    public event Action? Found;
    public event Action? Lost;

    protected override void Start()
    {
        OnLost();
        StartRoutine(LoadImage());
    }

    /// <summary>The photo is read once, off the main thread, and its bytes handed to the tracker.</summary>
    private IEnumerator LoadImage()
    {
        yield return null;
        var path = ImagePath;
        Scene.MainThread.RunInBackground(
            () => SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes, Path.GetDirectoryName(path)),
            bytes => RegisterPhoto(path, bytes),
            e => Log(e.Message));
    }

    private void RegisterPhoto(string path, byte[] photo)
    {
        if (IsDestroyed) return;
        if (Tracker == null)
        {
            Log($"No tracker for image target '{TargetName}' of {path}");
            return;
        }
        IsRegistered = true;
        Tracker.Register(this, photo);
    }

    public void OnImageTargetBuilt(string? error)
    {
        if (error != null)
        {
            Log($"Image target '{TargetName}' could not be built from {ImagePath}: {error}");
            return;
        }
        HasImageTarget = true;
    }

    public void SetTracked(bool tracked) => IsTracked = tracked;

    /// <summary>
    /// Nothing is recognised while the tracker is stopped, so a tracked photo counts as lost: its
    /// content hides now, and it is found again as soon as the tracker sees it after a restart.
    /// </summary>
    public void OnTrackingStopped()
    {
        if (!IsTracked) return;
        IsTracked = false;
        OnLost();
    }

    public void OnFound()
    {
        Found?.Invoke();
        Log($"Found target: {TargetName}");
        SetRenderers(true);
    }

    public void OnLost()
    {
        Lost?.Invoke();
        if (HasImageTarget) Log($"Lost target: {TargetName}");
        SetRenderers(false);
    }

    /// <summary>The pose carries no scale of its own, so the node's scale is the target size every frame.</summary>
    public void OnPose(Vector3 position, Quaternion rotation)
    {
        Node.LocalPosition = position;
        Node.LocalRotation = rotation;
        Node.LocalScale = Vector3.One * TargetSize;
    }

    private void SetRenderers(bool enabled)
    {
        foreach (var r in Node.GetComponentsInChildren<Renderer>()) r.Enabled = enabled;
    }

    protected override void OnDestroy()
    {
        if (IsRegistered) Tracker?.Unregister(this);
        IsRegistered = false;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["targetName"] = TargetName;
        state["isTracked"] = IsTracked;
        state["hasImageTarget"] = HasImageTarget;
    }
}
