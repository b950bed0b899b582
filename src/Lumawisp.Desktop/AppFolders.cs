namespace Lumawisp.Desktop;

/// <summary>Where the app keeps its files, following the XDG base directories.</summary>
public static class AppFolders
{
    /// <summary>The data folder as given (an empty name stays empty, for the start-up check to refuse).</summary>
    public static string DataDir(string? overrideDir) => Resolve(overrideDir) ?? Path.Join(XdgHome("XDG_DATA_HOME", ".local/share"), "lumawisp");

    public static string ConfigDir(string? overrideDir = null) => Resolve(overrideDir) ?? Path.Join(XdgHome("XDG_CONFIG_HOME", ".config"), "lumawisp");

    /// <summary>The user's data home ($XDG_DATA_HOME, else ~/.local/share), where desktop launchers, icons and file types go.</summary>
    public static string DataHome() => XdgHome("XDG_DATA_HOME", ".local/share");

    /// <summary>The user's cache folder for the app ($XDG_CACHE_HOME/lumawisp): anything in it may be thrown away.</summary>
    public static string CacheDir() => Path.Join(XdgHome("XDG_CACHE_HOME", ".cache"), "lumawisp");

    /// <summary>Where tracker models are kept inside a data or cache folder.</summary>
    public static string TrackerModels(string folder) => Path.Join(folder, "tracker-models");

    private static string? Resolve(string? dir) => dir == null ? null : dir.Length == 0 ? "" : Path.GetFullPath(dir);

    private static string XdgHome(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }

    /// <summary>
    /// The user's Pictures folder: XDG_PICTURES_DIR from the environment, else from user-dirs.dirs
    /// of the config home, else ~/Pictures.
    /// </summary>
    public static string PicturesDir() => UserDir("XDG_PICTURES_DIR", "Pictures");

    /// <summary>The user's Documents folder, found the same way (XDG_DOCUMENTS_DIR), else ~/Documents.</summary>
    public static string DocumentsDir() => UserDir("XDG_DOCUMENTS_DIR", "Documents");

    /// <summary>The user's Videos folder, found as the Pictures folder is (XDG_VIDEOS_DIR, else ~/Videos).</summary>
    public static string VideosDir() => UserDir("XDG_VIDEOS_DIR", "Videos");

    private static string UserDir(string variable, string fallback)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Expand(Environment.GetEnvironmentVariable(variable), home) is { } fromEnvironment) return fromEnvironment;
        var userDirs = Path.Join(XdgHome("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        try
        {
            foreach (var line in Lumawisp.Files.SafeFile.ReadAllText(userDirs, Lumawisp.Files.SafeFile.MaxTextBytes).Split('\n'))
            {
                var trimmed = line.Trim();
                if (!trimmed.StartsWith(variable + "=", StringComparison.Ordinal)) continue;
                if (Expand(trimmed[(variable.Length + 1)..].Trim('"'), home) is { } fromFile) return fromFile;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No user-dirs.dirs: the default below.
        }
        return Path.Join(home, fallback);
    }

    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        return Path.IsPathRooted(value) ? value : null;
    }
}
