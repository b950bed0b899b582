/*
 * Launches the desktop program for the bench and reads the JSON scene dump it leaves behind.
 * ProgramPath finds the built program, and Start runs it through dotnet on a given data folder
 * with a script to follow. The caller waits for that process to exit and then passes the dump's
 * root element to Components, which flattens the scene tree so a component can be picked by its
 * type.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Lumawisp.Library.Bench;

/// <summary>The program built in Release, started on a data folder of the bench's own, and what its scene dump says.</summary>
internal static class ProgramProcess
{
    /// <summary>Whether the program's --help names the option (an older program may lack it).</summary>
    public static bool Knows(string program, string option)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--help");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start dotnet.");
        // Reading to the end comes before waiting: a child blocked on a full output pipe would
        // never exit.
        var help = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return help.Contains(option, StringComparison.Ordinal);
    }

    /// <summary>
    /// The config folder is new at each start, so no settings carry over, while the data folder is
    /// the caller's and keeps what earlier runs stored. The caller disposes the returned process.
    /// </summary>
    public static Process Start(string program, string dir, string data, string desk, string script, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[program, "--data-dir", data, "--config-dir", Path.Join(dir, "config-" + Guid.NewGuid().ToString("N")), "--camera", "desk:" + desk, "--desk-still", "--mic", "none", "--script", script, .. extra])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["OPENCV_LOG_LEVEL"] = "OFF";
        // Keeps the run out of the user's own folders: XDG_CACHE_HOME, for example, becomes
        // dir/xdg_cache_home.
        foreach (var v in new[] { "XDG_CACHE_HOME", "XDG_DOCUMENTS_DIR", "XDG_VIDEOS_DIR", "XDG_PICTURES_DIR" })
        {
            start.Environment[v] = Path.Join(dir, v.ToLowerInvariant());
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start dotnet.");
        // The output is thrown away but must still be read, or the program would stall once a
        // redirected pipe filled up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Depth first, a node's own components before its children's; the root may be one node or an
    /// array of them. The walk is lazy, so the JsonDocument must stay undisposed until it ends. A
    /// node without "components" or "children" throws.
    /// </summary>
    public static IEnumerable<JsonElement> Components(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.Array)
        {
            foreach (var n in node.EnumerateArray().SelectMany(Components))
            {
                yield return n;
            }

            yield break;
        }

        foreach (var c in node.GetProperty("components").EnumerateArray())
        {
            yield return c;
        }

        foreach (var n in node.GetProperty("children").EnumerateArray().SelectMany(Components))
        {
            yield return n;
        }
    }

    /// <summary>
    /// LIBRARY_BENCH_PROGRAM wins when it is set and not empty, and is returned unchecked.
    /// Otherwise the search climbs from the bench's own folder to the one holding Lumawisp.sln.
    /// </summary>
    public static string ProgramPath()
    {
        if (Environment.GetEnvironmentVariable("LIBRARY_BENCH_PROGRAM") is { Length: > 0 } given)
        {
            return given;
        }

        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Join(dir.FullName, "Lumawisp.sln")))
        {
            dir = dir.Parent;
        }

        var path = Path.Join(dir?.FullName ?? ".", "src/Lumawisp.Desktop/bin/Release/net10.0/Lumawisp.Desktop.dll");
        return File.Exists(path) ? path : throw new InvalidOperationException($"Build the program first: dotnet build -c Release src/Lumawisp.Desktop ({path} is missing).");
    }
}
