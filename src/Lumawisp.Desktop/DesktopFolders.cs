namespace Lumawisp.Desktop;

/// <summary>The folders one run uses: its data and config folders, and the user's own folders it reads and saves into.</summary>
public sealed record DesktopFolders(string Data, string Config, string Pictures, string Documents, string Videos, string Home)
{
    /// <summary>The folders the command line names, else those the environment does (XDG).</summary>
    public static DesktopFolders Find(string dataDir, string? configDir) =>
        new(dataDir, AppFolders.ConfigDir(configDir), AppFolders.PicturesDir(), AppFolders.DocumentsDir(), AppFolders.VideosDir(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
