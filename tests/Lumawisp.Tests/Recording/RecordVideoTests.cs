/*
 * Runs the whole path of a recording on the app scene: the button starts and stops it, a fake
 * recorder reports how it ended, and the video is moved into an album in a temporary folder. Fakes
 * must be registered before Open builds the scene. After a stop, a test calls Finish, Fail or
 * NothingRecorded on the recorder and then steps the scene, since the outcome is handled on the
 * main thread. Only a completed save stores the video's number and removes the app's copy. The
 * last two tests cover sound committed from another thread while recordings stop.
 */
using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Recording;
using Lumawisp.Shell;
using Lumawisp.Talking;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Recording;

/// <summary>The record control, the recorder's life and the save into the album, on the app scene.</summary>
public sealed class RecordVideoTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly TestMicrophone _mic = new();
    /// <summary>
    /// Stands for the user's videos folder, apart from the scene's data folder where recorders
    /// write, so a move between the two can be checked.
    /// </summary>
    private readonly string _videos = Directory.CreateTempSubdirectory("lumawisp-videos-").FullName;
    private readonly TestVideoRecording _recording;

    public RecordVideoTests()
    {
        _recording = new TestVideoRecording(_t.DataDir, _t.Scene.MainThread);
        _t.Scene.Services.Register<IVideoRecording>(_recording);
        _t.Scene.Services.Register<IMicrophone>(_mic);
        _t.Permissions.Videos = new VideoAlbum(new VideosFolder(_videos));
    }

    public void Dispose()
    {
        // The scene goes first, so nothing in it still uses the videos folder when that is
        // deleted.
        _t.Dispose();
        Directory.Delete(_videos, recursive: true);
    }

    private string Album => Path.Join(_videos, RecordVideo.SAVE_ALBUM);
    /// <summary>
    /// Looked up at each use, and Single throws unless the scene holds exactly one.
    /// </summary>
    private RecordVideo Video => _t.Scene.FindAll<RecordVideo>().Single();
    private Node Button => _t.Scene.Find("RecordButton")!;
    private ErrorModal Modal => _t.App.ErrorModal;

    private void Open(bool storage = true)
    {
        var granted = new List<string> { PermissionNames.Camera, PermissionNames.RecordAudio };
        if (storage) granted.Add(PermissionNames.GalleryWrite);
        _t.WithScriptedPermissions([.. granted]).WithAppScene().Step();
        _t.App.MenuController.showInstructions = false;
        // Closes the modal at once, so that a later check of isOpen sees only what the test itself
        // caused.
        Modal.screenFade.CloseScreen(true);
        _t.Step();
    }

    /// <summary>Records, stops, and lets the recorder finish its file.</summary>
    private TestRecorder RecordOnce()
    {
        _t.Click("RecordButton");
        Assert.True(Video.IsRecording());
        // The same button starts and stops, so the second click ends the recording; the file is
        // not complete until Finish is called.
        _t.Click("RecordButton");
        var recorder = _recording.Recorders[^1];
        recorder.Finish();
        // The recorder's result is passed on through the main-thread queue, so the save is visible
        // only after a step.
        _t.Step();
        return recorder;
    }

    [Fact]
    public void Without_the_storage_permission_the_first_tap_asks_the_second_shows_the_error_and_neither_records()
    {
        Open(storage: false);
        _t.Click("RecordButton");
        Assert.Equal([PermissionNames.GalleryWrite], _t.Permissions.Asked);
        // The stored "YES" remembers that the question was asked, so the second tap explains where
        // to enable the permission and does not ask again.
        Assert.Equal("YES", _t.Prefs.GetString(PermissionService.STORAGE_PERMISSION));
        Assert.False(Modal.screenFade.isOpen);

        _t.Click("RecordButton");
        Assert.Single(_t.Permissions.Asked);
        Assert.True(Modal.screenFade.isOpen);
        Assert.Equal("To record video go to settings and enable storage permission", Modal.largeDescription.Text);
        Assert.Empty(_recording.Recorders);
        Assert.False(Video.IsRecording());
    }

    [Fact]
    public void Stopping_when_nothing_records_does_nothing()
    {
        Open();
        Video.StopRecording();
        _t.Step();
        Assert.False(Modal.screenFade.isOpen);
        Assert.True(Button.ActiveSelf);
        Assert.Empty(_recording.Recorders);
    }

    [Theory]
    [InlineData("portrait window", 540, 960, 540, 960)]
    [InlineData("landscape window", 1280, 720, 960, 540)]
    [InlineData("square window", 800, 800, 540, 960)]
    public void The_video_takes_the_window_shape_with_the_same_codec_settings(string what, int w, int h, int vw, int vh)
    {
        // Set before the scene is built and the recording starts. Only a window wider than it is
        // high gives 960 x 540; a square one falls to the portrait size of 540 x 960. The window's
        // own pixel size is not used: 1280 x 720 also records at 960 x 540.
        _t.Scene.Screen = new ScreenInfo(w, h);
        Open();
        _t.Click("RecordButton");
        var recorder = Assert.Single(_recording.Recorders);
        Assert.True((vw, vh, 30f, 44100, 1, 5909760, 3) == recorder.Settings, what);
    }

    [Fact]
    public void A_recording_starts_in_order_hears_the_microphone_and_is_saved_as_1_mp4_with_the_control_back_3_s_later()
    {
        Open();
        _t.Click("RecordButton");
        var recorder = Assert.Single(_recording.Recorders);
        Assert.Equal((540, 960, 30f, 44100, 1, 5909760, 3), recorder.Settings);
        var input = Assert.Single(_recording.Inputs);
        Assert.Same(recorder, input.Recorder);
        // Just the AR camera's view goes into the video.
        Assert.Same(_t.Scene.Find("ARCamera")!.GetComponent<CameraView>(), Assert.Single(input.Cameras));
        Assert.Equal("0:00", _t.Scene.Find("Elapsed")!.GetComponent<UiText>()!.Text);

        // Sound is stamped with the recording's own clock, the one the frames use.
        ((TestClock)input.Clock).Timestamp = 123_456_789;
        _mic.Deliver(new float[1024]);
        // One delivered buffer gives one stamp, equal to the value the clock was set to just
        // before.
        Assert.Equal([123_456_789L], recorder.Stamps);
        // The scene steps 30 times a second, so 60 steps show as 0:02.
        _t.Step(60);
        Assert.Equal("0:02", _t.Scene.Find("Elapsed")!.GetComponent<UiText>()!.Text);

        _t.Click("RecordButton");
        // Input and recorder are both disposed within the click, before any further step.
        Assert.True(input.Disposed && recorder.Disposed);
        Assert.False(Button.ActiveSelf);
        // No "Success" before the video is in the album.
        Assert.Equal(("Saving video", "saving video to Lumawisp album"), (Modal.smallTitle.Text, Modal.smallDescription.Text));
        Assert.True(Modal.screenFade.isOpen && Modal.sectionSmall.ActiveSelf);

        recorder.Finish();
        _t.Step();
        Assert.Equal(("Success", "Saved to " + Path.Join(Album, "1.mp4")), (Modal.smallTitle.Text, Modal.smallDescription.Text));
        Assert.Contains("Saved recording to: " + recorder.Path, _t.LogLines);
        Assert.Contains("FILE DELETED SUCCESSFULLY~~~", _t.LogLines);
        Assert.Equal("mp4", File.ReadAllText(Path.Join(Album, "1.mp4")));
        // The app's own copy is removed once the album holds the video, so one copy remains.
        Assert.False(File.Exists(recorder.Path));
        Assert.Equal(1, _t.Prefs.GetInt(RecordVideo.VIDEO_PREFERENCE));

        // At 30 steps a second the 3 s wait is 90 steps: after 88 the button is still hidden and
        // the modal open, and after 91 both have changed back.
        _t.Step(88);
        Assert.False(Button.ActiveSelf);
        Assert.True(Modal.screenFade.isOpen);
        _t.Step(3);
        Assert.True(Button.ActiveSelf);
        Assert.False(Modal.screenFade.isOpen);
    }

    [Fact]
    public void Numbers_keep_counting_across_runs()
    {
        // Kept in the videos folder so that both scenes of this test can read the same file; the
        // number 1 stored by the first run is what makes the second run continue with 2.
        var prefsFile = Path.Join(_videos, "preferences.json");
        _t.Prefs = new Preferences(prefsFile, _t.Scene.Log);
        // Registered again because the service must be the replaced object, and before Open, so
        // that the app scene takes its numbers from this file.
        _t.Scene.Services.Register(_t.Prefs);
        Open();
        RecordOnce();
        Assert.True(File.Exists(Path.Join(Album, "1.mp4")));
        _t.Scene.UnloadAll();

        using var second = new TestScene();
        second.Prefs = new Preferences(prefsFile, second.Scene.Log);
        second.Scene.Services.Register(second.Prefs);
        var recording = new TestVideoRecording(second.DataDir, second.Scene.MainThread);
        second.Scene.Services.Register<IVideoRecording>(recording);
        second.Permissions.Videos = new VideoAlbum(new VideosFolder(_videos));
        second.WithScriptedPermissions(PermissionNames.Camera, PermissionNames.GalleryWrite).WithAppScene().Step();
        // Starts and stops by direct calls, without the button, since only the numbering matters
        // here.
        second.Scene.FindAll<RecordVideo>().Single().StartRecording();
        second.Scene.FindAll<RecordVideo>().Single().StopRecording();
        recording.Recorders[0].Finish();
        second.Step();
        Assert.True(File.Exists(Path.Join(Album, "2.mp4")));
        Assert.Equal(2, second.Prefs.GetInt(RecordVideo.VIDEO_PREFERENCE));
    }

    [Fact]
    public void A_video_of_the_same_name_in_the_album_is_kept_and_the_next_free_number_taken()
    {
        Directory.CreateDirectory(Album);
        File.WriteAllText(Path.Join(Album, "1.mp4"), "older video");
        File.WriteAllText(Path.Join(Album, "2.mp4"), "another");
        Open();
        RecordOnce();
        Assert.Equal("older video", File.ReadAllText(Path.Join(Album, "1.mp4")));
        Assert.Equal("another", File.ReadAllText(Path.Join(Album, "2.mp4")));
        Assert.Equal("mp4", File.ReadAllText(Path.Join(Album, "3.mp4")));
        // Counting starts at 1 with no stored number, passes the taken 1 and 2 and stops at 3. The
        // stored value is the number really used, so the next video starts after it.
        Assert.Equal(3, _t.Prefs.GetInt(RecordVideo.VIDEO_PREFERENCE));
    }

    [Theory]
    [InlineData(false, "a file stands where the album's folder should be")]
    [InlineData(true, "the storage permission is not granted")]
    public void A_failed_save_keeps_the_app_copy_tells_where_it_is_and_gives_the_control_back(bool withdrawn, string reason)
    {
        // The album's place is taken by a file, so the folder cannot be made; or the permission goes during the recording.
        if (!withdrawn) File.WriteAllText(Album, "");
        Open();
        _t.Click("RecordButton");
        // Withdrawn only after the start, because without the permission a tap would not record at
        // all and the save would never be tried.
        if (withdrawn) _t.Permissions.Granted.Remove(PermissionNames.GalleryWrite);
        _t.Click("RecordButton");
        var recorder = _recording.Recorders[0];
        recorder.Finish();
        _t.Step();

        Assert.True(File.Exists(recorder.Path));
        // After a failure the button comes back at once, without the 3 s wait that follows a
        // success.
        Assert.True(Button.ActiveSelf);
        Assert.True(Modal.screenFade.isOpen && Modal.sectionLarge.ActiveSelf);
        Assert.Equal("Error", Modal.largeTitle.Text);
        Assert.True(Modal.largeDescription.Text.Contains(reason, StringComparison.OrdinalIgnoreCase), Modal.largeDescription.Text);
        Assert.Contains(reason, _t.LogLines.Single(l => l.StartsWith("VIDEO NOT SAVED: ", StringComparison.Ordinal)), StringComparison.OrdinalIgnoreCase);
        Assert.Contains(recorder.Path, Modal.largeDescription.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("FILE DELETED SUCCESSFULLY~~~", _t.LogLines);
        // A failed save uses up no number.
        Assert.False(_t.Prefs.HasKey(RecordVideo.VIDEO_PREFERENCE));
        // 120 steps are 4 s, longer than the 3 s after which a success message closes, so an error
        // must stay until the user closes it.
        _t.Step(120);
        Assert.True(Modal.screenFade.isOpen);
    }

    [Fact]
    public void A_recorder_that_cannot_start_or_finish_is_told_and_nothing_is_claimed()
    {
        Open();
        _recording.FailToStart = "ffmpeg could not be started (No such file or directory); install the ffmpeg package";
        _t.Click("RecordButton");
        Assert.False(Video.IsRecording());
        Assert.Contains("install the ffmpeg package", Modal.largeDescription.Text, StringComparison.Ordinal);
        // Closes the first error, so the modal checked below belongs to the second failure.
        Modal.screenFade.CloseScreen(true);

        _recording.FailToStart = null;
        _t.Click("RecordButton");
        _t.Click("RecordButton");
        _recording.Recorders[0].Fail("ffmpeg ended with code 1: disk full");
        _t.Step();
        Assert.True(Button.ActiveSelf);
        Assert.Equal("Error", Modal.largeTitle.Text);
        Assert.Contains("disk full", Modal.largeDescription.Text, StringComparison.Ordinal);
        // The album's folder is made only when there is a finished video to put in it.
        Assert.False(Directory.Exists(Album));
    }

    [Fact]
    public void A_recording_stopped_before_its_first_frame_says_nothing_was_saved_and_gives_the_control_back()
    {
        Open();
        _t.Click("RecordButton");
        _t.Click("RecordButton");
        // A third outcome beside Finish and Fail: there is no file to save, yet it is not an
        // error, so the title differs and no number is stored.
        _recording.Recorders[0].NothingRecorded();
        _t.Step();

        Assert.True(Button.ActiveSelf);
        Assert.True(Modal.screenFade.isOpen && Modal.sectionLarge.ActiveSelf);
        Assert.Equal(("Nothing saved", "The recording was too short: nothing was saved."), (Modal.largeTitle.Text, Modal.largeDescription.Text));
        Assert.False(Directory.Exists(Album));
        Assert.False(_t.Prefs.HasKey(RecordVideo.VIDEO_PREFERENCE));
        _t.Click("CloseModal");
        _t.Click("RecordButton");
        // The button must work again after such a recording, so no leftover state may block a new
        // start.
        Assert.True(Video.IsRecording());
    }

    [Fact]
    public void A_second_start_keeps_the_one_recording_and_leaving_the_scene_finishes_it()
    {
        Open();
        Video.StartRecording();
        // Starting while a recording runs must be ignored: a second recorder would leave the first
        // without an owner to dispose it.
        Video.StartRecording();
        var recorder = Assert.Single(_recording.Recorders);
        Assert.True(Video.IsRecording());
        // No stop is called here, so unloading the scene has to dispose both recorder and input by
        // itself.
        _t.Scene.UnloadAll();
        Assert.True(recorder.Disposed && _recording.Inputs[0].Disposed);
    }

    [Fact]
    public void A_commit_after_the_flag_was_read_but_the_recording_stopped_never_reaches_the_recorder()
    {
        Open();
        Video.StartRecording();
        // Plays the race out on one thread: a capture thread reads the flag as true, the recording
        // stops, and only then does the commit arrive. CommitSamples therefore cannot rely on the
        // caller's check and has to drop the samples itself.
        Assert.True(Video.IsRecording());
        Video.StopRecording();
        Video.CommitSamples(new float[16]);
        Assert.Equal(0, _recording.Recorders[0].Samples);
    }

    [Fact]
    public void Commits_racing_stops_never_reach_a_disposed_recorder_over_many_recordings()
    {
        Open();
        var audio = _t.App.AudioRecorder;
        // Read and written by two threads, hence the Volatile calls; 1 tells the capture thread to
        // end.
        var stop = 0;
        var capture = new Thread(() =>
        {
            var buffer = new float[64];
            while (Volatile.Read(ref stop) == 0) audio.OnSampleBuffer(buffer, 44100, 1, 0);
        });
        capture.Start();
        try
        {
            for (var i = 0; i < 300; i++)
            {
                // Calls the methods directly because no recorder here is finished, and the button
                // stays hidden until a recording's outcome is known.
                Video.StartRecording();
                var recorder = _recording.Recorders[^1];
                // Each stop falls while commits are flowing into this very recorder.
                while (recorder.Samples == 0) Thread.Yield();
                // The samples seen above prove that the capture thread is busy with this recorder;
                // without that wait, a start and stop could both pass before it committed
                // anything, and nothing would be raced.
                Video.StopRecording();
            }
        }
        finally
        {
            // Done in finally because a thread made this way is a foreground thread: if an
            // assertion or call above threw, it would go on running and keep the test process
            // alive.
            Volatile.Write(ref stop, 1);
            capture.Join();
        }
        Assert.Equal(300, _recording.Recorders.Count);
        // LateCommits counts commits that reach a recorder after it was disposed, so a single one
        // in 300 recordings fails the test.
        Assert.All(_recording.Recorders, r => Assert.Equal(0, r.LateCommits));
        Assert.DoesNotContain(_t.LogLines, l => l.StartsWith("MICROPHONE BUFFER ERROR", StringComparison.Ordinal));
    }
}
