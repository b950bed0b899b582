/*
 * Runs the program from its arguments and chooses the exit code. A subcommand named by the first
 * argument returns its own code; otherwise a shared file is split off, the options are parsed and
 * the desktop app runs. Usage, script and startup errors give 2, any other exception 1, and the
 * app is disposed on every path.
 */
using System.Reflection;
using Lumawisp.Desktop;
using Lumawisp.Engine;

DesktopApp? app = null;
try
{
    if (args.Length > 0 && args[0] == "locate") return LocateCommand.Run(args[1..]);
    if (args.Length > 0 && args[0] == "export") return ShareCommands.Export(args[1..]);
    if (args.Length > 0 && args[0] == "import") return ShareCommands.Import(args[1..]);
    if (args.Length > 0 && args[0] == "install-desktop") return DesktopCommands.Install(args[1..]);
    if (args.Length > 0 && args[0] == "uninstall-desktop") return DesktopCommands.Uninstall(args[1..]);
    var (shared, rest) = DesktopCommands.SplitFile(args);
    var options = CommandLine.Parse(rest);
    // Needs the parsed options, since the data folder is part of the call; once the file is handed
    // over, no second app starts.
    if (shared != null && DesktopCommands.HandToRunning(shared, AppFolders.DataDir(options.DataDir))) return 0;
    if (options.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    if (options.Version)
    {
        // Build metadata after the plus sign is dropped: 1.2.0+abc prints as 1.2.0.
        var version = typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        Console.WriteLine($"Lumawisp {version.Split('+')[0]}");
        return 0;
    }
    app = new DesktopApp(options);
    return app.Run();
}
catch (Exception ex) when (ex is UsageException or ScriptException or StartupException)
{
    Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(ex.Message)}");
    return 2;
}
catch (Exception ex)
{
    // One line for the user; the whole error for whoever reads the log.
    var logged = app?.LogCrash(ex) == true;
    Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(ex.Message)}" + (logged ? $" (details in {Path.Join(app!.DataDir, ProgramLog.FileName)})" : ""));
    return 1;
}
finally
{
    app?.Dispose();
}
