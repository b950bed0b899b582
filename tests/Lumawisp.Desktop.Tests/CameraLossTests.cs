using System.Diagnostics.CodeAnalysis;
using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// A camera lost mid-run, in a scene with the real camera feed and the notice over the AR view: a
/// camera that can be unplugged and plugged in again stands in for a webcam, on a clock the test moves.
/// </summary>
public sealed class CameraLossTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly List<string> _log = [];
    private readonly TrackerWorker _worker = new();
    private readonly PluggedCamera _plug = new();
    private readonly CameraView _view;
    private readonly CameraLostNotice _notice;
    private readonly CameraFeed _feed;
    private double _seconds;

    public CameraLossTests()
    {
        _scene.Log.AddSink(_log.Add);
        var ar = _scene.CreateNode("ARCamera");
        _view = ar.AddComponent(new CameraView());
        var source = new ReopeningSource(_plug.Open(), _plug.Open, () => _seconds);
        _feed = ar.AddComponent(new CameraFeed { Source = source, Worker = _worker, View = _view });
        var canvas = _scene.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        _notice = CameraLostNotice.Build(_scene, canvas, _view);
    }

    public void Dispose()
    {
        _worker.Dispose();
        _plug.Dispose();
    }

    [Fact]
    public void A_camera_unplugged_mid_run_is_told_once_shows_its_last_picture_dimmed_and_is_opened_again_when_it_is_back()
    {
        Frames(3);
        var last = _view.Frame!.Pixels.ToArray();
        Assert.Null(_view.Lost);
        Assert.False(_notice.text.Enabled);

        _plug.Unplug();
        Frames(3);
        // Still unplugged after the first retries: nothing more is said.
        _seconds += 2.5;
        Frames(3);

        Assert.Equal("webcam 0 was unplugged", _view.Lost);
        Assert.Equal(last, _view.Frame!.Pixels);
        Assert.True(_notice.text.Enabled && _notice.bar.Enabled);
        Assert.Equal("The camera is lost. Webcam 0 was unplugged. It is taken up again by itself when it is back.", _notice.text.Text);
        Assert.Single(_log, l => l.StartsWith("CAMERA LOST", StringComparison.Ordinal));
        Assert.Equal(["CAMERA LOST: webcam 0 was unplugged"], _log);
        // Opened at the start, then tried once: a second had gone by, and the frames after it came within it.
        Assert.Equal(2, _plug.OpenTries);

        _plug.PlugIn();
        var tries = _plug.OpenTries;
        // Not tried again before a second has gone by since the last try.
        Frames(2);
        Assert.Equal(tries, _plug.OpenTries);
        Assert.NotNull(_view.Lost);
        _seconds += 1;
        Frames(2);

        Assert.Null(_view.Lost);
        Assert.False(_notice.text.Enabled || _notice.bar.Enabled);
        Assert.NotEqual(last, _view.Frame!.Pixels);
        Assert.Equal(["CAMERA LOST: webcam 0 was unplugged", "Camera: webcam 0 is back"], _log);
    }

    [Fact]
    public void Another_camera_chosen_while_one_is_lost_is_neither_lost_nor_back()
    {
        Frames(3);
        _plug.Unplug();
        Frames(3);
        Assert.NotNull(_view.Lost);

        using var other = new DeskSource(new DeskOptions { Sway = false });
        _feed.Source = other;
        Frames(2);

        Assert.Null(_view.Lost);
        Assert.False(_notice.text.Enabled || _notice.bar.Enabled);
        Assert.Equal(["CAMERA LOST: webcam 0 was unplugged"], _log);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _scene.Step(1f / 30);
    }

    /// <summary>
    /// A webcam that can be unplugged: while it is, its open reads fail as a lost one does and it does
    /// not open. Each frame it gives differs, so the test tells the last picture from a new one.
    /// </summary>
    private sealed class PluggedCamera : IDisposable
    {
        private readonly DeskSource _desk = new(new DeskOptions { Sway = false });
        private bool _unplugged;
        private int _frames;
        private DeskPose _home;

        public int OpenTries { get; private set; }

        public void Unplug() => _unplugged = true;

        public void PlugIn() => _unplugged = false;

        public ICameraSource Open()
        {
            OpenTries++;
            return _unplugged ? throw new CameraSourceException("No webcam found") : new Opened(this);
        }

        public void Dispose() => _desk.Dispose();

        private sealed class Opened(PluggedCamera plug) : ICameraSource
        {
            public string Description => "webcam 0";

            public CameraIntrinsics Intrinsics => plug._desk.Intrinsics;

            public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
            {
                if (plug._unplugged) throw new CameraSourceException("webcam 0 was unplugged");
                if (plug._frames++ == 0) plug._home = plug._desk.Desk.Pose;
                plug._desk.Desk.SetPose(plug._home.X + (0.002 * plug._frames), plug._home.Y, plug._home.Z, 0, 0, 0);
                return plug._desk.TryRead(out frame);
            }

            public void Dispose()
            {
            }
        }
    }
}
