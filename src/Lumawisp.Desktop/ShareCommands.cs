/*
 * Runs the export and import commands without a window. Each parses its arguments with Parse, then
 * hands its work to WithDataFolder, which checks the data folder, takes its lock, opens the log
 * and turns expected failures into exit code 1. Bad arguments are thrown as UsageException for the
 * caller to handle. Answers go to standard output, while warnings and errors go to standard error.
 */
using System.Globalization;
using Lumawisp.Desktop.Platform;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;

namespace Lumawisp.Desktop;

/// <summary>
/// <c>lumawisp export N [--out FILE]</c> and <c>lumawisp import FILE</c>: share a picture without
/// opening a window. Both use the data folder the program would use, and only while no program holds it.
/// </summary>
public static class ShareCommands
{
    private const string NoPictures = "there are no pictures to export";

    public static int Export(IReadOnlyList<string> args)
    {
        var (positional, dataDir, output) = Parse(args, "export", allowOut: true);
        // NumberStyles.None admits digits only, so "+1", "-1" and " 1" are refused, as are 0 and
        // numbers too large for an int.
        if (positional is not { } number || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new UsageException("export needs the picture's number as the list shows it: export N [--out FILE]");
        // A data folder never made holds no pictures; making it would only leave an empty one behind.
        var dataPath = AppFolders.DataDir(dataDir);
        // Tested before WithDataFolder, which would open a lock and a log there. An empty path
        // skips this test and meets the folder check instead.
        if (dataPath.Length > 0 && FileStat.Of(dataPath, followLinks: true).Kind == FileKind.Missing) throw new UsageException(NoPictures);
        return WithDataFolder(dataDir, (folder, log) =>
        {
            var storage = new StorageFile(folder, log).LoadKnown();
            var targets = storage?.storedTargets ?? [];
            // The number counts from 1, the list from 0. This can only be checked here, once the
            // list is read under the lock.
            if (n > targets.Count) throw new UsageException(targets.Count == 0 ? NoPictures : $"there is no picture {n}; the list holds {targets.Count}");
            var result = output != null
                ? SharedPictureWriter.ExportTo(folder, targets[n - 1], output, DateTime.Now)
                : SharedPictureWriter.ExportInto(folder, targets[n - 1], AppFolders.DocumentsDir(), $"Picture {n}", DateTime.Now);
            Console.WriteLine($"Saved picture {n} as {TerminalText.Safe(result.Path)}");
            // A sticker left out is only a warning; the command still returns 0.
            foreach (var name in result.StickersLeftOut) Console.Error.WriteLine($"lumawisp: the sticker {TerminalText.Safe(name)} was left out: its picture is missing");
        });
    }

    public static int Import(IReadOnlyList<string> args)
    {
        var (positional, dataDir, _) = Parse(args, "import", allowOut: false);
        if (string.IsNullOrEmpty(positional)) throw new UsageException("import needs a file: import FILE");
        return WithDataFolder(dataDir, (folder, log) =>
        {
            // Must come before Stage, so that the clean-up cannot meet what this import is about
            // to stage.
            SharedPictureImport.RemoveStale(folder, log);
            var import = SharedPictureImport.Stage(Path.GetFullPath(positional), folder, new OpenCvImageCodec(), log);
            var storage = new StorageFile(folder, log);
            var result = import.Commit(storage, new CustomItemFile(folder, log));
            // Read again after Commit, so the count includes what was just stored; it serves as
            // the picture's number, which fits a picture added at the end of the list.
            var count = storage.LoadKnown()?.storedTargets.Count ?? 0;
            Console.WriteLine($"Imported {TerminalText.Safe(Path.GetFileName(positional))} as picture {count} ({result.NewStickers.Count} new custom stickers, {result.ReusedStickers} already kept)");
            if (result.AlreadyStoredNotice is { } notice) Console.WriteLine(notice);
        });
    }

    /// <summary>
    /// A repeated option overrides the earlier one, but a second positional argument is an error.
    /// </summary>
    private static (string? Positional, string? DataDir, string? Out) Parse(IReadOnlyList<string> args, string command, bool allowOut)
    {
        string? positional = null, dataDir = null, output = null;
        var words = new OptionReader(args);
        while (words.Next() is { } arg)
        {
            switch (arg)
            {
                case "--data-dir": dataDir = words.Value(arg); break;
                // The value is read and dropped; otherwise it would be taken for the positional
                // argument.
                case "--config-dir": words.Value(arg); break;
                // For import the guard fails, and --out ends up below as an unknown argument.
                case "--out" when allowOut: output = words.FileName(arg); break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal) || positional != null)
                        throw new UsageException($"Unknown argument '{arg}' for {command}. Try --help.");
                    positional = arg;
                    break;
            }
        }
        return (positional, dataDir, output);
    }

    /// <summary>
    /// The order matters: the folder is checked before the lock is taken in it, and the log is
    /// opened only under the lock. Disposal runs backwards, so the log closes before the lock is
    /// released.
    /// </summary>
    private static int WithDataFolder(string? dataDirOption, Action<AppDataFolder, Log> work)
    {
        var dataDir = AppFolders.DataDir(dataDirOption);
        if (FolderCheck.Problem(dataDir) is { } problem) throw new StartupException($"cannot use the data folder '{dataDir}': {problem}");
        using var instance = InstanceLock.Take(dataDir);
        // Stdout carries the command's answer; what a user should read of the log goes beside it.
        using var programLog = new ProgramLog(Path.Join(dataDir, ProgramLog.FileName), Console.Error);
        var log = new Log();
        log.AddSink(programLog.Write);
        try
        {
            work(new AppDataFolder(dataDir), log);
            return 0;
        }
        catch (Exception ex) when (ex is SharedPictureException or IOException or UnauthorizedAccessException)
        {
            // Only the exception kinds in the filter become a message and code 1; others pass
            // through to the caller, after the log and lock are disposed.
            Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(ex.Message)}");
            return 1;
        }
    }
}
