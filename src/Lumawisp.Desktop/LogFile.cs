using System.Runtime.InteropServices;
using System.Text;

namespace Lumawisp.Desktop;

/// <summary>
/// Appends log lines to a file. Each line is one write to a file opened for appending, so lines of
/// two writers land one after the other instead of over each other, and nothing waits in a buffer
/// when the program dies. A log that cannot be written never stops the program.
/// </summary>
public sealed partial class LogFile : IDisposable
{
    private const int OWrOnly = 0x1;
    private const int OCreat = 0x40;
    private const int OAppend = 0x400;
    private const int OCloExec = 0x80000;
    private const int EIntr = 4;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly Lock _gate = new();
    private readonly FileStream? _portable;
    private int _fd = -1;
    private bool _failed;

    /// <summary>Opens the log; throws <see cref="IOException"/> with the system's reason when it cannot.</summary>
    public LogFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            _portable = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return;
        }
        _fd = Open(path, OWrOnly | OCreat | OAppend | OCloExec, 0b110_100_100);
        if (_fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    /// <summary>Appends the line; false once the file takes no more, so the caller can put the line elsewhere.</summary>
    public bool Write(string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_failed) return false;
            if (Append(bytes)) return true;
            // Told once; from here on the caller has the lines.
            _failed = true;
            Console.Error.WriteLine("lumawisp: the log file can no longer be written; logging to the terminal only");
            return false;
        }
    }

    private bool Append(byte[] bytes)
    {
        if (_portable != null)
        {
            try
            {
                _portable.Write(bytes);
                _portable.Flush();
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }
        if (_fd < 0) return false;
        var done = 0;
        while (done < bytes.Length)
        {
            nint n;
            unsafe
            {
                fixed (byte* b = &bytes[done]) n = WriteNative(_fd, b, bytes.Length - done);
            }
            if (n < 0 && Marshal.GetLastPInvokeError() == EIntr) continue;
            if (n <= 0) return false;
            done += (int)n;
        }
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _portable?.Dispose();
            if (_fd >= 0) _ = Close(_fd);
            _fd = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteNative(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
