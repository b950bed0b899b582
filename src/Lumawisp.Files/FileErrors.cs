namespace Lumawisp.Files;

/// <summary>Why a file operation failed, in words a user can act on.</summary>
public static class FileErrors
{
    private const int LinuxNoSpace = 28;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public const string DiskFull = "the disk is full";

    public static bool IsDiskFull(Exception ex) =>
        ex is IOException { HResult: LinuxNoSpace or WindowsDiskFull or WindowsHandleDiskFull };

    /// <summary>The reason alone: the system's words without the path .NET appends ("Read-only file system : '/x'").</summary>
    public static string Reason(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        switch (ex)
        {
            case UnreadableFileException refused:
                return refused.Reason;
            case UnauthorizedAccessException:
                return "permission denied";
            case FileNotFoundException or DirectoryNotFoundException:
                return "no such file or folder";
        }
        if (IsDiskFull(ex)) return DiskFull;
        var message = ex.Message;
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
