/*
 * Follows a successful capture from the screen areas to the stored record. The first tests fix the
 * numbers: which rectangle is cropped for a window size, and which full area is read in landscape.
 * The last one runs the whole flow, in which a click hides the controls, two frames are read and
 * encoded, a message appears and the record is written some frames later. Recording fakes for
 * screen, sound and codec supply the evidence.
 */
using Lumawisp.App;
using Lumawisp.Capture;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Capture;

public sealed class CaptureTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(1080, 1920, 270, 640, 540, 640)]
    [InlineData(1081, 1921, 270, 640, 540, 640)]
    [InlineData(540, 960, 135, 320, 270, 320)]
    [InlineData(1280, 720, 538, 240, 202, 240)]
    [InlineData(1920, 1080, 808, 360, 304, 360)]
    [InlineData(800, 600, 315, 200, 169, 200)]
    public void The_capture_rectangle_is_the_middle_half_width_and_third_height_of_the_photo_column(int w, int h, int x, int y, int cw, int ch)
    {
        // In a wide window the column has the shape 9 to 16. At 800 by 600 it is 337.5 wide and
        // starts at 231.25, so half of it is 168.75, expected as 169, and the crop starts at
        // 315.6, expected as 315: widths go to the nearest pixel, left edges are cut off.
        Assert.Equal((x, y, cw, ch), SectionAddTarget.CaptureRectangle(new ScreenInfo(w, h)));
    }

    [Theory]
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(800, 600, 231, 0, 338, 600)]
    public void In_a_landscape_window_the_photos_are_taken_of_the_photo_column(int w, int h, int x, int y, int fw, int fh)
    {
        _t.Scene.Screen = new ScreenInfo(w, h);
        _t.WithScriptedPermissions().WithAppScene().Step();
        Clips.Install(_t);
        _t.App.MenuController.OpenAddScreen();
        _t.Step(20);

        _t.Click("TakePicture");
        _t.Step();

        var crop = SectionAddTarget.CaptureRectangle(_t.Scene.Screen);
        // The order matters, the crop comes first and the full column second. At 1280 by 720 that
        // column is 720 * 9 / 16 = 405 wide.
        Assert.Equal([(crop.X, crop.Y, crop.Width, crop.Height), (x, y, fw, fh)], _t.Screen.Reads.Select(r => (r.X, r.Y, r.Width, r.Height)));
    }

    [Fact]
    public void Taking_the_picture_reads_two_consecutive_frames_without_the_controls_and_stores_the_record()
    {
        _t.Scene.Screen = new ScreenInfo(1080, 1920);
        _t.WithScriptedPermissions().WithAppScene().Step();
        Clips.Install(_t);
        var add = _t.App.MenuController.addTargetScreen;
        // Notes for each frame which controls are visible; an empty text later proves that none
        // was in the picture.
        _t.Screen.DescribeFrame = () => string.Join(",", add.Node.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        _t.App.MenuController.OpenAddScreen();
        _t.Step(20);

        _t.Click("TakePicture");
        Assert.Equal("cam", _t.Audio.Played[^1].Clip);
        // Checked before the next step, so the screen has to close with the click itself.
        Assert.False(add.isOpen);
        _t.Step();

        Assert.Equal(2, _t.Screen.Reads.Count);
        var (cropFrame, cx, cy, cw, ch) = _t.Screen.Reads[0];
        var (fullFrame, fx, fy, fw, fh) = _t.Screen.Reads[1];
        Assert.Equal((270, 640, 540, 640), (cx, cy, cw, ch));
        Assert.Equal((0, 0, 1080, 1920), (fx, fy, fw, fh));
        // The two photos come from neighbouring frames, so they show nearly the same moment.
        Assert.Equal(cropFrame + 1, fullFrame);
        Assert.All(_t.Screen.Frames, f => Assert.Equal("", f));
        Assert.All(add.Node.Children, c => Assert.True(c.ActiveSelf));
        // Both photos are encoded in the order they were read, at the size that was read.
        Assert.Equal([("jpeg", 540, 640, 80), ("jpeg", 1080, 1920, 80)], _t.Codec.Encoded);

        Assert.True(_t.App.ErrorModal.screenFade.isOpen);
        Assert.Equal(("Success", "saving image..."), (_t.App.ErrorModal.smallTitle.Text, _t.App.ErrorModal.smallDescription.Text));
        // The message is up before anything is stored, so an empty file is right at this point.
        Assert.Equal("", File.ReadAllText(_t.StoragePath));

        // The record arrives some frames later; waiting for content, with a limit of 40 frames,
        // avoids relying on an exact delay.
        _t.StepUntil("the record is stored", () => File.ReadAllText(_t.StoragePath).Length > 0, maxFrames: 40);

        var stored = _t.App.TargetManager.LoadStorage()!.storedTargets;
        var record = Assert.Single(stored);
        Assert.Empty(record.items);
        Assert.Empty(record.layers);
        // With equal names one photo would overwrite the other.
        Assert.NotEqual(record.targetFileName, record.largeFileName);
        Assert.True(File.Exists(Path.Join(_t.DataDir, record.targetFileName)));
        Assert.True(File.Exists(Path.Join(_t.DataDir, record.largeFileName)));
        Assert.Single(_t.App.TargetManager.GetAllTargets());
    }
}
