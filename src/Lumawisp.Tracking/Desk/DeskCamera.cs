using OpenCvSharp;

namespace Lumawisp.Tracking.Desk;

/// <summary>Camera geometry of the desk: pose to OpenCV camera transform, and the sky above the horizon.</summary>
internal static class DeskCamera
{
    // Looking straight down with yaw 0: image right = desk +x, image down = desk -y, forward = desk -z.
    private static readonly Rotation3 Down = new([1, 0, 0, 0, -1, 0, 0, 0, -1]);

    /// <summary>Camera orientation in desk coordinates (columns are the camera's axes).</summary>
    public static Rotation3 CameraToWorld(DeskPose p) =>
        Rotation3.AboutAxis(new Vector3d(0, 0, 1), p.Yaw * Math.PI / 180)
        * Down
        * Rotation3.AboutAxis(new Vector3d(1, 0, 0), p.Pitch * Math.PI / 180)
        * Rotation3.AboutAxis(new Vector3d(0, 0, 1), p.Roll * Math.PI / 180);

    /// <summary>The transform from desk coordinates (metres) to the OpenCV camera frame.</summary>
    public static Pose WorldToCamera(DeskPose p)
    {
        var r = CameraToWorld(p).Transposed();
        return new Pose(r, r.Apply(new Vector3d(p.X, p.Y, p.Z)) * -1);
    }

    /// <summary>Paints the part of the frame whose rays miss the desk (at or above the horizon).</summary>
    public static void FillAboveHorizon(Mat frame, DeskPose pose, CameraIntrinsics k, Scalar colour)
    {
        var r = CameraToWorld(pose);

        // The world-up part of a pixel's ray is linear in (u, v): a·u + b·v + c.
        var a = r[2, 0] / k.Fx;
        var b = r[2, 1] / k.Fy;
        var c = r[2, 2] - (a * k.Cx) - (b * k.Cy);
        const double eps = -0.02;
        Point2d[] rect = [new(0, 0), new(frame.Cols, 0), new(frame.Cols, frame.Rows), new(0, frame.Rows)];
        var sky = new List<Point>();
        for (var i = 0; i < 4; i++)
        {
            var p = rect[i];
            var q = rect[(i + 1) % 4];
            var fp = (a * p.X) + (b * p.Y) + c - eps;
            var fq = (a * q.X) + (b * q.Y) + c - eps;
            if (fp >= 0)
            {
                sky.Add(new Point((int)p.X, (int)p.Y));
            }

            if ((fp >= 0) != (fq >= 0))
            {
                var t = fp / (fp - fq);
                sky.Add(new Point((int)(p.X + (t * (q.X - p.X))), (int)(p.Y + (t * (q.Y - p.Y)))));
            }
        }

        if (sky.Count >= 3)
        {
            Cv2.FillConvexPoly(frame, sky, colour);
        }
    }
}
