using System.Diagnostics;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>Runs a command-line tool (ffprobe, ffmpeg) that must succeed, and gives what it printed.</summary>
internal static class ToolRun
{
    public static (string Output, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        return (output, err.Result);
    }
}
