using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// A rectangle of UI centred on its node's local position (the anchored position), with a size in
/// canvas units. Its node's transform chain up to the canvas places it.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _size;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            AttachedNode?.Parent?.ChildrenChanged();
            SizeChanged?.Invoke();
        }
    }

    /// <summary>Raised whenever <see cref="Size"/> changes.</summary>
    public event Action? SizeChanged;

    public Vector2 AnchoredPosition
    {
        get => new(Node.LocalPosition.X, Node.LocalPosition.Y);
        set => Node.LocalPosition = new Vector3(value, Node.LocalPosition.Z);
    }

    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>This rect's local space → its canvas's space.</summary>
    public Matrix4x4 LocalToCanvas
    {
        get
        {
            var m = Matrix4x4.Identity;
            for (var n = Node; n != null && n.GetComponent<Canvas>() == null; n = n.Parent) m *= n.LocalMatrix;
            return m;
        }
    }

    /// <summary>A screen point (pixels, bottom-left origin) in this rect's local coordinates.</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas == null || !Matrix4x4.Invert(LocalToCanvas, out var inverse)) return null;
        var c = canvas.ScreenToCanvas(screen);
        var local = Vector3.Transform(new Vector3(c, 0), inverse);
        return new Vector2(local.X, local.Y);
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        var canvas = Canvas ?? throw new InvalidOperationException($"'{Node.Name}' is not on a canvas.");
        var c = Vector3.Transform(new Vector3(local, 0), LocalToCanvas);
        return canvas.CanvasToScreen(new Vector2(c.X, c.Y));
    }

    public Vector2 ScreenCentre => LocalToScreen(Vector2.Zero);

    public bool Contains(Vector2 local) => Math.Abs(local.X) <= Size.X / 2 && Math.Abs(local.Y) <= Size.Y / 2;

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is { } p && Contains(p);

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["size"] = new[] { Size.X, Size.Y };
        state["localPosition"] = new[] { Node.LocalPosition.X, Node.LocalPosition.Y, Node.LocalPosition.Z };
    }
}
