namespace Lumawisp.Desktop;

/// <summary>Where the app keeps its files, following the XDG base directories.</summary>
public static class AppFolders
{
    public static string DataDir(string? overrideDir) =>
        overrideDir != null ? Path.GetFullPath(overrideDir) : Path.Join(XdgHome("XDG_DATA_HOME", ".local/share"), "lumawisp");

    public static string ConfigDir() => Path.Join(XdgHome("XDG_CONFIG_HOME", ".config"), "lumawisp");

    private static string XdgHome(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
