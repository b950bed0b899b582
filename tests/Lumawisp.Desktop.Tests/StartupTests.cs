/*
 * Starts the built program as a separate process and judges it by its exit code, its standard
 * output and its standard error. Most tests set up a bad path in a temporary folder, call `Run`,
 * and check the result: code 2 with a single line for input refused, code 1 for an error later in
 * the run, code 0 where the program carries on without the thing it could not use. The test of two
 * instances also starts a process itself, because the first must still be running while `Run`
 * starts the second.
 */
using System.Diagnostics;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Files;

namespace Lumawisp.Desktop.Tests;

/// <summary>What the real program does with a data folder, a log or a configuration it cannot use, and with a second instance.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases of a theory do not
    /// share a folder, and a log or lock left by one run cannot affect another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args) => ProgramRun.Run(_dir, args);

    [Theory]
    [InlineData("is a file", "a file, not a folder")]
    [InlineData("empty name", "no folder name given")]
    [InlineData("under a file", "")]
    [InlineData("in /proc", "")]
    public void A_data_folder_that_cannot_be_used_is_named_in_one_line_with_code_2(string what, string reason)
    {
        // This one file serves two cases: as the data folder itself and as the parent of one. A
        // path beneath a regular file, like a new folder in /proc, cannot be created even by root,
        // so these cases do not depend on the user's permissions.
        var file = Path.Join(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        var data = what switch
        {
            "is a file" => file,
            "empty name" => "",
            "under a file" => Path.Join(file, "data"),
            _ => "/proc/lumawisp-data",
        };

        var (code, _, err) = Run("--data-dir", data, "--frames", "1");

        Assert.True(code == 2, $"{what}: exit {code}\n{err}");
        // Blank entries are dropped so that the final newline does not count as a line; a stack
        // trace or a second message would fail here.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"lumawisp: cannot use the data folder '{data}': ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("desk:/nonexistent", "The desk's picture folder does not exist: /nonexistent")]
    [InlineData("desk:FILE", "The desk's picture folder is a file, not a folder")]
    [InlineData("desk:EMPTY", "The desk's picture folder has no pictures")]
    [InlineData("file:/nonexistent", "Camera file not found: /nonexistent")]
    [InlineData("bogus", "Unknown camera 'bogus'")]
    public void A_camera_that_cannot_be_used_as_named_is_refused_in_one_line_with_code_2_before_any_window(string camera, string reason)
    {
        var file = Path.Join(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        var empty = Directory.CreateDirectory(Path.Join(_dir, "empty")).FullName;
        // Attribute arguments must be constants, so the rows carry placeholders for paths known
        // only now: `desk:FILE` becomes `desk:` followed by the path of plain.txt. The match is by
        // case, which leaves the lower-case `file:/nonexistent` alone.
        camera = camera.Replace("FILE", file, StringComparison.Ordinal).Replace("EMPTY", empty, StringComparison.Ordinal);

        var (code, stdout, err) = Run("--data-dir", Path.Join(_dir, "data"), "--camera", camera, "--mic", "none", "--frames", "1");

        Assert.True(code == 2, $"{camera}: exit {code}\n{stdout}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("lumawisp: " + reason, line, StringComparison.Ordinal);
        // A run that gets as far as using its camera logs a line with this prefix, so its absence
        // shows that the refusal came earlier.
        Assert.DoesNotContain("Camera:", stdout, StringComparison.Ordinal);
    }

    [MountTheory]
    [InlineData("read-only", "Read-only file system")]
    [InlineData("full disk", "the disk is full")]
    public void A_read_only_or_full_data_folder_is_named_in_one_line_with_code_2(string what, string reason)
    {
        using var disk = TinyDisk.OnNewFolder("size=64k,mode=0755" + (what == "read-only" ? ",ro" : ""));
        var data = disk.Path;
        if (what == "full disk")
        {
            // The folder is made before the disk is filled, so it already exists when the program
            // starts and the failure has to come from writing in it.
            data = Path.Join(disk.Path, "data");
            Directory.CreateDirectory(data);
            disk.Fill();
        }

        var (code, _, err) = Run("--data-dir", data, "--frames", "1");

        Assert.True(code == 2, $"{what}: exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"lumawisp: cannot use the data folder '{data}': ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_on_the_terminal()
    {
        // A folder under the log's name makes opening the log fail while the data folder itself
        // stays usable.
        Directory.CreateDirectory(Path.Join(_dir, "lumawisp.log"));

        var (code, stdout, err) = Run("--data-dir", _dir, "--camera", "desk", "--frames", "3");

        Assert.True(code == 0, err);
        Assert.Contains("lumawisp: the log file could not be opened", err, StringComparison.Ordinal);
        Assert.Contains("Camera: desk", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_config_folder_that_cannot_be_created_keeps_preferences_for_the_run_only()
    {
        var config = Path.Join(_dir, "config-file");
        File.WriteAllText(config, "not a folder");
        var script = Path.Join(_dir, "script.txt");
        // Dismissing the first-run hint stores a preference.
        File.WriteAllText(script, "wait 5\ntap CloseModal\nwait 10\ntap DismissHint\nwait 5\nquit\n");

        var (code, stdout, err) = Run("--data-dir", _dir, "--config-dir", config, "--camera", "desk", "--desk-still", "--script", script);

        Assert.True(code == 0, err);
        // Looked for on standard output, unlike the data folder's refusal: the run goes on to the
        // script's quit and ends with code 0.
        Assert.Contains($"cannot use the config folder '{config}'", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_program_on_the_same_data_folder_stops_with_code_2_and_the_first_runs_on()
    {
        // The frame count only has to outlast the second run; the process is killed below and is
        // not expected to reach it.
        using var first = Process.Start(ProgramRun.StartInfo(_dir, "--data-dir", _dir, "--camera", "desk", "--frames", "1000000"))!;
        try
        {
            // The camera line is logged after the data folder is taken.
            string? line;
            // Blocks until the first program is known to hold the folder; starting the second
            // sooner would be a race. A null line means the output closed because the program
            // ended early, which the assertion after the loop reports.
            while ((line = first.StandardOutput.ReadLine()) != null && !line.StartsWith("Camera: ", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);

            var (code, _, err) = Run("--data-dir", _dir, "--frames", "1");

            Assert.Equal(2, code);
            Assert.Equal($"lumawisp: Lumawisp is already running with the data folder {_dir}", err.Trim());
            Assert.False(first.HasExited);
        }
        finally
        {
            // Runs when an assertion failed too, so the endless first program does not outlive the
            // test. Kill does not wait for the process to end, and the last run needs the lock
            // released, hence the wait.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // The lock ends with its holder, however it ended.
        var (after, _, afterErr) = Run("--data-dir", _dir, "--camera", "desk", "--frames", "1");
        Assert.True(after == 0, afterErr);
    }

    public static TheoryData<string, string> RefusedInputs()
    {
        // Three ways to name a file times three kinds of unusable file: nine cases.
        var data = new TheoryData<string, string>();
        foreach (var input in new[] { "script", "locate target", "camera file" })
        {
            foreach (var file in new[] { "fifo", "/dev/zero", "over-size" }) data.Add(input, file);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedInputs))]
    public void A_file_given_on_the_command_line_that_is_not_a_bounded_regular_file_is_refused_with_code_2(string input, string kind)
    {
        // A valid picture, used as the frame for `locate`, so that only the target can be at
        // fault, and as the beginning of an over-size image.
        var picture = Lumawisp.Tracking.Samples.SamplePictures.WriteAll(_dir, 1)[0];
        // Reading the pipe would wait for a writer that never comes, and /dev/zero has no end, so
        // a program that simply read its input would hang here instead of failing. The over-size
        // file is measured against the text limit for a script and the image limit otherwise.
        var path = kind switch
        {
            "fifo" => MakeFifo(Path.Join(_dir, "pipe")),
            "/dev/zero" => "/dev/zero",
            _ => Oversize(input == "script" ? null : picture, input == "script" ? SafeFile.MaxTextBytes : SafeFile.MaxImageBytes),
        };
        string[] args = input switch
        {
            "script" => ["--data-dir", _dir, "--script", path],
            "locate target" => ["locate", "--target", path, "--frame", picture],
            _ => ["--data-dir", _dir, "--camera", "file:" + path, "--frames", "1"],
        };

        var (code, _, err) = Run(args);

        Assert.True(code == 2, $"exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(kind == "over-size" ? "too large" : "not a regular file", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/proc/forbidden.png")]
    [InlineData("plain.txt/shot.png")]
    public void A_screenshot_that_cannot_be_written_stops_the_program_with_code_2_naming_the_line(string shot)
    {
        File.WriteAllText(Path.Join(_dir, "plain.txt"), "a file");
        // An absolute path is used as it stands; the other is placed in the test's folder, where
        // it leads through the regular file plain.txt and so cannot be created.
        var target = shot.StartsWith('/') ? shot : Path.Join(_dir, shot);
        var script = Path.Join(_dir, "script.txt");
        File.WriteAllText(script, $"wait 2\nscreenshot {target}\nquit\n");

        var (code, _, err) = Run("--data-dir", _dir, "--camera", "desk", "--script", script);

        Assert.True(code == 2, $"exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The screenshot is the second line of the script, after `wait 2`, which is the number the
        // message must give.
        Assert.StartsWith($"lumawisp: script line 2 (screenshot {target}): cannot write", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_after_the_window_opened_ends_with_one_line_code_1_and_the_whole_error_in_the_log()
    {
        // The dump's path is not refused at the start; writing it fails later, which gives code 1
        // instead of the 2 for refused input.
        var (code, _, err) = Run("--data-dir", _dir, "--camera", "desk", "--frames", "2", "--dump-scene", "/proc/forbidden.json");

        Assert.True(code == 1, $"exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("lumawisp: ", line, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Join(_dir, "lumawisp.log"));
        Assert.Contains("PROGRAM ENDED BY AN ERROR: ", log, StringComparison.Ordinal);
        // The beginning of a .NET stack frame in the program's own namespace: the log holds the
        // trace that standard error leaves out.
        Assert.Contains(" at Lumawisp.", log, StringComparison.Ordinal);
    }

    private static string MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // Without this check a failed mkfifo would look like the program complaining about a
        // missing file.
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>A sparse file one byte over the limit; it starts with a real picture's bytes when one is given.</summary>
    private string Oversize(string? start, long limit)
    {
        var path = Path.Join(_dir, start == null ? "huge.txt" : "huge.png");
        if (start != null) File.Copy(start, path);
        // OpenOrCreate keeps the picture's bytes just copied, where Create would empty the file.
        // SetLength then extends it to limit + 1, the smallest size that is over the limit.
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        stream.SetLength(limit + 1);
        return path;
    }
}
