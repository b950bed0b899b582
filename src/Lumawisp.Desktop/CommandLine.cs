/*
 * Turns the command line's words into an AppOptions record, or throws UsageException with a
 * message for the user. Parse walks the words through an OptionReader, and each option that takes
 * a value reads the next word itself; small helpers check numbers and camera names. Only the form
 * of a value is judged here: whether files, folders and devices can be used is checked later, when
 * DesktopApp is built from the record.
 */
using System.Globalization;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop;

/// <summary>What the user asked for on the command line.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null means the default folder; AppFolders.DataDir turns this into the path in use.
    /// </summary>
    public string? DataDir { get; init; }
    public string? ConfigDir { get; init; }
    /// <summary>
    /// Null means no limit. A number also makes the run reproducible: DesktopApp then uses the
    /// fixed time step and neither loads nor saves the window's place.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// A script replaces the user's mouse and keyboard for the whole run, and gives the same fixed
    /// step and window size as a counted run.
    /// </summary>
    public string? ScriptPath { get; init; }
    public string? DumpScenePath { get; init; }
    public string Camera { get; init; } = "auto";
    /// <summary>
    /// Vertical, in degrees. The default is repeated in the usage text, so change both together.
    /// </summary>
    public double CameraFov { get; init; } = 60;
    public bool DeskStill { get; init; }
    public bool CameraStep { get; init; }
    /// <summary>
    /// Taken as written by Parse; DesktopApp's constructor has DesktopMicrophone check it before a
    /// window opens.
    /// </summary>
    public string Mic { get; init; } = "auto";
    public string? FrameLogPath { get; init; }

    /// <summary>4 or 0 for this run; null: as the settings say, else on where it is cheap.</summary>
    public int? Msaa { get; init; }
    /// <summary>
    /// Only a flag: Parse goes on reading after it, so a wrong option later on the line still
    /// throws.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>A command line that cannot be carried out; the program prints it and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Written by hand, so it must be kept in step with the switch in Parse and with the defaults
    /// in AppOptions. It also lists commands such as locate and export, which Parse does not know.
    /// </summary>
    public const string Usage =
        """
        Usage: lumawisp [options]

        Decorate photographed pictures with stickers and drawings and see them in AR.

        Options:
          --data-dir DIR       keep targets and photos in DIR (default: $XDG_DATA_HOME/lumawisp)
          --config-dir DIR     keep preferences and permission answers in DIR
                               (default: $XDG_CONFIG_HOME/lumawisp)
          --frames N           quit after N frames
          --script FILE        drive the app from FILE, one command a line
          --dump-scene PATH    write the scene's node tree as JSON to PATH at exit
          --camera NAME        auto (default: a webcam, else the virtual desk), webcam[:N]
                               (N from 0 to 255), webcam:NAME (as the settings list it),
                               file:PATH (a picture or a video), url:URL (a phone's camera
                               stream: http, https or rtsp) or desk[:DIR] (pictures of DIR)
          --camera-fov DEG     the camera's vertical field of view (default 60)
          --desk-still         the virtual desk's camera does not sway
          --camera-step        a video camera file or the virtual desk gives its next frame at
                               every frame of the program, not at its own rate on a thread of
                               its own (scripted runs repeat exactly)
          --mic NAME           auto (default: the first OpenAL capture device), none,
                               device:NAME or wav:PATH (a WAV file played as the microphone, looping)
          --frame-log FILE     write every frame's work, swap and wall interval (ms) into FILE
          --msaa 0|4           multisampled (smooth) edges off or 4x for this run (default: as
                               the settings say, else on unless OpenGL runs in software)
          --help               show this help and exit
          --version            show the version and exit

        On the virtual desk: arrows or WASD move, R/F go closer/farther, Q/E turn, T/G tilt.

        lumawisp locate --target IMAGE --frame IMAGE|FOLDER [--frame ...] [--timings]
                               find a picture in each frame (a folder: its pictures in name order)
                               and print one JSON line a frame; ms is the search's time (the first
                               frame's holds the code's first run); --timings: each stage's on stderr
        lumawisp export N [--out FILE] [--data-dir DIR]
                               write picture N of the list as one .lumawisp file (--out: a new
                               file in a folder that exists; default: "Picture N.lumawisp" in
                               $XDG_DOCUMENTS_DIR, else ~/Documents)
        lumawisp import FILE [--data-dir DIR]
                               add the picture of a .lumawisp file as a new target
        lumawisp [options] FILE.lumawisp
                               add a shared picture: to the list of the Lumawisp that runs on
                               the data folder, else start with it
        lumawisp install-desktop | uninstall-desktop
                               put a launcher, the icon and the .lumawisp file type into
                               $XDG_DATA_HOME (else ~/.local/share), or take them away

        In the window: F11 switches full screen on and off; the window's size and place are
        remembered (window.json in the config folder) for runs without --script or --frames.

        Script commands: wait N | tap NAME | tap PARENT/NAME | down X Y | move X Y | up |
                         down2 X Y | move2 X Y | up2 | key NAME | type TEXT | drop PATH |
                         screenshot PATH | dump PATH | quit |
                         window W H | camera picture N [FARTHER] | camera away | camera tilt DEG |
                         camera pose X Y Z YAW PITCH ROLL
        """;

    /// <summary>
    /// Reads options from left to right, starting from the defaults. A repeated option replaces the
    /// earlier value: "--frames 10 --frames 20" gives 20. Words that are not options here, such as
    /// "export" or a .lumawisp file name, end in the unknown-option error, so a caller has to take
    /// them out first.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        var words = new OptionReader(args);
        while (words.Next() is { } arg)
        {
            // Only the arm that matches runs, so the word after an option is consumed just by
            // options that take a value; "--desk-still" leaves the next word for the next round.
            // AppOptions is immutable, and each arm gives a changed copy.
            options = arg switch
            {
                "--data-dir" => options with { DataDir = words.Value(arg) },
                "--config-dir" => options with { ConfigDir = words.Value(arg) },
                "--frames" => options with { Frames = PositiveInt(arg, words.Value(arg)) },
                "--script" => options with { ScriptPath = words.FileName(arg) },
                "--dump-scene" => options with { DumpScenePath = words.FileName(arg) },
                "--camera" => options with { Camera = Camera(words.Value(arg)) },
                "--camera-fov" => options with { CameraFov = Degrees(arg, words.Value(arg)) },
                "--desk-still" => options with { DeskStill = true },
                "--camera-step" => options with { CameraStep = true },
                "--mic" => options with { Mic = words.Value(arg) },
                "--frame-log" => options with { FrameLogPath = words.FileName(arg) },
                "--msaa" => options with { Msaa = MsaaLevel(arg, words.Value(arg)) },
                "--help" or "-h" => options with { Help = true },
                "--version" => options with { Version = true },
                _ => throw new UsageException($"Unknown option '{arg}'. Try --help."),
            };
        }
        return options;
    }

    /// <summary>A camera name of a form the camera sources take; whether it opens is found out after.</summary>
    private static string Camera(string name) => CameraSources.NameProblem(name) is { } problem ? throw new UsageException(problem) : name;

    /// <summary>
    /// The bounds themselves are refused: 1 and 179 fail, 1.5 passes. "NaN" and infinities parse as
    /// numbers but fail the comparisons. The invariant culture makes "60.5" work under every system
    /// language, while "60,5" is an error.
    /// </summary>
    private static double Degrees(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 1 && d < 179
            ? d
            : throw new UsageException($"{option} needs an angle between 1 and 179 degrees, not '{value}'.");

    /// <summary>
    /// Compares the text, not the number, so "04" and "+4" are refused and the parse after it
    /// cannot fail.
    /// </summary>
    private static int MsaaLevel(string option, string value) =>
        value is "0" or "4" ? int.Parse(value, CultureInfo.InvariantCulture) : throw new UsageException($"{option} takes 0 (off) or 4, not '{value}'.");

    /// <summary>
    /// NumberStyles.None allows digits alone: "-1", "+5" and " 5" are refused. So are 0 and numbers
    /// too large for an int, such as 3000000000, for which TryParse returns false.
    /// </summary>
    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{option} needs a positive whole number, not '{value}'.");
}
