namespace Lumawisp.Engine;

/// <summary>The app's plain log: one line per message, no levels. Sinks decide where lines go.</summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = [];
    private readonly Lock _gate = new();

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Write(string line)
    {
        Action<string>[] sinks;
        lock (_gate) sinks = [.. _sinks];
        foreach (var sink in sinks) sink(line);
    }
}
