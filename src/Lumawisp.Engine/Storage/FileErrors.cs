/*
 * Turns a caught exception into the short reason KeptFile records and Preferences logs,
 * recognising a full disk by its HResult.
 */
using Lumawisp.Files;

namespace Lumawisp.Engine;

/// <summary>Why a file operation failed, in words a user can act on.</summary>
public static class FileErrors
{
    private const int LinuxNoSpace = 28;
    /// <summary>
    /// The literal exceeds int.MaxValue, so this constant cast compiles only inside unchecked and
    /// gives a negative int.
    /// </summary>
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public const string DiskFull = "the disk is full";

    public static bool IsDiskFull(Exception ex) =>
        ex is IOException { HResult: LinuxNoSpace or WindowsDiskFull or WindowsHandleDiskFull };

    /// <summary>
    /// The first matching arm wins, so ex.Message is only the fallback.
    /// </summary>
    public static string Reason(Exception ex) => ex switch
    {
        UnreadableFileException refused => refused.Reason,
        _ when IsDiskFull(ex) => DiskFull,
        _ => ex.Message,
    };
}
