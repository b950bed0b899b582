/*
 * Checks that two LogFile objects open on one path append to the text already there, with their
 * lines in the order of the writes.
 */
namespace Lumawisp.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_writers_of_one_log_each_add_their_lines_after_the_other()
    {
        var path = Path.Join(_dir, "lumawisp.log");
        File.WriteAllText(path, "earlier run\n");
        using (var a = new LogFile(path))
        using (var b = new LogFile(path))
        {
            a.Write("a1");
            b.Write("b1");
            a.Write("a2");
            b.Write("b2");
        }
        // Read only after both writers are disposed, so neither still holds the file.
        Assert.Equal(["earlier run", "a1", "b1", "a2", "b2"], File.ReadAllLines(path));
    }
}
