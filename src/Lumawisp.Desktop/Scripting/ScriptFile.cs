using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Lumawisp.Files;

namespace Lumawisp.Desktop.Scripting;

/// <summary>Reads a script named on the command line: a regular file of a bounded size, or a usage error.</summary>
public static class ScriptFile
{
    /// <summary>The script's commands, with the desktop's own verbs; a usage or script error names what is wrong.</summary>
    public static List<ScriptCommand> Load(string path) => ScriptParser.Parse(Read(path), DesktopPlatform.ScriptVerbs);

    public static string Read(string path)
    {
        try
        {
            return SafeFile.ReadAllText(path, SafeFile.MaxTextBytes);
        }
        catch (FileNotFoundException)
        {
            throw new UsageException($"Script file not found: {path}");
        }
        catch (UnreadableFileException ex)
        {
            throw new UsageException($"Cannot read the script {path}: {ex.Reason}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Cannot read the script {path}: {FileErrors.Reason(ex)}");
        }
    }
}
