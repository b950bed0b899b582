using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumawisp.Desktop.Tests.Support;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// A 5 s recording on the virtual desk, in the app run in this process, with a spoken sentence as
/// the microphone, through the real recorder and ffmpeg: a proper MP4 in the Videos album, numbered
/// on across a restart, the app's copy gone; and after the restart one stopped a frame after its
/// start, which once hung the program. The recording is timed by the frames, as the microphone is.
/// </summary>
public sealed partial class RecordingEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-rec-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_5_s_recording_is_a_540_by_960_h264_and_aac_mp4_with_the_voice_numbered_on_across_a_restart_and_a_one_frame_one_is_saved_too()
    {
        var speech = Speech.Make(_dir);
        var folders = HeadlessApp.FoldersIn(_dir);
        List<string> log;
        // Allowing at the prompt starts the recording the tap asked for; after the stop the file is
        // finished, copied into the album and the control comes back.
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk("wav:" + speech)))
        {
            app.Play($"""
                {DeskScripts.StartAllowingTheMicrophone}
                {DeskScripts.CaptureWithCat(1)}
                wait 10
                tap RecordButton
                wait 3
                tap AllowPermission
                wait 150
                tap RecordButton
                wait 130
                """);
            log = [.. app.Log];
        }
        var (frames, length) = Recorded(log);
        // Timed by the frames: the one the prompt's Allow was let go in, the 150 waited, and the one the stop was pressed in.
        Assert.Equal((152, 5.07), (frames, length));
        Assert.Contains("FILE DELETED SUCCESSFULLY~~~", log);

        var first = Path.Join(folders.Videos, "Lumawisp", "1.mp4");
        using (var probe = JsonDocument.Parse(ToolRun.Run("ffprobe", "-v", "error", "-show_streams", "-of", "json", first).Output))
        {
            var streams = probe.RootElement.GetProperty("streams").EnumerateArray().ToList();
            var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
            var audio = streams.Single(s => s.GetProperty("codec_type").GetString() == "audio");
            Assert.Equal(("h264", 540, 960, "30/1"), (video.GetProperty("codec_name").GetString(), video.GetProperty("width").GetInt32(),
                video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString()));
            Assert.Equal(("aac", "44100", 1), (audio.GetProperty("codec_name").GetString(), audio.GetProperty("sample_rate").GetString(), audio.GetProperty("channels").GetInt32()));
            Assert.InRange(Seconds(video), length - 0.1, length + 0.1);
            Assert.InRange(Seconds(audio), length - 0.1, length + 0.1);
        }
        // The voice, not silence: the WAV's speech is around -20 dB RMS, silence far below -60.
        var level = RmsLevel().Match(ToolRun.Run("ffmpeg", "-hide_banner", "-i", first, "-af", "astats", "-f", "null", "-").Error);
        Assert.True(level.Success);
        Assert.InRange(double.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture), -40, 0);
        Assert.Empty(Directory.GetFiles(folders.Data, "*.mp4"));

        // The second run, without a microphone, stops one a frame after its start: ffmpeg then still waits for its first sound.
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk("none")))
        {
            app.Play("wait 10\ntap RecordButton\nwait 1\ntap RecordButton\nwait 130");
            log = [.. app.Log];
        }
        var second = Path.Join(folders.Videos, "Lumawisp", "2.mp4");
        Assert.True(Recorded(log).Seconds > 0, string.Join('\n', log));
        using (var probe = JsonDocument.Parse(ToolRun.Run("ffprobe", "-v", "error", "-show_streams", "-of", "json", second).Output))
            Assert.Equal(["video", "audio"], probe.RootElement.GetProperty("streams").EnumerateArray().Select(st => st.GetProperty("codec_type").GetString()));
        Assert.Empty(Directory.GetFiles(folders.Data, "*.mp4"));
    }

    /// <summary>The recorder's summary: how many frames the file holds and how long it lasts.</summary>
    private static (int Frames, double Seconds) Recorded(List<string> log)
    {
        var m = log.Select(l => FinishedLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(m != null, string.Join('\n', log));
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static double Seconds(JsonElement stream) => double.Parse(stream.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"RECORDING FINISHED: (\d+) frames \(([0-9.]+) s\)")]
    private static partial Regex FinishedLine();

    [GeneratedRegex(@"Overall[\s\S]*?RMS level dB: (-?[0-9.]+)")]
    private static partial Regex RmsLevel();
}
