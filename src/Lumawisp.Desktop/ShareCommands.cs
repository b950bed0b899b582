using System.Globalization;
using Lumawisp.Desktop.Platform;
using Lumawisp.Editor;
using Lumawisp.Engine;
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
    public static int Export(IReadOnlyList<string> args)
    {
        var (positional, dataDir, output) = Parse(args, "export", allowOut: true);
        if (positional is not { } number || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new UsageException("export needs the picture's number as the list shows it: export N [--out FILE]");
        return WithDataFolder(dataDir, (folder, log) =>
        {
            var storage = new StorageFile(folder, log).LoadKnown();
            var targets = storage?.storedTargets ?? [];
            if (n > targets.Count) throw new UsageException(targets.Count == 0 ? "there are no pictures to export" : $"there is no picture {n}; the list holds {targets.Count}");
            var result = output != null
                ? SharedPictureWriter.ExportTo(folder, targets[n - 1], output, DateTime.Now)
                : SharedPictureWriter.ExportInto(folder, targets[n - 1], AppFolders.DocumentsDir(), $"Picture {n}", DateTime.Now);
            Console.WriteLine($"Saved picture {n} as {result.Path}");
            foreach (var name in result.StickersLeftOut) Console.Error.WriteLine($"lumawisp: the sticker {name} was left out: its picture is missing");
        });
    }

    public static int Import(IReadOnlyList<string> args)
    {
        var (positional, dataDir, _) = Parse(args, "import", allowOut: false);
        if (positional == null) throw new UsageException("import needs a file: import FILE");
        return WithDataFolder(dataDir, (folder, log) =>
        {
            SharedPictureImport.RemoveStale(folder, log);
            var import = SharedPictureImport.Stage(Path.GetFullPath(positional), folder, new OpenCvImageCodec(), log);
            var storage = new StorageFile(folder, log);
            var result = import.Commit(storage, new CustomItemFile(folder, log));
            var count = storage.LoadKnown()?.storedTargets.Count ?? 0;
            Console.WriteLine($"Imported {Path.GetFileName(positional)} as picture {count} ({result.NewStickers.Count} new custom stickers, {result.ReusedStickers} already kept)");
        });
    }

    private static (string? Positional, string? DataDir, string? Out) Parse(IReadOnlyList<string> args, string command, bool allowOut)
    {
        string? positional = null, dataDir = null, output = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--data-dir": dataDir = Value(); break;
                case "--config-dir": Value(); break;
                case "--out" when allowOut: output = Value(); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || positional != null)
                        throw new UsageException($"Unknown argument '{args[i]}' for {command}. Try --help.");
                    positional = args[i];
                    break;
            }
        }
        return (positional, dataDir, output);
    }

    private static int WithDataFolder(string? dataDirOption, Action<AppDataFolder, Log> work)
    {
        var dataDir = AppFolders.DataDir(dataDirOption);
        if (FolderCheck.Problem(dataDir) is { } problem) throw new StartupException($"cannot use the data folder '{dataDir}': {problem}");
        using var instance = InstanceLock.Take(dataDir);
        var log = new Log();
        log.AddSink(line => Console.Error.WriteLine(TerminalText.Safe(line)));
        try
        {
            work(new AppDataFolder(dataDir), log);
            return 0;
        }
        catch (Exception ex) when (ex is SharedPictureException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(ex.Message)}");
            return 1;
        }
    }
}
