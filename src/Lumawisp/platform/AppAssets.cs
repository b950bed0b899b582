namespace Lumawisp.Platform;

/// <summary>The folder of files that ship with the app (sounds).</summary>
public sealed class AppAssets(string root)
{
    public string Root { get; } = root;

    public string Sound(string name) => Path.Join(Root, "sounds", name + ".wav");
}
