/*
 * Tests webcam discovery and the opening of a camera by number or name, without real hardware.
 * FakeSystem writes a small sysfs tree and a matching device folder under a temporary directory,
 * and the WebcamList built on them is either queried directly or handed to CameraSources.Open.
 * xUnit creates a new instance for each case, so every case has its own folder, which Dispose
 * removes.
 */
namespace Lumawisp.Tracking.Tests;

/// <summary>Webcams as Video4Linux lists them in sysfs, here a folder of the test's own laid out as sysfs is.</summary>
public sealed class WebcamListTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumawisp-webcams").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// With no nodes both folders still exist but are empty, which stands for a machine without
    /// webcams. A null index writes no index file.
    /// </summary>
    private WebcamList FakeSystem(params (string Node, string Name, string? Index)[] nodes)
    {
        var sysfs = Directory.CreateDirectory(Path.Join(folder, "sys")).FullName;
        var dev = Directory.CreateDirectory(Path.Join(folder, "dev")).FullName;
        foreach (var (node, name, index) in nodes)
        {
            var entry = Directory.CreateDirectory(Path.Join(sysfs, node)).FullName;
            // The line break must not show up in the listed name.
            File.WriteAllText(Path.Join(entry, "name"), name + "\n");
            if (index != null) File.WriteAllText(Path.Join(entry, "index"), index + "\n");
            File.WriteAllText(Path.Join(dev, node), "");
        }

        return new WebcamList(sysfs, dev);
    }

    [Fact]
    public void Webcams_are_listed_by_number_with_their_names_leaving_off_metadata_nodes_and_other_devices()
    {
        // Covers order and filtering at once: video2 comes before video0, video1 has index 1 and
        // is left out, and vbi0 is no video node. video3 has neither name nor index, yet is kept
        // and named after its node.
        var list = FakeSystem(("video2", "USB Camera: USB Camera", "0"), ("video0", "Integrated Camera", "0"), ("video1", "Integrated Camera", "1"), ("vbi0", "Teletext", null), ("video3", "", null));

        Assert.Equal(
            [new Webcam(0, "Integrated Camera", Path.Join(folder, "dev", "video0")), new Webcam(2, "USB Camera: USB Camera", Path.Join(folder, "dev", "video2")), new Webcam(3, "video3", Path.Join(folder, "dev", "video3"))],
            list.Find());
        // A missing sysfs folder gives an empty list, not an exception.
        Assert.Empty(new WebcamList(Path.Join(folder, "no-sysfs")).Find());
    }

    /// <summary>
    /// With nothing attached, even a numbered request gets the general message. Otherwise a wrong
    /// number or name lists what was found, names match regardless of case, and plain "webcam"
    /// tries number 0.
    /// </summary>
    [Theory]
    [InlineData("webcam", false, "No webcam found")]
    [InlineData("webcam:0", false, "No webcam found")]
    [InlineData("webcam:3", true, "There is no webcam 3 (found: 0 \"Integrated Camera\", 2 \"USB Camera\")")]
    [InlineData("webcam:Telescope", true, "No webcam is named \"Telescope\" (found: 0 \"Integrated Camera\", 2 \"USB Camera\")")]
    [InlineData("webcam:usb camera", true, "webcam 2 (\"USB Camera\")")]
    [InlineData("webcam:2", true, "webcam 2 (\"USB Camera\")")]
    [InlineData("webcam", true, "webcam 0 (\"Integrated Camera\")")]
    public void A_webcam_is_found_by_number_or_name_and_the_reason_it_cannot_open_is_said_as_it_is(string camera, bool attached, string reason)
    {
        var list = attached ? FakeSystem(("video0", "Integrated Camera", "0"), ("video2", "USB Camera", "0")) : FakeSystem();

        // The fake devices are plain files: OpenCV cannot open them, which shows which one was tried.
        var e = Assert.Throws<CameraSourceException>(() => CameraSources.Open(camera, webcams: list));

        // Only the start is compared, so the message may go on with details of the failed opening.
        Assert.StartsWith(reason, e.Message, StringComparison.Ordinal);
        Assert.False(e.PermissionRefused);
        Assert.DoesNotContain("permission", e.Message, StringComparison.OrdinalIgnoreCase);
    }
}
