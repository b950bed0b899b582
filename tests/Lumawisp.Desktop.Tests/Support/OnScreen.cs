using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// Where the window would show scene content, in window pixels (origin top-left, as scripts and
/// screenshots count them), read from the scene instead of a drawn picture: UI by its rect, AR
/// content projected with the AR camera's own intrinsics over the screen, as the AR view draws it.
/// </summary>
public static class OnScreen
{
    /// <summary>Where a UI rect's centre shows.</summary>
    public static Vector2 Centre(UiRect rect)
    {
        var screen = rect.ScreenCentre;
        return new Vector2(screen.X, rect.Scene.Screen.Height - screen.Y);
    }

    /// <summary>The texts the UI shows: every text on an active node.</summary>
    public static IEnumerable<string> Texts(Lumawisp.Engine.Scene scene) => scene.FindAll<UiText>().Where(t => t.IsActiveAndEnabled).Select(t => t.Text);

    /// <summary>What the AR view draws: every active and enabled renderer that is not UI.</summary>
    public static IEnumerable<T> Drawn<T>(Lumawisp.Engine.Scene scene) where T : Lumawisp.Engine.Renderer =>
        scene.FindAll<T>().Where(r => r.IsActiveAndEnabled && r.Node.GetComponentInParent<Canvas>() == null);

    /// <summary>Where a sprite's middle shows in the AR view.</summary>
    public static Vector2 Centre(SpriteRenderer sprite)
    {
        var s = sprite.Sprite ?? throw new InvalidOperationException($"'{sprite.Node.Name}' shows no picture");
        var middle = new Vector3((0.5f - s.Pivot.X) * s.Size.X, (0.5f - s.Pivot.Y) * s.Size.Y, 0);
        return Project(sprite.Scene, Vector3.Transform(middle, sprite.Node.WorldMatrix));
    }

    /// <summary>Where a sprite's four corners show in the AR view.</summary>
    public static Vector2[] Corners(SpriteRenderer sprite)
    {
        var s = sprite.Sprite ?? throw new InvalidOperationException($"'{sprite.Node.Name}' shows no picture");
        return [.. new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }
            .Select(c => new Vector3((c.Item1 - s.Pivot.X) * s.Size.X, (c.Item2 - s.Pivot.Y) * s.Size.Y, 0))
            .Select(p => Project(sprite.Scene, Vector3.Transform(p, sprite.Node.WorldMatrix)))];
    }

    /// <summary>Where a line's points show in the AR view.</summary>
    public static Vector2[] Points(LineRenderer line)
    {
        var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Node.WorldMatrix;
        return [.. line.Positions.Select(p => Project(line.Scene, Vector3.Transform(p, toWorld)))];
    }

    /// <summary>How many pixels wide a line shows at its first point.</summary>
    public static float Width(LineRenderer line)
    {
        var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Node.WorldMatrix;
        var p = line.Positions[0];
        var half = new Vector3(Math.Max(line.StartWidth, line.EndWidth) / 2, 0, 0);
        return Vector2.Distance(Project(line.Scene, Vector3.Transform(p - half, toWorld)), Project(line.Scene, Vector3.Transform(p + half, toWorld)));
    }

    /// <summary>A world point through the AR camera onto the screen: the inverse of the camera's own screen ray.</summary>
    public static Vector2 Project(Lumawisp.Engine.Scene scene, Vector3 world)
    {
        var camera = scene.FindAll<CameraView>().First(c => c.IsActiveAndEnabled);
        var k = (camera.Intrinsics ?? throw new InvalidOperationException("the AR camera has no picture yet")).CoverScreen(scene.Screen.Width, scene.Screen.Height);
        Matrix4x4.Invert(camera.Node.WorldMatrix, out var toCamera);
        var p = Vector3.Transform(world, toCamera);
        return new Vector2((float)(k.Cx + k.Fx * p.X / p.Z), (float)(k.Cy - k.Fy * p.Y / p.Z));
    }
}
