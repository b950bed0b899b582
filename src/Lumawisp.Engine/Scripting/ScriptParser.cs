/*
 * Checks a whole script before any of it runs: each line is split into a verb and arguments and
 * matched against the allowed counts, and the first bad line throws. Argument values are left to
 * ScriptCommand's readers.
 */
namespace Lumawisp.Engine;

/// <summary>Turns a script's text into commands, refusing unknown verbs and wrong argument counts with the line.</summary>
public static class ScriptParser
{
    /// <summary>How many arguments each verb takes (min, max).</summary>
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1),
        ["tap"] = (1, 1),
        ["down"] = (2, 2),
        ["move"] = (2, 2),
        ["up"] = (0, 0),
        ["down2"] = (2, 2),
        ["move2"] = (2, 2),
        ["up2"] = (0, 0),
        ["key"] = (1, 1),
        ["type"] = (1, 1),
        ["drop"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["dump"] = (1, 1),
        ["quit"] = (0, 0),
    };

    public static List<ScriptCommand> Parse(string text, IReadOnlyDictionary<string, (int Min, int Max)>? extraVerbs = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also removes the carriage return that splitting on '\n' leaves in Windows text.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A null separator splits on any white space and there is no quoting, so "type a b"
            // yields two arguments and is refused.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var command = new ScriptCommand(i + 1, parts[0], parts[1..]);
            // Built-in verbs are looked up first, so an entry of the same name in extraVerbs has
            // no effect.
            if (!Arity.TryGetValue(command.Verb, out var arity) && (extraVerbs == null || !extraVerbs.TryGetValue(command.Verb, out arity)))
                throw new ScriptException(command, "unknown command");
            if (command.Args.Count < arity.Min || command.Args.Count > arity.Max)
                throw new ScriptException(command, arity.Min == arity.Max ? $"takes {arity.Min} argument(s)" : $"takes {arity.Min} to {arity.Max} arguments");
            commands.Add(command);
        }
        return commands;
    }
}
