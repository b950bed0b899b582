using System.Globalization;

namespace Lumawisp.Library.Bench;

/// <summary>The program's --frame-log: one line a frame, its work and its wall interval in ms.</summary>
internal static class FrameLog
{
    public readonly record struct Frame(double Work, double Interval);

    public static List<Frame> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split('\t');
        int Column(string name) => Array.IndexOf(header, name) is >= 0 and var i ? i : throw new InvalidOperationException($"{path} has no column '{name}': {lines[0]}");
        var work = Column("work_ms");
        var wall = Column("interval_ms");
        return [.. lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')).Select(f => new Frame(double.Parse(f[work], CultureInfo.InvariantCulture), double.Parse(f[wall], CultureInfo.InvariantCulture)))];
    }
}
