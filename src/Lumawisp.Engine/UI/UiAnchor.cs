using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>How an anchored rect follows its parent's size.</summary>
public enum AnchorKind
{
    /// <summary>Covers the whole parent: a screen, a backdrop, a dimmed surround.</summary>
    Fill,

    /// <summary>Keeps its distance from one side or corner of the parent, optionally stretched along it: bars and the controls on them.</summary>
    Edge,

    /// <summary>Stays centred at its size, made smaller only where the parent is too small for it: panels and modals.</summary>
    Fit,
}

/// <summary>
/// Lays a rect out against its parent as the window's size changes. The rect's position and size as
/// built are its place on the 1080 × 1920 reference; <see cref="CanvasLayout"/> moves it from there.
/// </summary>
public sealed class UiAnchor : Component
{
    public AnchorKind Kind { get; init; }

    /// <summary>For <see cref="AnchorKind.Edge"/>: the side or corner kept, from (−1, −1) bottom-left to (1, 1) top-right; 0 keeps the centre.</summary>
    public Vector2 Side { get; init; }

    /// <summary>For <see cref="AnchorKind.Edge"/>: the rect grows with the parent across x (a bar along the top or bottom).</summary>
    public bool StretchX { get; init; }

    /// <summary>For <see cref="AnchorKind.Edge"/>: the rect grows with the parent across y.</summary>
    public bool StretchY { get; init; }

    /// <summary>
    /// A control drawn at the window's control size on a canvas fitted to the photo column (the edit
    /// screen's bars); nothing changes on a window canvas.
    /// </summary>
    public bool Scaled { get; init; }

    internal bool Captured { get; private set; }
    internal Vector2 ReferencePosition { get; private set; }
    internal Vector2 ReferenceSize { get; private set; }
    internal Vector3 ReferenceScale { get; private set; }

    /// <summary>The area this rect's children lay out in, in its own units, after the last layout.</summary>
    internal Vector2 Area { get; set; }

    protected override void Awake()
    {
        if (Node.GetComponentInParent<Canvas>() is { } canvas) canvas.LayoutPending = true;
    }

    internal void Capture(UiRect rect)
    {
        if (Captured) return;
        Captured = true;
        ReferencePosition = rect.AnchoredPosition;
        ReferenceSize = rect.Size;
        ReferenceScale = Node.LocalScale;
    }

    public override void DumpState(IDictionary<string, object?> state) => state["anchor"] = Kind.ToString();
}
