using System.Numerics;
using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The AR background and the content drawn on the picture come from the same camera frame: the
/// real tracker worker, camera feed and tracker adapter in a scene, on a virtual desk whose camera
/// circles over the picture so that every frame shows it somewhere else. Which frame a pose came
/// from is told by the pose itself (the picture's true place in each frame), not by the numbers
/// the pieces under test pass around.
/// </summary>
public sealed class PosedFrameTests : IDisposable
{
    /// <summary>What a frame showed behind the content.</summary>
    private enum Shown
    {
        /// <summary>Nothing tracked: the newest image.</summary>
        Untracked,

        /// <summary>A report's pose was applied this frame: the image it was computed from.</summary>
        Posed,

        /// <summary>Tracked, no report this frame: still the image of the pose applied last.</summary>
        Held,

        /// <summary>Tracked, but the last pose's image is too old to hold: the newest image.</summary>
        HeldTooLong,
    }

    // About 5 px a frame: far more than the tracker's error, so no two frames show the picture alike.
    private const double CircleRadius = 0.015;
    private const int FramesPerCircle = 40;

    private readonly TrackerWorker _worker = new();
    private readonly WatchedDesk _desk = new();
    private readonly Scene _scene = new();
    private readonly List<string> _engineErrors = [];
    private readonly RecordingController _target = new();
    private readonly CameraFeed _feed;
    private readonly CameraView _view;
    private readonly WorkerLockstep _lockstep;
    private readonly DeskPose _home;
    private int _circleStep;
    private int _posesSeen;
    private long _poseFrame;

    public PosedFrameTests()
    {
        _scene.Log.AddSink(line =>
        {
            if (line.StartsWith("Error in", StringComparison.Ordinal) || line.StartsWith("Routine error", StringComparison.Ordinal) || line.StartsWith("Platform result error", StringComparison.Ordinal)) _engineErrors.Add(line);
        });
        // Wired as the program wires it: one posed frame shared by the adapter and the feed.
        var posed = new PosedFrame();
        var tracker = new OpenCvArPlatform(_worker, posed).AddTracker(_scene.CreateNode("Tracker"));
        _lockstep = new WorkerLockstep(_worker);
        var ar = _scene.CreateNode("ARCamera");
        _view = ar.AddComponent(new CameraView());
        _feed = ar.AddComponent(new CameraFeed { Source = _desk, Worker = _worker, Posed = posed, View = _view });
        _worker.Start();

        using (var picture = SamplePictures.Create(0))
        {
            Cv2.ImEncode(".png", picture, out var png);
            tracker.Register(_target, png);
        }
        _lockstep.AwaitTargetsBuilt();
        _desk.Desk.LookAtPicture(0);
        _home = _desk.Desk.Pose;
    }

    public void Dispose()
    {
        _lockstep.Dispose();
        _worker.Dispose();
        _desk.Dispose();
    }

    [Fact]
    public void While_a_picture_is_tracked_each_pose_is_drawn_over_the_image_it_came_from()
    {
        var shown = Frames(30);

        Assert.Null(_target.BuildError);
        // Untracked only until it is found; then every frame brings the pose of the frame before.
        var afterFound = shown.SkipWhile(s => s == Shown.Untracked).ToList();
        Assert.True(afterFound.Count >= 25, $"found only after {shown.Count - afterFound.Count} frames");
        Assert.All(afterFound, s => Assert.Equal(Shown.Posed, s));
    }

    [Fact]
    public void With_nothing_tracked_the_newest_image_is_shown()
    {
        _desk.Desk.LookAway();
        var away = Frames(5, circle: false);
        _desk.Desk.SetPose(_home.X, _home.Y, _home.Z, 0, 0, 0);
        var found = Frames(8);
        _desk.Desk.LookAway();
        var lost = Frames(6, circle: false);

        Assert.All(away, s => Assert.Equal(Shown.Untracked, s));
        Assert.Equal(Shown.Untracked, found[0]);
        Assert.Contains(Shown.Posed, found);
        // The first report of bare desk loses the picture; from then on the newest image again.
        Assert.Equal(Shown.Untracked, lost[^1]);
        Assert.All(lost.SkipWhile(s => s != Shown.Untracked), s => Assert.Equal(Shown.Untracked, s));
        Assert.False(_target.IsTracked);
    }

    [Fact]
    public void Without_a_report_for_longer_than_the_held_frames_the_newest_image_is_shown()
    {
        var tracking = Frames(10);
        Assert.Equal(Shown.Posed, tracking[^1]);

        // The worker stops answering: the report it has already published still arrives, then nothing.
        var stalled = Frames(CameraFeed.MaxHeldFrames + 3, answer: false);
        Shown[] expected = [Shown.Posed, .. Enumerable.Repeat(Shown.Held, CameraFeed.MaxHeldFrames - 1), .. Enumerable.Repeat(Shown.HeldTooLong, 3)];
        Assert.Equal(expected, stalled);

        // It catches up on the newest frame: that frame's pose and image go together again.
        _lockstep.AwaitSubmittedFrames();
        Assert.All(Frames(4), s => Assert.Equal(Shown.Posed, s));
    }

    /// <summary>
    /// Steps frames (the camera circling over the picture) and checks what each shows; with
    /// <paramref name="answer"/> the worker reports on each frame before the next.
    /// </summary>
    private List<Shown> Frames(int count, bool circle = true, bool answer = true)
    {
        var shown = new List<Shown>();
        for (var i = 0; i < count; i++)
        {
            if (circle) Circle();
            _scene.Step(1f / 30);
            shown.Add(Check());
            if (answer) _lockstep.AwaitSubmittedFrames();
        }
        return shown;
    }

    private void Circle()
    {
        var angle = 2 * Math.PI * _circleStep++ / FramesPerCircle;
        _desk.Desk.SetPose(_home.X + (CircleRadius * Math.Cos(angle)), _home.Y + (CircleRadius * Math.Sin(angle)), _home.Z, 0, 0, 0);
    }

    /// <summary>What this frame shows, asserting it is the right image for the content drawn over it.</summary>
    private Shown Check()
    {
        Assert.Empty(_engineErrors);
        var newest = _desk.Frames.Count;
        Assert.Equal(newest, _worker.SubmittedFrames);
        var number = _feed.LatestNumber;
        Assert.InRange(number, 1, newest);
        Assert.True(WatchedDesk.Fingerprint(_view.Frame!.Pixels) == _desk.Frames[(int)number - 1].Fingerprint, $"the background is not the pixels of frame {number}");

        Shown kind;
        if (_target.Poses > _posesSeen)
        {
            _posesSeen = _target.Poses;
            _poseFrame = _desk.FrameOf(_target.Position);
            kind = Shown.Posed;
        }
        else if (!_target.IsTracked)
        {
            kind = Shown.Untracked;
        }
        else
        {
            kind = newest - _poseFrame <= CameraFeed.MaxHeldFrames ? Shown.Held : Shown.HeldTooLong;
        }

        var expected = kind is Shown.Posed or Shown.Held ? _poseFrame : newest;
        Assert.True(number == expected, $"{kind}: frame {number} shown, frame {expected} expected (newest {newest}, pose from {_poseFrame})");
        return kind;
    }

    /// <summary>The virtual desk as the camera, keeping where the picture truly was in each frame read and a fingerprint of its pixels.</summary>
    private sealed class WatchedDesk : ICameraSource
    {
        private readonly DeskSource _source = new(new DeskOptions { Sway = false });

        public VirtualDesk Desk => _source.Desk;

        public List<(Vector3 Position, int Fingerprint)> Frames { get; } = [];

        public string Description => _source.Description;

        public CameraIntrinsics Intrinsics => _source.Intrinsics;

        public bool TryRead([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CameraFrame? frame)
        {
            if (!_source.TryRead(out frame)) return false;
            Frames.Add((OpenCvArTracker.ToScene(Desk.PicturePose(0)).Position, Fingerprint(frame.Data)));
            return true;
        }

        /// <summary>The number of the frame the picture stood in at this pose: its centre within 2 px of where it was.</summary>
        public long FrameOf(Vector3 position)
        {
            var k = Intrinsics;
            double Pixels(Vector3 a, Vector3 b) => Math.Sqrt(Math.Pow(k.Fx * ((a.X / a.Z) - (b.X / b.Z)), 2) + Math.Pow(k.Fy * ((a.Y / a.Z) - (b.Y / b.Z)), 2));
            var best = Enumerable.Range(0, Frames.Count).MinBy(i => Pixels(position, Frames[i].Position));
            var off = Pixels(position, Frames[best].Position);
            Assert.True(off < 2, $"a pose {off:F1} px away from the picture in every frame");
            return best + 1;
        }

        public static int Fingerprint(byte[] pixels)
        {
            var hash = new HashCode();
            hash.AddBytes(pixels);
            return hash.ToHashCode();
        }

        public void Dispose() => _source.Dispose();
    }
}
