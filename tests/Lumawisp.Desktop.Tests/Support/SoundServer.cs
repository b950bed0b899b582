using System.Diagnostics;
using System.Runtime.Versioning;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// A PulseAudio server of the test's own: its socket and runtime folder under the test's folder, a
/// null sink "vmic" whose monitor is the default source, so what is played into the sink is what a
/// program capturing from the server hears. Stopped (killed, as a crash would) and started again by
/// the test; nothing of the user's own sound setup is used or touched.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class SoundServer : IDisposable
{
    /// <summary>Only against a server that never answers: it starts in a fraction of a second.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Why no server can be started here (not installed, refused), found once; null when one can.</summary>
    public static readonly Lazy<string?> WhyNotStartable = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("lumawisp-sound-check-").FullName;
        try
        {
            using var server = Start(dir);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
        {
            return "no PulseAudio server could be started (apt-get install pulseaudio pulseaudio-utils): " + ex.Message;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    });

    private readonly string _home;
    private Process? _server;
    private readonly List<string> _serverLog = [];

    private SoundServer(string dir)
    {
        _home = dir;
        RuntimeDir = Path.Join(dir, "runtime");
        Directory.CreateDirectory(RuntimeDir);
        // PulseAudio refuses a runtime folder others may enter.
        File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string RuntimeDir { get; }

    public string Socket => Path.Join(RuntimeDir, "native");

    /// <summary>What a program needs in its environment to use this server, and only it.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["HOME"] = _home,
        ["ALSOFT_DRIVERS"] = "pulse",
    };

    public static SoundServer Start(string dir)
    {
        var server = new SoundServer(dir);
        try
        {
            server.Resume();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Starts the server (again) and waits until it answers, with the null sink's monitor as the default source.</summary>
    public void Resume()
    {
        var start = Info("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={Socket}", "--load=module-null-sink sink_name=vmic");
        _server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio could not be started");
        _server.OutputDataReceived += (_, e) => Keep(e.Data);
        _server.ErrorDataReceived += (_, e) => Keep(e.Data);
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (Run("pactl", "set-default-source", "vmic.monitor") != 0)
        {
            if (_server.HasExited) throw new InvalidOperationException($"pulseaudio ended at once: {string.Join(" | ", _serverLog)}");
            if (waited.Elapsed > Patience) throw new TimeoutException("pulseaudio did not answer");
            Thread.Sleep(50);
        }
    }

    /// <summary>Kills the server as a crash would, and waits until it is gone.</summary>
    public void Kill()
    {
        if (_server is not { HasExited: false } server) return;
        server.Kill();
        server.WaitForExit();
        server.Dispose();
        _server = null;
    }

    /// <summary>Plays a WAV file into the null sink over and over, on a thread of its own, until disposed; a play that fails (the server stopped) is tried again.</summary>
    public IDisposable PlayLooping(string wav) => new Player(this, wav);

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (_serverLog) _serverLog.Add(line);
    }

    private ProcessStartInfo Info(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) start.Environment[k] = v;
        return start;
    }

    private int Run(string program, params string[] args)
    {
        using var p = Process.Start(Info(program, args))!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose() => Kill();

    private sealed class Player : IDisposable
    {
        private readonly SoundServer _server;
        private readonly string _wav;
        private readonly Thread _thread;
        private volatile bool _stop;
        private Process? _playing;

        public Player(SoundServer server, string wav)
        {
            _server = server;
            _wav = wav;
            _thread = new Thread(Loop) { IsBackground = true, Name = "paplay" };
            _thread.Start();
        }

        private void Loop()
        {
            while (!_stop)
            {
                using var p = Process.Start(_server.Info("paplay", "--device=vmic", _wav))!;
                Volatile.Write(ref _playing, p);
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                Volatile.Write(ref _playing, null);
                // Refused while the server is away: tried again shortly.
                if (p.ExitCode != 0 && !_stop) Thread.Sleep(100);
            }
        }

        public void Dispose()
        {
            _stop = true;
            try
            {
                Volatile.Read(ref _playing)?.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had just ended.
            }
            _thread.Join();
        }
    }
}

/// <summary>A test that needs a <see cref="SoundServer"/>; skipped, with the reason, where none can start.</summary>
[AttributeUsage(AttributeTargets.Method)]
[SupportedOSPlatform("linux")]
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (SoundServer.WhyNotStartable.Value is { } why) Skip = why;
    }
}
