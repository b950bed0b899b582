namespace Lumawisp.Platform;

/// <summary>The scene's AR image tracker, as the app uses it.</summary>
public interface IArTracker
{
    /// <summary>Process camera frames and report recognised targets.</summary>
    void StartTracking();

    /// <summary>
    /// Stop recognising. Every controller in its tracked state is told (<see cref="ITargetController.OnTrackingStopped"/>),
    /// so nothing stays shown as found; then no found or lost reports until tracking starts again.
    /// </summary>
    void StopTracking();

    /// <summary>True while at least one registered target controller is in its tracked state.</summary>
    bool IsTrackingAnything { get; }

    /// <summary>
    /// Called by a target controller with its photo's file content, read once by the controller: the
    /// tracker builds the image target from these bytes (off the main thread), never from the file
    /// again, and reports the outcome through the controller.
    /// </summary>
    void Register(ITargetController controller, byte[] image);

    /// <summary>Called by a target controller when its node goes away.</summary>
    void Unregister(ITargetController controller);

    /// <summary>
    /// The controller's photo is deleted with its picture: whatever the tracker keeps of the photo
    /// beyond this run (its model on disk) goes too.
    /// </summary>
    void ForgetPhoto(ITargetController controller);
}
