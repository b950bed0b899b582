using Lumawisp.Engine;

namespace Lumawisp.Desktop;

/// <summary>
/// The commands that give the program its place on the desktop: <c>install-desktop</c>,
/// <c>uninstall-desktop</c>, and <c>lumawisp FILE.lumawisp</c>, which hands a shared picture to the
/// program that runs, or starts one with it.
/// </summary>
public static class DesktopCommands
{
    public const string Extension = ".lumawisp";

    public static int Install(IReadOnlyList<string> args)
    {
        if (args.Count > 0) throw new UsageException("install-desktop takes no arguments");
        var written = DesktopInstall.Install(AppFolders.DataHome(), Launcher(), Warn);
        foreach (var path in written) Console.WriteLine($"Wrote {TerminalText.Safe(path)}");
        Console.WriteLine("Lumawisp is in the desktop's menus, and .lumawisp files open with it.");
        return 0;
    }

    public static int Uninstall(IReadOnlyList<string> args)
    {
        if (args.Count > 0) throw new UsageException("uninstall-desktop takes no arguments");
        var removed = DesktopInstall.Uninstall(AppFolders.DataHome(), Warn);
        foreach (var path in removed) Console.WriteLine($"Removed {TerminalText.Safe(path)}");
        if (removed.Count == 0) Console.WriteLine("Lumawisp was not installed on the desktop.");
        return 0;
    }

    /// <summary>The shared picture a command line names last (a file ending in .lumawisp), and the options before it.</summary>
    public static (string? File, IReadOnlyList<string> Options) SplitFile(IReadOnlyList<string> args)
    {
        if (args.Count == 0) return (null, args);
        var last = args[^1];
        var isOption = last.StartsWith('-') || (args.Count >= 2 && args[^2].StartsWith("--", StringComparison.Ordinal) && TakesValue(args[^2]));
        if (isOption || !last.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) return (null, args);
        return (last, args.Take(args.Count - 1).ToList());
    }

    /// <summary>
    /// Queues the file for the program on this data folder; true when a running program will take
    /// it, false when the caller should start one (which takes it at its first frame).
    /// </summary>
    public static bool HandToRunning(string file, string dataDir)
    {
        if (!File.Exists(file)) throw new UsageException($"there is no file {file}");
        // An unusable data folder is for the start-up check to name.
        if (dataDir.Length == 0) return false;
        Directory.CreateDirectory(dataDir);
        OpenRequests.Post(dataDir, file);
        if (!InstanceLock.IsHeld(dataDir)) return false;
        Console.WriteLine($"Sent {TerminalText.Safe(Path.GetFileName(file))} to the Lumawisp that is running.");
        return true;
    }

    private static bool TakesValue(string option) => option is "--data-dir" or "--config-dir" or "--frames" or "--script" or "--dump-scene" or "--camera" or "--camera-fov" or "--mic";

    /// <summary>The command that starts this program: the ./lumawisp wrapper when it started us, else dotnet and our assembly.</summary>
    private static string[] Launcher()
    {
        var wrapper = Environment.GetEnvironmentVariable("LUMAWISP_LAUNCHER");
        if (!string.IsNullOrEmpty(wrapper) && Path.IsPathRooted(wrapper)) return [wrapper];
        return [Environment.ProcessPath ?? "dotnet", typeof(DesktopApp).Assembly.Location];
    }

    private static void Warn(string message) => Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(message)}");
}
