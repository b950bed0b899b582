namespace Lumawisp.Platform.Gallery;

/// <summary>Where the picture browser starts: the user's Pictures folder, as the host found it.</summary>
public sealed record PicturesFolder(string Path);
