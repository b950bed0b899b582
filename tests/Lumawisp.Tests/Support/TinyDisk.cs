using System.Diagnostics;

namespace Lumawisp.Tests.Support;

/// <summary>
/// A small tmpfs mounted over a test's folder, so that a full disk, a used-up inode table or a
/// read-only folder are real and not imitated. Needs the right to mount (root on Linux).
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private readonly string _dir;

    /// <param name="options">Mount options, e.g. "size=64k,nr_inodes=64".</param>
    public TinyDisk(string dir, string options)
    {
        _dir = dir;
        Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);
    }

    /// <summary>From now on nothing in the folder can be created, changed or removed.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", _dir);

    public void Dispose() => Run("umount", "-l", _dir);

    /// <summary>Null when this machine lets the tests mount a tmpfs; otherwise why not.</summary>
    public static readonly Lazy<string?> WhyNotMountable = new(Probe);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        var dir = Directory.CreateTempSubdirectory("lumawisp-mount-probe-").FullName;
        try
        {
            using (new TinyDisk(dir, "size=64k,nr_inodes=16")) { }
            return null;
        }
        catch (InvalidOperationException ex)
        {
            return "this machine does not let the tests mount a tmpfs: " + ex.Message;
        }
        finally
        {
            Directory.Delete(dir);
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
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {error.Trim()}");
        }
    }
}

/// <summary>A fact that needs <see cref="TinyDisk"/>; skipped, with the reason, where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (TinyDisk.WhyNotMountable.Value is { } why) Skip = why;
    }
}

/// <summary>A theory that needs <see cref="TinyDisk"/>; skipped, with the reason, where mounting is not allowed.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (TinyDisk.WhyNotMountable.Value is { } why) Skip = why;
    }
}
