using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>How a canvas's 1080 × 1920 reference maps onto the screen.</summary>
public enum CanvasFit
{
    /// <summary>The reference's shorter side (1080) maps to the screen's shorter side; the canvas reaches every window edge.</summary>
    Window,

    /// <summary>The whole reference fits the screen's photo column, so photo geometry keeps its proportions.</summary>
    PhotoColumn,
}

/// <summary>
/// A UI canvas on the 1080 × 1920 reference, origin at its centre, y up, scaled uniformly to
/// the screen. Canvases draw in ascending <see cref="SortOrder"/>. When the screen's size changes
/// the canvas lays out its anchored rects (<see cref="UiAnchor"/>) again.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private ScreenInfo _laidOutFor;

    public int SortOrder { get; set; }

    public CanvasFit Fit { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => Fit == CanvasFit.Window ? WindowScale(Scene.Screen) : ColumnScale(Scene.Screen);

    /// <summary>The screen in canvas units, centred on the origin.</summary>
    public Vector2 Extent => new Vector2(Scene.Screen.Width, Scene.Screen.Height) / ScaleFactor;

    /// <summary>How much larger a control of this canvas is drawn so that it looks as on a window canvas.</summary>
    public float ControlScale => WindowScale(Scene.Screen) / ScaleFactor;

    /// <summary>This canvas's units per unit of the photo column's reference (1 on a canvas fitted to the column).</summary>
    public float PhotoColumnScale => ColumnScale(Scene.Screen) / ScaleFactor;

    /// <summary>Set by a new anchor so that the next frame lays it out.</summary>
    internal bool LayoutPending { get; set; } = true;

    public static float WindowScale(ScreenInfo screen) => Math.Min(screen.Width, screen.Height) / ReferenceSize.X;

    public static float ColumnScale(ScreenInfo screen) => Math.Min(screen.Width / ReferenceSize.X, screen.Height / ReferenceSize.Y);

    protected override void Update() => LayOutIfNeeded();

    /// <summary>Lays out the anchored rects when the screen changed or an anchor was added since the last layout.</summary>
    public void LayOutIfNeeded()
    {
        if (!LayoutPending && _laidOutFor == Scene.Screen) return;
        _laidOutFor = Scene.Screen;
        LayoutPending = false;
        CanvasLayout.Apply(this);
    }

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
