using System.Globalization;

namespace Lumawisp.Library.Bench;

/// <summary>The program's --frame-log: a CSV line a frame (its number from 1, its work, swap and wall interval in ms).</summary>
internal static class FrameLog
{
    /// <summary>A frame's work: what kept the main thread, the buffer swap included (software OpenGL draws in it); every numeric column by name.</summary>
    public readonly record struct Frame(double Work, double Interval, IReadOnlyDictionary<string, double> Parts);

    private static double Ms(string field) => double.Parse(field, CultureInfo.InvariantCulture);

    public static List<Frame> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        int Column(string name) => Array.IndexOf(header, name) is >= 0 and var i ? i : throw new InvalidOperationException($"{path} has no column '{name}': {lines[0]}");
        var work = Column("work_ms");
        var swap = Column("swap_ms");
        var wall = Column("wall_ms");
        // Line k (after the header) is frame k, the script's frame k - 1.
        return [.. lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split(',')).Select(f => new Frame(Ms(f[work]) + Ms(f[swap]), Ms(f[wall]), header.Zip(f).ToDictionary(p => p.First, p => Ms(p.Second))))];
    }
}
