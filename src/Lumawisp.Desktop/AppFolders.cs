namespace Lumawisp.Desktop;

/// <summary>Where the app keeps its files, following the XDG base directories.</summary>
public static class AppFolders
{
    /// <summary>The data folder as given (an empty name stays empty, for the start-up check to refuse).</summary>
    public static string DataDir(string? overrideDir) => Resolve(overrideDir) ?? Path.Join(XdgHome("XDG_DATA_HOME", ".local/share"), "lumawisp");

    public static string ConfigDir(string? overrideDir = null) => Resolve(overrideDir) ?? Path.Join(XdgHome("XDG_CONFIG_HOME", ".config"), "lumawisp");

    private static string? Resolve(string? dir) => dir == null ? null : dir.Length == 0 ? "" : Path.GetFullPath(dir);

    private static string XdgHome(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
