using System.Diagnostics;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// Runs the real program (the built Lumawisp.Desktop) as a process, with its configuration and the
/// user's folders in a folder of the test's own, in a virtual display when there is none. It is
/// waited for as long as it runs: a script ends it, and only a true hang meets the guard.
/// </summary>
public static class ProgramRun
{
    /// <summary>Only against a program that hangs: a loaded machine draws its frames slowly, never this slowly.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(15);

    /// <summary>Runs the program to its end: its exit code and what it wrote to the terminal.</summary>
    public static (int Code, string Out, string Err) Run(string dir, params string[] args)
    {
        using var process = Process.Start(StartInfo(dir, args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The program hung: it had not exited after {HangGuard.TotalMinutes:0} minutes: {string.Join(' ', args)}\n{stdout.Result}\n{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// How to start the program in a virtual display when there is none, with its preferences,
    /// permissions, cache and the user's folders (pictures, documents, videos) in <paramref name="dir"/>.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dir, params string[] args)
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.Environment["XDG_CONFIG_HOME"] = Path.Join(dir, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Join(dir, "data-home");
        start.Environment["XDG_CACHE_HOME"] = Path.Join(dir, "cache-home");
        start.Environment["XDG_PICTURES_DIR"] = Path.Join(dir, "pictures");
        start.Environment["XDG_DOCUMENTS_DIR"] = Path.Join(dir, "documents");
        start.Environment["XDG_VIDEOS_DIR"] = Path.Join(dir, "videos");
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static string ProgramPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Join(dir.FullName, "Lumawisp.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
        var configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.Join(dir.FullName, "src/Lumawisp.Desktop/bin", configuration, "net10.0/Lumawisp.Desktop.dll");
    }
}
