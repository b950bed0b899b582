using System.Text;

namespace Lumawisp.Desktop;

/// <summary>Appends log lines to a file, flushed line by line so nothing is lost on a crash.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public LogFile(string path)
    {
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(string line)
    {
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
