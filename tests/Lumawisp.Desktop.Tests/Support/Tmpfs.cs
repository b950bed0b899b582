using System.Diagnostics;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>A small tmpfs mounted on a temporary folder, for read-only and full-disk cases; unmounted on dispose.</summary>
public sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/>; null when this machine does not let us mount.</summary>
    public static Tmpfs? TryMount(int kilobytes, bool readOnly = false)
    {
        var dir = Directory.CreateTempSubdirectory("lumawisp-tmpfs-").FullName;
        var options = $"size={kilobytes}k,mode=0755" + (readOnly ? ",ro" : "");
        if (Command("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir) == 0) return new Tmpfs(dir);
        Directory.Delete(dir);
        return null;
    }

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
        if (Command("umount", Path) == 0) Directory.Delete(Path);
    }

    private static int Command(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>A theory that needs <see cref="Tmpfs"/>: skipped, with the reason, where mounting is not allowed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        using var probe = Tmpfs.TryMount(64);
        return probe != null;
    });

    public TmpfsTheoryAttribute()
    {
        if (!CanMount.Value) Skip = "needs to mount a tmpfs (root with mount rights), which this machine does not allow";
    }
}
