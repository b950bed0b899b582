using System.Globalization;

namespace Lumawisp.Desktop;

/// <summary>What the user asked for on the command line.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? ScriptPath { get; init; }
    public string? DumpScenePath { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>A command line that cannot be carried out; the program prints it and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage =
        """
        Usage: lumawisp [options]

        Decorate photographed pictures with stickers and drawings and see them in AR.

        Options:
          --data-dir DIR       keep targets and photos in DIR (default: $XDG_DATA_HOME/lumawisp)
          --frames N           quit after N frames
          --script FILE        drive the app from FILE, one command a line
          --dump-scene PATH    write the scene's node tree as JSON to PATH at exit
          --help               show this help and exit
          --version            show the version and exit

        Script commands: wait N | tap NAME | tap PARENT/NAME | down X Y | move X Y | up |
                         down2 X Y | move2 X Y | up2 | key NAME | screenshot PATH | dump PATH | quit
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value.");
                return args[++i];
            }
            options = arg switch
            {
                "--data-dir" => options with { DataDir = Value() },
                "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                "--script" => options with { ScriptPath = Value() },
                "--dump-scene" => options with { DumpScenePath = Value() },
                "--help" or "-h" => options with { Help = true },
                "--version" => options with { Version = true },
                _ => throw new UsageException($"Unknown option '{arg}'. Try --help."),
            };
        }
        return options;
    }

    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{option} needs a positive whole number, not '{value}'.");
}
