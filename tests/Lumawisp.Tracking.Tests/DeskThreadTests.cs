using Lumawisp.Tracking.Desk;

namespace Lumawisp.Tracking.Tests;

/// <summary>
/// The virtual desk drawn on a thread of its own. The clock the thread draws by is the test's, so a
/// picture falls due only when the test moves the clock on; the waits below are guards against a hang.
/// </summary>
public sealed class DeskThreadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    // Clean renders: without the camera's noise a pose gives the same pixels every time.
    private static readonly DeskOptions Clean = new() { Sway = false, CameraEffects = false };

    private double seconds;

    private double Now() => Volatile.Read(ref seconds);

    private void Advance(double by) => Volatile.Write(ref seconds, Now() + by);

    private static void Await(string what, Func<bool> done) =>
        Assert.True(SpinWait.SpinUntil(done, Patience), $"not within {Patience.TotalMinutes:0} minutes: {what}");

    private static DeskPicture Read(DeskSource source)
    {
        Assert.True(source.TryRead(out var frame));
        Assert.Same(frame, source.LastRead!.Frame);
        return source.LastRead;
    }

    [Fact]
    public void A_picture_falling_due_after_the_camera_is_steered_shows_the_new_pose_as_the_stepped_desk_draws_it()
    {
        using var threaded = new DeskSource(Clean, Now);
        using var stepped = new DeskSource(Clean);
        Await("the first picture", () => threaded.Drawn == 1);
        Assert.Equal(stepped.Desk.Pose, Read(threaded).Pose);

        threaded.Desk.LookAtPicture(4);
        stepped.Desk.LookAtPicture(4);
        Advance(1 / threaded.Desk.FrameRate);
        Await("the picture after the camera moved", () => threaded.Drawn == 2);

        var picture = Read(threaded);
        Assert.Equal((2, threaded.Desk.Pose), (picture.Number, picture.Pose));
        Assert.True(stepped.TryRead(out var expected));
        Assert.Equal(expected.Data, picture.Frame.Data);
    }

    [Fact]
    public void A_read_takes_the_newest_picture_drawn_and_none_again_until_the_next_falls_due_and_a_taken_picture_is_never_drawn_over()
    {
        using var source = new DeskSource(Clean, Now);
        Await("the first picture", () => source.Drawn == 1);
        var first = Read(source);
        var firstPixels = (byte[])first.Frame.Data.Clone();
        Assert.False(source.TryRead(out _));

        for (var n = 2; n <= 4; n++)
        {
            source.Desk.Move(0.01, 0);
            Advance(1 / source.Desk.FrameRate);
            Await($"picture {n}", () => source.Drawn == n);
        }

        var newest = Read(source);
        Assert.Equal((4, source.Desk.Pose), (newest.Number, newest.Pose));
        Assert.False(source.TryRead(out _));
        Assert.NotEqual(firstPixels, newest.Frame.Data);
        Assert.Equal(firstPixels, first.Frame.Data);
    }

    [Fact]
    public void A_pose_steered_while_the_thread_draws_is_never_half_taken_up()
    {
        using var source = new DeskSource(Clean, () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        DeskPose[] poses = [new(0, 0, 0.25, 0, 0, 0), new(0.3, -0.2, 0.4, 30, 20, -10)];
        var seen = new List<DeskPose>();
        source.Desk.SetPose(poses[0].X, poses[0].Y, poses[0].Z, poses[0].Yaw, poses[0].Pitch, poses[0].Roll);
        // A picture being drawn now may show the pose the desk started at; every later one was begun after the steering.
        var steered = source.Drawn + 1;
        for (var i = 0; seen.Count < 60; i++)
        {
            var p = poses[i % 2];
            source.Desk.SetPose(p.X, p.Y, p.Z, p.Yaw, p.Pitch, p.Roll);
            if (source.TryRead(out _) && source.LastRead!.Number > steered) seen.Add(source.LastRead.Pose);
        }

        Assert.All(seen, pose => Assert.Contains(pose, poses));
    }

    [Fact]
    public void The_desks_thread_ends_when_the_source_is_disposed()
    {
        var source = new DeskSource(Clean, Now);
        Await("the first picture", () => source.Drawn == 1);
        Assert.True(source.Drawing);

        source.Dispose();

        Assert.False(source.Drawing);
        Assert.Throws<ObjectDisposedException>(() => source.Desk.Render());
    }
}
