/*
 * Runs the recording flow against the real permission prompt and permission store, with only the
 * recorder replaced by a test double and the Videos folder by a temporary directory. The
 * constructor registers these services before a test builds the app scene, so the app picks them
 * up as it starts. Each test then drives the app by clicking named nodes and stepping frames, and
 * checks the modal, the leftover card and the files on disk. A leftover recording is simulated by
 * writing a file into the data folder before the scene is built.
 */
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Recording;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Recording;

/// <summary>
/// Recording with the desktop's own permission prompt and store, and the recordings an earlier run
/// left in the data folder.
/// </summary>
public sealed class RecordingPromptTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly string _videos = Directory.CreateTempSubdirectory("lumawisp-videos-").FullName;
    private readonly TestVideoRecording _recording;
    /// <summary>
    /// The store sits on fresh preferences, so gallery writing starts out unanswered and the first
    /// save has to ask. The camera is allowed so that start-up shows the instructions and not the
    /// camera error.
    /// </summary>
    private readonly SystemPermissions _system = new(new PermissionStore(new Preferences())) { CameraAllowed = true };

    public RecordingPromptTests()
    {
        _recording = new TestVideoRecording(_t.DataDir, _t.Scene.MainThread);
        _t.Scene.Services.Register<IVideoRecording>(_recording);
        _t.Scene.Services.Register(new VideosFolder(_videos));
        _t.Scene.Services.Register(_system);
    }

    public void Dispose()
    {
        // The scene goes first, then the folder it may have saved into. The delete is recursive
        // because a saving test leaves an album with a video inside.
        _t.Dispose();
        Directory.Delete(_videos, recursive: true);
    }

    private string Album => Path.Join(_videos, RecordVideo.SAVE_ALBUM);
    private RecordVideo Video => _t.Scene.FindAll<RecordVideo>().Single();
    private ErrorModal Modal => _t.App.ErrorModal;
    private Node Card => _t.Scene.Find("LeftoverRecordingsCard")!;

    /// <summary>The app as it starts: the instructions first, closed by the user.</summary>
    private void Open()
    {
        _t.WithAppScene().Step(2);
        _t.Click("CloseModal");
        _t.Step(10);
    }

    /// <summary>
    /// Both cases tap twice. The second tap means something different in each: after Allow it stops
    /// the running recording, after Deny it only explains where to change the permission.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_tap_asks_and_an_allow_starts_the_recording_asked_for(bool allow)
    {
        Open();
        _t.Click("RecordButton");
        Assert.Equal("Allow Lumawisp to save videos to your Videos folder?", _t.Scene.Find("Question")!.RequireComponent<UiText>().Text);
        _t.Click(allow ? "AllowPermission" : "DenyPermission");
        _t.Step();

        Assert.Equal(allow, Video.IsRecording());
        _t.Click("RecordButton");
        if (allow)
        {
            // That tap stopped the recording the Allow started.
            Assert.False(Video.IsRecording());
            Assert.Equal(RecordVideo.SAVING_TITLE, Modal.smallTitle.Text);
        }
        else
        {
            // No recorder was ever created, so the refusal stopped the flow before any recording
            // began.
            Assert.Empty(_recording.Recorders);
            Assert.Equal("To record video go to settings and enable storage permission", Modal.largeDescription.Text);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recording_left_by_an_earlier_run_is_named_after_the_start_messages_and_saved_only_when_asked(bool save)
    {
        // Granting beforehand keeps the prompt out of this test, so the click on the card leads
        // straight to the save or the dismissal.
        _system.Store.Set(PermissionNames.GalleryWrite, PermissionState.Granted);
        var left = _t.WriteFile("recording-20261224-101500.mp4", "an earlier run's video");
        _t.WithAppScene().Step(5);
        // The instructions are up: the offer waits for them.
        Assert.True(Modal.screenFade.isOpen);
        Assert.False(Card.ActiveSelf);
        _t.Click("CloseModal");
        _t.Step();
        Assert.True(Card.ActiveSelf);
        Assert.Contains("recording-20261224-101500.mp4", Card.Find("Card")!.Find("Text")!.RequireComponent<UiText>().Text, StringComparison.Ordinal);

        _t.Click(save ? "SaveLeftoverRecordings" : "DismissLeftoverRecordings");
        Assert.False(Card.ActiveSelf);
        if (save)
        {
            // The album does not exist beforehand, so the save creates it and the first video gets
            // the name 1.mp4. The text proves that the content arrived, and the next check that
            // the source is gone.
            Assert.Equal("an earlier run's video", File.ReadAllText(Path.Join(Album, "1.mp4")));
            Assert.False(File.Exists(left));
            Assert.Equal(("Success", "Saved to " + Path.Join(Album, "1.mp4")), (Modal.smallTitle.Text, Modal.smallDescription.Text));
            // The small modal has no button here; it closes by itself within these 100 frames.
            _t.Step(100);
            Assert.False(Modal.screenFade.isOpen);
        }
        else
        {
            // Not now keeps the file, to be offered at the next start.
            Assert.True(File.Exists(left));
            Assert.False(Directory.Exists(Album));
        }
    }

    [Fact]
    public void Saving_a_left_recording_without_the_storage_permission_asks_first_and_an_allow_saves_it()
    {
        var left = _t.WriteFile("recording-20261224-101500.mp4", "an earlier run's video");
        // The file is already in the data folder when the app starts, so the card is up once the
        // instructions are closed.
        Open();
        _t.Click("SaveLeftoverRecordings");
        _t.Click("AllowPermission");
        Assert.Equal("an earlier run's video", File.ReadAllText(Path.Join(Album, "1.mp4")));
        Assert.False(File.Exists(left));
    }
}
