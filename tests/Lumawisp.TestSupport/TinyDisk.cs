using System.Diagnostics;

namespace Lumawisp.TestSupport;

/// <summary>
/// A small tmpfs mounted over a folder, so that a full disk, a used-up inode table or a read-only
/// folder are real and not imitated. Needs the right to mount (root on Linux): tests that use it
/// are <see cref="MountFactAttribute"/> or <see cref="MountTheoryAttribute"/>.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private readonly bool _ownFolder;

    /// <summary>Mounts over a test's folder, which stays once the disk is gone.</summary>
    /// <param name="options">Mount options, e.g. "size=64k,nr_inodes=64".</param>
    public TinyDisk(string dir, string options)
        : this(dir, options, ownFolder: false)
    {
    }

    private TinyDisk(string dir, string options, bool ownFolder)
    {
        Path = dir;
        _ownFolder = ownFolder;
        Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);
    }

    /// <summary>A disk on a new folder of its own, removed with it.</summary>
    public static TinyDisk OnNewFolder(string options)
    {
        var dir = Directory.CreateTempSubdirectory("lumawisp-disk-").FullName;
        try
        {
            return new TinyDisk(dir, options, ownFolder: true);
        }
        catch (InvalidOperationException)
        {
            Directory.Delete(dir);
            throw;
        }
    }

    public string Path { get; }

    /// <summary>From now on nothing in the folder can be created, changed or removed.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Writes one file until the disk refuses more.</summary>
    public void Fill()
    {
        using var stream = new FileStream(System.IO.Path.Join(Path, "filler"), FileMode.Create, FileAccess.Write);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(chunk);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // The disk is full now.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        if (_ownFolder) Directory.Delete(Path);
    }

    /// <summary>Null when this machine lets the tests mount a tmpfs; otherwise why not.</summary>
    public static readonly Lazy<string?> WhyNotMountable = new(Probe);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        try
        {
            using (OnNewFolder("size=64k,nr_inodes=16")) { }
            return null;
        }
        catch (InvalidOperationException ex)
        {
            return "this machine does not let the tests mount a tmpfs: " + ex.Message;
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{program} could not run: {ex.Message}", ex);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            _ = output.Result;
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {error.Trim()}");
        }
    }
}

/// <summary>A fact that needs <see cref="TinyDisk"/>; skipped, with the reason, where mounting is not allowed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (TinyDisk.WhyNotMountable.Value is { } why) Skip = why;
    }
}

/// <summary>A theory that needs <see cref="TinyDisk"/>; skipped, with the reason, where mounting is not allowed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (TinyDisk.WhyNotMountable.Value is { } why) Skip = why;
    }
}
