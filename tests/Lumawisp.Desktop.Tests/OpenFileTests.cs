/*
 * Checks how a file named on the command line reaches the program, and how the window's place is
 * kept. SplitFile takes the file out of the arguments, HandToRunning posts it as a request in the
 * data folder, and OpenRequests.Take empties the requests. Each test has its own temporary folder,
 * and _log gathers what the code reports.
 */
namespace Lumawisp.Desktop.Tests;

/// <summary>lumawisp FILE.lumawisp: the file is handed to the program on the data folder, running or about to start.</summary>
public sealed class OpenFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-open-").FullName;
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The bar separates arguments. The ending matches in either case, but a file name that is the
    /// value of an option such as --script stays with it.
    /// </summary>
    [Theory]
    [InlineData("a shared file", "Picture 1.lumawisp", "Picture 1.lumawisp", "")]
    [InlineData("after options", "--camera|desk|x.LUMAWISP", "x.LUMAWISP", "--camera|desk")]
    [InlineData("a value of an option", "--script|run.lumawisp", null, "--script|run.lumawisp")]
    [InlineData("no file", "--camera|desk", null, "--camera|desk")]
    public void The_last_argument_ending_in_lumawisp_is_the_file_to_open(string what, string line, string? file, string rest)
    {
        var (found, options) = DesktopCommands.SplitFile(line.Split('|'));
        Assert.True(file == found, what);
        Assert.Equal(rest, string.Join('|', options));
    }

    [Fact]
    public void Requests_come_out_once_each_oldest_first()
    {
        OpenRequests.Post(_dir, "/pictures/a.lumawisp");
        OpenRequests.Post(_dir, "/pictures/b.lumawisp");
        Assert.Equal(["/pictures/a.lumawisp", "/pictures/b.lumawisp"], OpenRequests.Take(_dir, _log.Add));
        Assert.Empty(OpenRequests.Take(_dir, _log.Add));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_running_program_is_handed_the_file_and_none_running_means_start_with_it()
    {
        var shared = Path.Join(_dir, "Picture 1.lumawisp");
        File.WriteAllText(shared, "zip");
        var data = Path.Join(_dir, "data");

        // False means that nobody holds the folder's lock, yet the request is still posted; that
        // is why Take finds the file twice below.
        Assert.False(DesktopCommands.HandToRunning(shared, data));
        // Holding the lock makes this process count as the running program.
        using (InstanceLock.Take(data))
        {
            Assert.True(DesktopCommands.HandToRunning(shared, data));
        }
        Assert.Equal([shared, shared], OpenRequests.Take(data, _log.Add));
        Assert.Throws<UsageException>(() => DesktopCommands.HandToRunning(Path.Join(_dir, "gone.lumawisp"), data));
    }

    [Fact]
    public void The_window_place_is_remembered_and_a_damaged_one_is_only_logged()
    {
        // No saved place yet is a normal first start: null, with nothing logged.
        Assert.Null(WindowPlace.Load(_dir, _log.Add));
        new WindowPlace(40, 60, 1280, 720).Save(_dir, _log.Add);
        Assert.Equal(new WindowPlace(40, 60, 1280, 720), WindowPlace.Load(_dir, _log.Add));
        Assert.Empty(_log);

        File.WriteAllText(Path.Join(_dir, WindowPlace.FileName), "{\"width\": 12");
        Assert.Null(WindowPlace.Load(_dir, _log.Add));
        // This JSON is well formed, but a window of 10 by 10 is refused just like the cut-off text
        // above, with one log line each.
        File.WriteAllText(Path.Join(_dir, WindowPlace.FileName), "{\"x\":0,\"y\":0,\"width\":10,\"height\":10}");
        Assert.Null(WindowPlace.Load(_dir, _log.Add));
        Assert.Equal(2, _log.Count);
    }
}
