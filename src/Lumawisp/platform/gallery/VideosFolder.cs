namespace Lumawisp.Platform;

/// <summary>Where saved videos go: the user's Videos folder, as the host found it; each album is a folder in it.</summary>
public sealed record VideosFolder(string Path);
