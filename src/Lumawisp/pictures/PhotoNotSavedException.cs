namespace Lumawisp.Pictures;

/// <summary>A picture that could not be written; the message is the one the user reads.</summary>
public sealed class PhotoNotSavedException(string reason, Exception inner) : IOException("Could not save the photo: " + reason, inner)
{
    public string Reason { get; } = reason;
}
