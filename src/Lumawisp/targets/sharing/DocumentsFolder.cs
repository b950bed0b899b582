namespace Lumawisp.Targets.Sharing;

/// <summary>The user's Documents folder, where exported pictures go and the import browser starts.</summary>
public sealed record DocumentsFolder(string Path);
