using System.Runtime.InteropServices;

namespace Lumawisp.Desktop;

/// <summary>
/// One program per data folder: an exclusive flock on "lumawisp.lock", held while the program runs
/// and dropped by the system however it ends. (A FileStream's sharing mode is no lock between
/// processes on Linux.)
/// </summary>
public sealed partial class InstanceLock : IDisposable
{
    public const string FileName = "lumawisp.lock";

    private const int ORdWr = 0x2;
    private const int OCreat = 0x40;
    private const int OCloExec = 0x80000;
    private const int LockEx = 2;
    private const int LockNb = 4;
    private const int EWouldBlock = 11;

    private int _fd;
    private FileStream? _portable;

    private InstanceLock(int fd) => _fd = fd;

    /// <summary>Takes the data folder's lock; throws <see cref="StartupException"/> when another program holds it.</summary>
    public static InstanceLock Take(string dataDir)
    {
        var path = Path.Join(dataDir, FileName);
        if (!OperatingSystem.IsLinux()) return TakePortable(path, dataDir);
        // Closed on exec, so that ffmpeg and other children never keep the folder locked.
        var fd = Open(path, ORdWr | OCreat | OCloExec, 0b110_100_100);
        if (fd < 0) throw new StartupException($"cannot use the data folder '{dataDir}': cannot open {FileName} ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        if (Flock(fd, LockEx | LockNb) == 0) return new InstanceLock(fd);
        var error = Marshal.GetLastPInvokeError();
        _ = Close(fd);
        if (error == EWouldBlock) throw new StartupException($"Lumawisp is already running with the data folder {dataDir}");
        throw new StartupException($"cannot use the data folder '{dataDir}': cannot lock {FileName} ({Marshal.GetPInvokeErrorMessage(error)})");
    }

    /// <summary>Whether a running program holds the data folder now (a folder without the lock file is free).</summary>
    public static bool IsHeld(string dataDir)
    {
        if (!File.Exists(Path.Join(dataDir, FileName))) return false;
        try
        {
            Take(dataDir).Dispose();
            return false;
        }
        catch (StartupException)
        {
            return true;
        }
    }

    /// <summary>Elsewhere .NET's exclusive sharing mode is a lock between processes.</summary>
    private static InstanceLock TakePortable(string path, string dataDir)
    {
        try
        {
            return new InstanceLock(-1) { _portable = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) };
        }
        catch (IOException)
        {
            throw new StartupException($"Lumawisp is already running with the data folder {dataDir}");
        }
    }

    public void Dispose()
    {
        _portable?.Dispose();
        if (_fd < 0) return;
        _ = Close(_fd);
        _fd = -1;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
