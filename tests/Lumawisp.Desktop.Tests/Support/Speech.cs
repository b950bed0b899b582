using System.Diagnostics;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>A spoken sentence as a WAV file, to play as the microphone.</summary>
public static class Speech
{
    /// <summary>"Hello! I am a talking cat." by espeak-ng, then 3 s of silence, twice, at 44100 Hz mono 16-bit.</summary>
    public static string Make(string dir)
    {
        var spoken = Path.Join(dir, "spoken.wav");
        var path = Path.Join(dir, "speech.wav");
        Run("espeak-ng", "-w", spoken, "Hello! I am a talking cat.");
        Run("sox", spoken, "-r", "44100", "-c", "1", "-b", "16", path, "pad", "0", "3", "repeat", "1");
        return path;
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"'{program}' is not installed: run ./test (scripts/prereqs.sh installs espeak-ng and sox)");
        }
        using var p = process ?? throw new InvalidOperationException($"'{program}' could not be started");
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = output.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}
