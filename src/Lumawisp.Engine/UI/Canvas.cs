using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// A UI canvas on the 1080 × 1920 reference, origin at its centre, y up, scaled uniformly to
/// the screen. Canvases draw in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => Math.Min(Scene.Screen.Width / ReferenceSize.X, Scene.Screen.Height / ReferenceSize.Y);

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var k = ScaleFactor;
        return new Vector2((screen.X - Scene.Screen.Width / 2f) / k, (screen.Y - Scene.Screen.Height / 2f) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var k = ScaleFactor;
        return new Vector2(canvas.X * k + Scene.Screen.Width / 2f, canvas.Y * k + Scene.Screen.Height / 2f);
    }

    /// <summary>The UI camera's ray through a screen point: it looks along +z at the canvas, nearer is more negative z.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var c = ScreenToCanvas(screen);
        var origin = Vector3.Transform(new Vector3(c, -10000), Node.WorldMatrix);
        return new Ray(origin, Vector3.TransformNormal(Vector3.UnitZ, Node.WorldMatrix));
    }

    public override void DumpState(IDictionary<string, object?> state) => state["sortOrder"] = SortOrder;
}
