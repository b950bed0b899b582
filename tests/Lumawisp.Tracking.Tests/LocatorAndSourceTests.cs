/*
 * Tests finding a picture in image files and opening the sources that give frames. TargetLocator
 * is tried through its static call, as one locator used for many frames, with frames read ahead
 * and with a model cache; its reports are checked as values and as JSON text. The rest covers
 * listing a folder's frames, errors for bad files, picture and video files as cameras, and a desk
 * folder with unusable entries. Tests write their own files through Write into a temporary folder
 * that Dispose removes.
 */
using System.Text.Json;
using Lumawisp.Tracking.Locating;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

public sealed class LocatorAndSourceTests : IDisposable
{
    /// <summary>
    /// The serializer leaves public fields out by default; with this it writes them too, so its
    /// text can be set against ToJson.
    /// </summary>
    private static readonly JsonSerializerOptions SerializerOptions = new() { IncludeFields = true };

    private readonly string folder = Directory.CreateTempSubdirectory("lumawisp-locate").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Locate_finds_the_target_and_writes_one_json_object()
    {
        // Saved as PNG, which loses nothing, so the locator sees the very pixels that were
        // rendered.
        var target = Write("target.png", Pictures.Get(5));
        var (frame, truth, _) = Pictures.View(5, new Placement(330, 250, 300, 25, 10, 20), 4);
        using var frameMat = FrameMats.ToMat(frame);
        var framePath = Write("frame.png", frameMat);

        var report = TargetLocator.Locate(target, framePath);
        Assert.True(report.found);
        // Each corner in the report is an x, y pair in an array, turned into points here to be
        // measured against the truth.
        Assert.True(SyntheticScene.CornerError([.. report.corners.Select(c => new PixelPoint(c[0], c[1]))], truth) < 2.0);
        Assert.True(report.inliers >= 12);
        Assert.True(report.ms > 0);

        using var json = JsonDocument.Parse(report.ToJson());
        var root = json.RootElement;
        // The names are compared as a sequence, so their order in the line is checked as well as
        // their presence.
        Assert.Equal(["frame", "found", "corners", "homography", "inliers", "quality", "ms"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(framePath, root.GetProperty("frame").GetString());
        Assert.Equal(4, root.GetProperty("corners").GetArrayLength());
        Assert.Equal(9, root.GetProperty("homography").GetArrayLength());
    }

    [Fact]
    public void Locate_reports_not_found_for_a_frame_without_the_target()
    {
        var target = Write("target.png", Pictures.Get(5));
        var (frame, _, _) = Pictures.View(1, new Placement(320, 240, 300, 0, 0, 0), 5);
        using var frameMat = FrameMats.ToMat(frame);
        var report = TargetLocator.Locate(target, Write("other.png", frameMat));
        Assert.False(report.found);
        Assert.Empty(report.corners);
        // A frame without the target still gives a full report with empty corners, not an
        // exception.
        Assert.Contains("\"found\":false", report.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void One_locator_looks_at_each_frame_afresh_and_gives_what_a_single_run_gives()
    {
        var target = Write("target.png", Pictures.Get(5));
        var frames = new[]
        {
            Pictures.View(5, new Placement(330, 250, 300, 25, 10, 20), 4),
            Pictures.View(1, new Placement(320, 240, 300, 0, 0, 0), 5),
            Pictures.View(5, new Placement(250, 200, 260, 15, -20, -10), 6),
        }.Select((v, i) =>
        {
            // Only needed until the PNG is written; ToArray below runs this once for each frame,
            // before the locator is made.
            using var mat = FrameMats.ToMat(v.Frame);
            return (Path: Write($"f{i}.png", mat), Truth: v.Corners);
        }).ToArray();

        // The frames in turn hold the target, another picture, and the target elsewhere, so both a
        // miss after a find and a find after a miss are covered.
        using var locator = new TargetLocator(target);
        var reports = frames.Select(f => locator.Locate(f.Path)).ToArray();

        Assert.Equal([true, false, true], reports.Select(r => r.found));
        foreach (var i in new[] { 0, 2 })
        {
            Assert.True(SyntheticScene.CornerError([.. reports[i].corners.Select(c => new PixelPoint(c[0], c[1]))], frames[i].Truth) < 2.0);
        }

        // The third frame is not followed on from the first: it gives what it gives alone.
        var alone = TargetLocator.Locate(target, frames[2].Path);
        // Exact equality, not a tolerance: any state kept from the earlier frames would show as a
        // small shift.
        Assert.Equal(alone.corners, reports[2].corners);
        Assert.All(reports, r => Assert.True(r.ms > 0));
    }

    [Fact]
    public void Frames_read_ahead_come_in_order_a_bad_one_failing_alone_and_frames_left_unsearched_throw_nothing()
    {
        var target = Write("target.png", Pictures.Get(5));
        var (view, _, _) = Pictures.View(5, new Placement(330, 250, 300, 25, 10, 20), 4);
        using var viewMat = FrameMats.ToMat(view);
        var seen = Write("seen.png", viewMat);
        var other = Write("other.png", Pictures.Get(1));
        var missing = Path.Combine(folder, "missing.png");

        using var locator = new TargetLocator(target);
        using (var frames = new FramesAhead([seen, missing, other, seen]))
        {
            // Each Locate call takes the next frame read ahead. The missing file throws at its own
            // turn, after the first result, and the calls after it must go on with the third
            // frame. ToArray runs all four while frames is still open.
            var results = Enumerable.Range(0, 4).Select(_ =>
            {
                try
                {
                    var report = locator.Locate(frames);
                    return $"{Path.GetFileName(report.frame)} {(report.found ? "found" : "not found")}";
                }
                catch (ImageLoadException e)
                {
                    return $"{Path.GetFileName(e.Path)} error";
                }
            }).ToArray();
            Assert.Equal(["seen.png found", "missing.png error", "other.png not found", "seen.png found"], results);
        }

        // Left before their search, a read frame and a bad one: nothing is thrown.
        new FramesAhead([seen]).Dispose();
        new FramesAhead([missing, seen]).Dispose();
    }

    [Fact]
    public void A_second_locator_of_the_same_target_builds_nothing_and_gives_the_same_report()
    {
        var target = Write("target.png", Pictures.Get(5));
        var (frame, _, _) = Pictures.View(5, new Placement(330, 250, 300, 25, 10, 20), 4);
        using var frameMat = FrameMats.ToMat(frame);
        var framePath = Write("frame.png", frameMat);
        var cache = new TargetModelCache(Path.Join(folder, "cache"));

        using var first = new TargetLocator(target, cache);
        // Must come after the first, whose constructor builds the model and leaves it in the cache
        // for this one to read.
        using var second = new TargetLocator(target, cache);

        Assert.Equal((true, false), (first.Built, second.Built));
        // No remark: the model kept by the first locator was taken without anything to report.
        Assert.Null(second.Remark);
        var (a, b) = (first.Locate(framePath), second.Locate(framePath));
        Assert.True(a.found);
        Assert.Equal(a.corners, b.corners);
        // The cached model must give the same quality and inlier count too, which would differ if
        // its features changed on the way through the file.
        Assert.Equal((a.quality, a.inliers), (b.quality, b.inliers));
    }

    [Fact]
    public void A_folder_of_frames_is_its_pictures_in_name_order_and_other_paths_stay_as_given()
    {
        var sub = Directory.CreateDirectory(Path.Combine(folder, "frames")).FullName;
        // Created out of order and with an extension in capitals, so neither the order of creation
        // nor the case of the extension can decide the result.
        foreach (var name in new[] { "b.png", "a.JPG", "c.jpeg", "notes.txt" })
        {
            // The text is no picture, so the list has to go by name alone and leave reading errors
            // to whoever opens the frame.
            File.WriteAllText(Path.Combine(sub, name), "x");
        }

        // A folder with a picture's name, which must not be listed as a frame.
        Directory.CreateDirectory(Path.Combine(sub, "d.png"));
        var missing = Path.Combine(folder, "missing.png");

        // The missing path stays in the list, so its error can be reported for that frame when it
        // is read.
        Assert.Equal(
            [Path.Combine(sub, "a.JPG"), Path.Combine(sub, "b.png"), Path.Combine(sub, "c.jpeg"), missing],
            FrameList.Expand([sub, missing]));
    }

    [Fact]
    public void An_error_line_names_the_frame_and_its_error()
    {
        // The quotes in the name would break the line if they were not escaped; parsing it and
        // comparing the name shows that they come back unchanged.
        using var json = JsonDocument.Parse(LocateReport.ErrorJson("a \"b\".png", "Picture not found: a \"b\".png"));
        Assert.Equal(["frame", "error"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("a \"b\".png", json.RootElement.GetProperty("frame").GetString());
    }

    [Theory]
    [InlineData("frame.png", 1.1097429721278882, -3.163227482822423E-09)]
    [InlineData("a \"quoted\" \\ back\\slash\ttab\nnewline\u0001.png", 0.1, 1e300)]
    [InlineData("<b>&'+`caf\u00e9 \u732b \U0001F431.png", -0.0, 123456789012345.0)]
    [InlineData("\b\f\r\u007f half \ud83d pair.png", 5e-324, -1.5e-7)]
    public void The_lines_are_the_text_the_serializer_writes(string frame, double a, double b)
    {
        // Both numbers go into the corners and the homography, next to extremes such as
        // double.Epsilon and double.MaxValue, as the shortest digits, the exponent form and the
        // sign of -0.0 are where hand-written number text easily differs.
        var report = new LocateReport
        {
            frame = frame,
            found = true,
            corners = [[a, b], [b, a], [0, 1], [2.5, -3]],
            homography = [a, b, 1, 0, -1, 1e-20, double.Epsilon, double.MaxValue, 1],
            inliers = 160,
            quality = 3.4,
            ms = 35.897,
        };
        // The whole text is compared, so a change to the report's members, their order or the
        // escaping has to be made in ToJson too.
        Assert.Equal(JsonSerializer.Serialize(report, SerializerOptions), report.ToJson());
        Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, string> { ["frame"] = frame, ["error"] = "Cannot read " + frame }), LocateReport.ErrorJson(frame, "Cannot read " + frame));
    }

    /// <summary>
    /// Null stands for a file that is not written at all; the others are written byte for byte as
    /// given.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "not a picture", "hello, this is text"u8.ToArray() },
        { "truncated png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 1, 0, 8, 2] },
        { "huge png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x40, 0, 0, 0, 0x40, 0, 8, 2, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_picture_gives_a_clear_error_naming_the_file(string name, byte[]? content)
    {
        var good = Write("good.png", Pictures.Get(0));
        var bad = Path.Combine(folder, "bad.png");
        if (content is not null)
        {
            File.WriteAllBytes(bad, content);
        }

        // The bad file is the target and the frame is a good one, so the error can only be about
        // the target.
        var e = Assert.Throws<ImageLoadException>(() => TargetLocator.Locate(bad, good));
        Assert.Contains("bad.png", e.Message, StringComparison.Ordinal);
        Assert.Equal(bad, e.Path);
        // This one must be refused for its size, not merely fail as damaged like the truncated
        // one.
        if (name == "huge png")
        {
            Assert.Contains("too large", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_webcam_or_unknown_camera_fails_with_a_readable_message()
    {
        // Relies on the machine having no camera under this number.
        var e = Assert.Throws<CameraSourceException>(() => CameraSources.Open("webcam:7"));
        Assert.Contains("webcam", e.Message, StringComparison.Ordinal);
        Assert.Throws<CameraSourceException>(() => CameraSources.Open("file:/no/such/file.mp4"));
        Assert.Throws<CameraSourceException>(() => CameraSources.Open("telescope"));
    }

    [Fact]
    public void A_picture_file_camera_repeats_the_same_still_frame()
    {
        var path = Write("still.png", Pictures.Get(2));
        using var source = CameraSources.Open($"file:{path}", playback: FilePlayback.Stepped);
        Assert.True(source.TryRead(out var first));
        Assert.True(source.TryRead(out var second));
        // The source takes its size from the picture, here 640 x 480.
        Assert.Equal((640, 480), (source.Intrinsics.Width, source.Intrinsics.Height));
        // Compares the contents of the two arrays, so it would hold for copies as well.
        Assert.Equal(first.Data, second.Data);
        Assert.Equal(FramePixelFormat.Rgba32, first.Format);
    }

    [Fact]
    public void A_video_file_camera_loops()
    {
        var path = Path.Combine(folder, "clip.avi");
        // The block closes the writer, and with it the clip, before the file is opened for
        // reading.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(160, 120)))
        {
            for (var i = 0; i < 5; i++)
            {
                // Grey levels 0, 50, 100, 150 and 200, far enough apart to survive the lossy MJPG.
                using var m = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(i * 50));
                writer.Write(m);
            }
        }

        using var source = CameraSources.Open($"file:{path}", playback: FilePlayback.Stepped);
        var brightness = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            Assert.True(source.TryRead(out var f));
            brightness.Add(f.Data[0]);
        }

        // Read 4 is the last frame, about 200. Read 6 is frame 1 of the second pass, about 50; a
        // source that stayed on its last frame would give 200 again.
        Assert.True(brightness[6] < brightness[4], $"did not loop: {string.Join(",", brightness)}");
    }

    [Fact]
    public void A_desk_folder_leaves_off_a_fifo_and_an_over_size_picture_and_says_so()
    {
        Write("a-good.png", Pictures.Get(0));
        // Needs a system with the mkfifo command. Opening a pipe that nobody writes to would
        // block, so a folder reader that tried it would hang here instead of failing.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(folder, "b-pipe.png")]))
        {
            mkfifo.WaitForExit();
        }

        var huge = Write("c-huge.png", Pictures.Get(1));
        // Open keeps the picture's bytes and SetLength only extends the file to one byte over the
        // limit, so it is left off for its size, not for its content.
        using (var stream = new FileStream(huge, FileMode.Open, FileAccess.Write))
        {
            stream.SetLength(Lumawisp.Files.SafeFile.MaxImageBytes + 1);
        }

        var log = new List<string>();
        using var desk = new DeskSource(new Desk.DeskOptions { Folder = folder, Log = log.Add });

        Assert.Equal(["a-good.png"], desk.Desk.PictureNames);
        // Collection wants exactly one line for each check, in this order: the pipe, then the
        // large picture, and nothing about the good one.
        Assert.Collection(
            log,
            l => Assert.Equal($"Desk picture left off: {Path.Combine(folder, "b-pipe.png")}: not a regular file", l),
            l => Assert.StartsWith($"Desk picture left off: Cannot read the picture {huge}: too large", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// OpenCV picks the format by the name's extension, so the name must carry one it can write.
    /// </summary>
    private string Write(string name, Mat image)
    {
        var path = Path.Combine(folder, name);
        Cv2.ImWrite(path, image);
        return path;
    }
}
