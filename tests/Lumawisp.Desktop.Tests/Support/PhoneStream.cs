using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// A camera stream as a phone's webcam app serves it: ffmpeg sending a picture as MJPEG over HTTP
/// on the loopback address, to one client, at 15 pictures a second. Stopped (killed, as a phone
/// app closed or out of reach) and started again on the same address by the test.
/// </summary>
public sealed class PhoneStream : IDisposable
{
    private readonly string _picture;
    private Process? _server;

    /// <param name="serving">Whether it serves from the start; else from <see cref="Start"/>, as a phone app opened after the program.</param>
    public PhoneStream(string picture, bool serving = true)
    {
        _picture = picture;
        Url = $"http://127.0.0.1:{FreePort()}/cam";
        if (serving) Start();
    }

    public string Url { get; }

    public void Start()
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-re", "-loop", "1", "-framerate", "15", "-i", _picture, "-f", "mpjpeg", "-q:v", "4", "-listen", "1", Url }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // Listening once the port takes a connection; asking would use up its one client, so the port is watched instead.
        Assert.True(SpinWait.SpinUntil(Listening, TimeSpan.FromSeconds(30)), "the stream did not start listening");
    }

    /// <summary>The server hangs: the connection stays open and nothing more comes, as from a phone out of reach.</summary>
    public void Stall() => Signal("STOP");

    public void Stop()
    {
        if (_server == null) return;
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        _server = null;
    }

    public void Dispose() => Stop();

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, _server!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private bool Listening() =>
        File.ReadAllLines("/proc/net/tcp").Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(f => f[3] == "0A" && f[1].EndsWith($":{new Uri(Url).Port:X4}", StringComparison.Ordinal));

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
