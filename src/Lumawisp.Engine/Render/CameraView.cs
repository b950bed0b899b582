namespace Lumawisp.Engine;

/// <summary>Pinhole intrinsics in pixels (u from the left, v from the top) of a picture of a size.</summary>
public readonly record struct PinholeIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>The intrinsics of the same camera when its picture is scaled to cover a screen and cropped to it.</summary>
    public PinholeIntrinsics CoverScreen(int screenWidth, int screenHeight)
    {
        var fit = CoverFit.Of(Width, Height, screenWidth, screenHeight);
        var (cx, cy) = fit.ToScreen(Cx, Cy);
        return new PinholeIntrinsics(Fx * fit.Scale, Fy * fit.Scale, cx, cy, screenWidth, screenHeight);
    }
}

/// <summary>
/// The AR camera: the live picture drawn behind everything and the intrinsics that 3D content is
/// projected with, so content lands on the picture. The camera sits at its node's origin looking along +z.
/// </summary>
public sealed class CameraView : Component
{
    /// <summary>The latest camera picture (RGBA); null while there is none.</summary>
    public Texture2D? Frame { get; set; }

    public PinholeIntrinsics? Intrinsics { get; set; }

    /// <summary>Why the camera gives no pictures while it is lost; its last picture then shows dimmed.</summary>
    public string? Lost { get; set; }

    /// <summary>The camera has not opened since it was chosen: <see cref="Lost"/> says why it did not.</summary>
    public bool NotOpened { get; set; }

    /// <summary>What shows while there is no camera picture: a vertical gradient, top to bottom.</summary>
    public Color BackdropTop { get; set; } = Color.Black;
    public Color BackdropBottom { get; set; } = Color.Black;

    public float Near { get; set; } = 0.01f;
    public float Far { get; set; } = 100f;

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["hasFrame"] = Frame != null;
        if (Intrinsics is { } k) state["frameSize"] = new[] { k.Width, k.Height };
        if (Lost != null) state["lost"] = Lost;
        if (NotOpened) state["notOpened"] = true;
    }
}
