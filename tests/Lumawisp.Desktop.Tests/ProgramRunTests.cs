/*
 * Runs the program from the command line and judges it by its exit code, its two output streams
 * and the files it leaves behind. Each test first lays out its input in a temporary folder
 * (storage.txt, pictures, a script), then calls Run once or more, and only then reads the results.
 * The exit code is usually asserted first with stderr as the failure message, so a broken run
 * explains itself before a missing file does. Walk and Has read the dumped scene, and Tree lists
 * the folder so that a refused command can be shown to have added nothing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;

namespace Lumawisp.Desktop.Tests;

/// <summary>The real program in a window (under Xvfb when there is no display), driven from the command line.</summary>
public sealed class ProgramRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Hands over this instance's folder with every run, which is also where the models cached by
    /// locate turn up, under cache-home.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args) => ProgramRun.Run(_dir, args);

    /// <summary>
    /// Yields a node before its children, depth first, so the resulting list keeps the order of
    /// siblings that the file-order check relies on. GetProperty throws when a node has no
    /// "children", so a leaf must carry an empty array.
    /// </summary>
    private static IEnumerable<JsonElement> Walk(JsonElement node)
    {
        yield return node;
        foreach (var child in node.GetProperty("children").EnumerateArray())
        {
            foreach (var n in Walk(child)) yield return n;
        }
    }

    /// <summary>
    /// Compares the exact type name; a node dumped without "components" throws instead of counting
    /// as false.
    /// </summary>
    private static bool Has(JsonElement node, string type) =>
        node.GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == type);

    [Fact]
    public void Three_stored_records_become_three_tracked_targets_and_three_list_entries_in_file_order()
    {
        var names = new[] { "photo638700000000000001.jpg", "photo638700000000000003.jpg", "photo638700000000000005.jpg" };
        // The "large-" prefix makes the two file names of a record differ, so reading the wrong
        // field would show in the name checks. Only the records are written, no pictures: targets
        // and list entries must appear without them.
        var records = string.Join(",", names.Select(n => $$"""{"largeFileName":"large-{{n}}","targetFileName":"{{n}}","items":[],"layers":[]}"""));
        File.WriteAllText(Path.Join(_dir, "storage.txt"), $$"""{"storedTargets":[{{records}}]}""");
        var dump = Path.Join(_dir, "scene.json");

        var (code, _, err) = Run("--data-dir", _dir, "--frames", "60", "--dump-scene", dump);

        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var nodes = doc.RootElement.EnumerateArray().SelectMany(Walk).ToList();
        // Targets are looked for among the root nodes only, so one nested under another node would
        // not count. The list entries are searched for in the whole tree.
        var targets = doc.RootElement.EnumerateArray().Where(n => Has(n, "TargetBehavior")).ToList();
        // Targets are named by their position in the file, counted from 0; comparing whole
        // sequences checks number and order at once.
        Assert.Equal(["0", "1", "2"], targets.Select(t => t.GetProperty("name").GetString()));
        Assert.Equal(names, targets.Select(t => t.GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == "TargetBehavior").GetProperty("targetFileName").GetString()));
        var entries = nodes.Where(n => Has(n, "TrackerListItem")).ToList();
        Assert.Equal(names, entries.Select(e => e.GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == "TrackerListItem").GetProperty("targetFileName").GetString()));
        Assert.True(File.Exists(Path.Join(_dir, "lumawisp.log")));
    }

    [Fact]
    public void A_first_run_creates_an_empty_storage_file_and_a_script_takes_a_screenshot()
    {
        var script = Path.Join(_dir, "script.txt");
        // The "shots" folder is not created here, so the screenshot command has to make it.
        var shot = Path.Join(_dir, "shots", "list.png");
        File.WriteAllText(script, $"wait 5\ntap CloseModal\nwait 10\ntap OpenList\nwait 15\nscreenshot {shot}\nquit\n");

        var (code, stdout, err) = Run("--data-dir", _dir, "--camera", "desk", "--desk-still", "--script", script);

        Assert.True(code == 0, err);
        // The storage file of a first run has no bytes at all, not even an empty JSON object.
        Assert.Equal(0, new FileInfo(Path.Join(_dir, "storage.txt")).Length);
        Assert.True(new FileInfo(shot).Length > 1000);
        Assert.Contains("Screenshot saved to: ", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the arguments, the exit code and a part of the
    /// expected message. {dir} and {data} are placeholders because this member is static, while the
    /// folder belongs to a test instance. Refusals give code 2, except the export into a missing
    /// folder, which gives 1. "--frames 1" limits the run should such a command line be accepted
    /// after all.
    /// </summary>
    public static TheoryData<string, string[], int, string> HostileCommandLines => new()
    {
        { "unknown option", ["--fly"], 2, "Unknown option '--fly'" },
        { "missing script", ["--data-dir", "{data}", "--script", "{dir}/nope.txt"], 2, "Script file not found" },
        { "negative webcam", ["--data-dir", "{data}", "--camera", "webcam:-1", "--frames", "1"], 2, "A webcam is named by a number from 0 to 255, as in webcam:0 (not '-1')" },
        { "another negative webcam", ["--data-dir", "{data}", "--camera", "webcam:-2", "--frames", "1"], 2, "A webcam is named by a number from 0 to 255, as in webcam:0 (not '-2')" },
        { "empty camera", ["--data-dir", "{data}", "--camera", "", "--frames", "1"], 2, "No camera named" },
        { "escape codes as the camera", ["--data-dir", "{data}", "--camera", "\u001b[2J", "--frames", "1"], 2, "Unknown camera '\\x1b[2J'" },
        { "empty scene dump", ["--data-dir", "{data}", "--dump-scene", "", "--frames", "1"], 2, "--dump-scene needs a file name" },
        { "scene dump onto a folder", ["--data-dir", "{data}", "--dump-scene", "{data}", "--frames", "1"], 2, "--dump-scene cannot write {data}: it is a folder" },
        { "scene dump into a missing folder", ["--data-dir", "{data}", "--dump-scene", "{dir}/missing/scene.json", "--frames", "1"], 2, "--dump-scene cannot write {dir}/missing/scene.json: the folder {dir}/missing does not exist" },
        { "frame log into a missing folder", ["--data-dir", "{data}", "--frame-log", "{dir}/missing/frames.csv", "--frames", "1"], 2, "--frame-log cannot write {dir}/missing/frames.csv: the folder {dir}/missing does not exist" },
        { "export to an empty name", ["export", "1", "--out", "", "--data-dir", "{data}"], 2, "--out needs a file name" },
        { "export into a missing folder", ["export", "1", "--out", "{dir}/missing/dir/x.lumawisp", "--data-dir", "{data}"], 1, "the folder {dir}/missing/dir does not exist; nothing was written" },
        { "export taking an option as its file", ["export", "1", "--out", "--data-dir", "{data}"], 2, "--out needs a value" },
        { "export with no data folder yet", ["export", "1"], 2, "there are no pictures to export" },
        { "import of an empty name", ["import", "", "--data-dir", "{data}"], 2, "import needs a file" },
        { "locate with an empty target", ["locate", "--target", "", "--frame", "{dir}/frame.png"], 2, "--target needs a file name" },
    };

    /// <summary>
    /// Command lines a careless or hostile user might type: each is refused in one plain line on the
    /// terminal, with its exit code, and leaves no file behind (only the data folder's own lock and log).
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCommandLines))]
    public void A_hostile_command_line_is_refused_in_plain_words_and_creates_nothing(string what, string[] args, int exit, string message)
    {
        var data = Path.Join(_dir, "data");
        Directory.CreateDirectory(data);
        // The data folder gets a valid stored picture, so "export 1" has something to export and
        // its refusal must come from the faulty argument. Only the row without --data-dir is told
        // there are no pictures.
        var picture = Lumawisp.Tracking.Samples.SamplePictures.WriteAll(Path.Join(_dir, "pictures"), 1)[0];
        File.Copy(picture, Path.Join(data, "photo638700000000000001.png"));
        File.WriteAllText(Path.Join(data, "storage.txt"),
            """{"storedTargets":[{"largeFileName":"photo638700000000000001.png","targetFileName":"photo638700000000000001.png","items":[],"layers":[]}]}""");
        // Used on the arguments and on the expected message, so a path quoted in the refusal is
        // compared with the real one.
        string Fill(string text) => text.Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{data}", data, StringComparison.Ordinal);
        // Taken after the setup, so any later difference comes from the run.
        var before = Tree();

        var (code, _, err) = Run([.. args.Select(Fill)]);

        Assert.True(code == exit, $"{what}: exit {code}\n{err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("lumawisp: ", line, StringComparison.Ordinal);
        Assert.Contains(Fill(message), line, StringComparison.Ordinal);
        // An escape code given as an argument must come back as visible text, as in "\x1b[2J"; a
        // raw one would fail here.
        Assert.DoesNotContain(line, char.IsControl);
        // The lock and the log are dropped from the later listing only. Paths are compared, not
        // contents, so this shows that nothing was added or removed, not that storage.txt is
        // unchanged.
        Assert.Equal(before, Tree().Where(p => p is not ("data/lumawisp.lock" or "data/lumawisp.log")));
    }

    /// <summary>
    /// Lists files and folders by relative path. Enumeration order is not guaranteed, so they are
    /// sorted ordinally to let two listings be compared as sequences.
    /// </summary>
    private List<string> Tree() =>
        [.. Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_dir, p)).Order(StringComparer.Ordinal)];

    /// <summary>The program run for what only it shows; that the stored picture is found in the file is checked in the test process (PictureFileCameraTests).</summary>
    [Fact]
    public void A_picture_file_as_the_camera_is_named_on_the_terminal_and_the_log_file_keeps_the_rest()
    {
        // The third picture serves both as the stored target and as the camera's image.
        var pictures = Lumawisp.Tracking.Samples.SamplePictures.WriteAll(_dir, 3);
        File.Copy(pictures[2], Path.Join(_dir, "photo638700000000000001.png"));
        File.WriteAllText(Path.Join(_dir, "storage.txt"),
            """{"storedTargets":[{"largeFileName":"photo638700000000000001.png","targetFileName":"photo638700000000000001.png","items":[],"layers":[]}]}""");

        // The list is opened so that its row loads its picture, a line only the log keeps (nothing loads while it is closed).
        var script = Path.Join(_dir, "open-list.script");
        // 45 frames: 5, the tap's two, 37 and the quit's.
        File.WriteAllText(script, "wait 5\ntap OpenList\nwait 37\nquit\n");
        // A microphone name of escape codes shows how every echoed value is written.
        var frameLog = Path.Join(_dir, "frames.csv");
        var (code, stdout, err) = Run("--data-dir", _dir, "--camera", "file:" + pictures[2], "--mic", "device:\u001b[2J", "--script", script, "--frame-log", frameLog);

        // A microphone that cannot be found does not stop the program: the run ends with 0 and a
        // NO MICROPHONE line, whereas an unknown camera is refused with 2.
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Join(_dir, "lumawisp.log"));
        Assert.Contains("LOADING FROM PATH: ", log, StringComparison.Ordinal);
        Assert.Contains("Frame work: ", log, StringComparison.Ordinal);
        // The first 10 of the 45 frames are left out of the summary, which leaves 35.
        Assert.Contains("% over 34.3 ms; over 35 frames after the first 10", log, StringComparison.Ordinal);
        // Nothing chosen: the program's own choice, with the OpenGL that draws named.
        Assert.Contains("(the program's choice; OpenGL: ", log, StringComparison.Ordinal);
        // A line a frame, each with the frame's number, its times and the parts of its work.
        var frames = File.ReadAllLines(frameLog);
        // One header line and 45 frames.
        Assert.Equal(46, frames.Length);
        var columns = frames[0].Split(',');
        Assert.StartsWith("frame,work_ms,swap_ms,wall_ms,record_ms,tracker_ms,", frames[0], StringComparison.Ordinal);
        // The index starts at 0 on the first line after the header, so that line must begin with
        // frame number 1; each line must also have as many fields as the header.
        Assert.All(frames.Skip(1).Select((line, i) => (line.Split(','), i)), f => Assert.True(f.Item1.Length == columns.Length && f.Item1[0] == $"{f.i + 1}", string.Join(',', f.Item1)));
        // The program's own painters fill their parts in: the screen's texts are counted every frame.
        var texts = Array.IndexOf(columns, "texts");
        Assert.All(frames.Skip(1), line => Assert.True(int.Parse(line.Split(',')[texts], CultureInfo.InvariantCulture) > 0, line));
        // The terminal gets what a user reads: the camera and microphone in use, not the log's lines.
        Assert.Contains("Camera: file:" + pictures[2], stdout, StringComparison.Ordinal);
        // Both of these texts were found in the log above, so their absence here shows the split
        // and not merely that they were never written.
        Assert.DoesNotContain("LOADING FROM PATH: ", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("Frame work: ", stdout, StringComparison.Ordinal);
        foreach (var text in new[] { stdout, log })
        {
            Assert.Contains("NO MICROPHONE: no capture device named '\\x1b[2J'", text, StringComparison.Ordinal);
            Assert.DoesNotContain('\u001b', text);
        }
    }

    [Fact]
    public void Locate_prints_one_json_object_and_refuses_a_missing_picture_with_code_2()
    {
        var pictures = Lumawisp.Tracking.Samples.SamplePictures.WriteAll(_dir, 2);
        // The same picture is target and frame, so it must be found.
        var (code, stdout, timings) = Run("locate", "--target", pictures[0], "--frame", pictures[0], "--timings");
        Assert.Equal(0, code);
        // --timings adds its line on stderr only, in the order the stages ran.
        var stages = new[] { "timings: start ", ", target read ", ", tracker ", ", model built ", ", model added ", ", frame read ", ", frame searched ", ", line written ", ", total " };
        // IndexOf gives -1 for a missing stage. With the first position at least 0 and each of the
        // eight neighbouring pairs strictly rising, all nine stages must be present and in order.
        var at = stages.Select(s => timings.IndexOf(s, StringComparison.Ordinal)).ToArray();
        Assert.True(at[0] >= 0 && at.Zip(at.Skip(1)).All(p => p.First < p.Second), timings);
        using (var doc = JsonDocument.Parse(stdout))
        {
            Assert.True(doc.RootElement.GetProperty("found").GetBoolean());
            Assert.Equal(4, doc.RootElement.GetProperty("corners").GetArrayLength());
            Assert.Equal(9, doc.RootElement.GetProperty("homography").GetArrayLength());
            Assert.True(doc.RootElement.GetProperty("inliers").GetInt32() > 12);
        }

        (code, stdout, _) = Run("locate", "--target", pictures[1], "--frame", pictures[0]);
        // A picture that is not found is an answer, not a failure, so the code stays 0.
        Assert.Equal(0, code);
        using (var doc = JsonDocument.Parse(stdout)) Assert.False(doc.RootElement.GetProperty("found").GetBoolean());
        // Both targets' models are kept in the user's cache folder for the next run.
        Assert.Equal(2, Directory.EnumerateFiles(Path.Join(_dir, "cache-home", "lumawisp", "tracker-models"), "*.model").Count());

        // The missing file is the target this time, and it comes after the models are counted, so
        // it cannot affect that number.
        var (missing, _, err) = Run("locate", "--target", Path.Join(_dir, "none.png"), "--frame", pictures[0]);
        Assert.Equal(2, missing);
        Assert.Contains("none.png", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Locate_prints_a_line_per_frame_of_a_folder_and_of_each_frame_given_and_goes_on_past_a_bad_one()
    {
        var frames = Directory.CreateDirectory(Path.Join(_dir, "frames")).FullName;
        var pictures = Lumawisp.Tracking.Samples.SamplePictures.WriteAll(frames, 2);
        // A named pipe with a picture's extension: opening one to read normally waits for a
        // writer, and none ever comes. The run must report it as an error and carry on.
        using (var mkfifo = Process.Start("mkfifo", [Path.Join(frames, "pipe.png")])) mkfifo.WaitForExit();
        var missing = Path.Join(_dir, "none.png");

        var (code, stdout, err) = Run("locate", "--target", pictures[1], "--frame", frames, "--frame", missing, "--frame", pictures[1]);

        // One unreadable frame is enough for code 2, although the other frames still get their
        // answers.
        Assert.Equal(2, code);
        Assert.Contains("none.png", err, StringComparison.Ordinal);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The folder's three entries come first in ordinal order, then the two frames given singly
        // in command-line order: five lines, with the second picture appearing twice.
        var expected = new[] { pictures[0], pictures[1], Path.Join(frames, "pipe.png") }.Order(StringComparer.Ordinal).Concat([missing, pictures[1]]);
        Assert.Equal(expected, lines.Select(l => l.GetProperty("frame").GetString()));
        // "error" is looked for first, because GetProperty would throw on a line that has no
        // "found".
        var found = lines.Select(l => l.TryGetProperty("error", out _) ? "error" : l.GetProperty("found").GetBoolean() ? "found" : "not found");
        // The expected results are derived from each line's frame path, so the second picture must
        // be found both from the folder and on its own.
        Assert.Equal(lines.Select(l => l.GetProperty("frame").GetString() switch
        {
            var f when f == pictures[1] => "found",
            var f when f == pictures[0] => "not found",
            _ => "error",
        }), found);
        // The time is checked only on lines that carry one.
        Assert.All(lines.Where(l => l.TryGetProperty("ms", out _)), l => Assert.True(l.GetProperty("ms").GetDouble() > 0));
    }

    [Fact]
    public void A_script_that_taps_a_missing_node_stops_with_code_2_naming_the_line()
    {
        var script = Path.Join(_dir, "script.txt");
        File.WriteAllText(script, "wait 2\ntap NoSuchButton\n");
        var (code, _, err) = Run("--data-dir", _dir, "--script", script);
        Assert.Equal(2, code);
        Assert.Contains("script line 2 (tap NoSuchButton): no active node named 'NoSuchButton'", err, StringComparison.Ordinal);
    }
}
