namespace Lumawisp.Tracking;

/// <summary>A camera source cannot open (no such device, a file that is not a video or picture, …); the message says why.</summary>
public sealed class CameraSourceException : Exception
{
    public CameraSourceException(string message)
        : base(message)
    {
    }

    public CameraSourceException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The system refused the camera to this user: a permission matter, unlike a missing or busy camera.</summary>
    public bool PermissionRefused { get; init; }
}
