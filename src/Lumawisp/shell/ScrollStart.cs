using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// Keeps a sideways row's start at the left edge of its scroll view while the view grows or shrinks
/// with the window, keeping how far the user had scrolled.
/// </summary>
public sealed class ScrollStart : Component
{
    public UiRect viewport = null!;
    private float _width = float.NaN;

    protected override void Update()
    {
        var width = viewport.Size.X;
        if (width == _width) return;
        _width = width;
        var content = Node.RequireComponent<UiRect>().Size.X;
        var home = Node.RequireComponent<ScrollHome>();
        var scrolled = Node.LocalPosition.X - home.Position.X;
        var start = (content - width) / 2;
        home.Position = new Vector2(start, home.Position.Y);
        var x = start + Math.Clamp(scrolled, -Math.Max(0, content - width), 0);
        Node.LocalPosition = new Vector3(x, Node.LocalPosition.Y, Node.LocalPosition.Z);
    }
}
