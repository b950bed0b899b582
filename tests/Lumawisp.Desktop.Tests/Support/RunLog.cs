namespace Lumawisp.Desktop.Tests.Support;

/// <summary>What the program adds to a data folder's log file from now on: the log's lines stay off the terminal.</summary>
internal sealed class RunLog(string dataDir)
{
    private readonly string _path = Path.Join(dataDir, ProgramLog.FileName);
    private readonly long _start = File.Exists(Path.Join(dataDir, ProgramLog.FileName)) ? new FileInfo(Path.Join(dataDir, ProgramLog.FileName)).Length : 0;

    public string Text()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = _start;
        return new StreamReader(stream).ReadToEnd();
    }
}
