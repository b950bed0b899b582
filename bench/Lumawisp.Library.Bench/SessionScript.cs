namespace Lumawisp.Library.Bench;

/// <summary>
/// A program script written together with the frame each command falls in: the program runs one
/// command a frame, a tap takes two (press, release) and "wait N" takes N, so a phase's frames are
/// known before the run.
/// </summary>
internal sealed class SessionScript(string dir)
{
    private readonly List<string> _lines = [];
    private readonly List<string> _marks = [];

    /// <summary>The frame the next command runs in, counted from the program's first frame as 0.</summary>
    public int Frame { get; private set; }

    public IReadOnlyList<string> Marks => _marks;

    public string DumpPath => Path.Join(dir, "end.json");

    public void Add(string command)
    {
        _lines.Add(command);
        Frame++;
    }

    public void Tap(string name)
    {
        _lines.Add("tap " + name);
        Frame += 2;
    }

    public void Wait(int frames)
    {
        _lines.Add($"wait {frames}");
        Frame += Math.Max(1, frames);
    }

    /// <summary>A screenshot whose file tells the watcher that the run reached this point.</summary>
    public void Mark(string name)
    {
        var path = MarkPath(name);
        File.Delete(path);
        _marks.Add(name);
        Add("screenshot " + path);
    }

    public string MarkPath(string name) => Path.Join(dir, $"mark-{name}.png");

    public IEnumerable<int> Frames(int from, int to) => Enumerable.Range(from, to - from);

    public string Write()
    {
        var path = Path.Join(dir, "session.txt");
        File.WriteAllLines(path, _lines);
        return path;
    }
}
