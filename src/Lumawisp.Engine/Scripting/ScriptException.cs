namespace Lumawisp.Engine;

/// <summary>A script line that cannot be carried out; the program stops with exit code 2. The line is shown cut and escaped.</summary>
public sealed class ScriptException(ScriptCommand? command, string message)
    : Exception(command == null ? message : $"script line {command.Line} ({TerminalText.Excerpt(command.Text)}): {message}");
