using System.Text;
using Lumawisp.Engine;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Locating;

namespace Lumawisp.Desktop;

/// <summary>
/// <c>lumawisp locate --target IMAGE --frame IMAGE|FOLDER [--frame …]</c>: finds a picture in each frame
/// and prints one JSON object a line. The target's model is kept in the user's cache folder, so the
/// next run on the same picture builds nothing. A frame that cannot be read gets a line with its error and the
/// run goes on; the exit code is then 2. <c>--timings</c> adds a line on stderr with what each stage took.
/// </summary>
public static class LocateCommand
{
    private const string Use = "Use: locate --target IMAGE --frame IMAGE|FOLDER [--frame IMAGE|FOLDER ...] [--timings]";

    public static int Run(IReadOnlyList<string> args)
    {
        string? target = null;
        var frames = new List<string>();
        StageTimes? times = null;
        var words = new OptionReader(args);
        while (words.Next() is { } arg)
        {
            switch (arg)
            {
                case "--target": target = words.FileName(arg); break;
                case "--frame": frames.Add(words.FileName(arg)); break;
                case "--timings": times = new StageTimes(SinceProcessStartMs()); break;
                default: throw new UsageException($"Unknown option '{arg}' for locate. {Use}");
            }
        }
        if (target == null || frames.Count == 0) throw new UsageException("locate needs --target IMAGE and --frame IMAGE.");

        // Each given path as the frames it stands for; a folder without pictures stands for its error line.
        var given = frames.Select(f => (Path: f, Frames: FrameList.Expand([f]))).ToList();
        using var reading = new FramesAhead([.. given.SelectMany(g => g.Frames)]);
        TargetLocator locator;
        try
        {
            locator = new TargetLocator(target, new TargetModelCache(AppFolders.TrackerModels(AppFolders.CacheDir())), times);
        }
        catch (ImageLoadException ex)
        {
            Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(ex.Message)}");
            return 2;
        }

        if (locator.Remark != null) Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(locator.Remark)}");
        // The lines go straight to the output as bytes (they are ASCII): the console's writer costs more to start than a line.
        using var output = Console.OpenStandardOutput();
        void Print(string line) => output.Write(Encoding.ASCII.GetBytes(line + "\n"));
        using (locator)
        {
            var failed = false;
            foreach (var (path, expanded) in given)
            {
                if (expanded.Count == 0)
                {
                    failed = true;
                    Print(LocateReport.ErrorJson(path, $"No pictures in the folder {path}"));
                }

                foreach (var frame in expanded)
                {
                    try
                    {
                        Print(locator.Locate(reading).ToJson());
                        times?.Mark("line written");
                    }
                    catch (ImageLoadException ex)
                    {
                        failed = true;
                        Print(LocateReport.ErrorJson(frame, ex.Message));
                        Console.Error.WriteLine($"lumawisp: {TerminalText.Safe(ex.Message)}");
                    }
                }
            }

            if (times != null) Console.Error.WriteLine($"lumawisp: timings: {times.Summary()}");
            return failed ? 2 : 0;
        }
    }

    /// <summary>How long the process ran before now (the clock's tick, 10 ms, is its precision).</summary>
    private static double SinceProcessStartMs()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
