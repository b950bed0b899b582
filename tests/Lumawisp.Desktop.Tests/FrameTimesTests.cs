/*
 * Checks how frame durations become percentile figures, a summary text and a CSV log, and how the
 * passes inside a frame are summed. Run feeds a fresh FrameTimes its settling frames and then the
 * counted ones, and the tests read Wall or Summary from the result. The log test writes into a
 * temporary folder, which xUnit's new class instance per test creates and Dispose deletes.
 * FramePasses is tested on its own, without a FrameTimes.
 */
using Lumawisp.Desktop.Frames;

namespace Lumawisp.Desktop.Tests;

public sealed class FrameTimesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-frames-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Settling frames, then <paramref name="count"/> frames on time with the slow ones (index, wall ms) in their places.</summary>
    private static FrameTimes Run(int count, params (int Index, double WallMs)[] slow)
    {
        var times = new FrameTimes();
        // A wall interval of 200 ms makes a leak visible: one settling frame counted by mistake
        // would raise the worst figure to 200.
        for (var i = 0; i < FrameTimes.SettlingFrames; i++) times.Add(new FrameSample(5, 5, 200));
        for (var i = 0; i < count; i++)
        {
            // A frame not listed as slow falls back to FrameMs, so an index of -1 makes no frame
            // slow.
            var wall = slow.Where(s => s.Index == i).Select(s => s.WallMs).DefaultIfEmpty(FrameTimes.FrameMs).First();
            // The frame's own time is short however late it came: only the wall interval shows it.
            times.Add(new FrameSample(10, 4, wall));
        }
        return times;
    }

    /// <summary>
    /// One frame of 60 is 1.7 % of them and reaches the p99; one of 200 is 0.5 % and does not.
    /// </summary>
    [Theory]
    [InlineData("all on time", 60, -1, 0, 33.3, 33.3, 33.3, 0)]
    [InlineData("one slow of 60: p99 and the share show it", 60, 17, 80, 33.3, 80, 80, 1 / 60.0)]
    [InlineData("one slow of 200: in the worst and the share, under p99", 200, 150, 80, 33.3, 33.3, 80, 1 / 200.0)]
    [InlineData("a frame a millisecond over is still on time", 60, 3, 34.2, 33.3, 34.2, 34.2, 0)]
    [InlineData("two milliseconds over is late", 60, 3, 35.4, 33.3, 35.4, 35.4, 1 / 60.0)]
    public void The_wall_intervals_give_the_figures(string what, int count, int slowIndex, double slowMs, double p95, double p99, double worst, double share)
    {
        var figures = Run(count, (slowIndex, slowMs)).Wall();

        Assert.True(count == figures.Count, $"{what}: the settling frames are left out");
        // The rows give milliseconds to one decimal, hence the tolerance of 0.05; the share is an
        // exact fraction and is held to 1e-9.
        Assert.True(Math.Abs(p95 - figures.P95) < 0.05, $"{what}: p95 {figures.P95}");
        Assert.True(Math.Abs(p99 - figures.P99) < 0.05, $"{what}: p99 {figures.P99}");
        Assert.True(Math.Abs(worst - figures.Worst) < 0.05, $"{what}: worst {figures.Worst}");
        Assert.True(Math.Abs(share - figures.ShareOver) < 1e-9, $"{what}: share {figures.ShareOver}");
    }

    [Fact]
    public void A_frame_late_on_the_wall_shows_in_the_summary_though_its_work_was_short()
    {
        // The wall mean is (59 × 33.3 + 90) / 60, about 34.3 ms, and one late frame of 60 is 1.7
        // %. Work and swap are 10 + 4 = 14 ms throughout.
        var times = Run(60, (30, 90));

        var summary = times.Summary(drawingMs: 3);

        Assert.NotNull(summary);
        Assert.StartsWith("Frame work: mean 10.0 ms", summary, StringComparison.Ordinal);
        Assert.Contains("work and swap mean 14.0 ms, p95 14.0, p99 14.0, worst 14.0, 0.0 % over 33 ms", summary, StringComparison.Ordinal);
        Assert.Contains("wall interval mean 34.3 ms, p95 33.3, p99 90.0, worst 90.0, 1.7 % over 34.3 ms", summary, StringComparison.Ordinal);
        // Twenty counted frames are too few for a summary, and the result is null, not an empty
        // text.
        Assert.Null(Run(20).Summary(3));
    }

    [Fact]
    public void The_log_file_holds_every_frame_as_it_was_measured()
    {
        var path = Path.Join(_dir, "frames.csv");
        using (var times = new FrameTimes(path))
        {
            // With no passes given, the whole 12.5 ms of work is logged as update_ms.
            times.Add(new FrameSample(12.5, 3.25, 33.4));
            times.Add(new FrameSample(40, 6, 52.125, 1.5, new PassTimes(2, 5, 15, 4, 20, 8, 1, 3, 10, 7, 2), 1, 3072));
        }

        // The update is what the passes timed apart leave of the work: 40 - 1.5 - 2 - 5 - 15 - 10.
        Assert.Equal([
            "frame,work_ms,swap_ms,wall_ms,record_ms,tracker_ms,feed_ms,update_ms,ar_ms,backdrop_ms,stickers,sticker_ms,lines,line_ms,ui_ms,texts,text_ms,gc,alloc_kb",
            "1,12.500,3.250,33.400,0.000,0.000,0.000,12.500,0.000,0.000,0,0.000,0,0.000,0.000,0,0.000,0,0.0",
            "2,40.000,6.000,52.125,1.500,2.000,5.000,6.500,15.000,4.000,20,8.000,1,3.000,10.000,7,2.000,1,3.0"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_frames_passes_add_up_and_the_next_frame_starts_from_nothing()
    {
        var passes = new FramePasses();
        // Frequency is the number of ticks in a second, so each pass seems to have begun a second
        // ago and the test need not sleep.
        var longAgo = System.Diagnostics.Stopwatch.GetTimestamp() - System.Diagnostics.Stopwatch.Frequency;
        passes.Add(FramePass.Stickers, longAgo);
        passes.Add(FramePass.Stickers, longAgo);
        passes.Add(FramePass.Texts, longAgo);

        var first = passes.Take();
        var second = passes.Take();

        Assert.Equal((2, 1), (first.Stickers, first.Texts));
        Assert.True(first.StickersMs >= 2000, $"two stickers begun a second ago: {first.StickersMs} ms");
        Assert.Equal(default, second);
    }
}
