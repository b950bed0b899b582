using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>6-DoF pose of a flat target from its four corners in the frame (IPPE, made for planes).</summary>
internal static class PoseSolver
{

    public static Pose? Solve(TargetModel model, PixelPoint[] corners, CameraIntrinsics k)
    {
        Point2f[] image = [.. corners.Select(p => new Point2f((float)p.X, (float)p.Y))];
        try
        {
            using var objectMat = Mat.FromArray(model.ModelCorners);
            using var imageMat = Mat.FromArray(image);
            using var camera = Mat.FromPixelData(3, 3, MatType.CV_64FC1, k.ToMatrix());
            using var distortion = new Mat(1, 4, MatType.CV_64FC1, Scalar.All(0));
            using var rvec = new Mat();
            using var tvec = new Mat();
            Cv2.SolvePnP(objectMat, imageMat, camera, distortion, rvec, tvec, false, SolvePnPMethod.IPPE);
            if (rvec.Empty() || tvec.Empty())
            {
                return null;
            }

            var r = new Vector3d(rvec.At<double>(0), rvec.At<double>(1), rvec.At<double>(2));
            var t = new Vector3d(tvec.At<double>(0), tvec.At<double>(1), tvec.At<double>(2));
            var pose = new Pose(Rotation3.FromRodrigues(r), t);

            // In front of the camera, and seen from the front: the picture's normal (model z, into the picture) points away.
            return pose.Translation.Z > 0 && pose.Rotation[2, 2] > 0 ? pose : null;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }
}
