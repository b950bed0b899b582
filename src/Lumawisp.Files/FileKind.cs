using System.Runtime.InteropServices;

namespace Lumawisp.Files;

/// <summary>What a path names, found without opening it (opening a FIFO would block).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Other,
}

/// <summary>Looks at a path's type and size without following a final link.</summary>
public static partial class FileStat
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 0x1C;
    private const int SizeOffset = 0x28;

    /// <summary>The kind of the path itself (a link is reported as a link) and its size in bytes.</summary>
    public static (FileKind Kind, long Size) Of(string path, bool followLinks = false)
    {
        if (!OperatingSystem.IsLinux()) return Portable(path, followLinks);
        Span<byte> buffer = stackalloc byte[256];
        int result;
        unsafe
        {
            fixed (byte* b = buffer)
            {
                result = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, b);
            }
        }
        if (result != 0) return (FileKind.Missing, 0);
        var mode = BitConverter.ToUInt16(buffer[ModeOffset..]) & 0xF000;
        var size = BitConverter.ToInt64(buffer[SizeOffset..]);
        var kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
        return (kind, size);
    }

    /// <summary>The path with every link resolved, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) || Directory.Exists(path) ? Path.GetFullPath(path) : null;
        var resolved = RealPathNative(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            unsafe { NativeMemory.Free((void*)resolved); }
        }
    }

    private static (FileKind, long) Portable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && !followLinks) return (FileKind.SymbolicLink, 0);
        if (Directory.Exists(path)) return (FileKind.Directory, 0);
        return info.Exists ? (FileKind.Regular, info.Length) : (FileKind.Missing, 0);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPathNative(string path, IntPtr resolved);
}
