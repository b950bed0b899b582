using System.Numerics;
using Lumawisp.Desktop.Platform;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Tests;

public sealed class PoseConversionTests
{
    [Fact]
    public void A_tracker_pose_maps_picture_points_to_the_same_place_in_the_scenes_y_up_axes()
    {
        // A picture 1 unit in front of the camera, turned 30 degrees about its vertical axis.
        var a = 30 * Math.PI / 180;
        double[] r = [Math.Cos(a), 0, Math.Sin(a), 0, 1, 0, -Math.Sin(a), 0, Math.Cos(a)];
        var pose = new Pose(new Rotation3(r), new Vector3d(0.1, -0.2, 1.5));
        var (position, rotation) = OpenCvArTracker.ToScene(pose);

        foreach (var (x, yDown) in new[] { (0.5, 0.3), (-0.5, -0.3), (0.2, 0.0) })
        {
            var cv = pose.Apply(new Vector3d(x, yDown, 0));
            var world = Vector3.Transform(new Vector3((float)x, (float)-yDown, 0), rotation) + position;
            Assert.Equal((float)cv.X, world.X, 4);
            Assert.Equal((float)-cv.Y, world.Y, 4);
            Assert.Equal((float)cv.Z, world.Z, 4);
        }
        // Content in front of the picture (negative local z) is nearer the camera.
        var front = Vector3.Transform(new Vector3(0, 0, -0.1f), rotation) + position;
        Assert.True(front.Z < position.Z);
    }
}
