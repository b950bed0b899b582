/*
 * Holds one script line and converts its arguments only when asked, so a bad number surfaces as a
 * ScriptException when the command runs.
 */
using System.Globalization;

namespace Lumawisp.Engine;

/// <summary>One line of a script: its verb and arguments, and where it stood.</summary>
public sealed record ScriptCommand(int Line, string Verb, IReadOnlyList<string> Args)
{
    public string Text => Args.Count == 0 ? Verb : $"{Verb} {string.Join(' ', Args)}";

    public float Number(int index)
    {
        // TryParse accepts "NaN" and "Infinity"; IsFinite refuses them.
        if (index < Args.Count && float.TryParse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new ScriptException(this, $"argument {index + 1} must be a number");
    }

    public int Count(int index)
    {
        // NumberStyles.None allows digits only: "12" passes, "-1" and "1.5" throw.
        if (index < Args.Count && int.TryParse(Args[index], NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return v;
        throw new ScriptException(this, $"argument {index + 1} must be a whole number");
    }
}
