using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>Stacks the active children's rects from the top of this rect downwards, every frame.</summary>
/// <remarks>With <see cref="KeepsInactiveInPlace"/> inactive children are placed too (rows a <see cref="VisibleRows"/> switched off).</remarks>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; } = 24;
    public float Padding { get; set; } = 24;

    public bool KeepsInactiveInPlace { get; set; }

    /// <summary>Height the children take, padding included.</summary>
    public float ContentHeight { get; private set; }

    protected override void Update() => Arrange();

    public void Arrange()
    {
        var rect = Node.GetComponent<UiRect>();
        var top = (rect?.Size.Y ?? 0) / 2 - Padding;
        var y = top;
        var any = false;
        foreach (var child in Node.Children)
        {
            if ((!child.ActiveSelf && !KeepsInactiveInPlace) || child.IsDestroyPending || child.GetComponent<UiRect>() is not { } r) continue;
            if (any) y -= Spacing;
            child.LocalPosition = new Vector3(child.LocalPosition.X, y - r.Size.Y / 2, child.LocalPosition.Z);
            y -= r.Size.Y;
            any = true;
        }
        ContentHeight = top - y + 2 * Padding;
    }
}
