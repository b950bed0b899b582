using Lumawisp.Engine;

namespace Lumawisp.Desktop;

/// <summary>
/// Where the program's log lines go. Every line goes into the data folder's log file; the terminal
/// gets only the lines its user should read: which camera and microphone are used, what could not
/// be used at start, where a file was saved. Without a log file the terminal gets every line.
/// Control characters are escaped in both, so no value from outside can drive the terminal.
/// </summary>
public sealed class ProgramLog : IDisposable
{
    public const string FileName = "lumawisp.log";

    /// <summary>How the lines meant for the user begin; every other line is for whoever reads the log.</summary>
    private static readonly string[] ForTheUser =
    [
        "Camera: ", "CAMERA NOT OPENED: ", "Desk picture left off: ",
        "Microphone: ", "NO MICROPHONE: ", "MICROPHONE NOT STARTED: ", "MICROPHONE STOPPED: ",
        "Settings are kept for this run only: ", "STORAGE FILE ", "CUSTOM STICKER FILE ", "PREFERENCES UNREADABLE: ",
        "FONT NOT FOUND: ", "No audio device: ",
        "Screenshot saved to: ", "Saved recording to: ", "VIDEO NOT SAVED: ", "RECORDING FINISHED AT QUIT: ", "PICTURE EXPORTED: ",
    ];

    private readonly LogFile? _file;
    private readonly TextWriter _terminal;

    /// <summary>Opens the log file at <paramref name="path"/>; when it cannot be opened the terminal is told, and gets every line.</summary>
    public ProgramLog(string path, TextWriter terminal)
    {
        _terminal = terminal;
        try
        {
            _file = new LogFile(path);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"lumawisp: the log file could not be opened ({TerminalText.Safe(path)}: {ex.Message}); logging to the terminal only");
        }
    }

    public bool HasFile => _file != null;

    public static bool IsForTheUser(string line) => ForTheUser.Any(start => line.StartsWith(start, StringComparison.Ordinal));

    public void Write(string line)
    {
        var text = Escape(line);
        var kept = _file?.Write(text) == true;
        if (!kept || IsForTheUser(line)) _terminal.WriteLine(text);
    }

    /// <summary>The whole of an error that ended the program, for the log file only; false when there is none to keep it.</summary>
    public bool WriteCrash(Exception ex) => _file?.Write(Escape($"PROGRAM ENDED BY AN ERROR: {ex}")) == true;

    /// <summary>Each line made safe; the lines after a line break are indented, so a value can never pose as a line of its own.</summary>
    private static string Escape(string line) => string.Join("\n  ", line.Split('\n').Select(TerminalText.Safe));

    public void Dispose() => _file?.Dispose();
}
