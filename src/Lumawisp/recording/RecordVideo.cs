using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Talking;

namespace Lumawisp.Recording;

/// <summary>
/// Records what the AR camera shows, with the microphone's sound, as an MP4, and copies the finished
/// file into the gallery album under the next video number. Lives on the microphone's node, which
/// hands it every buffer on the capture thread while a recording runs.
/// </summary>
public sealed class RecordVideo : Component, ISampleRecorder
{
    public const string SAVE_ALBUM = "Lumawisp";
    public const int FRAME_RATE = 30;
    public const int videoWidth = 540;
    public const int videoHeight = 960;
    public const int VIDEO_BIT_RATE = 5909760;
    public const int KEYFRAME_INTERVAL = 3;
    public const string VIDEO_PREFERENCE = "video";
    public const float COOL_DOWN_SECONDS = 3f;
    public const string SAVING_TITLE = "Saving video";

    public Node recordButton = null!;
    public CameraView mainCamera = null!;
    private IMp4Recorder? mp4Recorder;
    private IRecordingClock? recordingClock;
    private ICameraInput? cameraInput;
    private string originalPath = "";

    /// <summary>Where the last saved video is, as the user is told it.</summary>
    private string savedAs = "";

    /// <summary>The hand-over flag: written with release, read with acquire (volatile), 1 while recording.</summary>
    private volatile int isRecording;

    /// <summary>
    /// A commit holds this while it reaches the recorder, and the recorder is disposed only under it.
    /// A commit checks the flag again inside, and stop clears the flag before taking it, so a commit
    /// under way finishes before the dispose and none starts after it.
    /// </summary>
    private readonly Lock _commitGate = new();

    private IVideoRecording Platform => Scene.Services.Get<IVideoRecording>();
    private AlbumCopy Album => new(Scene.Services.Get<Preferences>(), Scene.Services.Get<IGallery>());

    /// <summary>The scene time the running recording started at, for the elapsed time the control shows.</summary>
    public double StartedAt { get; private set; }

    /// <summary>The video has the window's shape: 540 × 960 upright, turned to 960 × 540 in a landscape window, so it shows what the user saw.</summary>
    public static (int Width, int Height) VideoSize(ScreenInfo screen) =>
        screen.Width > screen.Height ? (videoHeight, videoWidth) : (videoWidth, videoHeight);

    protected override void Start() => Scene.Services.TryGet<IFrameRate>()?.SetTargetFrameRate(FRAME_RATE);

    public void StartRecording()
    {
        // The user asked for a recording: allowing it at the first prompt starts it, as a second tap would.
        if (!Scene.App.PermissionService.IsStorageAuthorized())
        {
            Scene.App.PermissionService.WithStoragePermission(StartRecording);
            return;
        }
        // The control never asks twice; a second start keeps the running recording, the only one referenced.
        if (IsRecording())
        {
            Log("RECORDING ALREADY RUNNING: the second start is ignored");
            return;
        }
        var clock = Platform.CreateClock();
        IMp4Recorder recorder;
        try
        {
            var (width, height) = VideoSize(Scene.Screen);
            recorder = Platform.CreateRecorder(width, height, FRAME_RATE, AudioRecorder.SAMPLE_RATE, AudioRecorder.CHANNEL_COUNT, OnFinish,
                VIDEO_BIT_RATE, KEYFRAME_INTERVAL, OnRecordingFailed);
        }
        catch (RecordingException ex)
        {
            Log("RECORDING NOT STARTED: " + ex.Message);
            Scene.App.ErrorModal.OpenModal("Error", "The video could not be recorded: " + ex.Message, true, null);
            return;
        }
        recordingClock = clock;
        mp4Recorder = recorder;
        cameraInput = Platform.CreateCameraInput(recorder, clock, [mainCamera]);
        StartedAt = Scene.Time.TimeExact;
        isRecording = 1;
    }

    /// <summary>"Success" waits until the video is really in the album; until then the message says it is being saved.</summary>
    public void StopRecording()
    {
        if (!IsRecording()) return;
        EndRecording();
        recordButton.SetActive(false);
        Scene.App.ErrorModal.OpenModal(SAVING_TITLE, "saving video to Lumawisp album", false, null);
    }

    /// <summary>The flag first, then the frames, then the recorder, which finishes its file.</summary>
    private void EndRecording()
    {
        isRecording = 0;
        cameraInput?.Dispose();
        lock (_commitGate) mp4Recorder?.Dispose();
    }

    public bool IsRecording() => isRecording == 1;

    /// <summary>Capture thread.</summary>
    public void CommitSamples(float[] sampleBuffer)
    {
        lock (_commitGate)
        {
            if (isRecording == 0) return;
            mp4Recorder!.CommitSamples(sampleBuffer, recordingClock!.Timestamp);
        }
    }

    /// <summary>The recorder's finished callback, on the main thread.</summary>
    public void OnFinish(string path)
    {
        Log("Saved recording to: " + path);
        originalPath = path;
        if (Album.Save(originalPath, out savedAs) is { } problem)
        {
            SaveFailed(problem);
            return;
        }
        OnFileSaved(null);
    }

    public int GetVideoNum() => Album.GetVideoNum();

    public void OnFileSaved(string? _)
    {
        if (File.Exists(originalPath))
        {
            Log("FILE DELETED SUCCESSFULLY~~~");
            if (AlbumCopy.RemoveAppCopy(originalPath) is { } problem) Log($"RECORDING NOT DELETED: {originalPath}: {problem}");
        }
        Scene.App.ErrorModal.OpenModal("Success", "Saved to " + savedAs, false, null);
        StartRoutine(SaveRoutine());
    }

    public IEnumerator SaveRoutine()
    {
        yield return new WaitForSeconds(COOL_DOWN_SECONDS);
        Scene.App.ErrorModal.CloseModal();
        recordButton.SetActive(true);
    }

    /// <summary>The video stays in the app's folder and the user is told where it is.</summary>
    private void SaveFailed(string reason)
    {
        Log($"VIDEO NOT SAVED: {reason}; kept at {originalPath}");
        Scene.App.ErrorModal.OpenModal("Error", $"The video could not be saved to the {SAVE_ALBUM} album: {reason}. It is kept at {originalPath}", true, null);
        recordButton.SetActive(true);
    }

    /// <summary>On the main thread, when the recorder made no file: nothing is claimed as saved, and the control comes back.</summary>
    private void OnRecordingFailed(RecordingFailure failure)
    {
        recordButton.SetActive(true);
        if (failure.NothingRecorded)
        {
            Log("RECORDING TOO SHORT: " + failure.Reason);
            Scene.App.ErrorModal.OpenModal("Nothing saved", "The recording was too short: nothing was saved.", true, null);
            return;
        }
        Log("RECORDING FAILED: " + failure.Reason);
        Scene.App.ErrorModal.OpenModal("Error", $"The video could not be recorded: {failure.Reason}.", true, null);
    }

    /// <summary>Leaving the scene while recording finishes the file rather than leaving a broken one.</summary>
    protected override void OnDestroy()
    {
        if (IsRecording()) EndRecording();
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isRecording"] = IsRecording();
        state["originalPath"] = originalPath;
    }
}
