/*
 * Checks when the wrapper script checks packages, builds, and starts a virtual screen. The
 * constructor lays out a small source tree with the real script in it, and puts shell shims for
 * the outside tools in a bin folder. Each test calls Wrapper one or more times; the shims and the
 * fake program append their calls to one text file, which Wrapper turns into short words to
 * compare. What the script leaves in the tree after one call decides what the next one does, so
 * the order of calls within a test matters.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The <c>./lumawisp</c> wrapper, run on a copy of itself over a small source tree, with stand-ins
/// for dotnet, dpkg-query and xvfb-run that only write down how they were called.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class WrapperTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-wrapper-").FullName;
    private readonly string _repo;
    /// <summary>
    /// The shims find this file through the CALLS variable.
    /// </summary>
    private readonly string _calls;

    public WrapperTests()
    {
        _repo = Directory.CreateDirectory(Path.Join(_dir, "repo")).FullName;
        _calls = Path.Join(_dir, "calls.txt");
        var root = RepositoryRoot();
        Directory.CreateDirectory(Path.Join(_repo, "scripts"));
        // Run from the copy, the script works on the small tree and puts its output there, leaving
        // the real repository alone.
        File.Copy(Path.Join(root, "lumawisp"), Path.Join(_repo, "lumawisp"));
        File.Copy(Path.Join(root, "scripts", "prereqs.sh"), Path.Join(_repo, "scripts", "prereqs.sh"));
        Write("src/Lumawisp.Desktop/Lumawisp.Desktop.csproj", "<Project />");
        Write("src/Lumawisp.Desktop/Program.cs", "return 0;");
        Write("src/Lumawisp/App.cs", "class App;");
        Write("assets/sounds/tick.wav", "RIFF");
        Write("Directory.Build.props", "<Project />");
        Write(".editorconfig", "root = true");
        // Built files inside the source tree are the build's own output, not a change.
        Write("src/Lumawisp/obj/project.assets.json", "{}");

        var bin = Directory.CreateDirectory(Path.Join(_dir, "bin")).FullName;
        // For publish, skips the arguments up to -o and writes a program into the folder named
        // after it. The single quotes keep $* and $CALLS unexpanded until that program runs, so it
        // logs its own arguments.
        Shim(bin, "dotnet", """
            echo "dotnet $*" >> "$CALLS"
            if [ "$1" = publish ]; then
              while [ $# -gt 0 ] && [ "$1" != -o ]; do shift; done
              mkdir -p "$2" && printf '#!/usr/bin/env bash\necho "program $*" >> "$CALLS"\n' > "$2/Lumawisp.Desktop"
              chmod +x "$2/Lumawisp.Desktop"
            fi
            """);
        // Reports whatever package is asked about as installed, so the check passes and nothing
        // has to be installed.
        Shim(bin, "dpkg-query", """
            echo "dpkg-query $*" >> "$CALLS"
            printf 'install ok installed'
            """);
        // Drops three arguments, then runs the rest as the command, so the script must pass
        // exactly three before the program.
        Shim(bin, "xvfb-run", """
            echo "xvfb-run" >> "$CALLS"
            shift 3
            exec "$@"
            """);
        // A package database of the test's own, which a test can change to look like an install.
        Directory.CreateDirectory(Path.Join(_dir, "dpkg"));
        File.WriteAllText(Path.Join(_dir, "dpkg", "status"), "Package: ffmpeg\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Lumawisp.sln; past the file
    /// system's root dir is null and it throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Join(dir.FullName, "Lumawisp.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Join(_repo, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Shim(string bin, string name, string body)
    {
        var path = Path.Join(bin, name);
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
        // The shims are found through PATH and started by name, so they need the execute right.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Runs the wrapper without a display and returns the calls it made, one kind a line ("build", "packages", "xvfb", "run ARGS").</summary>
    private List<string> Wrapper(params string[] args)
    {
        // Emptied before each run, so the list returned covers this call only.
        File.WriteAllText(_calls, "");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Join(_repo, "lumawisp"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The shims' folder comes first and hides the real tools of the same names; bash and the
        // rest still come from the machine's PATH.
        start.Environment["PATH"] = Path.Join(_dir, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["CALLS"] = _calls;
        start.Environment["DPKG_ADMINDIR"] = Path.Join(_dir, "dpkg");
        // Without these two variables the result is the same on a desktop as on a machine with no
        // screen.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Read beside stdout, so a full error pipe cannot block the script while this side waits
        // for the other stream.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, stderr.Result);
        // Distinct keeps the first of equal words in order, so one query for each of several
        // packages still gives a single "packages". "program --version" becomes "run --version",
        // and a call of another kind stays as logged and fails the comparison.
        return [.. File.ReadAllLines(_calls).Select(c => c switch
        {
            _ when c.StartsWith("dotnet publish ", StringComparison.Ordinal) => "build",
            _ when c.StartsWith("dpkg-query ", StringComparison.Ordinal) => "packages",
            "xvfb-run" => "xvfb",
            _ when c.StartsWith("program", StringComparison.Ordinal) => "run" + c["program".Length..],
            _ => c,
        }).Distinct()];
    }

    [Fact]
    public void A_second_call_with_nothing_changed_neither_checks_the_packages_nor_builds()
    {
        Assert.Equal(["packages", "build", "run --version"], Wrapper("--version"));
        Assert.Equal(["run --version"], Wrapper("--version"));
        Assert.Equal(["run --help"], Wrapper("--help"));
    }

    [Theory]
    [InlineData("a source file edited")]
    [InlineData("a source file added")]
    [InlineData("a source file removed")]
    [InlineData("an asset replaced")]
    [InlineData("the build settings changed")]
    [InlineData("the built program removed")]
    public void Any_change_to_what_the_program_is_built_from_builds_it_again(string change)
    {
        // Gets the first package check and build done, so that the next call shows only what the
        // change causes.
        Wrapper("--version");
        switch (change)
        {
            case "a source file edited": Write("src/Lumawisp/App.cs", "class App { }"); break;
            case "a source file added": Write("src/Lumawisp/More.cs", "class More;"); break;
            case "a source file removed": File.Delete(Path.Join(_repo, "src/Lumawisp/App.cs")); break;
            // The content stays the same and the time moves back, so looking only for files newer
            // than the build would miss it.
            case "an asset replaced": File.SetLastWriteTimeUtc(Path.Join(_repo, "assets/sounds/tick.wav"), DateTime.UtcNow.AddMinutes(-5)); break;
            case "the build settings changed": Write(".editorconfig", "root = false"); break;
            default: File.Delete(Path.Join(_repo, "out/app/Lumawisp.Desktop")); break;
        }

        // No "packages" here: the package database has not changed. The call after it shows that
        // one build settles the change.
        Assert.Equal(["build", "run --version"], Wrapper("--version"));
        Assert.Equal(["run --version"], Wrapper("--version"));
    }

    [Fact]
    public void Packages_are_checked_again_after_the_system_installed_or_removed_any()
    {
        Wrapper("--version");
        File.AppendAllText(Path.Join(_dir, "dpkg", "status"), "Package: sox\n");

        // The program's sources are untouched, so the check runs again without a build.
        Assert.Equal(["packages", "run --version"], Wrapper("--version"));
        Assert.Equal(["run --version"], Wrapper("--version"));
    }

    [Fact]
    public void A_build_output_left_in_the_source_tree_is_no_change()
    {
        Wrapper("--version");
        // One file changed under obj and one added under bin: neither may count as a source.
        Write("src/Lumawisp/obj/project.assets.json", "{ \"changed\": true }");
        Write("src/Lumawisp/bin/Debug/Lumawisp.dll", "MZ");

        Assert.Equal(["run --version"], Wrapper("--version"));
    }

    [Fact]
    public void Only_the_window_needs_a_virtual_screen()
    {
        Wrapper("--version");
        Assert.Equal(["run export 1"], Wrapper("export", "1"));
        Assert.Equal(["run import x.lumawisp"], Wrapper("import", "x.lumawisp"));
        Assert.Equal(["run locate --target a.png --frame b.png"], Wrapper("locate", "--target", "a.png", "--frame", "b.png"));
        // The shim logs itself before it runs the program, hence the order.
        Assert.Equal(["xvfb", "run --frames 1"], Wrapper("--frames", "1"));
    }
}
