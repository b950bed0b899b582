using System.Numerics;

namespace Lumawisp.Engine;

public static class CameraRays
{
    /// <summary>
    /// The AR camera's ray through a screen point (pixels, origin bottom-left), with the intrinsics the
    /// picture is drawn with; null while the camera has none.
    /// </summary>
    public static Ray? ScreenPointToRay(this CameraView camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.Intrinsics is not { } intrinsics) return null;
        var size = camera.Scene.Screen;
        var k = intrinsics.CoverScreen(size.Width, size.Height);
        var v = size.Height - screen.Y;
        var local = new Vector3((float)((screen.X - k.Cx) / k.Fx), (float)((k.Cy - v) / k.Fy), 1);
        var m = camera.Node.WorldMatrix;
        return new Ray(m.Translation, Vector3.Normalize(Vector3.TransformNormal(local, m)));
    }
}
